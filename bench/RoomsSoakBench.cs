using System.Diagnostics;
using Net;

namespace Arena.Bench;

/// <summary>
/// The synthetic 3v3 (every bot on the master, see <see cref="SyntheticMatch"/>) in real time over
/// UDP on loopback, against a room server in this process: per minute the server's cache and the
/// process's managed heap, and at the end whether every call arrived and nothing was refused.
/// <c>rooms-soak [--minutes M]</c> (default 3; the 30-minute match runs on the virtual clock in the
/// tests and in the rooms benchmark).
/// </summary>
public sealed class RoomsSoakBench : IBenchmark
{
    public string Name => "rooms-soak";

    public void Run(string[] args)
    {
        var i = Array.IndexOf(args, "--minutes");
        var minutes = i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Log = new Engine.Log { Sink = null } });
        server.Start();
        var settings = new RoomClientSettings { Port = server.Port, ManualMode = true };
        var master = new RoomClient(new Engine.Log { Sink = null }) { NickName = "master" };
        var human = new RoomClient(new Engine.Log { Sink = null }) { NickName = "human" };
        long toHuman = 0, toMaster = 0;
        human.CallReceived += _ => toHuman++;
        master.CallReceived += _ => toMaster++;
        void Service()
        {
            master.Service();
            human.Service();
        }
        void Until(Func<bool> done)
        {
            var w = Stopwatch.StartNew();
            while (!done())
            {
                if (w.Elapsed.TotalSeconds > 15) throw new TimeoutException("the soak's clients did not get ready");
                Service();
                Thread.Sleep(1);
            }
        }
        master.Connect(settings);
        human.Connect(settings);
        Until(() => master.IsConnectedAndReady && human.IsConnectedAndReady);
        master.CreateRoom("soak", new RoomOptions { MaxPlayers = 6 });
        Until(() => master.InRoom);
        human.JoinRoom("soak");
        Until(() => human.InRoom);

        var match = new SyntheticMatch(master, human);
        var clock = Stopwatch.StartNew();
        match.Begin(0);
        var last = 0.0;
        var nextMinute = 60.0;
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            var now = clock.Elapsed.TotalSeconds;
            match.Frame(now, now - last);
            last = now;
            Service();
            if (now >= nextMinute)
            {
                nextMinute += 60;
                var c = server.CacheOf("soak");
                Console.WriteLine($"minute {(int)(now / 60)}: cache {c?.Count} entries, {c?.Bytes / 1024} KB; heap {GC.GetTotalMemory(false) / 1048576} MB");
            }
            Thread.Sleep(16);
        }
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 2)
        {
            Service();
            Thread.Sleep(1);
        }
        var s = server.GetStats();
        Console.WriteLine($"master {match.MasterCalls} calls, human got {toHuman}; human {match.HumanCalls}, master got {toMaster}; " +
                          $"throttled {s.RateLimited}, refused {s.RejectedCalls + s.RejectedSpawns}, not kept {s.UncachedMessages}");
        Report.Result("rooms-soak-calls-lost", match.MasterCalls - toHuman + match.HumanCalls - toMaster);
        Report.Result("rooms-soak-refused", s.RateLimited + s.RejectedCalls + s.RejectedSpawns + s.UncachedMessages);
        Report.Result("rooms-soak-cache-bytes", server.CacheOf("soak")?.Bytes ?? 0, "bytes");
        master.Dispose();
        human.Dispose();
    }
}
