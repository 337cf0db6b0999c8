using System.Diagnostics;
using System.Globalization;
using Engine;
using Net;

namespace Arena.Desktop;

/// <summary>
/// A search from the command line: <c>--headless --queue pvp:1v1 [--rooms HOST:PORT] [--backend URL]
/// [--autoplay] [--seconds S] [--speed N]</c>. The lobby searches, the match plays, and the run ends with
/// one line, <c>match over: winner team N, reason R, after S s</c>, the same on every peer of the match.
/// Past S real seconds the local player quits the match, which ends it on every peer.
/// </summary>
public static class QueueMode
{
    /// <summary>A search as the option names it: "pvp:1v1", "pvp:2v2", "pvp:3v3" or "pve:LEVEL".</summary>
    public static (MapMode mode, string vsMode, int level) ParseQueue(string text)
    {
        var parts = text.Split(':');
        if (parts.Length == 2 && parts[0] == "pvp" && parts[1] is "1v1" or "2v2" or "3v3") return (MapMode.PVP, parts[1], 0);
        if (parts.Length == 2 && parts[0] == "pve" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= 999)
            return (MapMode.PVE, "1v1", level);
        throw new OptionException($"--queue {text}: expected pvp:1v1, pvp:2v2, pvp:3v3 or pve:LEVEL");
    }

