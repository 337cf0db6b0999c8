using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A team's minion spawner with the lane its minions walk. On the peer that owns it (the master
/// client) it sends the whole troop every <see cref="spawnFrequency"/> match seconds, one minion
/// every <see cref="spawnGap"/> seconds; the troop only grows as the castle trains minions.
/// </summary>
public sealed class MinionSpawn : Component, IAgreedState
{
    public const string TrainingMinion = "minionDestroyer";
    public float spawnGap = 0.8f;
    public float spawnFrequency = 30f;
    public List<MinionDefinition> initialMinionSpawn = new();
    public NetworkView? pv;
    public readonly List<Transform> pathPoints = new();
    public int team;
    public bool hasSpawnedThisCycle;
    public readonly List<MinionInTroop> minionsTroop = new();
    private bool troopBuilt;

    private Gameplay? gameplay => Game.Of(World)?.gameplay;
    public bool isMine => pv is null || pv.isMine;

    protected override void Awake() => pv = GetComponent<NetworkView>();

    protected override void Start() => BuildTroop();

    /// <summary>The troop every wave sends: every peer holds the same.</summary>
    public void DeclareState(AgreedState state) =>
        state.Field("troop", string.Join(",", minionsTroop.Select(e => $"{e.minion.slug}:{e.fromSlot}")));

    /// <summary>The troop every match starts with (on a training map, one destroyer).</summary>
    public void BuildTroop()
    {
        if (troopBuilt) return;
        troopBuilt = true;
        if (Map.Of(World)?.mapMode == MapMode.Training)
        {
            AddMinionToTroop(Roster.Minions.First(m => m.slug == TrainingMinion), -1);
            return;
        }
        foreach (var m in initialMinionSpawn) AddMinionToTroop(m, -1);
    }

    public void AddMinionToTroop(MinionDefinition m, int fromSlot) => minionsTroop.Add(new MinionInTroop(m, fromSlot));

    protected override void Update()
    {
        var gp = gameplay;
        if (!isMine || gp is not { matchStarted: true, matchPaused: false, matchFinished: false }) return;
        if (!MatchNetwork.Session(World).Client.InRoom) return;
        var frequency = (int)spawnFrequency;
        if (frequency < 2) return;
        var t = gp.counters.GetInt("matchTime");
        if (t % frequency != 0)
        {
            hasSpawnedThisCycle = false;
            return;
        }
        if (hasSpawnedThisCycle) return;
        hasSpawnedThisCycle = true;
        // In training the next wave waits until the last one is gone.
        if (Map.Of(World)?.mapMode == MapMode.Training && gp.GetNumberOfActiveMinions() > 0) return;
        StartRoutine(SpawnMinionRoutine());
    }

    /// <summary>The troop one after another; minions trained meanwhile join this wave too.</summary>
    public IEnumerator SpawnMinionRoutine()
    {
        for (var i = 0; i < minionsTroop.Count; i++)
        {
            SpawnMinion(minionsTroop[i]);
            if (gameplay is not { matchFinished: false }) yield break;
            yield return new WaitForSeconds(spawnGap);
        }
    }

    public Minion? SpawnMinion(MinionInTroop entry)
    {
        var own = gameplay?.GetTeam(team);
        var level = own?.castle is { } castle && entry.fromSlot != -1 ? castle.GetLevelOfMinionInSlot(entry.fromSlot) : 1;
        return own?.minions?.GetMinionFromPool(entry.minion, transform.position, GetRotationTowardsFirstPathPoint(), Math.Max(1, level));
    }

    /// <summary>Facing the first point of the lane, in the ground plane.</summary>
    public Quaternion GetRotationTowardsFirstPathPoint()
    {
        if (pathPoints.Count == 0) return transform.rotation;
        var direction = (pathPoints[0].position - transform.position).WithY(0);
        return direction.LengthSquared() > 1e-6f ? Engine.Rotation.LookRotation(direction) : transform.rotation;
    }
}
