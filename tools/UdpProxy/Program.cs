/*
 * Turns the command line into a LossyRelay, whose own thread does the relaying. Main gathers the
 * options into a dictionary, then Int and Address check them and throw FormatException on a bad
 * value, which Main turns into a usage message and exit code 2. From then on the main thread only
 * waits for a stop signal, printing the counts every 30 seconds.
 */
using System.Globalization;
using System.Net;

namespace Arena.Tools;

/// <summary>
/// udp-proxy --listen PORT --to HOST:PORT [--loss PERCENT] [--delay MS] [--jitter MS] [--seed N]:
/// relays datagrams to a room server, losing and delaying them, until Ctrl+C; then prints its
/// counts. The delay is one way, so --delay 75 gives 150 ms of round trip.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // A name with no value after it is refused. The value is taken as it stands by the ++i
            // below, so "--seed -5" works.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Usage($"unexpected \"{args[i]}\"");
            values[args[i][2..]] = args[++i];
        }
        try
        {
            // Port 0 lets the system pick a free port, which relay.EndPoint then shows.
            var listen = new IPEndPoint(IPAddress.Loopback, Int(values, "listen", 0, 0, 65535));
            var to = values.TryGetValue("to", out var t) ? Address(t) : throw new FormatException("--to HOST:PORT is needed");
            using var relay = new LossyRelay(listen, to, Int(values, "loss", 0, 0, 100), Int(values, "delay", 0, 0, 10_000),
                Int(values, "jitter", 0, 0, 10_000), Int(values, "seed", 1, int.MinValue, int.MaxValue));
            Console.WriteLine($"relaying {relay.EndPoint} -> {to}: loss {relay.LossPercent} %, delay {relay.DelayMs} ms one way, jitter {relay.JitterMs} ms");
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps Ctrl+C from ending the process before Main prints the last counts and
                // disposes the relay.
                e.Cancel = true;
                stop.Set();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            while (!stop.Wait(TimeSpan.FromSeconds(30))) Console.WriteLine(relay.Stats());
            Console.WriteLine(relay.Stats());
            return 0;
        }
        catch (FormatException e)
        {
            return Usage(e.Message);
        }
    }

    private static int Int(Dictionary<string, string> values, string name, int fallback, int min, int max)
    {
        // The fallback skips the range check.
        if (!values.TryGetValue(name, out var text)) return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new FormatException($"--{name} {text}: a whole number from {min} to {max}");
        return v;
    }

    private static IPEndPoint Address(string text)
    {
        // The last colon splits off the port: "[::1]:9000" gives "[::1]", stripped to "::1" below,
        // and 9000. A cut of 0 means an empty host.
        var cut = text.LastIndexOf(':');
        if (cut <= 0 || !int.TryParse(text[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new FormatException($"--to {text}: expected HOST:PORT");
        var host = text[..cut].Trim('[', ']');
        // A name is looked up only when the host is no literal address, and its first address is
        // used.
        var ip = IPAddress.TryParse(host, out var parsed) ? parsed : Dns.GetHostAddresses(host).First();
        return new IPEndPoint(ip, port);
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: udp-proxy --listen PORT --to HOST:PORT [--loss PERCENT] [--delay MS one way] [--jitter MS] [--seed N]");
        return 2;
    }
}
