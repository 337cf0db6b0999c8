using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Arena.Tools;

/// <summary>
/// A UDP relay in front of one server for any number of clients: each client gets a socket of its
/// own towards the server, so the server sees each as a peer of its own. Every datagram, either
/// way, is lost with the given chance or held for the one-way delay (plus up to the jitter), as a
/// bad path would. The relay's generator is seeded, so a run's losses can be repeated.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private sealed class Client(EndPoint address, Socket towardsServer)
    {
        public readonly EndPoint address = address;
        public readonly Socket towardsServer = towardsServer;
    }

    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly Dictionary<EndPoint, Client> byAddress = new();
    private readonly Dictionary<Socket, Client> bySocket = new();
    private readonly PriorityQueue<(Socket via, EndPoint to, byte[] data), (long due, long order)> delayed = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Random random;
    private readonly Thread thread;
    private volatile bool running = true;
    private long order;

    public LossyRelay(IPEndPoint listen, IPEndPoint server, int lossPercent, int delayMs, int jitterMs, int seed)
    {
        this.server = server;
        LossPercent = lossPercent;
        DelayMs = delayMs;
        JitterMs = jitterMs;
        random = new Random(seed);
        front = new Socket(listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(listen);
        thread = new Thread(Run) { IsBackground = true, Name = "lossy relay" };
        thread.Start();
    }

    public int LossPercent { get; }
    public int DelayMs { get; }
    public int JitterMs { get; }
    public IPEndPoint EndPoint => (IPEndPoint)front.LocalEndPoint!;
    public long Relayed, Lost, Clients;

    private void Run()
    {
        var buffer = new byte[65536];
        var readable = new List<Socket>();
        while (running)
        {
            readable.Clear();
            readable.Add(front);
            readable.AddRange(bySocket.Keys);
            try
            {
                Socket.Select(readable, null, null, 1000);
                foreach (var s in readable)
                {
                    EndPoint from = new IPEndPoint(s.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                    int n;
                    try { n = s.ReceiveFrom(buffer, ref from); }
                    // A port that closed answers with an ICMP error; the relay carries on.
                    catch (SocketException) { continue; }
                    var data = buffer.AsSpan(0, n).ToArray();
                    if (s == front) Forward(ClientOf(from).towardsServer, server, data);
                    else if (bySocket.TryGetValue(s, out var c)) Forward(front, c.address, data);
                }
                var now = clock.ElapsedMilliseconds;
                while (delayed.TryPeek(out var p, out var due) && due.due <= now)
                {
                    delayed.Dequeue();
                    Send(p.via, p.to, p.data);
                }
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    private Client ClientOf(EndPoint address)
    {
        if (byAddress.TryGetValue(address, out var c)) return c;
        var socket = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0));
        c = new Client(address, socket);
        byAddress[address] = c;
        bySocket[socket] = c;
        Interlocked.Increment(ref Clients);
        return c;
    }

    private void Forward(Socket via, EndPoint to, byte[] data)
    {
        if (LossPercent > 0 && random.Next(100) < LossPercent)
        {
            Interlocked.Increment(ref Lost);
            return;
        }
        var delay = DelayMs + (JitterMs > 0 ? random.Next(JitterMs + 1) : 0);
        if (delay <= 0) Send(via, to, data);
        // Ties keep their sending order; jitter may still reorder, as a real path can.
        else delayed.Enqueue((via, to, data), (clock.ElapsedMilliseconds + delay, order++));
    }

    private void Send(Socket via, EndPoint to, byte[] data)
    {
        Interlocked.Increment(ref Relayed);
        try { via.SendTo(data, to); }
        catch (SocketException) { }
    }

    public string Stats() => $"clients {Interlocked.Read(ref Clients)}, relayed {Interlocked.Read(ref Relayed)}, lost {Interlocked.Read(ref Lost)}";

    public void Dispose()
    {
        running = false;
        thread.Join();
        front.Dispose();
        foreach (var s in bySocket.Keys) s.Dispose();
    }
}
