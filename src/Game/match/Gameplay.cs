using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The match world: teams, registries of every networked object, the match flags and clock, the
/// start and end of play and the goals. Its look-ups and the closest queries of the computer
/// opponents are in Gameplay.Queries.cs.
/// </summary>
public sealed partial class Gameplay : Component
{
    public Avatar? hero;
    public SkillBuilder? skillBuilder;
    /// <summary>The map's shared values (experience, level factors, drops); the map file is their one home.</summary>
    public MapTuning tuning = new();
    public Material[] texturesBlinkHit = [], texturesBlinkGetHit = [], texturesBlinkInvincible = [];
    public Template? buffInvincible;
    /// <summary>The heroes' dash sounds and footsteps on grass and in hideouts (clip names of the sound bank).</summary>
    public string[] soundsRoll = ["roll1", "roll2"];
    public string soundStepsGrass = "stepsGrass", soundStepsHideout = "stepsHideout";
    public Template? dropHealthForBossLevel;
    public Template? bossMarkTemplate;
    public Team[] teams = [];
    public Template? dropGold;
    /// <summary>The movement joystick and the target ring (hidden at the end of play).</summary>
    public GameObject? joystick3D, targetMark;
    public bool matchStarted;
    public bool matchFinished;
    public bool matchPaused;
    private IntervalTimer matchClock;
    /// <summary>Time since the match clock last counted a second.</summary>
    public float matchSeconds { get => matchClock.elapsed; set => matchClock.elapsed = value; }
    public readonly List<Actor> actors = new();
    public readonly List<Avatar> heroes = new();
    public readonly List<Projectile> projectiles = new();
    public Effects? effects;
    /// <summary>The skin of splatters that come without a team's texture.</summary>
    public Texture? neutralSkinColor;
    public Avatar? boss;
    public bool collectedCore;
    /// <summary>The frame rate of each match second so far, comma-separated.</summary>
    public string fpsLog
    {
        get => fpsText.ToString();
        set => fpsText.Clear().Append(value);
    }
    // Grown a second at a time: appending to a string copied all of it every second.
    private readonly System.Text.StringBuilder fpsText = new();

    private readonly MatchCounters ownCounters = new();

    /// <summary>The counter store of the online client, or the match's own.</summary>
    public ICounterStore counters => World.GetSingleton<ICounterStore>() ?? ownCounters;

    protected override void Awake()
    {
        effects = GetComponentInChildren<Effects>(true);
        skillBuilder = GetComponentInChildren<SkillBuilder>(true);
        if (skillBuilder is null) Seams.ReportUnfilled<SkillBuilder>(World, "hits and deaths create no additional objects");
    }

    public Team? GetTeam(int team) => team >= 0 && team < teams.Length ? teams[team] : null;

    // ----- map build, match clock, start and finish -----

    /// <summary>Builds every team from the map, entry 0 included, then removes the map's instantiator.</summary>
    public void BuildFromMap()
    {
        foreach (var t in teams) t.BuildFromMap();
        var instantiator = Map.Of(World)?.instantiator;
        if (instantiator is not null) Destroy(instantiator.gameObject);
    }

    protected override void Update()
    {
        if (matchPaused || !matchStarted || matchFinished) return;
        if (matchClock.Tick(Time.deltaTime, 1f))
        {
            counters.AddInt("matchTime", 1);
            if (fpsText.Length > 0) fpsText.Append(',');
            fpsText.Append(CurrentFps().ToString(CultureInfo.InvariantCulture));
        }
    }

    private int CurrentFps()
    {
        var tracker = World.GetSingleton<IFrameRateTracker>();
        if (tracker is not null) return tracker.fps;
        var dt = Time.unscaledDeltaTime;
        return dt > 0 ? (int)MathF.Round(1f / dt) : 0;
    }

    /// <summary>Begins play on this peer.</summary>
    public void StartGame()
    {
        matchStarted = true;
        counters.SetInt("matchTime", 0);
        fpsLog = "";
        foreach (var a in heroes)
        {
            a.movementBlocked = false;
            a.dashingBlocked = false;
            a.castingBlocked = false;
        }
        var map = Map.Of(World);
        if (map?.mapGoal == MapGoal.KillBoss && dropHealthForBossLevel is not null && GetTeam(1)?.drops is { } pool)
        {
            var x = Random.Range(-10f, 10f);
            var z = Random.Range(-10f, 10f);
            var drop = pool.GetDropFromPool(dropHealthForBossLevel, new Vector3(x, 0, z), Quaternion.Identity);
            drop?.SetNotToRemove();
        }
        if (MatchNetwork.IsMasterClient(World) && map?.mapMode == MapMode.PVE && World.GetSingleton<IMatchAnalytics>() is { } analytics)
            analytics.NewEvent(1, "levelStart", analytics.GetCurrentLevelOfCurrentMap().ToString(CultureInfo.InvariantCulture));
        // The sounds are made before play, and what loading built, living as long as the match, is
        // moved out of the youngest generation now: the first collection during play then has
        // little to move (it paused a frame for about 10 ms). The young generations only: a full
        // collection also walked everything older, in every world of the process.
        SoundBank.Of(World).LoadAll();
        GC.Collect(1);
    }

    /// <summary>Ends play on this peer.</summary>
    public void FinishMatch()
    {
        matchFinished = true;
        joystick3D?.SetActive(false);
        targetMark?.SetActive(false);
    }

    /// <summary>Called by the owner of a nexus when it falls, with the nexus's opponent.</summary>
    public void DestroyedNexus(int winningTeam)
    {
        if (Map.Of(World)?.mapGoal != MapGoal.DestroyNexus) return;
        StartRoutine(WinGameAfterXSecondsRoutine(winningTeam, 2f));
    }

    public IEnumerator WinGameAfterXSecondsRoutine(int winningTeam, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Game.Of(World)?.FinishMatch(winningTeam, true, false);
    }
}
