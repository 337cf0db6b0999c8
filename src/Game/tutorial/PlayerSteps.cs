using System.Numerics;
using Engine;

namespace Arena;

// The step kinds that only watch the player: each waits for what its events tell.

/// <summary>Done once the hero charges anything.</summary>
public sealed class TutorialStep_AttackAny : TutorialStep
{
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.TargetsChanged += OnTargets; else e.TargetsChanged -= OnTargets; }
    private void OnTargets(Actor a) { if (a == hero) Heard(); }
    protected override bool Condition() => hero?.otherChargeTarget is not null;
}

/// <summary>Done once the hero charges a minion.</summary>
public sealed class TutorialStep_AttackMinion : TutorialStep
{
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.TargetsChanged += OnTargets; else e.TargetsChanged -= OnTargets; }
    private void OnTargets(Actor a) { if (a == hero) Heard(); }
    protected override bool Condition() => hero?.otherChargeTarget?.actor is Minion;
}

/// <summary>
/// Two minions the hero was charging die (by its hand or another's). The minion charged is held
/// until it dies, so switching targets does not lose it.
/// </summary>
public sealed class TutorialStep_GetGold : TutorialStep
{
    public Actor? minionInCharge;
    public int killedMinion;

    protected override void Subscribe(MatchEvents e, bool on)
    {
        if (on) { e.TargetsChanged += OnTargets; e.Died += OnDied; }
        else { e.TargetsChanged -= OnTargets; e.Died -= OnDied; }
    }

    private void OnTargets(Actor a)
    {
        if (a != hero) return;
        if (hero?.otherChargeTarget?.actor is Minion m && minionInCharge is null && !m.dead) minionInCharge = m;
    }

    private void OnDied(Actor a, int _)
    {
        if (a != minionInCharge) return;
        killedMinion++;
        minionInCharge = null;
        Heard();
        // The hero may already charge the next one.
        OnTargets(hero!);
    }

    protected override bool Condition() => killedMinion >= 2;

    protected override void LateUpdate()
    {
        if (!started || completed) return;
        if (hero?.otherChargeTarget?.actor is Minion m)
        {
            if (minionInCharge is null && !m.dead) minionInCharge = m;
            Follow(m.gameObject);
            ShowInstruction(true);
        }
        else
        {
            ShowInstruction(false);
        }
    }
}

/// <summary>Done once the hero has more than half the experience its level needs.</summary>
public sealed class TutorialStep_GetXP : TutorialStep
{
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.ExperienceChanged += OnXp; else e.ExperienceChanged -= OnXp; }
    private void OnXp(Avatar h) { if (h == hero) Heard(); }
    protected override bool Condition() => hero is { } h && h.xp > 0.5f * h.GetXPNeededForLevel(h.level);
    protected override void LateUpdate() => FollowChargeTarget(this);

    /// <summary>While the hero charges something the instruction sits on it; otherwise it hides.</summary>
    internal static void FollowChargeTarget(TutorialStep step)
    {
        if (!step.started || step.completed || step.instruction is not { } i) return;
        var target = Game.Of(step.World)?.gameplay.hero?.otherChargeTarget?.actor;
        if (target is not null) i.AttachToObject(target.gameObject);
        i.gameObject.SetActive(target is not null);
    }
}

/// <summary>Done once the hero holds a perk; the instruction steps aside while the choice panel is open.</summary>
public sealed class TutorialStep_InvestPerk : TutorialStep
{
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.PerkInvested += OnPerk; else e.PerkInvested -= OnPerk; }
    private void OnPerk(Avatar h) { if (h == hero) Heard(); }
    protected override bool Condition() => hero?.perks is Perks { perks.Count: >= 1 };

    protected override void Update()
    {
        if (started && !completed) ShowInstruction(hud?.perkChoiceShown != true);
        base.Update();
    }
}

/// <summary>Done once the hero reaches level 2.</summary>
public sealed class TutorialStep_LevelUp : TutorialStep
{
    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.LevelChanged += OnLevel; else e.LevelChanged -= OnLevel; }
    private void OnLevel(Actor a, int _) { if (a == hero) Heard(); }
    protected override bool Condition() => hero is { level: >= 2 };
}

/// <summary>Done as soon as team 1's castle develops another slot than the one it was on, whatever caused it.</summary>
public sealed class TutorialStep_TrainMinion : TutorialStep
{
    public int currentMinionSlot;
    private Castle? castle => gameplay?.GetTeam(1)?.castle;

    public override void StartStep()
    {
        currentMinionSlot = castle?.minionInDevelopment ?? 0;
        base.StartStep();
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.MinionTrained += OnTrained; else e.MinionTrained -= OnTrained; }
    // The castle moves on to the next slot right after it raised the event: look again next frame.
    private void OnTrained(Castle c, int _) { if (c == castle) Heard(); }
    protected override bool Condition() => castle is { } c && c.minionInDevelopment != currentMinionSlot;

    public override void CheckCompleted()
    {
        if (!heard) return;
        if (Condition()) completed = true;
    }
}

/// <summary>Done once the hero moves more than 5 units from where it started.</summary>
public sealed class TutorialStep_Move : TutorialStep
{
    public bool joystickAppeared = true;
    public TutorialInstruction? instruction1, instruction2;
    public GestureAnimation? gesture;

    public override void StartStep()
    {
        base.StartStep();
        bar?.SetState(1, "Move");
        TouchControls.Of(World)?.ShowJoystick(true);
        instruction1?.gameObject.SetActive(false);
        instruction2?.gameObject.SetActive(false);
        instruction = scheme == 2 ? instruction2 : instruction1;
        ShowInstruction(true);
        tutorial?.focus?.SetInstruction(instruction);
    }