    /// <summary>"HOST:PORT" of a room server.</summary>
    public static RoomClientSettings ParseRooms(string text)
    {
        var cut = text.LastIndexOf(':');
        if (cut <= 0 || !int.TryParse(text[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new OptionException($"--rooms {text}: expected HOST:PORT");
        return new RoomClientSettings { Address = text[..cut].Trim('[', ']'), Port = port };
    }

    public static int Run(CommandLine o)
    {
        if (!o.Has("headless")) throw new OptionException("--queue plays without the window here; add --headless");
        var (mode, vsMode, level) = ParseQueue(o.GetValue("queue")!);
        var rooms = o.GetValue("rooms") is { } r ? ParseRooms(r) : EmbeddedRooms.ClientSettings();
        var seconds = o.GetInt("seconds", 1, 3600) ?? 900;
        // Game seconds per real second: a long match checked in less time (the network keeps its real pace).
        var speed = o.GetInt("speed", 1, 8) ?? 1;
        var data = Program.DataFolder(o);
        var log = new Log { Sink = (lvl, line) => { if (lvl >= LogLevel.Warning) Console.Error.WriteLine(line); } };
        var world = new World(new WorldOptions
        {
            Clock = new StopwatchClock(),
            Name = "queue",
            Log = log,
            Preferences = Preferences.InDataFolder(data, log),
            Device = new Device(data, log),
            Seed = Environment.ProcessId,
        });
        GameContent.Register(world);
        var lobby = Lobby.Create(world, rooms);
        using var services = o.Has("backend") ? OnlineServices.Start(world, o, data) : null;
        var servicesLoaded = false;
        if (services is not null)
            using (world.Enter()) VantorAPI.VantorEventHub.Of(world).OnVantorLoaded += () => servicesLoaded = true;
        // The computer heroes' logic steers the local hero.
        if (o.Has("autoplay")) HeroAutoplay.Set(world);
        // A room server beyond this machine admits a player with a join token from the backend it logged in to.
        if (services?.Root is { } root)
            lobby.requestJoinToken = answer => root.accounts.IssueJoinToken(VantorAPI.VantorUser.userSessionTicket,
                token => answer(token), error =>
                {
                    world.Log.Warning("no join token: " + error.error);
                    answer(null);
                });

        using var signals = new StopSignals();
        var report = new MatchReport(world, lobby);
        var started = false;
        var quitting = false;
        var frames = 0L;
        const double frame = 1.0 / 60.0;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!signals.Token.IsCancellationRequested)
        {
            // The profile's name, when the services are there, is the search's nick name; they get a few seconds.
            if (!started && (services?.Root is null || servicesLoaded || clock.Elapsed.TotalSeconds > 10))
            {
                started = true;
                lobby.nickName = "Player" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                if (!lobby.StartQueue(mode, vsMode, 0)) throw new OptionException($"no search for {mode} {vsMode}");
                Console.WriteLine($"searching {mode} {vsMode}{(level > 0 ? " level " + level : "")} on {rooms.Address}:{rooms.Port} as {lobby.nickName}");
            }
            for (var k = 0; k < speed && !report.Done; k++)
            {
                world.Step((float)frame);
                report.Watch(lobby);
                if (++frames % (60 * 30) == 0) report.Status();
            }
            if (report.Done) break;
            if (clock.Elapsed.TotalSeconds > seconds && !quitting)
            {
                // Past the cap the local player quits: the match ends the same way on every peer (this side loses).
                quitting = true;
                if (Game.Of(world) is { gameplay: { matchStarted: true, matchFinished: false } } game)
                {
                    Console.WriteLine($"the {seconds} s cap: quitting the match");
                    game.QuitPlayer(MatchNetwork.LocalActorNumber(world));
                }
                else
                {
                    report.TimeUp(seconds);
                    break;
                }
            }
            if (quitting && clock.Elapsed.TotalSeconds > seconds + 15)
            {
                report.TimeUp(seconds);
                break;
            }
            next += frame;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Console.WriteLine(report.Line ?? "match over: stopped");
        // The finish this peer decided still has to reach the others, resent over a lossy path: stay a little.
        Linger(world, frame, 3.0);
        lobby.QuitGameAndDisconnect();
        Linger(world, frame, 0.5);
        return report.Finished ? 0 : 1;
    }

    /// <summary>Steps the world in real time for a while (messages go out and arrive meanwhile).</summary>
    private static void Linger(World world, double frame, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world.Step((float)frame);
            Thread.Sleep(TimeSpan.FromSeconds(frame));
        }
    }

    /// <summary>The run mode for the program's list: it takes --queue.</summary>
    public sealed class Mode : IRunMode
    {
        public string Name => "queue";
        public bool Matches(CommandLine o) => o.Has("queue");
        public int Run(CommandLine o) => QueueMode.Run(o);
    }
}

/// <summary>What a queued run prints: the search found, the match's end or the lost connection.</summary>
internal sealed class MatchReport
{
    private readonly World world;

    public MatchReport(World world, Lobby lobby)
    {
        this.world = world;
        lobby.GameFound += () => Console.WriteLine($"found a room: {lobby.Client.CurrentRoom?.Name}, {lobby.Client.CurrentRoom?.PlayerCount} human(s)");
        lobby.Reset += reason =>
        {
            if (reason == Lobby.ReasonGameQuit.Disconnect && Line is null)
            {
                Line = $"match over: connection lost ({lobby.Client.LastDisconnectCause}); reconnect attempts {lobby.reconnectAttempts}, {(lobby.reconnectAttempts > 0 ? "none succeeded" : "none made")}";
                Done = true;
            }
        };
        MatchEvents.Of(world).MatchFinished += game =>
        {
            Line = game.MatchOverLine() + (lobby.reconnectAttempts > 0 ? $" (after a drop: {lobby.reconnectAttempts} reconnect attempt(s), back in the match)" : "");
            Finished = true;
            Done = true;
        };
        MatchEvents.Of(world).FlowStep += step =>
        {
            if (step == MatchFlowStep.Started && lobby.player is { } p)
                Console.WriteLine($"playing {world.Scenes.ActiveScene} as team {p.team} #{p.playerIndexInTeam}: " +
                    string.Join(", ", lobby.players.OrderBy(x => x.team).ThenBy(x => x.playerIndexInTeam).Select(x => $"t{x.team}#{x.playerIndexInTeam} {x.playerName}{(x.isAI ? " (computer)" : "")}")));
        };
    }

    private bool wasRejoining;

    /// <summary>Each frame: says when the connection went and when it came back.</summary>
    public void Watch(Lobby lobby)
    {
        if (lobby.rejoining && !wasRejoining) Console.WriteLine("connection lost: trying to get back into the match");
        if (!lobby.rejoining && wasRejoining && lobby.rejoined) Console.WriteLine($"back in the match after {lobby.reconnectAttempts} attempt(s)");
        wasRejoining = lobby.rejoining;
    }

    public string? Line { get; private set; }
    public bool Done { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>A line every half minute: the local hero and the nexus of each side.</summary>
    public void Status()
    {
        var gameplay = Game.Of(world)?.gameplay;
        if (gameplay is not { matchStarted: true }) return;
        var hero = gameplay.hero;
        var nexus = string.Join(", ", gameplay.actors.OfType<BuildingNexus>().OrderBy(n => n.at.team).Select(n => string.Create(CultureInfo.InvariantCulture, $"nexus t{n.at.team} {n.at.health:0}")));
        var standing = gameplay.actors.Count(a => a is Building && !a.dead && a.gameObject.activeInHierarchy);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"at {gameplay.counters.GetInt("matchTime")} s: hero {(hero is null ? "none" : $"level {hero.level}, health {hero.at.health:0}, deaths {hero.numberOfDeaths}, at ({hero.transform.position.X:0}, {hero.transform.position.Z:0})")}; {nexus}; buildings standing {standing}"));
    }

    public void TimeUp(int seconds) => Line ??= $"match over: no match played within {seconds} s (the --seconds cap)";
}
