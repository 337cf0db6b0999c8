using System.Net;
using Engine;
using Net;

namespace Arena.Desktop;

/// <summary>
/// Plays a map on several peers in this process, each in its own world, through a room server
/// on loopback: <c>--headless --scene MAP --peers N --seconds S</c>. At the end it prints one line
/// per peer with the digest of its agreed state and its living actors, then "peers agree" or the
/// first differing object and field (one peer has nothing to compare).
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
        catch (Exception e) when (e is OptionException or IOException or MapFormatException)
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
            try
            {
                foreach (var p in peers) p.LoadMap(map);
            }
            catch (MapFormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            foreach (var p in peers) p.Step(Frame);
            foreach (var p in peers) p.Gameplay!.StartGame();

            var frames = (int)(seconds / Frame);
            for (var f = 0; f < frames; f++)
            {
                foreach (var p in peers) p.Step(Frame);
                Thread.Sleep(1);
            }
            // Let what is still on its way arrive.
            if (peers.Count > 1) PeerDrive.Until(() => PeerDrive.FirstDifference(peers) is null, TimeSpan.FromSeconds(3), peers);
            Console.WriteLine(PeerDrive.Report(peers));
            return peers.Count < 2 || PeerDrive.FirstDifference(peers) is null ? 0 : 1;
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
}
