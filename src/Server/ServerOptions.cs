/*
 * Defines the command line of the server program and turns it into room server settings. One
 * static table drives both the help text and the parsing; Rooms then copies the parsed values into
 * a RoomServerOptions. Backend settings go through the same table only to be listed and checked,
 * and the program hands them on to the backend's own configuration. Parse has to come first, since
 * Rooms reads its result.
 */
using System.Globalization;
using System.Net;
using Engine;
using Net;

namespace Arena.Server;

/// <summary>Every option of the server program, in the order --help lists them. A new option is one line here
/// (and, for the room server, one line in <see cref="Rooms"/>).</summary>
public static class ServerOptions
{
    /// <summary>
    /// Built once, when the class is first used, and shared by Parse and the help output.
    /// </summary>
    public static readonly OptionTable Table = Build();

    private static OptionTable Build()
    {
        var table = new OptionTable("usage: ArenaServer [options]    (runs the web backend and the room server until Ctrl+C)")
            .Flag("help", "this text")
            .Address("bind", "ADDRESS", "address to listen on (default 127.0.0.1; 0.0.0.0 for every interface, as LAN play needs)")
            .Int("port", "N", 0, 65535, $"UDP port of the room server (default {RoomHosting.DefaultPort}; 0 picks a free one)")
            .Text("region", "TEXT", "region text shown to players (default \"local\")")
            .Int("max-peers", "N", 1, 100_000, "most connected peers")
            .Int("max-rooms", "N", 1, 100_000, "most rooms")
            .Int("max-players", "N", 1, 255, "largest room")
            .Int("rate", "N", 1, 1_000_000, "room operations and calls per peer per second")
            .Int("state-rate", "N", 1, 1_000_000, "state packets per peer per second")
            .Text("probe", "HOST:PORT", "check a running room server end to end and exit")
            .Text("token", "TOKEN", "the join token --probe presents")
            .Number("timeout", "S", 0.1, 3600, "how long --probe waits (default 10)")
            .Heading("web backend settings (also ARENA_Backend__KEY=VALUE in the environment, or the \"Backend\" section of appsettings.json beside the program):")
            .Setting("Backend:Enabled", "true|false", "false runs the room server alone", Check("true|false"))
            .Alias("-h", "help");
        // The backend supplies its own list of names and value forms, so a setting added there
        // shows up here without a change. The form text does double duty: it is shown in the help
        // and it selects the check. For the form "N", "12" passes (null) and "12x" yields "needs a
        // whole number"; a form that Check does not know gets no check.
        foreach (var (name, value) in Arena.Backend.BackendOptions.Settings) table.Setting("Backend:" + name, value, "", Check(value));
        return table;
    }

    /// <summary>The check of a backend setting by the form of its value, so a bad one is named here rather than failing the start.</summary>
    private static Func<string, string?>? Check(string form) => form switch
    {
        "N" => v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "needs a whole number",
        "HH:MM:SS" => v => TimeSpan.TryParse(v, CultureInfo.InvariantCulture, out _) ? null : "needs a time span such as 00:00:30",
        "true|false" => v => bool.TryParse(v, out _) ? null : "needs true or false",
        "sqlite|postgres" => v => v.Equals("sqlite", StringComparison.OrdinalIgnoreCase) || v.Equals("postgres", StringComparison.OrdinalIgnoreCase) ? null : "needs sqlite or postgres",
        "LEVEL|none" => v => v.Equals("none", StringComparison.OrdinalIgnoreCase) || Enum.TryParse<Microsoft.Extensions.Logging.LogLevel>(v, true, out _) ? null : "needs a log level (Trace, Debug, Information, Warning, Error, Critical) or none",
        _ => null,
    };

    /// <summary>
    /// A rejected argument surfaces as an OptionException, which Main prints before returning exit
    /// code 2.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args) => Table.Parse(args);

    /// <summary>The room server's settings from the options.</summary>
    public static RoomServerOptions Rooms(CommandLine o)
    {
        // Only a missing option falls back to the default port; an explicit 0 is kept and asks for
        // a free port. The options below are assigned only when given, so otherwise
        // RoomServerOptions keeps its own defaults.
        var rooms = new RoomServerOptions { Port = o.GetInt("port") ?? RoomHosting.DefaultPort };
        if (o.Get("bind") is { } bind) rooms.BindAddress = IPAddress.Parse(bind);
        if (o.Get("region") is { } region) rooms.Region = region;
        if (o.GetInt("max-peers") is { } peers) rooms.MaxPeers = peers;
        if (o.GetInt("max-rooms") is { } count) rooms.MaxRooms = count;
        if (o.GetInt("max-players") is { } players) rooms.MaxPlayersPerRoom = players;
        // The burst is twice the rate: --rate 50 sets 50 per second with a burst of 100. The
        // table's upper limit of 1,000,000 keeps the doubled value well inside an int.
        if (o.GetInt("rate") is { } rate) (rooms.MessagesPerSecond, rooms.MessageBurst) = (rate, 2 * rate);
        if (o.GetInt("state-rate") is { } states) (rooms.StatesPerSecond, rooms.StateBurst) = (states, 2 * states);
        return rooms;
    }
}
