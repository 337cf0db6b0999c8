using System.Reflection;

namespace Engine;

/// <summary>
/// A scene object: a name, a transform, components, an own active flag and a place in one world's
/// hierarchy. Created active at the world's root unless given a parent.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool destroyed;
    internal bool persistent;

    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    public GameObject(string name, World world)
    {
        this.name = name;
        World = world;
        transform = new Transform(this);
        world.AddRoot(this);
        activeInHierarchyFlag = true;
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31, matched by physics and camera masks.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public World World { get; }
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    /// <summary>False from the moment Destroy is called on it or an ancestor.</summary>
    public bool IsAlive => !destroyed;
    /// <summary>True when it survives scene loads.</summary>
    public bool isPersistent => persistent;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        World.PropagateActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return World.AttachComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds the component when the object has none of that type yet.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyPending && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyPending && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first match on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in components)
            if (!c.destroyPending && c is T t) into.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every live component of this object that has one with no
    /// parameter or with one parameter that accepts <paramref name="argument"/>.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (!activeInHierarchy) return;
        foreach (var c in components.ToArray())
        {
            if (c.destroyPending || !c.live) continue;
            var target = MessageTable.Find(c.GetType(), method, argument);
            if (target is null) continue;
            try
            {
                target.Invoke(c, target.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e)
            {
                World.Log.Exception(e.InnerException ?? e, $"{name}.{method}");
            }
        }
    }

    public override string ToString() => name;
}

internal static class MessageTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string method, object? argument) =>
        cache.GetOrAdd((type, method, argument?.GetType()), static key =>
        {
            var (t, m, argType) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var info in cur.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (info.Name != m) continue;
                    var ps = info.GetParameters();
                    if (ps.Length == 0) return info;
                    if (ps.Length == 1 && (argType is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsAssignableFrom(argType)))
                        return info;
                }
            }
            return null;
        });
}
