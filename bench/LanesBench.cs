using System.Diagnostics;
using Engine;
using Net;

namespace Arena.Bench;

/// <summary>
/// Fifteen match minutes of the Valley 1v1 lane on two peers in memory: waves every 30 s, and each
/// team's gold growing by a fixed income (as if its hero collected a wave's pickups) so the castles
/// develop on their own and the troops keep growing. Prints the peak of living minions, the
/// master's frame against the engine-sim frame measured in the same run, the room's cache of
/// buffered calls at the end, and the peaks per match minute of messages sent to the room and of calls
/// it buffered.
/// </summary>
public sealed class LanesBench : IBenchmark
{
    public string Name => "lanes";

    public const int IncomePerTenSeconds = 10;

    public void Run(string[] args)
    {
        var minutes = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 15;
        var framesTotal = minutes * 60 * 60;
        using var drive = PeerDrive.InMemory(options: new RoomServerOptions { Log = new Log { Sink = null } });
        var peers = new[] { new MatchPeer("master", 1), new MatchPeer("other", 2) };
        try
        {
            if (!drive.Room("lanes", peers, 2)) throw new InvalidOperationException("the peers could not meet");
            var map = MapFile.Load(MatchScene.ResolveMapFile("ValleyPVP1"));
            foreach (var p in peers) p.LoadMap(map);
            drive.Step(peers);
            foreach (var p in peers) p.Gameplay!.StartGame();
            var master = peers[0];
            var gp = master.Gameplay!;
            var server = drive.Memory!.Server;

            var frameWatch = new Stopwatch();
            double masterMs = 0;
            var peak = 0;
            var lastMinuteMessages = server.GetStats().MessagesIn;
            long peakMessagesPerMinute = 0, peakBufferedPerMinute = 0;
            var lastCached = 0;
            var lastIncome = 0;
            for (var f = 1; f <= framesTotal; f++)
            {
                // The master's frame alone; the other peer and the room service step beside it.
                var worlds = peers.Select(p => p.World).ToArray();
                frameWatch.Restart();
                master.World.Step(PeerDrive.Frame);
                masterMs += frameWatch.Elapsed.TotalMilliseconds;
                peers[1].World.Step(PeerDrive.Frame);
                drive.Memory.Step((double)PeerDrive.Frame);

                var t = gp.counters.GetInt("matchTime");
                if (t / 10 != lastIncome)
                {
                    lastIncome = t / 10;
                    gp.teams[1].GetGold(IncomePerTenSeconds);
                    gp.teams[2].GetGold(IncomePerTenSeconds);
                }
                var living = gp.teams.Skip(1).Sum(team => team.minions!.minions.Count(x => x.gameObject.activeSelf && !x.dead));
                if (living > peak) peak = living;
                if (f % 3600 == 0)
                {
                    var messages = server.GetStats().MessagesIn;
                    peakMessagesPerMinute = Math.Max(peakMessagesPerMinute, messages - lastMinuteMessages);
                    lastMinuteMessages = messages;
                    var cached = server.CacheOf("lanes")?.Count ?? 0;
                    peakBufferedPerMinute = Math.Max(peakBufferedPerMinute, cached - lastCached);
                    lastCached = cached;
                }
            }
            var laneFrameMs = masterMs / framesTotal;
            var engineFrameMs = EngineSimBench.Measure(1200, print: false);
            var cache = server.CacheOf("lanes");
            Console.WriteLine($"{minutes} match minutes, match time {gp.counters.GetInt("matchTime")} s");
            foreach (var line in master.Economy()) Console.WriteLine("  " + line);
            Console.WriteLine("  " + (PeerDrive.FirstDifference(peers) is { } d ? "first difference: " + d : "peers agree"));
            Report.Result("lanes-peak-active-minions", peak);
            Report.Result("lanes-frame", Math.Round(laneFrameMs, 3), "ms");
            Report.Result("lanes-engine-sim-frame", Math.Round(engineFrameMs, 3), "ms");
            Report.Result("lanes-frame-ratio", Math.Round(laneFrameMs / engineFrameMs, 3), "x");
            Report.Result("lanes-cache-entries", cache?.Count ?? -1);
            Report.Result("lanes-cache-bytes", cache?.Bytes ?? -1, "bytes");
            // Everything the peers sent the room (calls, spawns and transform states), and the growth of its cache for late joiners.
            Report.Result("lanes-peak-messages-per-minute", peakMessagesPerMinute);
            Report.Result("lanes-peak-buffered-per-minute", peakBufferedPerMinute);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
