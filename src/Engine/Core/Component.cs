using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The hooks run in this order for one component:
/// <see cref="Awake"/> once, when its object is first active in the hierarchy;
/// <see cref="OnEnable"/> each time it becomes enabled on an active object;
/// <see cref="Start"/> once, in the first-active step of the frame after (before its first update);
/// <see cref="Update"/> each frame; <see cref="LateUpdate"/> each frame after all updates;
/// <see cref="OnDisable"/> when it is disabled, its object deactivated or destroyed;
/// <see cref="OnDestroy"/> when it is removed (only if it was awoken).
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    internal bool awoken;
    internal bool live;
    internal bool started;
    internal bool startQueued;
    internal bool constructionQueued;
    internal bool destroyPending;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal ComponentTraits traits = null!;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public GameTime Time => gameObject.World.Time;
    public WorldRandom Random => gameObject.World.Random;
    public WorldRandom CosmeticRandom => gameObject.World.CosmeticRandom;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>The component's own switch; it runs only when also on an active object.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject?.World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => live;
    /// <summary>False once destroyed (from the moment Destroy is called).</summary>
    public bool IsAlive => !destroyPending && gameObject is not null && gameObject.IsAlive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Starts a waiting routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public GameObject Instantiate(Template template, Transform? parent = null) =>
        World.Instantiate(template, parent);
    public static void Destroy(GameObject? obj) => obj?.World.Destroy(obj);
    public static void Destroy(Component? component) => component?.World.Destroy(component);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTraits> cache = new();
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static ComponentTraits For(Type type) => cache.GetOrAdd(type, static t => new ComponentTraits
    {
        HasUpdate = Overrides(t, "Update"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
