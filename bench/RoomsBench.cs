/*
 * Loads a room server in a child process with simulated clients in this one, and relates the
 * server's CPU time to what it sends. The same Run serves both roles: StartServer launches this
 * program again with "--serve", and Serve then answers text commands on standard input. Each
 * "stats" or "bare" line gets exactly one reply line, so the parent must read a reply before it
 * asks again. Run calls Measure for each level, asks for the bare loop, sends "quit", and ends
 * with LongMatch in this process.
 */
using System.Diagnostics;
using System.Numerics;
using Net;

namespace Arena.Bench;

/// <summary>
/// Relay load of the room server on loopback. The server runs in a child process so that its CPU
/// time can be read apart from the clients'. Rooms of 6 clients keep 40 synchronised objects
/// (shared out among the clients) that send 20 state packets a second, plus 20 remote calls a
/// second per room (half of them buffered). Measured per load level: the server's CPU share, the
/// latency from sending to delivery of every state packet and call, and the bytes a client moves.
/// clients-per-core = clients / server cores used, taken from the largest level whose p99 stays
/// under 5 ms. In the same run the server process times a bare loop sending as many datagrams of
/// the same mean size, and the relay's CPU per datagram is printed as a ratio to it (how close to
/// the system-call limit the relay is). Then the synthetic 30-minute 3v3 (every bot on the master)
/// runs on the in-memory room: the room's cache bytes and the master's peak calls per second.
/// Arguments: client counts of the levels; "--native" runs the server in the transport's
/// native-socket mode; "--rest=N" rests N ms between server passes; "--no-load" skips the 30-minute load.
/// </summary>
public sealed class RoomsBench : IBenchmark
{
    public string Name => "rooms";

    private const int RoomSize = 6;
    private const int ObjectsPerRoom = 40;
    private const int StateHz = 20;
    private const int CallsPerRoomPerSecond = 20;
    /// <summary>
    /// Senders and receivers live in one process and read this one clock, so a stamp sent by one
    /// client can be subtracted from the time another receives it.
    /// </summary>
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>
    /// The int wraps after 2^31 microseconds, about 36 minutes, but the difference of two stamps
    /// stays right because the subtraction wraps too.
    /// </summary>
    private static int NowMicros() => (int)(Clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);

    public void Run(string[] args)
    {
        // The child's role: "--serve" must come first, where StartServer puts it.
        if (args.Length > 0 && args[0] == "--serve")
        {
            // The range [7..] cuts off "--rest=", so "--rest=5" gives 5; without the option the
            // server's default rest is used.
            Serve(args.Contains("--native"), args.FirstOrDefault(a => a.StartsWith("--rest="))?[7..] is { } rest ? int.Parse(rest) : new RoomServerOptions().PassRestMs);
            return;
        }
        // Everything without a leading "--" must be a whole number, or int.Parse throws.
        var levels = args.Where(a => !a.StartsWith("--")).Select(int.Parse).ToArray();
        if (levels.Length == 0) levels = new[] { 300, 600, 900, 1200, 1500, 2100 };
        using var child = StartServer(args.Where(a => a is "--native" || a.StartsWith("--rest=")).ToArray(), out var port);
        Level? best = null;
        Level? last = null;
        foreach (var clients in levels)
        {
            // Rounds down to full rooms, since the setup waits until each room holds six: 100
            // becomes 96.
            var level = Measure(child, port, clients - clients % RoomSize);
            Console.WriteLine($"level {level.Clients} clients: server {level.ServerCores:0.000} cores, p50 {level.P50:0.00} ms, p99 {level.P99:0.00} ms, " +
                              $"{level.BytesPerClient:0} B/s per client, {level.DatagramsPerClient:0.0} datagrams/s out per client, " +
                              $"{level.MicrosPerDatagram:0.00} µs server CPU per datagram out, {level.Samples} deliveries");
            last = level;
            // Levels are expected in rising order, as the first one at 5 ms or more ends the
            // search. A level without deliveries has a NaN p99, which compares false and ends it
            // too.
            if (level.P99 < 5) best = level;
            else break;
        }
        // If even the first level misses the limit, that level is reported.
        var chosen = best ?? last!;
        // 900 clients on 0.6 cores give 1500 per core; the lower bound of 0.001 cores prevents a
        // division by zero.
        Report.Result("rooms-clients-per-core", Math.Floor(chosen.Clients / Math.Max(chosen.ServerCores, 1e-3)));
        Report.Result("rooms-p99", Math.Round(chosen.P99, 2), "ms");
        Report.Result("rooms-bytes-per-client", Math.Round(chosen.BytesPerClient), "bytes/s");
        Report.Result("rooms-datagrams-per-client", Math.Round(chosen.DatagramsPerClient, 1), "datagrams/s");

        // The bare loop: as many datagrams of the relay's mean size, sent by the server process.
        child.StandardInput.WriteLine($"bare {chosen.DatagramsOut} {chosen.MeanDatagram}");
        // Blocks until the child has sent all the datagrams; the number follows the word "BARE".
        var bare = child.StandardOutput.ReadLine()!.Split(' ');
        var bareMicros = double.Parse(bare[1], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"bare loop: {chosen.DatagramsOut} datagrams of {chosen.MeanDatagram} bytes, {bareMicros:0.00} µs CPU each");
        // The relay's figure holds all CPU the server used in the window, receiving included,
        // spread over the datagrams it sent; 6 µs against a bare 2 µs gives 3.
        Report.Result("rooms-relay-over-bare-send", Math.Round(chosen.MicrosPerDatagram / Math.Max(bareMicros, 1e-3), 2));
        child.StandardInput.WriteLine("quit");
        child.WaitForExit(5000);

        if (!args.Contains("--no-load")) LongMatch();
    }

