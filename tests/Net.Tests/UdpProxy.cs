using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// A real UDP relay on loopback between one client and the room server, with what a bad path
/// does: a one-way delay each way, a loss of any datagram (the transport's reliable channel must
/// resend), and a switch that swallows everything going to the client (a peer that never
/// acknowledges).
/// </summary>
public sealed class UdpProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    private readonly Thread thread;
    private readonly Random random = new(5);
    private readonly PriorityQueue<(bool toServer, byte[] data), long> delayed = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool running = true;
    private EndPoint? client;

    public UdpProxy(int serverPort)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        thread = new Thread(Run) { IsBackground = true, Name = "udp proxy" };
        thread.Start();
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;
    public volatile int DelayMs;
    public volatile int LossPercent;
    public volatile bool SwallowToClient;
    public long ToServer, ToClient, Lost;
    /// <summary>The first datagram the client sent (its connection request).</summary>
    public volatile byte[]? FirstToServer;

    private void Run()
    {
        var buffer = new byte[2048];
        var readable = new List<Socket>(2);
        while (running)
        {
            readable.Clear();
            readable.Add(front);
            readable.Add(back);
            try
            {
                Socket.Select(readable, null, null, 1000);
                foreach (var s in readable)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    var n = s.ReceiveFrom(buffer, ref from);
                    var toServer = s == front;
                    if (toServer)
                    {
                        client = from;
                        FirstToServer ??= buffer.AsSpan(0, n).ToArray();
                    }
                    Forward(toServer, buffer.AsSpan(0, n).ToArray());
                }
                var now = clock.ElapsedMilliseconds;
                while (delayed.TryPeek(out var p, out var due) && due <= now)
                {
                    delayed.Dequeue();
                    Deliver(p.toServer, p.data);
                }
            }
            catch (SocketException)
            {
                // A closed peer port answers with an ICMP error; the relay carries on.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    private void Forward(bool toServer, byte[] data)
    {
        if (!toServer && SwallowToClient) return;
        if (LossPercent > 0 && random.Next(100) < LossPercent)
        {
            Interlocked.Increment(ref Lost);
            return;
        }
        if (DelayMs > 0) delayed.Enqueue((toServer, data), clock.ElapsedMilliseconds + DelayMs);
        else Deliver(toServer, data);
    }

    private void Deliver(bool toServer, byte[] data)
    {
        if (toServer)
        {
            Interlocked.Increment(ref ToServer);
            back.SendTo(data, server);
        }
        else if (client is not null)
        {
            Interlocked.Increment(ref ToClient);
            front.SendTo(data, client);
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        front.Dispose();
        back.Dispose();
    }
}
