/*
 * Runs four attacks in turn against one room server and measures what each costs it. Run plays
 * both sides: with "--serve" it becomes the server and answers text commands on standard input,
 * otherwise it starts itself again as that child, so the clients' and sockets' memory stays out of
 * the figures. Commands and replies go in lockstep, one line each, and only "quit" has no reply.
 * The client "legit" lives through the whole run and creates the room "big", whose cache the first
 * and last attacks rely on. The server is not restarted between attacks, so each takes its own
 * baseline first.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Net;
using Net.Tests;

namespace Arena.Bench;

/// <summary>
/// What hostile clients do to the room server's memory and log, the server in a child process:
/// a member that never acknowledges and keeps re-joining a room with a large cache, large
/// messages that never finish, a connection flood from one address, and calls short of their
/// values. Prints the server's working set (and managed heap after a full collection) before and
/// after each, and what it admitted, answered and logged. The options it sets are set by name, so
/// the same file also measures older servers.
/// </summary>
public sealed class RoomsHostileBench : IBenchmark
{
    public string Name => "rooms-hostile";

    public void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--serve")
        {
            Serve();
            return;
        }
        using var child = Start(out var port);
        // Blocks until the child prints a line. Serve prints nothing for a command it does not
        // know, so a mistyped one hangs here, and "quit" is written to the pipe directly.
        string Ask(string command)
        {
            child.StandardInput.WriteLine(command);
            return child.StandardOutput.ReadLine()!;
        }
        (double ws, double heap) Memory()
        {
            // The reply "MEM 85.3 12.1" gives a working set of 85.3 MB and a heap of 12.1 MB. Both
            // ends use the invariant culture, so a decimal comma cannot break the parsing.
            var w = Ask("mem").Split(' ');
            return (double.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        void Report(string attack, (double ws, double heap) before, string extra)
        {
            var after = Memory();
            Console.WriteLine($"{attack}: working set {before.ws:0} → {after.ws:0} MB, heap {before.heap:0} → {after.heap:0} MB{extra}");
            // The full name is needed because the local function Report hides the class. A working
            // set going from 80.4 to 95.1 MB is reported as 15.
            Arena.Bench.Report.Result($"rooms-hostile-{attack}-growth", Math.Round(after.ws - before.ws), "MB");
        }

        // Item 2: a re-joiner that never acknowledges, in a room with 20,000 cached calls.
        var m0 = Memory();
        var legit = Client("legit", port);
        legit.CreateRoom("big", new RoomOptions { MaxPlayers = 8 });
        Pump(() => legit.InRoom, legit);
        var view = legit.LocalActorNr * Wire.ViewIdRange + 1;
        legit.SendSpawn(view, "Bench/Unit", Vector3.Zero, Quaternion.Identity, null);
        for (var i = 0; i < 20_000; i++)
        {
            legit.SendCall(view, "RPC_Note", RpcTarget.OthersBuffered, 0, new object[] { i });
            // Runs at i = 0, 500 and so on, 40 times in all, so the client is serviced while the
            // calls pile up and not only afterwards.
            if (i % 500 == 0) legit.Service();
        }
        // 20,001 is the spawn plus the 20,000 buffered calls. Pump gives up silently after 15
        // seconds, so a smaller cache does not stop the run.
        Pump(() => Ask("cache big") == "CACHE 20001", legit);
        using (var proxy = new UdpProxy(port))
        {
            using var rogue = new RawPeer(proxy.Port, "rogue", null);
            rogue.JoinRoom("big");
            Thread.Sleep(500);
            // Set only after the join has had half a second. From here the rogue's datagrams still
            // reach the server, but nothing comes back that it could acknowledge.
            proxy.SwallowToClient = true;
            for (var i = 0; i < 40; i++)
            {
                // Unreliable messages need no acknowledgement, so the cut return path cannot hold
                // these sends up. The 40 rounds take about a second.
                rogue.Send(w => w.Byte(4), DeliveryMethod.Unreliable);
                rogue.Send(w =>
                {
                    w.Byte(3);
                    w.String("big");
                }, DeliveryMethod.Unreliable);
                Thread.Sleep(25);
            }
            // The condition is never true, so this is a timed wait: it keeps servicing legit while
            // the server works through what it was sent, before memory is measured.
            Pump(() => false, legit, seconds: 2);
            Report("rejoin", m0, $", {Ask("stats")}");
        }

        // Item 3: 50,000 large messages whose last parts never come (of 9 parts each, or --fragments-total=N).
        var m1 = Memory();
        // The prefix has 18 characters, so "--fragments-total=64" leaves "64"; without the
        // argument the total is 9.
        var total = (ushort)(args.FirstOrDefault(a => a.StartsWith("--fragments-total="))?[18..] is { } t ? int.Parse(t) : 9);
        using (var rogue = new RawPeer(port, "fragments", new UnfinishedFragments(total)))
        {
            for (var i = 0; i < 50_000; i++)
            {
                rogue.Send(w =>
                {
                    w.Byte(UnfinishedFragments.Marker);
                    w.Bytes(new byte[900]);
                }, DeliveryMethod.ReliableUnordered);
                if (i % 200 == 0) Thread.Sleep(1);
            }
            Pump(() => false, legit, seconds: 3);
            Report("fragments", m1, $", {Ask("stats")}");
        }

        // Item 4: 2,000 connection requests from one address, each from its own port, never answered.
        var m2 = Memory();
        byte[] request;
        using (var proxy = new UdpProxy(port))
        {
            var probe = Client("probe", proxy.Port);
            // Client has already pumped the probe until it connected or failed, so the datagram is
            // normally there. It is a real client's first one, and replaying it spares building a
            // connection request by hand.
            Pump(() => proxy.FirstToServer is not null, probe);
            request = proxy.FirstToServer!;
            probe.Dispose();
        }
        // Binding to port 0 gives each socket its own port. ToList matters: a lazy query would
        // open new sockets at every enumeration.
        var sockets = Enumerable.Range(0, 2000).Select(_ =>
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            return s;
        }).ToList();
        var server = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port);
        foreach (var s in sockets) s.SendTo(request, server);
        Thread.Sleep(500);
        // Asked before the five-second count, so it shows the server's state half a second after
        // the burst.
        var admitted = Ask("stats");
        var answers = 0;
        var buffer = new byte[2048];
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Checking Available first keeps Receive from blocking. Each Receive takes one
            // datagram, so repeated answers to one request count separately.
            foreach (var s in sockets)
                while (s.Available > 0)
                {
                    s.Receive(buffer);
                    answers++;
                }
            Thread.Sleep(10);
        }
        sockets.ForEach(s => s.Dispose());
        Report("flood", m2, $", after 0.5 s: {admitted}; {answers} datagrams answered the 2000 requests in 5 s");
        Arena.Bench.Report.Result("rooms-hostile-flood-answers", answers, "datagrams");

        // Item 5: 2,000 calls that claim three values and carry one.
        var m3 = Memory();
        var lines0 = Ask("loglines");
        using (var rogue = new RawPeer(port, "short", null))
        {
            rogue.JoinRoom("big");
            Thread.Sleep(300);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 2000; i++)
                rogue.Send(w =>
                {
                    w.Byte(7);
                    w.VarInt(view);
                    w.Byte(1);
                    w.String("RPC_Note");
                    w.Byte(0);
                    // Claims three values while a single one follows, so a reader that goes by
                    // this count runs out of data at the second.
                    w.Byte(3);
                    w.Value(i);
                });
            Pump(() => false, legit, seconds: 1);
            Report("short-calls", m3, $", log lines {lines0} → {Ask("loglines")}");
        }
        legit.Dispose();
        child.StandardInput.WriteLine("quit");
        child.WaitForExit(5000);
    }

    /// <summary>
    /// Also returns when the connection failed or 15 seconds have passed; the caller gets the
    /// client either way and no exception.
    /// </summary>
    private static RoomClient Client(string nick, int port)
    {
        var c = new RoomClient(new Engine.Log { Sink = null }) { NickName = nick };
        c.Connect(new RoomClientSettings { Port = port });
        Pump(() => c.IsConnectedAndReady || c.State == ClientState.Disconnected, c);
        return c;
    }

    /// <summary>
    /// Services only the client it is given, about once a millisecond, and tests the condition
    /// before each turn. Running out of time is not reported.
    /// </summary>
    private static void Pump(Func<bool> done, RoomClient client, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            client.Service();
            Thread.Sleep(1);
        }
    }

    // ----- the server process -----

    private static void Serve()
    {
        // The sink counts lines and drops their text, as standard output carries the replies.
        // Interlocked is used because log calls may come from other threads.
        long lines = 0;
        var options = new RoomServerOptions { Port = 0, Log = new Engine.Log { Sink = (_, _) => Interlocked.Increment(ref lines) } };
        // Generous rates so that the attacks arrive; set by name, as older servers lack some.
        Set(options, "MessagesPerSecond", 1_000_000);
        Set(options, "MessageBurst", 1_000_000);
        var server = new RoomServer(options);
        server.Start();
        // Must be the first line printed: Start reads the port from it.
        Console.WriteLine("PORT " + server.Port);
        // A closed input reads as null and also ends the loop, so the child does not outlive its
        // parent's pipe.
        while (Console.ReadLine() is { } line && line != "quit")
        {
            var w = line.Split(' ');
            switch (w[0])
            {
                case "mem":
                    // The second collection frees what the finalizers of the first released, so
                    // the heap figure holds live objects only.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    var self = Process.GetCurrentProcess();
                    Console.WriteLine(FormattableString.Invariant($"MEM {self.WorkingSet64 / 1048576.0:0.0} {GC.GetTotalMemory(false) / 1048576.0:0.0}"));
                    break;
                case "cache": Console.WriteLine("CACHE " + server.BufferedCount(w[1])); break;
                case "loglines": Console.WriteLine(Interlocked.Read(ref lines).ToString()); break;
                case "stats":
                    var s = server.GetStats();
                    Console.WriteLine($"{s.Peers} peers, {s.Malformed} malformed, {s.RejectedConnections} connections refused");
                    break;
            }
        }
        server.Stop();
    }

    /// <summary>
    /// A property the target lacks is skipped without a word, and so is a misspelled name.
    /// </summary>
    private static void Set(object target, string name, object value) => target.GetType().GetProperty(name)?.SetValue(target, value);

    private static Process Start(out int port)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // first: "dotnet X.dll rooms-hostile --serve".
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(RoomsHostileBench).Assembly.Location);
        info.ArgumentList.Add("rooms-hostile");
        info.ArgumentList.Add("--serve");
        var p = Process.Start(info)!;
        port = int.Parse(p.StandardOutput.ReadLine()!.Split(' ')[1]);
        return p;
    }
}
