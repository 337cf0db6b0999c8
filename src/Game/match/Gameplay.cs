using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The match world: teams, registries of every networked object, the match flags and clock,
/// the closest queries of the computer opponents, the start and end of play and the goals.
/// </summary>
public sealed class Gameplay : Component
{
    public Avatar? hero;
    public ISkillBuilder? skillBuilder;
    public float xpRadius = 30f;
    public float xpNeededForLevel1 = 30f;
    public float xpForHeroKill = 40f;
    public float multiplyXpNeededPerLevel = 1.3f;
    public float multiplyAttackPowerPerLevel = 1.08f;
    public float multiplyHealthPerLevel = 1.08f;
    public float delayBetweenDrops = 0.12f;
    public Material[] texturesBlinkHit = [], texturesBlinkGetHit = [], texturesBlinkInvincible = [];
    public Template? buffInvincible;
    public Template? dropHealthForBossLevel;
    public Template? bossMarkTemplate;
    public Team[] teams = [];
    public Template? dropGold;
    /// <summary>The movement joystick and the target ring (hidden at the end of play).</summary>
    public GameObject? joystick3D, targetMark;
    public bool matchStarted;
    public bool matchFinished;
    public bool matchPaused;
    public float matchSeconds;
    public readonly List<Actor> actors = new();
    public readonly List<Actor> heroes = new();
    public readonly List<GpObject> projectiles = new();
    public IEffectsPool? effects;
    public Avatar? boss;
    public bool collectedCore;
    public string fpsLog = "";

    private readonly MatchCounters ownCounters = new();

    /// <summary>The counter store of the online client, or the match's own.</summary>
    public ICounterStore counters => World.GetSingleton<ICounterStore>() ?? ownCounters;

    protected override void Awake()
    {
        effects = GetComponentInChildren<IEffectsPool>(true);
        skillBuilder = GetComponentInChildren<ISkillBuilder>(true);
    }

    public Team? GetTeam(int team) => team >= 0 && team < teams.Length ? teams[team] : null;

    // ----- look-ups -----

    /// <summary>The registered actor with that remote-call id; null for 0 (no object) or an unknown id.</summary>
    public Actor? GetActorByRpcID(int rpcID)
    {
        if (rpcID == 0) return null;
        foreach (var a in actors) if (a.rpcID == rpcID) return a;
        return null;
    }

    /// <summary>The registered projectile with that remote-call id; null for 0 (no object) or an unknown id.</summary>
    public GpObject? GetProjectileByRpcID(int rpcID)
    {
        if (rpcID == 0) return null;
        foreach (var p in projectiles) if (p.rpcID == rpcID) return p;
        return null;
    }

    public Team? GetOpponentTeam(int team) => team switch
    {
        1 => GetTeam(2),
        2 => GetTeam(1),
        _ => null,
    };

    public int GetNumberOfActiveMinions()
    {
        var n = 0;
        for (var t = 1; t <= 2; t++)
            foreach (var m in MinionsOf(GetTeam(t)))
                if (Present(m) && !m.dead) n++;
        return n;
    }

    /// <summary>The horizontal half-size of an actor's body.</summary>
    public static float GetColliderExtends(Actor actor) => actor.collider switch
    {
        CharacterController cc => cc.radius,
        BoxCollider box => box.bounds.extents.X,
        CapsuleCollider capsule => capsule.radius,
        _ => 0f,
    };

    // ----- closest queries -----

    public Building? FindClosestOwnTowerToActor(Actor actor, int teamInt)
    {
        var best = new Closest<Building>(actor.transform.position);
        foreach (var b in BuildingsOf(GetTeam(teamInt))) best.Offer(b);
        return best.result;
    }

    /// <summary>Nearest living opponent; minions are scanned first, then buildings, then heroes.</summary>
    public Actor? FindClosestOpponentToActor(Actor actor)
    {
        var opponent = GetOpponentTeam(actor.te?.team ?? 0);
        var best = new Closest<Actor>(actor.transform.position);
        foreach (var m in MinionsOf(opponent)) best.Offer(m);
        foreach (var b in BuildingsOf(opponent)) best.Offer(b);
        foreach (var h in HeroesOf(opponent)) best.Offer(h);
        return best.result;
    }

