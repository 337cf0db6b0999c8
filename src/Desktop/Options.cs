/*
 * Declares the command line's vocabulary as one static table and turns the argument array into a
 * CommandLine through it. Program.Main parses first, then offers the result to the run modes in
 * order, and the chosen mode reads its values back with Has, GetValue and GetInt under the names
 * declared here. HelpMode prints from the same table, so parsing and help share one list of names.
 * A mistake leaves Parse as an OptionException, which Main turns into its message on the error
 * stream and exit code 2.
 */
using Engine;

namespace Arena.Desktop;

/// <summary>Every option of the desktop program, in the order --help lists them. A new option is one line here.</summary>
public static class Options
{
    /// <summary>
    /// The names are plain strings repeated where options are read, so renaming one here means
    /// changing its Has, GetValue or GetInt calls too; number ranges are likewise repeated in
    /// several GetInt calls. Defaults and "with --headless" conditions are only help text here, and
    /// the reading code applies them: without --seconds, PeersMode takes 60 and QueueMode 900. The
    /// default hero is HeroRoster.All[0], so reordering the roster makes the --hero text wrong.
    /// Text values get their meaning later, as when QueueMode.ParseQueue splits "pve:3" into PVE
    /// and level 3. The --hud-show states are joined from the array that PlayControls.Set checks
    /// against, which keeps those two in step.
    /// </summary>
    public static readonly OptionTable Table = new OptionTable("Arena: dotnet run --project src/Desktop -- [options]    (no option opens the window)")
        .Flag("help", "this text")
        .Flag("headless", "run the same loop without a window")
        .Flag("check-services", "with --headless: start the embedded backend, log in as a new device and report")
        .Int("timeout", "S", 1, 3600, "how long --check-services waits (default 60)")
        .Int("peers", "N", 1, 8, "with --headless --scene MAP: play the map on N peers and compare them")
        .Int("seconds", "S", 1, 3600, "how long --peers plays (default 60), or the most a --queue run lasts (default 900)")
        .Text("queue", "SEARCH", "with --headless: search a match (pvp:1v1, pvp:2v2, pvp:3v3 or pve:LEVEL), play it, print how it ended")
        .Text("rooms", "HOST:PORT", "with --queue: the room server to play on (default: one in this process)")
        .Flag("bots", "computer heroes take every place but the local player's (with --headless: every place) and play a whole match")
        .Int("seed", "N", 0, int.MaxValue, "with --bots or --balance: the first match's seed (default 1)")
        .Flag("balance", "the balance lab: play --matches whole bot matches of --scene MAP without window or network and print the heroes' win rates")
        .Int("matches", "N", 1, 1000000, "with --balance: how many matches (default 20)")
        .Text("team1", "HEROES", "with --balance: team 1's heroes by name, comma-separated (default: drawn per match)")
        .Text("team2", "HEROES", "with --balance: team 2's heroes by name, comma-separated (default: drawn per match)")
        .Flag("swap-sides", "with --balance: play every seed twice, the teams exchanged the second time")
        .Int("threads", "T", 1, 64, "with --balance: matches played at once (default 1)")
        .Text("csv", "FILE", "with --balance: write one line per match into FILE")
        .Flag("autoplay", "with --queue or --bots: the hero AI steers the local hero")
        .Int("speed", "N", 1, 8, "with --queue: play N game seconds per real second (default 1)")
        .Int("tutorial", "N", 1, 3, "with --headless --autopilot: play tutorial N (1 the introduction, 2 and 3 beside PvE levels 1 and 2) and print its steps")
        .Flag("autopilot", "follow the tutorial's instructions as a newcomer would (with --tutorial, or in the window)")
        .Text("scene", "NAME", "open a scene: a map name, a map file, \"gallery\" or \"Start\" (default Start: the game)")
        .Text("screen", "NAME", "open a menu screen or popup by name with a local test profile (ScreenPVE, ScreenSettings, PopupPVP1, Opener, ...)")
        .Text("hud-show", "STATE", "with --scene MAP: after 3 s put the heads-up display into a state (" + string.Join(", ", HudShowcaseRequest.States) + ")")
        .Text("daytime", "day|night", "show the day or the night look whatever the clock says")
        .Text("write-sounds", "DIR", "write every sound effect as a 16-bit WAV file into DIR and exit")
        .Int("frames", "N", 1, int.MaxValue, "stop after N frames")
        .Text("screenshot", "FILE", "save a PNG after the frames (default 30) and exit")
        .Text("data", "DIR", "keep preferences, the device id and the embedded backend's data here")
        .Text("backend", "URL", "use this web backend instead of the embedded one")
        .Flag("insecure-http", "allow a plain http --backend outside this machine and the private network (passwords and tickets travel in clear)")
        .Flag("offline", "use no backend")
        .Text("hero", "NAME", "the hero to play: Velaria, Raja, Iron, Chowo, Holox, Trunk or Abrah (default Velaria)")
        .Int("team", "N", 1, 2, "play on team 1 (south end, default) or team 2 (north end, camera turned)")
        .Flag("cast-list", "with --headless: cast each hero's ultimate and list what it creates (template × count), against the hero's chain")
        .Text("input", "FILE", "with --headless: hold keys from a script (\"START SECONDS KEY\" lines) and report what the hero did")
        .Flag("dev", "developer keys, with Ctrl held: F frees the camera, Q and E turn it, W A S D move it")
        .Int("width", "W", 100, 10000, "window width")
        .Int("height", "H", 100, 10000, "window height")
        .Flag("fullscreen", "start full screen (F11 or Alt+Enter toggles; F12 saves a screenshot into the data folder's screenshots/)")
        .Flag("unthrottled", "draw as fast as possible instead of at the display's rate")
        .Flag("verbose", "let the window and sound libraries print all their lines")
        .Alias("-h", "help");

    /// <summary>Reads the program's arguments; an <see cref="OptionException"/> names the first mistake.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args) => Table.Parse(args);
}
