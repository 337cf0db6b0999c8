using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Net;

namespace Arena.Server;

/// <summary>Runs the room server standalone, for LAN or internet play, until stopped.</summary>
public static class RoomHosting
{
    public const int DefaultPort = 5055;

    public const string Usage = """
        usage: ArenaServer [options]
          --bind ADDRESS        address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --port N              UDP port (default 5055; 0 picks a free one)
          --region TEXT         region text shown to players (default "local")
          --max-peers N         most connected peers
          --max-rooms N         most rooms
          --max-players N       largest room
          --rate N              room operations and calls per peer per second
          --state-rate N        state packets per peer per second
          --probe HOST:PORT     check a running server and exit (see --help of the probe)
          --Backend:KEY=VALUE   a web backend setting (Urls, DataFolder, ...; Enabled=false runs rooms only)
        """;

    /// <summary>Reads the options; null (with a message on standard error) when they are wrong.</summary>
    public static RoomServerOptions? Parse(string[] args)
    {
        var o = new RoomServerOptions { Port = DefaultPort };
        for (var i = 0; i < args.Length; i++)
        {
            var key = args[i];
            if (key is "--help" or "-h") return null;
            if (i + 1 >= args.Length) return Bad($"{key} needs a value");
            var value = args[++i];
            switch (key)
            {
                case "--bind":
                    if (!IPAddress.TryParse(value, out var address)) return Bad($"not an address: {value}");
                    o.BindAddress = address;
                    break;
                case "--port": if (!Int(value, 0, 65535, v => o.Port = v)) return Bad($"bad port: {value}"); break;
                case "--region": o.Region = value; break;
                case "--max-peers": if (!Int(value, 1, 100_000, v => o.MaxPeers = v)) return Bad($"bad number: {value}"); break;
                case "--max-rooms": if (!Int(value, 1, 100_000, v => o.MaxRooms = v)) return Bad($"bad number: {value}"); break;
                case "--max-players": if (!Int(value, 1, 255, v => o.MaxPlayersPerRoom = v)) return Bad($"bad number: {value}"); break;
                case "--rate":
                    if (!Int(value, 1, 1_000_000, v => { o.MessagesPerSecond = v; o.MessageBurst = 2 * v; })) return Bad($"bad number: {value}");
                    break;
                case "--state-rate":
                    if (!Int(value, 1, 1_000_000, v => { o.StatesPerSecond = v; o.StateBurst = 2 * v; })) return Bad($"bad number: {value}");
                    break;
                default: return Bad($"unknown option {key}");
            }
        }
        return o;
    }

    private static bool Int(string text, int min, int max, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max) return false;
        set(v);
        return true;
    }

    private static RoomServerOptions? Bad(string message)
    {
        Console.Error.WriteLine(message);
        return null;
    }

    /// <param name="validator">Checks the join tokens of peers from other machines (the backend's, when it runs beside).</param>
    public static int Run(string[] args, IJoinTokenValidator? validator = null)
    {
        var options = Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        options.TokenValidator ??= validator;
        using var server = new RoomServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on {options.BindAddress}:{options.Port}: {e.Message}");
            return 1;
        }
        if (!IPAddress.IsLoopback(options.BindAddress) && options.TokenValidator is null)
            Console.Error.WriteLine("note: no join-token validator is configured; peers from other machines are refused");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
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
        Console.WriteLine($"stopping: {s.Peers} peers, {s.Rooms} rooms, {s.Malformed} malformed, {s.RateLimited} throttled, {s.RejectedCalls} calls refused");
        return 0;
    }
}
