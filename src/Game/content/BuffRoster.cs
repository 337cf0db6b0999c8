using Engine;

namespace Arena;

/// <summary>
/// The game's 14 buff kinds and their designer values (the 13 of the roster and Trunk's roots).
/// The reasons for the numbers are in content/skills.md; values are at level 1.
/// </summary>
public static class BuffRoster
{
    private const string Folder = MatchNetwork.BuffsFolder + "/";

    private static BuffDefinition Kind<T>(string name) where T : Buff =>
        new() { path = Folder + name, slug = char.ToLowerInvariant(name[0]) + name[1..], kind = typeof(T), soundsActivate = ["buffActivate1"] };

    // Stuns: a ring of stars at the feet for as long as the unit cannot act.
    private static BuffDefinition Stun<T>(string name, float seconds) where T : Buff => Kind<T>(name) with
    {
        defaultStunSeconds = seconds, removeAfterSeconds = seconds, eligibleTargets = Buff.EligibleTargets.characters,
        facingDirection = Buff.FacingDirection.Static, alignmentPosition = Buff.AlignmentPosition.Feet,
        shape = BuffShape.Ring, color = new Color(1f, 0.9f, 0.3f), size = 2.4f,
    };

    public static readonly BuffDefinition ImpaleStun = Stun<BuffImpaleStun>("BuffImpaleStun", 0.75f);
    public static readonly BuffDefinition ShockwaveStun = Stun<BuffShockwaveStun>("BuffShockwaveStun", 1f);
    public static readonly BuffDefinition PlasmaStun = Stun<BuffPlasmaStun>("BuffPlasmaStun", 1f) with { color = new Color(0.6f, 0.45f, 1f) };
    public static readonly BuffDefinition MagicArrowStun = Stun<BuffMagicArrowStun>("BuffMagicArrowStun", 0.6f) with { color = new Color(0.7f, 0.8f, 1f) };
    /// <summary>Short: the nexus answers every melee hit with it, and a long one would lock melee units up.</summary>
    public static readonly BuffDefinition NexusStun = Stun<BuffNexusStun>("BuffNexusStun", 0.3f) with { defaultTakeDamageAtActivate = 10 };

    /// <summary>A constant, so that the auras and projectiles that name it need not wait for this roster.</summary>
    public const string NexusRegenerationPath = Folder + "buffNexusRegeneration";

    /// <summary>The nexus's aura gives it; the hero AI knows a regenerating hero by this exact name.</summary>
    public static readonly BuffDefinition NexusRegeneration = Kind<BuffNexusRegeneration>("buffNexusRegeneration") with
    {
        defaultReceiveHealthOverTimePercentual = 2, eligibleTargets = Buff.EligibleTargets.characters,
        facingDirection = Buff.FacingDirection.Static, alignmentPosition = Buff.AlignmentPosition.Feet,
        shape = BuffShape.Ring, color = new Color(0.3f, 1f, 0.5f), size = 2.2f,
    };

    /// <summary>Chowo's warming inside its own fire; ends when it leaves, at the latest with the fire.</summary>
    public static readonly BuffDefinition FireRegeneration = Kind<BuffFireRegeneration>("BuffFireRegeneration") with
    {
        defaultReceiveHealthOverTime = 6, multiplyReceiveHealthOverTime = 1.08f, removeAfterSeconds = 5, eligibleTargets = Buff.EligibleTargets.avatars,
        alignmentPosition = Buff.AlignmentPosition.Feet, facingDirection = Buff.FacingDirection.Static,
        shape = BuffShape.Ring, color = new Color(1f, 0.55f, 0.2f), size = 2f,
    };

    public static readonly BuffDefinition ArmorReduction = Kind<BuffArmorReduction>("BuffArmorReduction") with
    {
        defaultAffectArmor = 0.8f, removeAfterSeconds = 4, alignmentPosition = Buff.AlignmentPosition.HealthBar,
        shape = BuffShape.Mark, color = new Color(0.6f, 0.2f, 0.8f), size = 0.8f,
    };

