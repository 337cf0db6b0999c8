using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A hero's energy and skills. The pool fills over time, faster while the hero stands still; a
/// request for the active skill (the player's controls or the hero AI) spends the cost and the
/// skill fires 0.1 s later. The passive skill fires by itself on a hit, on being hit or on
/// entering an aura, with its chance and cooldown. Energy and casting are the hero's owner's;
/// the effects travel as their projectiles' and buffs' calls.
/// </summary>
public sealed class Caster : Component, ICaster, IHeroEnergy
{
    /// <summary>Seconds from a paid request to the skill.</summary>
    public const float ChargeSeconds = 0.1f;

    public float passiveCooldown { get; private set; }
    public float energy { get; set; }
    public float maxEnergy { get; private set; } = 10f;
    public float energyRegeneration;
    public float maxEnergyRegeneration = 5f;
    public float ultimateEnergyCost = 10f;
    public float energyPerLevel = 10f;
    public GameObject? visual;
    public float chargingUltimate { get; private set; }
    public Vector2 touchDelta;
    /// <summary>Played for the local user who asks for the skill without the energy for it.</summary>
    public string[] soundOom = ["oom"];
    public CasterRange? range { get; private set; }
    public CasterLine? line { get; private set; }
    public Avatar? hero { get; private set; }
    public Skill? skillActive, skillPassive;

    /// <summary>A paid cast waits for its count-down; it fires even when the count-down lands exactly on 0.</summary>
    private bool castPending;
    /// <summary>The local user's request, kept until the hero may cast (after a stun, for example).</summary>
    private bool abilityRequested;
    private MatchEvents? events;

    protected override void Awake()
    {
        energy = maxEnergy;
        range = GetComponentInChildren<CasterRange>(true);
        line = GetComponentInChildren<CasterLine>(true);
        range?.gameObject.SetActive(false);
        line?.gameObject.SetActive(false);
        energyRegeneration = maxEnergyRegeneration;
        visual = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        events = MatchEvents.Of(World);
        events.SkillRequested += OnSkillRequested;
    }

    protected override void OnDestroy()
    {
        if (events is not null) events.SkillRequested -= OnSkillRequested;
    }

    private void OnSkillRequested(Avatar requester)
    {
        if (requester == hero) abilityRequested = true;
    }

    public void SetHero(Avatar hero)
    {
        this.hero = hero;
        range?.SetHero(hero);
        line?.SetHero(hero);
    }

    /// <summary>The hero became the local user's: its ring and line follow it.</summary>
    public void SetPlayerHero()
    {
        if (hero is null) return;
        range?.SetHero(hero);
        line?.SetHero(hero);
    }

    /// <summary>A level changes the capacity, not the energy held.</summary>
    public void SetLevel(int level) => maxEnergy = energyPerLevel * level;

    private bool matchRunning => Game.Of(World)?.gameplay is { matchStarted: true, matchPaused: false, matchFinished: false };

    protected override void Update()
    {
        if (hero is not { } h) return;
        ShowRange(h);
        var running = matchRunning;
        if (h.dead)
        {
            // A cast that comes due after the death would fire from the corpse.
            castPending = false;
            chargingUltimate = 0f;
        }
        if (h.stunned > 0f) return;
        // The cooldown runs on every peer: hits decided on another peer roll this hero's passive there.
        if (running && !h.castingBlocked) passiveCooldown = passiveCooldown > 0f ? passiveCooldown - Time.deltaTime : 0f;
        if (!h.isMine) return;
        Regenerate(h);
        if (h.castingBlocked || !running) return;
        if (h.isPlayerHero && !h.dead && abilityRequested)
        {
            abilityRequested = false;
            ExecuteSkill();
        }
        if (h.dead) return;
        if (chargingUltimate > 0f) chargingUltimate -= Time.deltaTime;
        else if (castPending)
        {
            castPending = false;
            chargingUltimate = 0f;
            skillActive?.Execute(h, 0);
        }
    }

    private void ShowRange(Avatar h)
    {
        if (range is null) return;
        var gp = Game.Of(World)?.gameplay;
        if (h.isPlayerHero && gp is { matchStarted: true } && !h.castingBlocked && !h.movementBlocked && !h.dead)
        {
            range.Show();
            // While it can cast, the player sees what its skill would aim at.
            line?.HideAndShow();
        }
        else
        {
            range.Hide();
            line?.Hide();
        }
    }

    /// <summary>Fills the pool, then sets the next frame's rate: half while moving or dashing.</summary>
    private void Regenerate(Avatar h)
    {
        energy = MathF.Min(energy + energyRegeneration * Time.deltaTime, maxEnergy);
        var moving = h.isAI
            ? h.na is { enabled: true } || h.dashing
            : (h.movementVector - Vector3.Zero).LengthSquared() >= 1e-10f || h.dashing;
        energyRegeneration = moving ? maxEnergyRegeneration / 2f : maxEnergyRegeneration;
    }

    /// <summary>
    /// A request for the active skill: with the energy, it is paid and the count-down starts. A
    /// second request while one is charging is the same cast and costs nothing.
    /// </summary>
    public void ExecuteSkill()
    {
        if (castPending || hero is not { } h) return;
        if (ultimateEnergyCost <= energy)
        {
            energy -= ultimateEnergyCost;
            chargingUltimate = ChargeSeconds;
            castPending = true;
        }
        else if (h.isPlayerHero) events?.RaiseOutOfEnergy(h);
    }

    public bool DrawEnergy(float energyNeeded)
    {
        if (energyNeeded > energy) return false;
        energy -= energyNeeded;
        return true;
    }

    public void GetEnergy(float e) => energy = MathF.Min(energy + e, maxEnergy);
    public void FillEnergy() => energy = maxEnergy;

    // ----- passive triggers -----

    private bool PassiveReady(Skill.ExecutionType execution) =>
        passiveCooldown <= 0f && skillPassive is { } p && p.execution == execution && hero is { dead: false };

    /// <summary>The chance roll: a draw from 0 to 1 at most the chance (a chance of 0 never fires).</summary>
    private bool Rolls(float chance) => chance > 0f && Random.value <= chance;

    /// <summary>A hit this hero dealt.</summary>
    public void HitTarget(AttackTarget target)
    {
        if (!PassiveReady(Skill.ExecutionType.passiveOnHit) || !Rolls(skillPassive!.chance)) return;
        passiveCooldown = skillPassive.cooldown;
        skillPassive.Execute(hero!, target.actor?.rpcID ?? 0);
    }

    /// <summary>A hit this hero took, where it was decided.</summary>
    public void TakeDamage(int opponentID)
    {
        if (!PassiveReady(Skill.ExecutionType.passiveOnGetHit) || !Rolls(skillPassive!.chance)) return;
        passiveCooldown = skillPassive.cooldown;
        skillPassive.Execute(hero!, opponentID);
    }

    public void EnterAura(IAura aura)
    {
        if (skillPassive is not { execution: Skill.ExecutionType.passiveOnEnterAura } p || p.executeEnterAura != aura.slug || hero is not { } h) return;
        p.Execute(h, 0);
    }

    public void LeaveAura(IAura aura)
    {
        if (skillPassive is not SkillBuff { execution: Skill.ExecutionType.passiveOnEnterAura } p || p.executeEnterAura != aura.slug) return;
        foreach (var entry in p.multiBuffs)
            if (World.Templates.Get(entry.buff) is { } template) hero?.buffs?.RemoveBuff(template);
    }
}
