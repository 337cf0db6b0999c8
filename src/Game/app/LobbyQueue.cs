using Engine;

namespace Arena;

/// <summary>What the menus and the start-up ask of the lobby: to start a search.</summary>
public interface ILobbyQueue
{
    /// <summary>Searches a room for that map (the introduction map "Intro", "Training2").</summary>
    void StartQueue(string fixedMap);
    /// <summary>Searches a room of that mode and size; bossMode 1 makes it the world's boss level.</summary>
    void StartQueue(MapMode mapMode, string vsMode, int bossMode);
}

/// <summary>The lobby's public face in a world: the lobby, or in the menus' tests the recorder.</summary>
public static class LobbyQueue
{
    public static ILobbyQueue? Of(World world) => world.GetSingleton<ILobbyQueue>();
}

/// <summary>
/// A stand-in for the lobby that only writes each search to the log ("the search for "Intro"
/// began") and keeps it: the menus' tests check what a button asks for without starting a match.
/// </summary>
public sealed class LobbyRecorder : Component, ILobbyQueue
{
    public readonly List<string> searches = new();

    protected override void Awake()
    {
        if (World.GetSingleton<ILobbyQueue>() is null) World.SetSingleton<ILobbyQueue>(this);
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<ILobbyQueue>() == this) World.SetSingleton<ILobbyQueue>(null);
    }

    public void StartQueue(string fixedMap) => Began($"the search for \"{fixedMap}\" began");

    public void StartQueue(MapMode mapMode, string vsMode, int bossMode) =>
        Began($"the search for a {mapMode} {vsMode} match{(bossMode == 1 ? " (boss level)" : "")} began");

    private void Began(string line)
    {
        searches.Add(line);
        World.Log.Info("lobby: " + line);
    }
}