    /// <summary>Adds up: each hit that fires it again adds an instance, and the factors multiply.</summary>
    public static readonly BuffDefinition FastFire = Kind<BuffFastFire>("BuffFastFire") with
    {
        defaultAffectAttackSpeed = 1.6f, removeAfterSeconds = 3, stackability = Buff.Stackability.Full, eligibleTargets = Buff.EligibleTargets.avatars,
        alignmentPosition = Buff.AlignmentPosition.Head, facingDirection = Buff.FacingDirection.Movement,
        shape = BuffShape.Mark, color = new Color(1f, 0.85f, 0.2f), size = 0.6f,
    };

    /// <summary>3 % of the maximum a second: two ticks' worth of 1.5 each second.</summary>
    public static readonly BuffDefinition MagicSalve = Kind<BuffMagicSalve>("BuffMagicSalve") with
    {
        defaultReceiveHealthOverTimePercentual = 1.5f, removeAfterSeconds = 4, eligibleTargets = Buff.EligibleTargets.avatars,
        objectsAtInit = new() { projectiles = [new ProjectileAtEvent { projectile = ProjectileRoster.MagicSalveOrigin.path }] },
        alignmentPosition = Buff.AlignmentPosition.Center, shape = BuffShape.Bubble, color = new Color(0.4f, 1f, 0.5f), size = 2.4f,
    };

    /// <summary>The match's invulnerability after a resurrection.</summary>
    public static readonly BuffDefinition Invincible = Kind<BuffInvincible>("BuffInvincible") with
    {
        invincible = true, removeAfterSeconds = 2.5f, alignmentPosition = Buff.AlignmentPosition.Center,
        shape = BuffShape.Bubble, color = new Color(1f, 0.9f, 0.5f), size = 2.6f,
    };

    public static readonly BuffDefinition PlasmaShield = Kind<BuffPlasmaShield>("BuffPlasmaShield") with
    {
        defaultAbsorbDamage = 180, multiplyAbsorbDamagePerLevel = 1.08f, removeAfterSeconds = 6, eligibleTargets = Buff.EligibleTargets.characters,
        // The wave around the holder stuns the opponents it reaches.
        objectsAtInit = new() { projectiles = [new ProjectileAtEvent { projectile = ProjectileRoster.PlasmaWave.path, positionType = PositionType.centerBottom }] },
        alignmentPosition = Buff.AlignmentPosition.Center, shape = BuffShape.Bubble, color = new Color(0.4f, 0.6f, 1f), size = 2.8f,
    };

    public static readonly BuffDefinition Barbs = Kind<BuffBarbs>("BuffBarbs") with
    {
        defaultAffectArmor = 0.85f, removeAfterSeconds = 4, explosion = ProjectileRoster.BarbsExplosion.path,
        alignmentPosition = Buff.AlignmentPosition.Feet, facingDirection = Buff.FacingDirection.Static,
        shape = BuffShape.Spikes, color = new Color(0.45f, 0.8f, 0.3f), size = 1.6f,
    };

    public static readonly BuffDefinition Roots = Kind<BuffRoots>("BuffRoots") with
    {
        defaultAffectMovementSpeed = 0.2f, removeAfterSeconds = 3, eligibleTargets = Buff.EligibleTargets.characters,
        alignmentPosition = Buff.AlignmentPosition.Feet, facingDirection = Buff.FacingDirection.Static,
        shape = BuffShape.Spikes, color = new Color(0.45f, 0.3f, 0.15f), size = 1.8f,
    };

    public static readonly IReadOnlyList<BuffDefinition> All =
    [
        ArmorReduction, NexusRegeneration, FireRegeneration, ImpaleStun, NexusStun, PlasmaStun, ShockwaveStun, MagicArrowStun,
        FastFire, MagicSalve, Invincible, PlasmaShield, Barbs, Roots,
    ];
}
