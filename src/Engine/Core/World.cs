using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>Points in a frame where world systems (input, network, physics, ...) run.</summary>
public enum FramePhase
{
    Input,
    NetworkDispatch,
    Triggers,
    Navigation,
    Animators,
    Render,
}

/// <summary>A service that lives in one world and runs at some frame phases.</summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>Called once when the system joins the world; register phase handlers here.</summary>
    protected internal virtual void OnAttached() { }
}

public sealed class WorldOptions
{
    /// <summary>Real-time source; null: a clock the world advances by each frame step.</summary>
    public IClock? Clock { get; init; }
    public int? Seed { get; init; }
    public TemplateLibrary? Templates { get; init; }
    public Preferences? Preferences { get; init; }
    public Device? Device { get; init; }
    public Log? Log { get; init; }
    public string Name { get; init; } = "world";
}

/// <summary>
/// One peer's whole game: its scene objects, time, random, input, scenes and systems. Several
/// worlds can run side by side in one process; they share no state. A frame runs, in order:
/// time, input, network dispatch and posted work, first-active steps, trigger notifications,
/// updates, waiting routines, navigation, animators, late updates, deferred destroys and the
/// scene switch, render, end-of-frame routines.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    internal readonly List<Transform> roots = new();
    private readonly List<Component?> updaters = new();
    private readonly List<Component?> lateUpdaters = new();
    private int deadUpdaters;
    private int deadLateUpdaters;
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> pendingDestroyObjects = new();
    private readonly List<Component> pendingDestroyComponents = new();
    private readonly List<Component> constructionQueue = new();
    private int constructionDepth;
    private readonly Dictionary<FramePhase, List<Action>> phaseHandlers = new();
    private readonly Dictionary<Type, WorldSystem> systems = new();
    private readonly Dictionary<Type, object> singletons = new();
    private readonly ConcurrentQueue<Action> posted = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Time = new GameTime(options.Clock);
        var seed = options.Seed ?? Environment.TickCount;
        Seed = seed;
        Random = new WorldRandom(seed);
        // Its own stream from the same seed, so a draw for looks never shifts a gameplay draw.
        CosmeticRandom = new WorldRandom(seed ^ 0x5EED_C0DE);
        Log = options.Log ?? new Log();
        Templates = options.Templates ?? new TemplateLibrary();
        Preferences = options.Preferences ?? new Preferences(null, Log);
        Device = options.Device ?? new Device(null, Log);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new ScreenInfo();
    }

    /// <summary>The world whose frame or scope is running on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world is current on this thread");
    public static World? CurrentOrNull => current;

    public string Name { get; }
    public GameTime Time { get; }
    /// <summary>Gameplay draws: peers and runs of the same seed decide the same.</summary>
    public WorldRandom Random { get; }
    /// <summary>Draws for looks and sounds only (jitter, clip choice, shake); never for decisions.</summary>
    public WorldRandom CosmeticRandom { get; }
    /// <summary>The seed both generators started from (given, or taken from the clock), for streams of one's own that must repeat with a run.</summary>
    public int Seed { get; }
    public Log Log { get; }
    public TemplateLibrary Templates { get; }
    public Preferences Preferences { get; }
    public Device Device { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public IReadOnlyList<Transform> RootObjects => roots;
    /// <summary>Number of components that receive an update each frame.</summary>
    public int UpdatingComponents => updaters.Count - deadUpdaters;

    /// <summary>Makes this world current on the thread until the scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World world)
        {
            previous = current;
            current = world;
        }
        public void Dispose() => current = previous;
    }

    // ----- systems and singletons -----

    /// <summary>The world's system of that type, created and attached on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = new T { World = this };
        systems[typeof(T)] = system;
        using (Enter()) system.OnAttached();
        return system;
    }

    public T? FindSystem<T>() where T : WorldSystem => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs the handler at that phase of every frame, after the handlers added before it.</summary>
    public void OnPhase(FramePhase phase, Action handler)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list)) phaseHandlers[phase] = list = new List<Action>();
        list.Add(handler);
    }

    public void RemovePhaseHandler(FramePhase phase, Action handler)
    {
        if (phaseHandlers.TryGetValue(phase, out var list)) list.Remove(handler);
    }

    /// <summary>Registers the single instance of a type for this world (the game's <c>instance</c> fields).</summary>
    public void SetSingleton<T>(T? value) where T : class
    {
        if (value is null) singletons.Remove(typeof(T));
        else singletons[typeof(T)] = value;
    }

    public T? GetSingleton<T>() where T : class => singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Queues work for the main loop from any thread; it runs in the next frame's dispatch step.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    // ----- the frame -----

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Step(float unscaledDeltaTime = 1f / 60f)
    {
        using var scope = Enter();
        Time.Advance(unscaledDeltaTime);
        Input.Frame();
        RunPhase(FramePhase.Input);
        RunPhase(FramePhase.NetworkDispatch);
        RunPosted();
        RunStarts();
        RunPhase(FramePhase.Triggers);
        RunUpdates();
        Routines.Resume(endOfFrame: false);
        RunPhase(FramePhase.Navigation);
        RunPhase(FramePhase.Animators);
        RunLateUpdates();
        ProcessDestroys();
        Scenes.ProcessSwitch();
        RunPhase(FramePhase.Render);
        Routines.Resume(endOfFrame: true);
    }

    /// <summary>Runs that many frames of the given length (tests drive the clock this way).</summary>
    public void Run(int frames, float unscaledDeltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(unscaledDeltaTime);
    }

    private void RunPhase(FramePhase phase)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, $"{phase} system"); }
        }
    }

    private void RunPosted()
    {
        var n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "posted work"); }
        }
    }

    private void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.startQueued = false;
            if (!c.live || c.started) continue;
            c.started = true;
            try { c.CallStart(); }
            catch (Exception e) { Log.Exception(e, $"{c}.Start"); }
        }
        pendingStart.Clear();
    }

    private void RunUpdates() => RunHooks(updaters, ref deadUpdaters, late: false);
    private void RunLateUpdates() => RunHooks(lateUpdaters, ref deadLateUpdaters, late: true);

    private void RunHooks(List<Component?> list, ref int dead, bool late)
    {
        // Components enabled during the pass are appended and wait for the next frame.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.started || c.destroyPending || c.gameObject.destroyed) continue;
            try
            {
                if (late) c.CallLateUpdate();
                else c.CallUpdate();
            }
            catch (Exception e) { Log.Exception(e, $"{c}.{(late ? "LateUpdate" : "Update")}"); }
        }
        Compact(list, ref dead, late);
    }

    private static void Compact(List<Component?> list, ref int dead, bool late)
    {
        if (dead == 0 || dead * 4 < list.Count) return;
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (late) c.lateUpdateSlot = w;
            else c.updateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        dead = 0;
    }

    // ----- lifecycle -----

    internal Component AttachComponent(GameObject obj, Component c)
    {
        if (obj.destroyed) throw new InvalidOperationException($"{obj.name} is destroyed");
        c.gameObject = obj;
        c.traits = ComponentTraits.For(c.GetType());
        obj.components.Add(c);
        if (constructionDepth > 0) QueueForConstruction(c);
        else if (obj.activeInHierarchy) Activate(c);
        return c;
    }

    /// <summary>Brings the component in line with its object's state and its own switch.</summary>
    internal void RefreshComponent(Component c)
    {
        if (constructionDepth > 0 && !c.awoken) return;
        if (c.gameObject.activeInHierarchy && c.enabled && !c.destroyPending) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        // A hook earlier in the same pass may have switched the object off again.
        if (c.destroyPending || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { using (Enter()) c.CallAwake(); }
            catch (Exception e) { Log.Exception(e, $"{c}.Awake"); }
            if (!c.gameObject.activeInHierarchy || c.destroyPending) return;
        }
        if (!c.enabled || c.live) return;
        c.live = true;
        if (c.traits.HasUpdate)
        {
            c.updateSlot = updaters.Count;
            updaters.Add(c);
        }
        if (c.traits.HasLateUpdate)
        {
            c.lateUpdateSlot = lateUpdaters.Count;
            lateUpdaters.Add(c);
        }
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
        try { using (Enter()) c.CallOnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c}.OnEnable"); }
    }

    private void Deactivate(Component c)
    {
        if (!c.live) return;
        if (c.enabled && c.gameObject.activeInHierarchy && !c.destroyPending) return;
        c.live = false;
        if (c.updateSlot >= 0)
        {
            updaters[c.updateSlot] = null;
            c.updateSlot = -1;
            deadUpdaters++;
        }
        if (c.lateUpdateSlot >= 0)
        {
            lateUpdaters[c.lateUpdateSlot] = null;
            c.lateUpdateSlot = -1;
            deadLateUpdaters++;
        }
        try { using (Enter()) c.CallOnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c}.OnDisable"); }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the hooks of what changed.</summary>
    internal void PropagateActive(GameObject obj)
    {
        var parentActive = obj.transform.parent is null || obj.transform.parent.gameObject.activeInHierarchyFlag;
        Propagate(obj, parentActive);
    }

    // What a propagation walks, copied on entry because hooks may add components or move children
    // meanwhile. Nested propagations (a hook switching another object) stack their copies above the
    // caller's and take them off before returning, so switching objects allocates nothing.
    private readonly List<Component> propagateComponents = new();
    private readonly List<Transform> propagateChildren = new();

    private void Propagate(GameObject obj, bool parentActive)
    {
        var now = parentActive && obj.activeSelf;
        var was = obj.activeInHierarchyFlag;
        obj.activeInHierarchyFlag = now;
        if (was != now && !now) Routines.StopAllOf(obj);
        if (was != now && obj.components.Count > 0)
        {
            var comps = propagateComponents;
            var start = comps.Count;
            comps.AddRange(obj.components);
            var end = comps.Count;
            try
            {
                for (var i = start; i < end; i++)
                {
                    var c = comps[i];
                    // A hook switched the object again; that switch has brought it and its children in line.
                    if (obj.activeInHierarchyFlag != now) return;
                    if (constructionDepth > 0 && !c.awoken)
                    {
                        // Not awoken yet: it wakes with everything else when the construction ends.
                        if (now) QueueForConstruction(c);
                        continue;
                    }
                    if (now) Activate(c); else Deactivate(c);
                }
            }
            finally
            {
                comps.RemoveRange(start, comps.Count - start);
            }
            if (obj.activeInHierarchyFlag != now) return;
        }
        var children = obj.transform.children;
        if (children.Count == 0) return;
        var copy = propagateChildren;
        var from = copy.Count;
        copy.AddRange(children);
        var to = copy.Count;
        try
        {
            for (var i = from; i < to; i++) Propagate(copy[i].gameObject, now);
        }
        finally
        {
            copy.RemoveRange(from, copy.Count - from);
        }
    }

    private void QueueForConstruction(Component c)
    {
        if (c.constructionQueued) return;
        c.constructionQueued = true;
        constructionQueue.Add(c);
    }

    /// <summary>
    /// Builds objects without running their hooks; when the outermost construction ends, every
    /// component built meanwhile is awoken and enabled in the order it was added.
    /// </summary>
    public void BeginConstruction() => constructionDepth++;

    public void EndConstruction()
    {
        if (constructionDepth == 0) throw new InvalidOperationException("no construction is open");
        if (--constructionDepth > 0) return;
        var queue = constructionQueue.ToArray();
        constructionQueue.Clear();
        foreach (var c in queue)
        {
            c.constructionQueued = false;
            if (c.gameObject.activeInHierarchy) Activate(c);
        }
    }

    // ----- roots, look-ups -----

    internal void AddRoot(GameObject obj) => roots.Add(obj.transform);
    internal void RemoveRoot(GameObject obj)
    {
        // Recently made objects sit at the end; search from there.
        var i = roots.LastIndexOf(obj.transform);
        if (i >= 0) roots.RemoveAt(i);
    }

    /// <summary>The first component of that type in hierarchy order (roots in order, depth first).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of that type, as <see cref="FindObjectsOfType{T}(bool)"/> lists them.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        // Collecting runs no component code, so the roots cannot change under the walk.
        for (var i = 0; i < roots.Count; i++)
            roots[i].gameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>Every component of that type in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots.ToArray())
            root.gameObject.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>An active object by name, or by a "/"-separated path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var root in roots)
        {
            var go = root.gameObject;
            if (!go.activeInHierarchy) continue;
            if (parts.Length == 2)
            {
                if (go.name != parts[0]) continue;
                var t = root.Find(parts[1]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                continue;
            }
            var hit = FindByName(go, nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var hit = FindByName(c.gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    // ----- instantiate and destroy -----

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, t => t.SetPositionAndRotation(position, rotation));

    /// <summary>A copy placed under <paramref name="parent"/> at the template's own local pose.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => InstantiateCore(template, parent, null);

    public GameObject Instantiate(string resourcePath, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Templates.Get(resourcePath) ?? throw new KeyNotFoundException($"no template at \"{resourcePath}\""), position, rotation, parent);

    private GameObject InstantiateCore(Template template, Transform? parent, Action<Transform>? place)
    {
        using var scope = Enter();
        BeginConstruction();
        GameObject root;
        try
        {
            root = new GameObject(template.Name, this);
            template.Build(root);
            root.name = template.Name + "(Clone)";
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
            place?.Invoke(root.transform);
        }
        finally
        {
            EndConstruction();
        }
        return root;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame; it leaves look-ups at once.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.destroyed || obj.World != this) return;
        MarkDestroyed(obj);
        pendingDestroyObjects.Add(obj);
    }

    internal static void MarkDestroyed(GameObject obj)
    {
        obj.destroyed = true;
        foreach (var child in obj.transform.children) MarkDestroyed(child.gameObject);
    }

    public void Destroy(Component c)
    {
        if (c.destroyPending) return;
        c.destroyPending = true;
        pendingDestroyComponents.Add(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj) => obj.transform.root.gameObject.persistent = true;

    /// <summary>Runs the removal of everything destroyed so far.</summary>
    public void ProcessDestroys()
    {
        using var scope = Enter();
        while (pendingDestroyComponents.Count > 0 || pendingDestroyObjects.Count > 0)
        {
            var comps = pendingDestroyComponents.ToArray();
            pendingDestroyComponents.Clear();
            foreach (var c in comps)
            {
                if (c.gameObject.components.Contains(c)) RemoveComponent(c);
            }
            var objs = pendingDestroyObjects.ToArray();
            pendingDestroyObjects.Clear();
            foreach (var obj in objs) RemoveObject(obj);
        }
    }

    private void RemoveComponent(Component c)
    {
        c.destroyPending = true;
        Deactivate(c);
        Routines.StopAll(c);
        if (c.awoken)
        {
            try { c.CallOnDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{c}.OnDestroy"); }
        }
        c.gameObject.components.Remove(c);
    }

    private void RemoveObject(GameObject obj)
    {
        var all = new List<GameObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            o.activeInHierarchyFlag = false;
            Routines.StopAllOf(o);
            foreach (var c in o.components.ToArray())
            {
                c.destroyPending = true;
                Deactivate(c);
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.components.ToArray())
            {
                if (!c.awoken) continue;
                try { c.CallOnDestroy(); }
                catch (Exception e) { Log.Exception(e, $"{c}.OnDestroy"); }
            }
        }
        var t = obj.transform;
        if (t.parent is null) RemoveRoot(obj);
        else t.parent.children.Remove(t);
    }

    private static void Collect(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        foreach (var c in obj.transform.children) Collect(c.gameObject, into);
    }

    /// <summary>Destroys every root object that is not persistent (a scene load).</summary>
    internal void DestroyScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.gameObject.persistent) Destroy(root.gameObject);
        ProcessDestroys();
    }
}
