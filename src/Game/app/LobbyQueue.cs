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

/// <summary>The lobby's public face in a world: whatever fills it (the recorder, later the lobby).</summary>
public static class LobbyQueue
{
    public static ILobbyQueue? Of(World world) => world.GetSingleton<ILobbyQueue>();
}

/// <summary>
/// The lobby's public face until matchmaking exists: it writes each search to the log ("the search
/// for "Intro" began") and opens the playable lane match in its place, so a search leads to play.
/// </summary>
public sealed class LobbyRecorder : Component, ILobbyQueue
{
    /// <summary>The scene a search opens in the lobby's stead ("" opens nothing).</summary>
    public string playScene = "";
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
        // The in-match screen lies over the match (and the splash goes with it).
        if (playScene.Length > 0 && World.Scenes.CanLoad(playScene))
            Screens.instance?.GoToScene(playScene, _ => Screens.instance?.GoToScreen("ScreenIngame", "", ""), null);
    }
}
