using System.Net;
using Engine;
using Net;

namespace Arena.Desktop;

/// <summary>
/// Plays a map on several peers in this process, each in its own world, through a room server
/// on loopback: <c>--headless --scene MAP --peers N --seconds S</c>. At the end it prints one line
/// per peer with its living actors and their health, then "peers agree" or the first difference.
/// </summary>
public static class PeersMode
{
    public const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        try
        {
            return Run(Options.Parse(args));
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    public static int Run(CommandLine o)
    {
        MapFile map;
        int peerCount, seconds;
        try
        {
            var scene = o.GetValue("scene") ?? throw new OptionException("--scene MAP is needed (a map name or a map file)");
            peerCount = o.GetInt("peers", 1, 8) ?? 2;
            seconds = o.GetInt("seconds", 1, 3600) ?? 60;
            map = MapFile.Load(MatchScene.ResolveMapFile(scene));
        }
        catch (Exception e) when (e is OptionException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var errors = new Log { Sink = (level, line) => { if (level == LogLevel.Error) Console.Error.WriteLine(line); } };
        using var server = new RoomServer(new RoomServerOptions { BindAddress = IPAddress.Loopback, Port = 0, Log = errors });
        server.Start();
        var rooms = new RoomClientSettings { Address = IPAddress.Loopback.ToString(), Port = server.Port };
        var peers = Enumerable.Range(1, peerCount).Select(i => new MatchPeer("peer " + i, i, log: errors)).ToList();
        try
        {
            if (!PeerDrive.Room(rooms, "peers", peers, peerCount))
            {
                Console.Error.WriteLine("the peers could not meet in a room");
                return 1;
            }
            foreach (var p in peers) p.LoadMap(map);
            foreach (var p in peers) p.Step(Frame);
            foreach (var p in peers) p.Gameplay!.StartGame();

            var frames = (int)(seconds / Frame);
            for (var f = 0; f < frames; f++)
            {
                foreach (var p in peers) p.Step(Frame);
                Thread.Sleep(1);
            }
            // Let what is still on its way arrive.
            PeerDrive.Until(() => PeerDrive.FirstDifference(peers) is null, TimeSpan.FromSeconds(3), peers);
            foreach (var p in peers) Console.WriteLine(p.Describe());
            var difference = PeerDrive.FirstDifference(peers);
            Console.WriteLine(difference is null ? "peers agree" : "first difference: " + difference);
            return difference is null ? 0 : 1;
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    /// <summary>The run mode for the program's list: it takes --peers.</summary>
    public sealed class Mode : IRunMode
    {
        public string Name => "peers";
        public bool Matches(CommandLine o) => o.Has("peers");
        public int Run(CommandLine o) => PeersMode.Run(o);
    }

    /// <summary>Makes every map in the maps folder a scene of the window (one peer in its own room).</summary>
    public static void RegisterMapScenes()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "maps");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            SceneCatalog.Register(name, world => OpenMapScene(world, file));
        }
    }

    private static void OpenMapScene(World world, string file)
    {
        if (!world.Templates.Contains(UnitTemplates.Tower2)) UnitTemplates.Register(world.Templates);
        SoloMatch.Open(world, MapFile.Load(file), EmbeddedRooms.ClientSettings());
    }
}
