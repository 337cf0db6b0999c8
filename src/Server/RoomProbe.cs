/*
 * Tests a room server from outside with three clients living in one process and driven by hand on
 * one thread. Run checks the address, calls Probe and turns the outcome into a printed line and an
 * exit code: 0 for success, 1 for a failed step, 2 for a bad address. Probe walks through the
 * steps in a fixed order, each waiting on a condition through its local function Until, and
 * reports failure by throwing ProbeFailure. The lists in each client's ProbeReceiver record which
 * calls arrived, and the conditions read them.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Net;

namespace Arena.Server;

/// <summary>
/// Checks a running room server end to end: two clients connect, one creates a room and the other
/// joins it, a buffered and an unbuffered call travel both ways, and a third client that joins late
/// receives the buffered calls and none of the others. Prints "probe ok &lt;round-trip ms&gt;" or the
/// failing step.
/// </summary>
public static class RoomProbe
{
    /// <summary>The probe's receiver on the scene view every probe client places.</summary>
    private sealed class ProbeReceiver : Component
    {
        public readonly List<int> Buffered = new();
        public readonly List<int> Pings = new();
        public readonly List<int> Pongs = new();

        /// <summary>
        /// The method names must match the strings Probe passes to View.RPC, so a rename has to be
        /// made in both places. Each kind of call fills its own list, which lets the late-join
        /// check tell replayed buffered calls from unbuffered ones.
        /// </summary>
        [RemoteCall] public void RPC_ProbeBuffered(int n) => Buffered.Add(n);
        [RemoteCall] public void RPC_ProbePing(int n) => Pings.Add(n);
        [RemoteCall] public void RPC_ProbePong(int n) => Pongs.Add(n);
    }

    private sealed class Client
    {
        public Client(string nick)
        {
            World = new World(new WorldOptions { Name = nick, Log = new Log { Sink = null } });
            Session = World.GetSystem<NetworkSession>();
            Session.Client.NickName = nick;
            var go = new GameObject("Probe", World);
            Receiver = go.AddComponent<ProbeReceiver>();
            View = go.AddComponent<NetworkView>();
            // Each client builds the same single object and registers its view as a scene view, so
            // a call sent on one client's view has a counterpart to land on in the others.
            Session.AllocateSceneViews(new[] { View });
        }

        public World World { get; }
        public NetworkSession Session { get; }
        public RoomClient Room => Session.Client;
        public ProbeReceiver Receiver { get; }
        public NetworkView View { get; }
    }

    /// <param name="address">HOST:PORT of the room server.</param>
    public static int Run(string address, string token, double timeoutSeconds)
    {
        if (!TryEndPoint(address, out var host, out var port))
        {
            Console.Error.WriteLine($"--probe needs HOST:PORT with a port from 1 to 65535, not \"{address}\"; see --help");
            return 2;
        }
        // The callback passed to Probe overwrites this as the probe advances, so the catch block
        // can name the step that was under way.
        var step = "connect";
        try
        {
            var rtt = Probe(host, port, token, TimeSpan.FromSeconds(timeoutSeconds), s => step = s);
            Console.WriteLine($"probe ok {rtt.ToString("0.0", CultureInfo.InvariantCulture)}");
            return 0;
        }
        catch (ProbeFailure e)
        {
            Console.WriteLine($"probe failed at {step}: {e.Message}");
            return 1;
        }
    }

    private sealed class ProbeFailure(string message) : Exception(message);

    private static bool TryEndPoint(string text, out string host, out int port)
    {
        // Splitting at the last colon keeps IPv6 hosts whole: "[::1]:5055" gives host "::1" and
        // port 5055. Text with no colon, or with nothing before it, is rejected.
        var colon = text.LastIndexOf(':');
        host = colon > 0 ? text[..colon].Trim('[', ']') : "";
        port = 0;
        return colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }

    /// <summary>Runs the probe; returns the round trip of an unbuffered call and its answer, in milliseconds.</summary>
    public static double Probe(string host, int port, string token, TimeSpan timeout, Action<string> stepChanged)
    {
        var a = new Client("probe-a");
        var b = new Client("probe-b");
        var c = new Client("probe-c");
        var all = new[] { a, b, c };
        // Started once, so the timeout is a budget for the whole probe and not for each step.
        var watch = Stopwatch.StartNew();
        // Probe clients meet only each other: their own version, and a room nobody can find at random.
        var settings = new RoomClientSettings { Address = host, Port = port, AppVersion = "probe", JoinToken = token };
        try
        {
            // Names the step, then advances all three worlds until the condition holds. The
            // condition is tested first, so one that is already true costs no pass. A disconnect
            // of any client ends the probe at once, even if the step is waiting on another client.
            void Until(string what, Func<bool> done)
            {
                stepChanged(what);
                while (!done())
                {
                    foreach (var x in all)
                    {
                        x.World.Step(1f / 60f);
                        if (x.Room.LastDisconnectCause != DisconnectCause.None)
                            throw new ProbeFailure($"{x.Room.NickName} disconnected ({x.Room.LastDisconnectCause})");
                    }
                    if (watch.Elapsed > timeout) throw new ProbeFailure("no answer in time");
                    Thread.Sleep(1);
                }
            }

            a.Room.Connect(settings);
            b.Room.Connect(settings);
            Until("connect", () => a.Room.IsConnectedAndReady && b.Room.IsConnectedAndReady);
            // Twelve random hex digits keep probes running at the same time out of each other's
            // rooms.
            var name = "probe-" + Guid.NewGuid().ToString("N")[..12];
            a.Room.CreateRoom(name, new RoomOptions { MaxPlayers = 3, IsVisible = false });
            Until("create room", () => a.Room.InRoom);
            b.Room.JoinRoom(name);
            // Being in the room on b's side is not enough: a must also list b before it starts
            // sending calls to the others.
            Until("join room", () => b.Room.InRoom && a.Room.PlayerList.Count == 2);

            a.View.RPC("RPC_ProbeBuffered", RpcTarget.OthersBuffered, 1);
            b.View.RPC("RPC_ProbeBuffered", RpcTarget.OthersBuffered, 2);
            Until("buffered calls both ways", () => b.Receiver.Buffered.Contains(1) && a.Receiver.Buffered.Contains(2));

            // The measured time covers two waits in Until, so it includes their world steps and 1
            // ms sleeps as well as the network.
            var sent = Stopwatch.StartNew();
            a.View.RPC("RPC_ProbePing", RpcTarget.Others, 7);
            Until("unbuffered call a to b", () => b.Receiver.Pings.Contains(7));
            b.View.RPC("RPC_ProbePong", RpcTarget.Others, 7);
            Until("unbuffered call b to a", () => a.Receiver.Pongs.Contains(7));
            var rtt = sent.Elapsed.TotalMilliseconds;

            // The third client connects only now, after all the calls were made, so whatever its
            // receiver holds came from the server's replay.
            c.Room.Connect(settings);
            Until("connect late client", () => c.Room.IsConnectedAndReady);
            c.Room.JoinRoom(name);
            Until("late join replay", () => c.Room.InRoom && c.Receiver.Buffered.Count == 2);
            stepChanged("late join replay");
            // Sorting makes the check independent of arrival order: 2, 1 passes, while 1, 1 fails.
            if (!c.Receiver.Buffered.Order().SequenceEqual(new[] { 1, 2 })) throw new ProbeFailure("buffered calls replayed wrongly");
            if (c.Receiver.Pings.Count + c.Receiver.Pongs.Count > 0) throw new ProbeFailure("unbuffered calls were replayed");
            return rtt;
        }
        finally
        {
            foreach (var x in all) x.Room.Dispose();
        }
    }
}
