using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The scripted introduction: barriers close the corridor part by part, its steps spawn the
/// minions, the enemy nexus and the enemy hero at its places. The places are children of the
/// tutorial, which is made at the map's origin.
/// </summary>
public sealed class Tutorial1 : Tutorial
{
    public GameObject? barrier1, barrier2, barrier3;
    public Transform? minion1_1Spawn, minion1_2Spawn, minion1_3Spawn, minion2_1Spawn, minion2_2Spawn, minion2_3Spawn, minion2_4Spawn,
        hero1Spawn, nexusSpawn;
    public Minion? minion1_1, minion1_2, minion1_3, minion2_1, minion2_2, minion2_3, minion2_4, minion3;
    public Avatar? hero1;
    public BuildingNexus? nexus1;
    public bool hadLevelUp;

    protected override void Awake()
    {
        base.Awake();
        TutorialBuilder.Wire(this);
        barrier1?.SetActive(true);
    }

    protected override void Update()
    {
        base.Update();
        if (hadLevelUp || hero is not { level: >= 2 }) return;
        hadLevelUp = true;
        World.GetSingleton<ITutorialHud>()?.ShowXpBar(true);
    }

    /// <summary>A minion of team 2's pool at level 1, turned half a turn to face the hero's end.</summary>
    public Minion? SpawnMinion(MinionDefinition? template, Transform? place)
    {
        if (template is null || place is null) return null;
        // Half a turn about the vertical axis (the rotation helper takes degrees).
        var turned = Engine.Rotation.Euler(0, -180, 0);
        return gameplay?.GetTeam(2)?.minions?.GetMinionFromPool(template, place.position, turned, 1);
    }
}

/// <summary>
/// What the two minion spawns of the introduction share: done once the hero attacks; the
/// instruction hides while the hero is already charging a minion.
/// </summary>
public abstract class IntroMinionsStep : TutorialStep
{
    public MinionDefinition? minionTemplate1, minionTemplate2;
    protected Tutorial1? intro => tutorial as Tutorial1;

    public bool CheckIfMinionOnTheWay() => hero?.otherChargeTarget is not null;
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.TargetsChanged += OnTargets; else e.TargetsChanged -= OnTargets; }
    private void OnTargets(Actor a) { if (a == hero) Heard(); }
    protected override bool Condition() => hero?.otherAttackTarget is not null;

    protected override void Update()
    {
        if (started && !completed && CheckIfMinionOnTheWay()) ShowInstruction(false);
        base.Update();
    }
}

/// <summary>Three minions come behind the first barrier; done once the hero attacks.</summary>
public sealed class TutorialStep_SpawnMinions1 : IntroMinionsStep
{

    public override void StartStep()
    {
        base.StartStep();
        if (intro is not { } t) return;
        t.minion1_1 = t.SpawnMinion(minionTemplate1, t.minion1_1Spawn);
        t.minion1_2 = t.SpawnMinion(minionTemplate2, t.minion1_2Spawn);
        t.minion1_3 = t.SpawnMinion(minionTemplate2, t.minion1_3Spawn);
        Follow(t.minion1_1?.gameObject);
        t.barrier1?.SetActive(false);
        t.barrier2?.SetActive(true);
    }

}

/// <summary>Four minions more behind the second barrier; the first of them hits softly. Done once the hero attacks.</summary>
public sealed class TutorialStep_SpawnMinions2 : IntroMinionsStep
{

    public override void StartStep()
    {
        base.StartStep();
        if (intro is not { } t) return;
        t.minion2_1 = t.SpawnMinion(minionTemplate1, t.minion2_1Spawn);
        t.minion2_2 = t.SpawnMinion(minionTemplate2, t.minion2_2Spawn);
        t.minion2_3 = t.SpawnMinion(minionTemplate2, t.minion2_3Spawn);
        t.minion2_4 = t.SpawnMinion(minionTemplate2, t.minion2_4Spawn);
        t.barrier2?.SetActive(false);
        t.barrier3?.SetActive(true);
        if (t.minion2_1 is { } m) m.attackPower = 1f;
        Follow(t.minion2_1?.gameObject);
    }

}

