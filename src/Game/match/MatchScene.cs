using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Arena;

/// <summary>Opens a map as a match scene: finds the map file, builds it and gives it a view.</summary>
public static partial class MatchScene
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex MapName();

    /// <summary>
    /// A map file by path, or by name from the maps folder next to the game ("TestLane"). Names are
    /// letters, digits, "_" and "-" only, so a name can never reach outside that folder.
    /// </summary>
    public static string ResolveMapFile(string nameOrPath)
    {
        if (File.Exists(nameOrPath)) return Path.GetFullPath(nameOrPath);
        if (!MapName().IsMatch(nameOrPath)) throw new FileNotFoundException($"no map file \"{nameOrPath}\"");
        var path = Path.Combine(AppContext.BaseDirectory, "maps", nameOrPath + ".json");
        if (!File.Exists(path)) throw new FileNotFoundException($"no map named \"{nameOrPath}\"", path);
        return path;
    }

    /// <summary>
    /// A map loaded as a scene: in the room the lobby started, the match of that room; otherwise a
    /// match of this peer alone in a room of its own.
    /// </summary>
    public static Game OpenScene(World world, MapFile map) =>
        Lobby.Of(world) is { inStartedGame: true } && world.GetSystem<NetworkSession>().Client.InRoom
            ? Open(world, map, withView: true)
            : SoloMatch.Open(world, map);

    /// <summary>Builds the map into the world, with an overhead camera and a light when <paramref name="withView"/> is set.</summary>
    public static Game Open(World world, MapFile map, bool withView)
    {
        // While the match loads, not in its first frames of play (the first match of the process only).
        CodeWarmup.Run();
        var game = MapLoader.Build(world, map);
        if (withView) AddView(world, map);
        return game;
    }

    /// <summary>A portrait overhead camera over the whole lane, team 1 at the bottom, and the light of the daytime.</summary>
    public static void AddView(World world, MapFile map)
    {
        using var _ = world.Enter();
        var cam = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = new Color(0.16f, 0.22f, 0.3f);
        var centreZ = (map.camera.bottom + map.camera.top) / 2f;
        var halfLength = (map.camera.top - map.camera.bottom) / 2f;
        var height = halfLength / MathF.Tan(30f * Mathf.Deg2Rad) * 1.08f;
        cam.transform.position = new Vector3((map.camera.left + map.camera.right) / 2f, height, centreZ - height * 0.18f);
        cam.transform.LookAt(new Vector3(cam.transform.position.X, 0, centreZ));
        WorldLight.Create(world, Engine.Rotation.Euler(55f, -30f, 0f));
    }
}

/// <summary>A match played on one peer alone in a room of its own (a visual check of a map, a match against bots).</summary>
public static class SoloMatch
{
    /// <summary>
    /// Opens the match in a solo room in memory: no socket, and the room service's clock moves with
    /// this world's frames. The service lives with the world.
    /// </summary>
    public static Game Open(World world, MapFile map)
    {
        var rooms = InMemoryRooms.Solo(new RoomServerOptions { Log = world.Log });
        world.SetSingleton(rooms);
        return Open(world, map, rooms.ClientSettings());
    }

    /// <summary>
    /// Builds the map with its view, connects to the room server and creates a one-player room;
    /// play starts once the room is joined (until then nothing is this peer's to decide).
    /// </summary>
    public static Game Open(World world, MapFile map, RoomClientSettings rooms)
    {
        var game = MatchScene.Open(world, map, withView: true);
        var client = world.GetSystem<NetworkSession>().Client;
        client.OnConnectedToMaster += () => client.CreateRoom(null, new RoomOptions { MaxPlayers = 1, IsVisible = false });
        client.OnJoinedRoom += () =>
        {
            if (game.gameplay.matchStarted) return;
            // Until the match flow creates the heroes, the chosen one joins the lane on its own.
            if (world.GetSingleton<LocalHeroChoice>() is { } choice) HeroSetup.CreateLocalHero(world, choice);
            game.gameplay.StartGame();
        };
        client.Connect(rooms);
        return game;
    }
}