    /// <summary>The synthetic 30-minute 3v3 on the in-memory room, with and without the lifecycle calls declared latest-wins.</summary>
    private static void LongMatch()
    {
        // The run with lifecycle set to true keeps the plain result names; the other gets the
        // "-setters-only" suffix.
        foreach (var lifecycle in new[] { true, false })
        {
            var run = SyntheticMatch.InMemory(30, new RoomServerOptions { Log = new Engine.Log { Sink = null } }, lifecycle);
            var suffix = lifecycle ? "" : "-setters-only";
            Console.WriteLine($"30-minute 3v3{suffix}: master {run.MasterCalls} calls ({run.BufferedCalls} buffered, both peers), " +
                              $"cache per minute {string.Join(" ", run.CachePerMinute.Select(c => $"{c.Bytes / 1024}K"))}");
            Console.WriteLine($"  master's peak calls per second, per minute: {string.Join(" ", run.PeakPerMinute)}");
            // The last minute's entry, so the cache as it stands at the end of the match.
            Report.Result("rooms-30min-cache-bytes" + suffix, run.CachePerMinute[^1].Bytes, "bytes");
            Report.Result("rooms-30min-cache-entries" + suffix, run.CachePerMinute[^1].Count);
            if (lifecycle)
            {
                Report.Result("rooms-30min-peak-calls-per-second", run.PeakPerMinute.Max(), "calls/s");
                // The cast keeps the fraction; 1 means the busiest second reached the server's
                // default message limit.
                Report.Result("rooms-30min-peak-over-rate-limit", Math.Round(run.PeakPerMinute.Max() / (double)new RoomServerOptions().MessagesPerSecond, 2));
            }
        }
    }

    /// <summary>
    /// Results of one load level: P50 and P99 in milliseconds, BytesPerClient per second in both
    /// directions, MeanDatagram in bytes, and Seconds the measured length of the window.
    /// </summary>
    private sealed record Level(int Clients, double ServerCores, double P50, double P99, double BytesPerClient, int Samples,
        long DatagramsOut, int MeanDatagram, double Seconds)
    {
        public double DatagramsPerClient => DatagramsOut / Seconds / Clients;
        /// <summary>
        /// 0.5 cores over 5 s is 2.5 million µs of CPU; over 500,000 datagrams that makes 5 µs
        /// each.
        /// </summary>
        public double MicrosPerDatagram => ServerCores * Seconds * 1e6 / Math.Max(1, DatagramsOut);
    }

