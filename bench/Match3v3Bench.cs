using System.Diagnostics;
using Engine;

namespace Arena.Bench;

/// <summary>
/// A whole 3v3 match of computer heroes on ValleyPVP3 with a fixed line-up and seed: first alone in
/// the solo room, then the same seed on two peers over a room service in memory (the second peer
/// owning and steering one hero). Set-up is not timed. Prints the simulated seconds per wall second
/// of the frame loop, frame mean / p99 / max, bytes allocated per steady frame, the peaks of
/// minions, projectiles, buffs and effects, the master's messages per match second and the room's
/// kept calls per match minute. <c>match-3v3 [MINUTES]</c> caps each phase (default 15).
/// </summary>
public sealed class Match3v3Bench : IBenchmark
{
    public string Name => "match-3v3";

    public static readonly BotLineup Lineup = new(["avatarIron", "avatarRaja", "avatarVelaria"], ["avatarChowo", "avatarHolox", "avatarTrunk"]);
    public const int Seed = 7;

    public void Run(string[] args)
    {
        var minutes = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 15;
        Phase("solo", BotMatch.Solo("ValleyPVP3", Seed, Lineup), minutes);
        Phase("two-peers", BotMatch.OnPeers("ValleyPVP3", 2, Seed, Lineup), minutes);
    }

    private static void Phase(string phase, BotMatch match, int minutes)
    {
        using var _ = match;
        if (!match.StepUntil(() => match.Started, 3600)) throw new InvalidOperationException("the match did not start");
        var gp = match.GameOf(0)!.gameplay;
        var world = match.Peers[0].World;
        var server = match.Server;
        var messagesAtStart = server.GetStats().MessagesIn;
        var maxFrames = minutes * 60 * 60;
        var times = new List<double>(maxFrames);
        long steadyBytes = 0;
        var steadyFrames = 0;
        int peakMinions = 0, peakProjectiles = 0, peakBuffs = 0, peakEffects = 0;
        var projectiles = new List<Projectile>();
        var buffs = new List<Buff>();
        var effects = new List<Effect>();
        var watch = new Stopwatch();
        var startTime = gp.counters.GetInt("matchTime");
        for (var f = 0; f < maxFrames && !match.Finished; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            match.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // Steady: past the first match minute, when every pool has grown to its size.
            if (f >= 3600)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steadyFrames++;
            }
            // Counted between the timed frames into kept lists: their garbage would otherwise be
            // collected inside a timed frame.
            if (f % 30 == 0)
            {
                peakMinions = Math.Max(peakMinions, LivingMinions(gp));
                world.FindObjectsOfType(projectiles);
                peakProjectiles = Math.Max(peakProjectiles, projectiles.Count);
                world.FindObjectsOfType(buffs);
                peakBuffs = Math.Max(peakBuffs, buffs.Count);
                world.FindObjectsOfType(effects);
                peakEffects = Math.Max(peakEffects, effects.Count);
            }
        }
        var simulated = times.Count * BotMatch.Frame;
        var wall = times.Sum() / 1000.0;
        var sorted = times.OrderBy(t => t).ToList();
        var matchSeconds = Math.Max(1, gp.counters.GetInt("matchTime") - startTime);
        var result = match.Result();
        var room = match.Peers[0].Client.CurrentRoom?.Name;
        var cache = room is null ? null : server.CacheOf(room);
        // Peers agree once the calls in flight have arrived: compared on the last frame, a buff's
        // removal on its way shows as a difference. Untimed, and a lasting one stays.
        for (var f = 0; f < 60 && match.Peers.Length > 1 && PeerDrive.FirstDifference(match.Peers) is not null; f++) match.Step();
        Console.WriteLine($"{phase}: {result.Line}; {(match.Peers.Length > 1 ? PeerDrive.FirstDifference(match.Peers) ?? "peers agree" : "one peer")}");
        var p = phase == "solo" ? "match3v3" : "match3v3-" + phase;
        Report.Result(p + "-sim-real-ratio", Math.Round(simulated / wall, 1), "x");
        Report.Result(p + "-frame-mean", Math.Round(times.Average(), 3), "ms");
        Report.Result(p + "-frame-p99", Math.Round(sorted[(int)(0.99 * (sorted.Count - 1))], 3), "ms");
        Report.Result(p + "-frame-max", Math.Round(sorted[^1], 3), "ms");
        Report.Result(p + "-bytes-per-steady-frame", steadyFrames == 0 ? 0 : Math.Round((double)steadyBytes / steadyFrames), "bytes");
        Report.Result(p + "-peak-minions", peakMinions);
        Report.Result(p + "-peak-projectiles", peakProjectiles);
        Report.Result(p + "-peak-buffs", peakBuffs);
        Report.Result(p + "-peak-effects", peakEffects);
        Report.Result(p + "-messages-per-second", Math.Round((server.GetStats().MessagesIn - messagesAtStart) / (double)matchSeconds, 1));
        Report.Result(p + "-cache-entries-per-minute", Math.Round((cache?.Count ?? 0) / (matchSeconds / 60.0), 1));
    }

    private static int LivingMinions(Gameplay gp)
    {
        var n = 0;
        for (var t = 1; t < gp.teams.Length; t++)
        {
            if (gp.teams[t].minions is not { } pool) continue;
            foreach (var x in pool.minions)
                if (x.gameObject.activeSelf && !x.dead) n++;
        }
        return n;
    }
}