    /// <summary>Nearest living opponent; heroes are scanned first, then minions, then buildings.</summary>
    public Actor? FindClosestOpponenToActor(Actor actor)
    {
        var opponent = GetOpponentTeam(actor.te?.team ?? 0);
        var best = new Closest<Actor>(actor.transform.position);
        foreach (var h in HeroesOf(opponent)) best.Offer(h);
        foreach (var m in MinionsOf(opponent)) best.Offer(m);
        foreach (var b in BuildingsOf(opponent)) best.Offer(b);
        return best.result;
    }

    public Actor? FindClosestOpponentHeroToActor(Actor actor)
    {
        var best = new Closest<Actor>(actor.transform.position);
        foreach (var h in HeroesOf(GetOpponentTeam(actor.te?.team ?? 0))) best.Offer(h);
        return best.result;
    }

    public Avatar? GetClosestHeroOfTeamToSpecificPoint(int team, Vector3 point)
    {
        var best = new Closest<Avatar>(point);
        foreach (var h in HeroesOf(GetTeam(team))) best.Offer(h);
        return best.result;
    }

    public Minion? GetClosestMinionOfTeamToSpecificPoint(int team, Vector3 point)
    {
        var best = new Closest<Minion>(point);
        foreach (var m in MinionsOf(GetTeam(team))) best.Offer(m);
        return best.result;
    }

    public Actor? GetClosestHeroOrMinionOfTeamToSpecificPoint(int team, Vector3 point)
    {
        var best = new Closest<Actor>(point);
        foreach (var h in HeroesOf(GetTeam(team))) best.Offer(h);
        foreach (var m in MinionsOf(GetTeam(team))) best.Offer(m);
        return best.result;
    }

    /// <summary>True when a living opponent of the actor charges it: minions, then heroes, then buildings.</summary>
    public bool CheckIfActorIsSomeonesChargeTarget(Actor actor)
    {
        var opponent = GetOpponentTeam(actor.te?.team ?? 0);
        bool Charges(Actor? a) => Present(a) && !a!.dead && a.otherChargeTarget is not null && a.otherChargeTarget.gameObject == actor.gameObject;
        foreach (var m in MinionsOf(opponent)) if (Charges(m)) return true;
        foreach (var h in HeroesOf(opponent)) if (Charges(h)) return true;
        foreach (var b in BuildingsOf(opponent)) if (Charges(b)) return true;
        return false;
    }

    private static IEnumerable<Minion> MinionsOf(Team? t) => t?.minions?.minions ?? Enumerable.Empty<Minion>();
    private static IEnumerable<Building> BuildingsOf(Team? t) => t?.buildings?.buildings ?? Enumerable.Empty<Building>();
    private static IEnumerable<Avatar> HeroesOf(Team? t) => t?.heroes?.heroes ?? Enumerable.Empty<Avatar>();

    private static bool Present(Actor? a) => a is not null && a.IsAlive;

    /// <summary>Keeps the strictly closest living candidate; the first of equally close ones wins.</summary>
    private struct Closest<T>(Vector3 reference) where T : Actor
    {
        private float bestDistance = float.PositiveInfinity;
        public T? result = null;

        public void Offer(T? candidate)
        {
            if (!Present(candidate) || candidate!.dead) return;
            var d = Vector3.Distance(reference, candidate.transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                result = candidate;
            }
        }
    }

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
        matchSeconds += Time.deltaTime;
        if (matchSeconds > 1f)
        {
            matchSeconds = 0f;
            counters.AddInt("matchTime", 1);
            if (fpsLog.Length > 0) fpsLog += ",";
            fpsLog += CurrentFps().ToString(CultureInfo.InvariantCulture);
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
        foreach (var h in heroes)
        {
            if (h is not Avatar a) continue;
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
            if (drop is not null) drop.notToRemove = true;
        }
        if (MatchNetwork.IsMasterClient(World) && map?.mapMode == MapMode.PVE && World.GetSingleton<IMatchAnalytics>() is { } analytics)
            analytics.NewEvent(1, "levelStart", analytics.GetCurrentLevelOfCurrentMap().ToString(CultureInfo.InvariantCulture));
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
