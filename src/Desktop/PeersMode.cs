using Engine;
using Net;

namespace Arena.Desktop;

/// <summary>
/// Plays a map on several peers in this process, each in its own world, through the room service
/// in memory: <c>--headless --scene MAP --peers N --seconds S</c>. At the end it prints one line
/// per peer with the digest of its agreed state and its living actors, then "peers agree" or the
/// first differing object and field (one peer has nothing to compare).
/// </summary>
public static class PeersMode
{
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
        // The peers meet on the room service in memory: the same server and client code, no socket,
        // its clock moving with the frames, so a run of the same map and seeds decides the same.
        using var drive = PeerDrive.InMemory(options: new RoomServerOptions { Log = errors });
        var peers = Enumerable.Range(1, peerCount).Select(i => new MatchPeer("peer " + i, i, log: errors)).ToList();
        try
        {
            if (!drive.Room("peers", peers, peerCount))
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
            drive.Step(peers);
            foreach (var p in peers) p.Gameplay!.StartGame();
            // Each peer's user plays a hero of its own, the peers alternating between the teams; as in
            // a match, the heroes come once every peer has what the map's build sent.
            drive.Run(peers, 30);
            for (var i = 0; i < peers.Count; i++)
                HeroSetup.CreateLocalHero(peers[i].World, new LocalHeroChoice(HeroRoster.All[i % HeroRoster.All.Count], i % 2 + 1, peers[i].Name), i / 2, withCamera: false);
            drive.Run(peers, (int)(seconds / PeerDrive.Frame));
            // Let what is still on its way arrive.
            if (peers.Count > 1) drive.Until(() => PeerDrive.FirstDifference(peers) is null, peers, maxFrames: 180);
            foreach (var p in peers)
            {
                foreach (var line in p.Economy()) Console.WriteLine($"{p.Name}: {line}");
                foreach (var line in HeroSetup.Describe(p.Gameplay)) Console.WriteLine($"{p.Name}: {line}");
            }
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