/// <summary>Done once the three first minions are dead; the instruction sits on what the hero charges.</summary>
public sealed class TutorialStep_KillMinions1 : TutorialStep
{
    private Tutorial1? intro => tutorial as Tutorial1;
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.Died += OnDied; else e.Died -= OnDied; }
    private void OnDied(Actor a, int _) { if (a is Minion) Heard(); }
    protected override bool Condition() => intro is { } t && Dead(t.minion1_1) && Dead(t.minion1_2) && Dead(t.minion1_3);
    protected override void LateUpdate() => TutorialStep_GetXP.FollowChargeTarget(this);
}

/// <summary>The four next minions, with the ultimate: energy full, the instruction while it can be cast on a target.</summary>
public sealed class TutorialStep_KillMinions2 : TutorialStep
{
    public TutorialInstruction? instruction1, instruction2, instruction3;
    private Tutorial1? intro => tutorial as Tutorial1;

    public override void StartStep()
    {
        base.StartStep();
        bar?.SetState(2, "Ultimate");
        (hero?.caster as Caster)?.FillEnergy();
        InstructionByScheme(instruction1, instruction2, instruction3);
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.Died += OnDied; else e.Died -= OnDied; }
    private void OnDied(Actor a, int _) { if (a is Minion) Heard(); }
    protected override bool Condition() => intro is { } t && Dead(t.minion2_1) && Dead(t.minion2_2) && Dead(t.minion2_3) && Dead(t.minion2_4);

    protected override void Update()
    {
        if (started && !completed) ShowInstruction((hero?.energy?.energy ?? 0f) >= 10f && hero?.otherChargeTarget is not null);
        base.Update();
    }

    public override void CompleteStep()
    {
        base.CompleteStep();
        bar?.SetState(3, "Nexus");
    }
}

/// <summary>
/// The enemy nexus and hero appear at the end of the corridor and the last barrier opens. The
/// hero belongs to the first computer record of team 2 when there is one.
/// </summary>
public sealed class TutorialStep_SpawnNexus : TutorialStep
{
    public const string NexusTemplate = "BuildingNexusTutorial", HeroTemplate = "AvatarIron";
    private Tutorial1? intro => tutorial as Tutorial1;

    public override void StartStep()
    {
        base.StartStep();
        if (intro is not { } t) return;
        if (t.nexusSpawn is { } ns && MatchNetwork.Spawn(World, MatchNetwork.TutorialFolder, NexusTemplate, ns.position, ns.rotation)?.GetComponent<BuildingNexus>() is { } nexus)
        {
            t.nexus1 = nexus;
            nexus.SetTeam(2);
            nexus.Reset();
        }
        if (t.hero1Spawn is { } hs && MatchNetwork.Spawn(World, MatchNetwork.HeroesFolder, HeroTemplate, hs.position, hs.rotation)?.GetComponent<Avatar>() is { } enemy)
        {
            t.hero1 = enemy;
            enemy.SetTeam(2);
            enemy.Reset();
            // Without a team-2 record the hero is nobody's: no link, the template's name.
            if (Lobby.Of(World)?.players.FirstOrDefault(p => p.team == 2) is { } record)
            {
                enemy.SetPlayer(record.rpcID);
                enemy.SetName(record.playerName);
            }
            enemy.SetAI(true);
            enemy.SetTutorialHero(true);
        }
        Follow(t.hero1?.gameObject);
        t.barrier3?.SetActive(false);
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.TargetsChanged += OnTargets; else e.TargetsChanged -= OnTargets; }
    private void OnTargets(Actor a) { if (a == hero) Heard(); }
    protected override bool Condition() => hero?.otherAttackTarget is not null;
}

/// <summary>Done once the introduction's nexus falls; the bar then shows every check.</summary>
public sealed class TutorialStep_KillNexus1 : TutorialStep
{
    private Tutorial1? intro => tutorial as Tutorial1;

    public override void StartStep()
    {
        Follow(intro?.nexus1?.gameObject);
        bar?.SetState(3, "Winning");
        ListenOnly();
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.Died += OnDied; else e.Died -= OnDied; }
    private void OnDied(Actor a, int _) { if (a == intro?.nexus1) Heard(); }
    protected override bool Condition() => intro?.nexus1 is { dead: true };

    public override void CheckCompleted()
    {
        base.CheckCompleted();
        if (completed) bar?.SetState(4, "");
    }
}
