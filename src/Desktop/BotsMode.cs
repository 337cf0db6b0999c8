using Engine;
using Net;

namespace Arena.Desktop;

/// <summary>
/// A match of computer heroes without the window: <c>--headless --scene MAP --bots [--seconds S]
/// [--peers N]</c>. Every place is a computer player; the run ends with "match over: ..." (per peer
/// with --peers, then whether their digests agree).
/// </summary>
public static class BotsMode
{
    public static int Run(CommandLine o)
    {
        var scene = o.GetValue("scene") ?? throw new OptionException("--bots needs --scene MAP");
        var seconds = o.GetInt("seconds", 1, 3600) ?? BotMatch.DefaultMaxSeconds;
        var peers = o.GetInt("peers", 1, 8) ?? 1;
        var seed = o.GetInt("seed", 0, int.MaxValue) ?? 1;
        using var match = peers == 1 ? BotMatch.Solo(scene, seed) : BotMatch.OnPeers(scene, peers, seed);
        var result = match.Play(seconds);
        if (peers == 1)
        {
            Console.WriteLine(result.Line);
            return result.winner > 0 ? 0 : 1;
        }
        for (var i = 0; i < match.Peers.Length; i++)
        {
            var game = match.GameOf(i);
            var line = game is { gameplay.matchFinished: true } ? game.MatchOverLine() : result.Line;
            Console.WriteLine($"{match.Peers[i].Name}: {line}");
        }
        Console.WriteLine(PeerDrive.Report(match.Peers));
        return PeerDrive.FirstDifference(match.Peers) is null && match.Finished ? 0 : 1;
    }

    /// <summary>
    /// The window's bot match: the lobby, in a solo room in memory, fills every place but the local
    /// player's with computer players and opens the map. The local hero and its display stay the
    /// player's (with --autoplay the hero AI steers it too).
    /// </summary>
    public static void StartInWindow(World world, CommandLine o, string map)
    {
        if (!GameContent.MapNames().Contains(map)) throw new OptionException($"--bots plays a map; \"{map}\" is none ({string.Join(", ", GameContent.MapNames())})");
        var rooms = InMemoryRooms.Solo(new RoomServerOptions { Log = world.Log });
        world.SetSingleton(rooms);
        var lobby = Lobby.Create(world, rooms.ClientSettings());
        lobby.isLiveVersion = false;
        lobby.nickName = "Player";
        var hero = world.GetSingleton<LocalHeroChoice>()?.hero.slug ?? HeroRoster.All[0].slug;
        lobby.catalogue = new FileLobbyCatalogue { selectedHero = hero };
        if (o.Has("autoplay")) HeroAutoplay.Set(world);
        if (!lobby.StartQueue(map)) throw new OptionException($"--bots: no search for the map \"{map}\"");
    }

    public sealed class Mode : IRunMode
    {
        public string Name => "bots";
        public bool Matches(CommandLine o) => o.Has("bots") && o.Has("headless");
        public int Run(CommandLine o) => BotsMode.Run(o);
    }
}

/// <summary>
/// The balance lab from the command line: <c>--balance --scene MAP --matches N --seed S [--team1 H,H,H]
/// [--team2 H,H,H] [--swap-sides] [--threads T] [--csv FILE]</c>. No window, backend or socket.
/// </summary>
public static class BalanceMode
{
    public static int Run(CommandLine o)
    {
        var map = o.GetValue("scene") ?? throw new OptionException("--balance needs --scene MAP");
        var run = new BalanceRun(map, o.GetInt("matches", 1, 1_000_000) ?? 20, o.GetInt("seed", 0, int.MaxValue) ?? 1,
            Heroes(o, "team1"), Heroes(o, "team2"), o.Has("swap-sides"), o.GetInt("threads", 1, 64) ?? 1,
            o.GetInt("seconds", 1, 3600) ?? BotMatch.DefaultMaxSeconds);
        try
        {
            BalanceLab.PlacesOf(map);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var results = BalanceLab.Play(run);
        foreach (var line in BalanceLab.Table(run, results)) Console.WriteLine(line);
        var simulated = results.Sum(r => (double)r.seconds);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"sim/real {simulated / watch.Elapsed.TotalSeconds:0.0}"));
        if (o.GetValue("csv") is { } csv)
            File.WriteAllLines(csv, results.Select(BalanceLab.CsvLine).Prepend(BalanceLab.CsvHeader));
        return 0;
    }

    /// <summary>Heroes by short name or slug, comma-separated; every one must be known.</summary>
    private static List<string> Heroes(CommandLine o, string option)
    {
        if (o.GetValue(option) is not { } text) return [];
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => HeroRoster.Find(n)?.slug ?? throw new OptionException($"--{option}: no hero \"{n}\" (heroes: {string.Join(", ", HeroRoster.All.Select(h => h.actorName))})"))
            .ToList();
    }

    public sealed class Mode : IRunMode
    {
        public string Name => "balance";
        public bool Matches(CommandLine o) => o.Has("balance");
        public int Run(CommandLine o) => BalanceMode.Run(o);
    }
}
