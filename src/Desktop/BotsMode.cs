using Engine;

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

    public sealed class Mode : IRunMode
    {
        public string Name => "bots";
        public bool Matches(CommandLine o) => o.Has("bots") && o.Has("headless");
        public int Run(CommandLine o) => BotsMode.Run(o);
    }
}
