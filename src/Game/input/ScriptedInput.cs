/*
 * Plays a timed key script into a world's input and reports how the local hero responded. Text
 * goes through Parse into a list of holds, which the constructor ties to one world; each Poll then
 * sets the scripted keys from that world's clock. The report is a separate component that shares
 * no state with the player: it reads the keys back from the world's input, takes dashes and skill
 * requests from the match events, and compares hero positions in LateUpdate. Its results go both
 * to a list and to the log.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Keys held at set times, for a run without a window. Each line of a script is
/// "START SECONDS KEY" (start and length in game seconds); "#" starts a comment:
/// <code>
/// 1.0 1.0 W        # walk up for one second
/// 3.0 0.05 Space   # dash
/// 4.0 0.05 Q       # ask for the skill
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    public sealed record Hold(float start, float seconds, KeyCode key);

    private readonly World world;
    public IReadOnlyList<Hold> holds { get; }

    public ScriptedInput(World world, IReadOnlyList<Hold> holds)
    {
        this.world = world;
        this.holds = holds;
    }

    /// <summary>Reads a script; a line it cannot read fails with its number.</summary>
    public static List<Hold> Parse(string text)
    {
        var list = new List<Hold>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, so tabs and the carriage return of a
            // Windows line end disappear too.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // The count is tested first because the later tests index the parts. The negated
            // comparisons also turn away NaN, which fails every comparison. Enum.TryParse accepts
            // bare numbers as well as names, so IsDefined drops those that match no key.
            if (parts.Length != 3
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var start) || !(start >= 0f) || !float.IsFinite(start)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0f) || !float.IsFinite(seconds)
                || !Enum.TryParse<KeyCode>(parts[2], ignoreCase: true, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
                throw new InvalidDataException($"input script line {i + 1}: expected \"START SECONDS KEY\", got \"{lines[i].Trim()}\"");
            list.Add(new Hold(start, seconds, key));
        }
        return list;
    }

    public void Poll(InputState input)
    {
        var now = world.Time.time;
        // Each key is set once per poll, from all its holds together; setting it per hold would
        // let an inactive hold release a key that another still keeps down. The end is exclusive:
        // "1.0 1.0 W" holds W from 1.0 up to, but not at, 2.0.
        foreach (var key in holds.Select(h => h.key).Distinct())
            input.SetKey(key, holds.Any(h => h.key == key && now >= h.start && now < h.start + h.seconds));
    }
}

/// <summary>
/// Tells what a scripted run did to the local hero: where it stood after each movement key was
/// held, how far each dash carried it, and each skill request that reached the hero.
/// </summary>
public sealed class ScriptReport : Component
{
    /// <summary>
    /// Time and hero position at the moment each key went down, kept until that key is released.
    /// </summary>
    private readonly Dictionary<KeyCode, (float since, Vector3 from)> held = new();
    /// <summary>
    /// Meaningful only while dashWatched is true; a new dash overwrites it.
    /// </summary>
    private Vector3 dashFrom;
    private bool dashWatched;
    private MatchEvents? events;
    public readonly List<string> lines = new();

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.Dashed += OnDashed;
        events.SkillRequested += OnSkill;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.Dashed -= OnDashed;
        events.SkillRequested -= OnSkill;
    }

    private Avatar? hero => Game.Of(World)?.gameplay.hero;
    private bool wasDead;
    private float diedAt;

    private void OnDashed(Avatar a)
    {
        if (a != hero) return;
        dashFrom = a.transform.position;
        dashWatched = true;
    }

    private void OnSkill(Avatar a) => Say(string.Create(CultureInfo.InvariantCulture, $"at {Time.time:0.00} s: skill request reached {a.actorName}"));

    private void Say(string line)
    {
        lines.Add(line);
        World.Log.Info("input: " + line);
    }

    protected override void LateUpdate()
    {
        var h = hero;
        if (h is null) return;
        var input = World.Input;
        foreach (var key in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow })
        {
            if (input.GetKeyDown(key)) held[key] = (Time.time, h.transform.position);
            // Remove both tests for and takes the entry, so a release whose press was not
            // recorded, for example while there was no hero, reports nothing.
            if (input.GetKeyUp(key) && held.Remove(key, out var start))
            {
                var p = h.transform.position;
                // Straight line from press to release, not the path walked; its length includes
                // height, though only X and Z are printed as the pair.
                var d = p - start.from;
                Say(string.Create(CultureInfo.InvariantCulture,
                    $"{key} held {Time.time - start.since:0.00} s: moved ({d.X:0.00}, {d.Z:0.00}), {d.Length():0.00} units, now at ({p.X:0.00}, {p.Z:0.00})"));
            }
        }
        if (h.dead && !wasDead)
        {
            diedAt = Time.time;
            Say(string.Create(CultureInfo.InvariantCulture, $"at {Time.time:0.00} s: {h.actorName} died (death {h.numberOfDeaths}), back in {h.resurrectCounter:0.0} s"));
        }
        if (!h.dead && wasDead)
        {
            var p = h.transform.position;
            Say(string.Create(CultureInfo.InvariantCulture, $"at {Time.time:0.00} s: {h.actorName} falls back in at ({p.X:0.00}, {p.Z:0.00}) after {Time.time - diedAt:0.00} s"));
        }
        // Updated after both tests above, which need last frame's value to report a death or a
        // return just once.
        wasDead = h.dead;
        if (dashWatched && !h.dashing)
        {
            dashWatched = false;
            // Height is dropped, so only ground distance counts.
            var d = (h.transform.position - dashFrom).WithY(0);
            Say(string.Create(CultureInfo.InvariantCulture, $"dash carried {h.actorName} {d.Length():0.00} units"));
        }
    }
}
