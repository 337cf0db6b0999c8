/*
 * Runs one room server for the life of the process. Run starts it, blocks the calling thread until
 * Ctrl+C or SIGTERM sets an event, prints the server's counters and returns an exit code: 0 after
 * a stop, 2 when the socket cannot be opened. The signal handlers only set the event, so the
 * shutdown itself happens on the thread that called Run.
 */
using System.Net;
using System.Runtime.InteropServices;
using Net;

namespace Arena.Server;

/// <summary>Runs the room server standalone, for LAN or internet play, until stopped.</summary>
public static class RoomHosting
{
    public const int DefaultPort = 5055;

    /// <param name="validator">Checks the join tokens of peers from other machines (the backend's, when it runs beside).</param>
    public static int Run(RoomServerOptions options, IJoinTokenValidator? validator = null)
    {
        // A validator already set in the options wins; the argument only fills a gap.
        options.TokenValidator ??= validator;
        using var server = new RoomServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on {options.BindAddress}:{options.Port}: {e.Message}");
            return 2;
        }
        if (!IPAddress.IsLoopback(options.BindAddress) && options.TokenValidator is null)
            Console.Error.WriteLine("note: no join-token validator is configured; peers from other machines are refused");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without Cancel the runtime would end the process before the counters are printed and
            // the server is disposed.
            e.Cancel = true;
            stop.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });
        stop.Wait();
        var s = server.GetStats();
        Console.WriteLine($"stopping: {s.Peers} peers, {s.Rooms} rooms, {s.Malformed} malformed, {s.RateLimited} throttled, {s.RejectedCalls} calls refused, " +
                          $"{s.RejectedConnections} connections refused, {s.DroppedPeers} peers dropped, {s.SealedRooms} rooms closed for their cache");
        return 0;
    }
}