    // ----- the server process -----

    private static void Serve(bool native, int rest)
    {
        // Port 0 lets the system choose a free port. All clients come from the loopback address,
        // so the limit per address has to be as high as the total.
        var server = new RoomServer(new RoomServerOptions
        {
            Port = 0,
            MaxPeers = 20_000,
            MaxRooms = 10_000,
            MaxPeersPerAddress = 20_000,
            UseNativeSockets = native,
            PassRestMs = rest,
            Log = new Engine.Log { Sink = null },
        });
        server.Start();
        // StartServer waits for this line and takes the port from it, so it must come after Start
        // and before any other output.
        Console.WriteLine("PORT " + server.Port);
        // A closed input ends the loop just as "quit" does.
        while (Console.ReadLine() is { } line && line != "quit")
        {
            var words = line.Split(' ');
            if (words[0] == "stats")
            {
                // Measure asks before and after its window and uses the difference.
                var s = server.GetStats();
                Console.WriteLine($"STATS {s.DatagramsOut} {s.DatagramBytesOut}");
            }
            else if (words[0] == "bare") Console.WriteLine("BARE " + BareLoop(long.Parse(words[1]), int.Parse(words[2])).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        server.Stop();
    }

    /// <summary>Sends the datagrams from one socket to a loopback socket nobody reads; returns the CPU microseconds per datagram.</summary>
    private static double BareLoop(long count, int size)
    {
        // The sink only provides a valid destination. Once its receive buffer is full the system
        // drops further datagrams, so the sender is not held up.
        using var sink = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        sink.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var sender = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        var to = sink.LocalEndPoint!;
        // The clamp keeps at least one byte when the mean size is 0.
        var data = new byte[Math.Clamp(size, 1, 1400)];
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        for (long i = 0; i < count; i++) sender.SendTo(data, to);
        // Process may cache its figures, so they are refreshed before the second reading. The time
        // is that of the whole process, with the room server still running in it.
        self.Refresh();
        return (self.TotalProcessorTime - cpu0).TotalMilliseconds * 1000 / Math.Max(1, count);
    }

    private static Process StartServer(string[] serverArgs, out int port)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under "dotnet some.dll" the process path is the dotnet host, which needs the assembly as
        // its first argument; a native launcher doesn't.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(RoomsBench).Assembly.Location);
        // Program.Main uses up "rooms" to choose the benchmark, which leaves "--serve" as Run's
        // first argument.
        info.ArgumentList.Add("rooms");
        info.ArgumentList.Add("--serve");
        foreach (var a in serverArgs) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Waits for the PORT line; null means the child closed its output without printing one.
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process did not start");
        port = int.Parse(line.Split(' ')[1]);
        return p;
    }

    // ----- the clients -----

    private sealed class BenchClient
    {
        public RoomClient Room = null!;
        /// <summary>
        /// Filled only after joining, because the ids are built from the actor number given in the
        /// room.
        /// </summary>
        public int[] ViewIds = Array.Empty<int>();
        /// <summary>
        /// NextState and NextCall are due times in seconds on Clock.
        /// </summary>
        public double NextState;
        public double NextCall;
        /// <summary>
        /// Place in the room, 0 to 5; client 0 creates the room and the others join it.
        /// </summary>
        public int Index;
    }

    /// <summary>
    /// Runs one level: connect, fill the rooms, spawn objects, warm up for 2 s, then measure for 5
    /// s between two readings of the server's counters.
    /// </summary>
    private static Level Measure(Process server, int port, int clientCount)
    {
        var clients = new BenchClient[clientCount];
        // Each recording thread has its own list, so no lock disturbs the timing; trackAllValues
        // lets the lists be read together at the end.
        using var latencies = new ThreadLocal<List<int>>(() => new List<int>(1 << 16), trackAllValues: true);
        var recording = false;
        var settings = new RoomClientSettings { Port = port, AppVersion = "bench", ManualMode = true };
        for (var i = 0; i < clientCount; i++)
        {
            var c = new BenchClient { Room = new RoomClient(new Engine.Log { Sink = null }) { NickName = "c" + i }, Index = i % RoomSize };
            c.Room.Connect(settings);
            clients[i] = c;
        }

        // Half the processors, but from 2 to 8, which on larger machines leaves the rest to the
        // server process.
        var threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        // Repeats body over all clients until done holds, or throws after the given seconds.
        // Thread t takes clients t, t + threads and so on, so two threads never serve the same
        // client in one pass, and done is checked only between passes.
        void ForAll(Action<BenchClient, int> body, Func<bool> done, double seconds)
        {
            var until = Clock.Elapsed.TotalSeconds + seconds;
            while (!done())
            {
                if (Clock.Elapsed.TotalSeconds > until) throw new TimeoutException("bench clients did not get ready");
                Parallel.For(0, threads, t =>
                {
                    for (var i = t; i < clients.Length; i += threads) body(clients[i], t);
                });
                Thread.Sleep(1);
            }
        }

        ForAll((c, _) => c.Room.Service(), () => clients.All(c => c.Room.IsConnectedAndReady), 30);
        var rooms = clientCount / RoomSize;
        // Rooms must exist before anyone joins, so the creators are waited for first. The client
        // count in the name keeps rooms of different levels apart.
        for (var r = 0; r < rooms; r++) clients[r * RoomSize].Room.CreateRoom($"bench-{clientCount}-{r}", new RoomOptions { MaxPlayers = RoomSize });
        ForAll((c, _) => c.Room.Service(), () => Enumerable.Range(0, rooms).All(r => clients[r * RoomSize].Room.InRoom), 30);
        for (var i = 0; i < clientCount; i++)
            if (i % RoomSize != 0) clients[i].Room.JoinRoom($"bench-{clientCount}-{i / RoomSize}");
        ForAll((c, _) => c.Room.Service(), () => clients.All(c => c.Room.InRoom && c.Room.CurrentRoom!.PlayerCount == RoomSize), 30);

        // Each client spawns its share of the room's objects.
        var now0 = Clock.Elapsed.TotalSeconds;
        foreach (var c in clients)
        {
            // 40 objects over 6 clients: indices 0 to 3 get 7 each, 4 and 5 get 6.
            var mine = Enumerable.Range(0, ObjectsPerRoom).Count(o => o % RoomSize == c.Index);
            // Each actor numbers its views from 1 within its own block of ViewIdRange ids, so
            // clients don't clash.
            c.ViewIds = Enumerable.Range(1, mine).Select(n => c.Room.LocalActorNr * Wire.ViewIdRange + n).ToArray();
            foreach (var id in c.ViewIds) c.Room.SendSpawn(id, "Bench/Unit", Vector3.Zero, Quaternion.Identity, null);
            // Random starts spread the clients over the 50 ms period, so that they don't all send
            // at once; the calls below are spread over 0.3 s in the same way.
            c.NextState = now0 + Random.Shared.NextDouble() / StateHz;
            c.NextCall = now0 + Random.Shared.NextDouble() * RoomSize / CallsPerRoomPerSecond;
            c.Room.StateReceived += m =>
            {
                if (!recording) return;
                // Every entry carries the send time after its flags byte; read the first.
                var r = new WireReader(m.Data.AsSpan(m.Offset));
                // Follows the layout Tick writes: view id, one byte, payload length, payload.
                // Bytes 1 to 4 of the payload hold the stamp. One sample is taken per packet, not
                // per object.
                r.VarInt();
                r.Byte();
                var entry = r.Bytes(r.Byte());
                latencies.Value!.Add(NowMicros() - BitConverter.ToInt32(entry[1..5]));
            };
            c.Room.CallReceived += m =>
            {
                if (!recording) return;
                // The sender's stamp is the first argument of the call.
                latencies.Value!.Add(NowMicros() - (int)m.Values[0]);
            };
        }

        // Shared by all worker threads, which only read it; the stamp goes into each writer's own
        // buffer.
        var payload = new byte[14];
        // One turn of a client: take in what has arrived, send what is due, flush.
        void Tick(BenchClient c, int thread)
        {
            c.Room.Poll();
            c.Room.Dispatch();
            var now = Clock.Elapsed.TotalSeconds;
            if (now >= c.NextState)
            {
                // Advances from the due time and not from now, so a late turn is made up for and
                // the rate stays at 20 a second. At most one packet goes out per turn.
                c.NextState += 1.0 / StateHz;
                var w = new WireWriter(256);
                var stamp = NowMicros();
                foreach (var id in c.ViewIds)
                {
                    w.VarInt(id);
                    w.Byte(1);
                    w.Byte((byte)payload.Length);
                    var start = w.Length;
                    w.Bytes(payload);
                    BitConverter.TryWriteBytes(w.Buffer.AsSpan(start + 1, 4), stamp);
                }
                c.Room.SendState(c.ViewIds.Length, w.Span);
            }
            if (now >= c.NextCall)
            {
                // 6 / 20 = 0.3 s between a client's calls, which makes 20 a second for the room.
                c.NextCall += (double)RoomSize / CallsPerRoomPerSecond;
                // Both targets leave out the sender, so no client times its own call.
                var target = Random.Shared.Next(2) == 0 ? RpcTarget.Others : RpcTarget.OthersBuffered;
                c.Room.SendCall(c.ViewIds[0], "RPC_SetHealth", target, 0, new object[] { NowMicros(), 55.5f, 3 });
            }
            c.Room.Flush();
        }

        // Keeps the workers ticking for the given time and joins them, so the caller can read the
        // clients' counters undisturbed. A client stays with one thread for the whole run.
        void RunFor(double seconds)
        {
            var end = Clock.Elapsed.TotalSeconds + seconds;
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                while (Clock.Elapsed.TotalSeconds < end)
                {
                    var sweep = Stopwatch.StartNew();
                    for (var i = t; i < clients.Length; i += threads) Tick(clients[i], t);
                    // A sweep under 0.5 ms had little to do, so the thread offers its time slice
                    // to others.
                    if (sweep.Elapsed.TotalMilliseconds < 0.5) Thread.Sleep(0);
                }
            }) { IsBackground = true }).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }

        RunFor(2); // warm up
        var (datagrams0, bytesOut0) = ServerStats(server);
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        var bytes0 = clients.Sum(c => c.Room.BytesSent + c.Room.BytesReceived);
        var wall = Stopwatch.StartNew();
        // Set only for the measured run, so deliveries during setup and warm-up are not sampled.
        recording = true;
        RunFor(5);
        recording = false;
        // The real length is used, as workers finish their last sweep after the 5 s are up.
        var seconds = wall.Elapsed.TotalSeconds;
        server.Refresh();
        // CPU seconds per second of wall time: 2.5 s of CPU in 5 s is 0.5 cores.
        var cores = (server.TotalProcessorTime - cpu0).TotalSeconds / seconds;
        var (datagrams1, bytesOut1) = ServerStats(server);
        var datagrams = datagrams1 - datagrams0;
        var bytes = clients.Sum(c => c.Room.BytesSent + c.Room.BytesReceived) - bytes0;

        var all = latencies.Values.SelectMany(l => l).Order().ToArray();
        // The clients leave before the next level starts, so they add no load to it.
        foreach (var c in clients) c.Room.Dispose();
        // Takes the value at rank p in the sorted list, in milliseconds: with 1000 samples p99 is
        // element 990. The bound keeps the index inside the list, and no samples give NaN.
        double Pct(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))] / 1000.0;
        return new Level(clientCount, cores, Pct(0.5), Pct(0.99), bytes / seconds / clientCount, all.Length,
            datagrams, (int)((bytesOut1 - bytesOut0) / Math.Max(1, datagrams)), seconds);
    }

    /// <summary>
    /// Totals since the server started, taken from its "STATS datagrams bytes" reply.
    /// </summary>
    private static (long datagrams, long bytes) ServerStats(Process server)
    {
        server.StandardInput.WriteLine("stats");
        var words = server.StandardOutput.ReadLine()!.Split(' ');
        return (long.Parse(words[1]), long.Parse(words[2]));
    }
}
