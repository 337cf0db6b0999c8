namespace Engine;

/// <summary>An asynchronous scene load, polled each frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;
    public string Name { get; }
    public bool isDone { get; internal set; }
    /// <summary>0 when asked, 0.5 once the old scene is gone, 1 when the new one is built.</summary>
    public float progress { get; internal set; }
    public event Action<SceneLoad>? completed;
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes by name. A load runs over two frames at the scene-switch step: first every object that
/// is not persistent is destroyed, then on the next frame the scene's builder runs and the load is done.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private SceneLoad? loading;
    private readonly List<SceneLoad> replaced = new();
    private bool cleared;

    internal SceneManager(World world) => this.world = world;

    /// <summary>The name of the last scene that finished loading ("" before the first).</summary>
    public string ActiveScene { get; private set; } = "";
    public bool IsLoading => loading is not null;
    public IEnumerable<string> Names => builders.Keys;
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> build) => builders[name] = build;

    /// <summary>True when the scene belongs to the build.</summary>
    public bool CanLoad(string name) => builders.ContainsKey(name);

    /// <summary>Starts loading the scene; null when it cannot be loaded. A new load replaces one in
    /// progress; the replaced one completes together with it.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!CanLoad(name)) return null;
        // The load it replaces is done when this one is, so whoever polls it is not left waiting.
        if (loading is not null) replaced.Add(loading);
        loading = new SceneLoad(name);
        cleared = false;
        return loading;
    }

    internal void ProcessSwitch()
    {
        var op = loading;
        if (op is null) return;
        if (!cleared)
        {
            world.DestroyScene();
            cleared = true;
            op.progress = 0.5f;
            return;
        }
        loading = null;
        try { builders[op.Name](world); }
        catch (Exception e) { world.Log.Exception(e, $"scene {op.Name}"); }
        ActiveScene = op.Name;
        var earlier = replaced.ToArray();
        replaced.Clear();
        foreach (var old in earlier) old.Complete();
        op.Complete();
        SceneLoaded?.Invoke(op.Name);
    }
}