    // The hero's place is looked at each frame: moving is the one thing here no rule announces.
    protected override void Subscribe(MatchEvents e, bool on) { }
    protected override bool Condition() => hero is { } h && Vector3.Distance(h.transform.position, h.startPosition) > 5f;

    public override void CheckCompleted()
    {
        if (Condition()) completed = true;
    }

    protected override void Update()
    {
        GestureAnimation();
        base.Update();
    }

    /// <summary>While a finger is down (or once done) the hint hides; otherwise it shows.</summary>
    public void GestureAnimation()
    {
        var touching = controller is { hasMoveTouch: true };
        var show = !touching && !completed;
        ShowInstruction(show);
        gesture?.gameObject.SetActive(show);
        joystickAppeared = show;
    }

    public override void CompleteStep()
    {
        base.CompleteStep();
        ShowInstruction(false);
        bar?.SetState(1, "Roll");
    }
}

/// <summary>Done once the hero dashes.</summary>
public sealed class TutorialStep_Roll : TutorialStep
{
    public TutorialInstruction? instruction1, instruction2, instruction3;

    public override void StartStep()
    {
        base.StartStep();
        if (scheme == 1) TouchControls.Of(World)?.ShowButtonRoll(true);
        InstructionByScheme(instruction1, instruction2, instruction3);
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.Dashed += OnDash; else e.Dashed -= OnDash; }
    private void OnDash(Avatar h) { if (h == hero) Heard(); }
    protected override bool Condition() => hero is { dashing: true };

    protected override void Update()
    {
        ShowInstruction(started && !completed);
        base.Update();
    }

    public override void CompleteStep()
    {
        base.CompleteStep();
        bar?.SetState(2, "Combat");
    }
}

/// <summary>Done once the hero's ultimate lightning is in the scene.</summary>
public sealed class TutorialStep_Ultimate : TutorialStep
{
    public TutorialInstruction? instruction1, instruction2, instruction3;
    private bool cast;

    public override void StartStep()
    {
        base.StartStep();
        bar?.SetState(2, "Ultimate");
        (hero?.caster as Caster)?.FillEnergy();
        var controls = TouchControls.Of(World);
        controls?.ShowAbilityIcon(true);
        if (scheme == 0) controls?.ShowButtonAbilityLarge(true);
        if (scheme == 1) controls?.ShowButtonAbilitySmall(true);
        InstructionByScheme(instruction1, instruction2, instruction3);
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.ProjectileLaunched += OnShot; else e.ProjectileLaunched -= OnShot; }

    private void OnShot(Projectile p)
    {
        if (p is not ProjectileLightningOrigin) return;
        cast = true;
        Heard();
    }

    // A bolt cast just before the step is still in the scene (pooled shots stay, inactive).
    protected override bool Condition() => cast || gameplay?.projectiles.Any(p => p is ProjectileLightningOrigin && p.IsAlive) == true;

    protected override void Update()
    {
        if (!started || completed)
        {
            ShowInstruction(false);
            return;
        }
        CheckCompleted();
        ShowInstruction((hero?.energy?.energy ?? 0f) >= 10f && !completed);
    }
}

/// <summary>Done once team 2's nexus falls; the instruction sits on it.</summary>
public sealed class TutorialStep_KillNexus2 : TutorialStep
{
    private BuildingNexus? nexus;

    public override void StartStep()
    {
        nexus = gameplay?.GetTeam(2)?.buildings?.nexus;
        Follow(nexus?.gameObject);
        ListenOnly();
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.Died += OnDied; else e.Died -= OnDied; }
    private void OnDied(Actor a, int _) { if (a == nexus) Heard(); }
    protected override bool Condition() => nexus is not null && nexus.dead;
}

/// <summary>
/// Done once the first outer tower of team 2 falls; the instruction sits on its head. Without such a
/// tower there is nothing to follow and the step waits for ever (keep it last or leave it out).
/// </summary>
public sealed class TutorialStep_KillTower : TutorialStep
{
    public Building? tower;

    public override void StartStep()
    {
        tower = gameplay?.GetTeam(2)?.buildings?.buildings.FirstOrDefault(b => b.definition is BuildingDefinition { kind: BuildingKind.Tower2 });
        if (tower is not null)
        {
            if (instruction is not null) instruction.attachOffset = (tower.definition as BuildingDefinition)?.height ?? 7f;
            Follow(tower.gameObject);
        }
        else
        {
            ShowInstruction(false);
        }
        ListenOnly();
    }

    protected override void Subscribe(MatchEvents e, bool on) { if (on) e.Died += OnDied; else e.Died -= OnDied; }
    private void OnDied(Actor a, int _) { if (a == tower) Heard(); }
    protected override bool Condition() => tower is not null && tower.dead;
}

/// <summary>Marks the minion the hero attacks with a ring; never done by itself (keep it last or leave it out).</summary>
public sealed class TutorialStep_Ring : TutorialStep
{
    public Minion? minion;
    public GameObject? ring;

    public override void StartStep()
    {
        base.StartStep();
        minion = hero?.otherAttackTarget?.actor as Minion;
        if (minion is null || ring is null || Camera.GetMain(World) is not { } camera) return;
        var p = camera.WorldToScreenPoint(minion.transform.position + new Vector3(0, (minion.definition?.height ?? 2f) * 0.5f, 0));
        ring.transform.position = new Vector3(p.X, p.Y, 0);
    }

    protected override void Subscribe(MatchEvents e, bool on) { }
    protected override bool Condition() => false;
}
