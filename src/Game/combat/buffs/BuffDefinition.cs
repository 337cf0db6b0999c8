using System.Numerics;
using Engine;

namespace Arena;

/// <summary>How a buff looks on its holder: a ring at the feet, a bubble around it, a mark over its head.</summary>
public enum BuffShape { None, Ring, Bubble, Mark, Spikes }

/// <summary>
/// The designer values of one buff kind under its resource path ("Buffs/BuffImpaleStun"). Rules
/// read its stackability, eligibility and duration here before any copy exists; the template is
/// built from the same record. Values are at level 1; each has its factor per level.
/// </summary>
public sealed record BuffDefinition : ContentDefinition
{
    /// <summary>The kind's class (a <see cref="Buff"/>).</summary>
    public required Type kind { get; init; }

    /// <summary>Seconds; exactly 0: never by time.</summary>
    public float removeAfterSeconds { get; init; }
    public AdditionalObjects objectsAtInit { get; init; } = AdditionalObjects.None;
    public AdditionalObjects objectsAtRemove { get; init; } = AdditionalObjects.None;
    /// <summary>Template path of the shot that replaces the holder's ranged shot; none for most.</summary>
    public string? overrideProjectile { get; init; }

    public float defaultReceiveHealthAtActivate { get; init; }
    public float defaultTakeDamageAtActivate { get; init; }
    public float defaultStunSeconds { get; init; }
    public float defaultAbsorbDamage { get; init; }
    // Factors: 1 leaves the quantity alone; they multiply (speeds) and divide (damage by armour).
    public float defaultAffectMovementSpeed { get; init; } = 1f;
    public float defaultAffectAttackSpeed { get; init; } = 1f;
    public float defaultAffectArmor { get; init; } = 1f;
    public float defaultTakeDamageOverTime { get; init; }
    public float defaultReceiveHealthOverTime { get; init; }
    public float defaultReceiveHealthOverTimePercentual { get; init; }

    public float multiplyReceiveHealthAtActivate { get; init; } = 1f;
    public float multiplyTakeDamageAtActivate { get; init; } = 1f;
    public float multiplyStunSecondsPerLevel { get; init; } = 1f;
    public float multiplyAbsorbDamagePerLevel { get; init; } = 1f;
    public float multiplyAffectMovementSpeedPerLevel { get; init; } = 1f;
    public float multiplyAffectAttackSpeedPerLevel { get; init; } = 1f;
    public float multiplyAffectArmorPerLevel { get; init; } = 1f;
    public float multiplyTakeDamageOverTime { get; init; } = 1f;
    public float multiplyReceiveHealthOverTime { get; init; } = 1f;
    public float multiplyReceiveHealthOverTimePercentual { get; init; } = 1f;

    public bool invincible { get; init; }
    public Buff.EligibleTargets eligibleTargets { get; init; }
    public Buff.FacingDirection facingDirection { get; init; }
    public Buff.AlignmentPosition alignmentPosition { get; init; }
    public Buff.Stackability stackability { get; init; }
    public string[] soundsActivate { get; init; } = [];

    /// <summary>The barbs' explosion (template path), fired when a holder dies of a snipe shot.</summary>
    public string? explosion { get; init; }

    // The look.
    public BuffShape shape { get; init; }
    public Color color { get; init; } = Color.white;
    public float size { get; init; } = 1f;

    public override string? Problem()
    {
        if (!typeof(Buff).IsAssignableFrom(kind) || kind.IsAbstract) return $"{kind.Name} is not a buff kind";
        // Factors multiply and divide: 0 or less would stop a unit for good or divide by zero.
        foreach (var (name, value) in Factors())
            if (!(value > 0f) || !float.IsFinite(value)) return $"{name} must be a positive number, not {value}";
        if (!float.IsFinite(removeAfterSeconds)) return "removeAfterSeconds must be a finite number";
        foreach (var (name, value) in Amounts())
            if (!(value >= 0f) || !float.IsFinite(value)) return $"{name} must be a number of at least 0, not {value}";
        if (kind == typeof(BuffBarbs) && explosion is null) return "barbs need their explosion";
        if (!(size > 0f)) return "a look needs a positive size";
        return null;
    }

    private IEnumerable<(string, float)> Factors() =>
    [
        (nameof(defaultAffectMovementSpeed), defaultAffectMovementSpeed), (nameof(defaultAffectAttackSpeed), defaultAffectAttackSpeed),
        (nameof(defaultAffectArmor), defaultAffectArmor), (nameof(multiplyReceiveHealthAtActivate), multiplyReceiveHealthAtActivate),
        (nameof(multiplyTakeDamageAtActivate), multiplyTakeDamageAtActivate), (nameof(multiplyStunSecondsPerLevel), multiplyStunSecondsPerLevel),
        (nameof(multiplyAbsorbDamagePerLevel), multiplyAbsorbDamagePerLevel), (nameof(multiplyAffectMovementSpeedPerLevel), multiplyAffectMovementSpeedPerLevel),
        (nameof(multiplyAffectAttackSpeedPerLevel), multiplyAffectAttackSpeedPerLevel), (nameof(multiplyAffectArmorPerLevel), multiplyAffectArmorPerLevel),
        (nameof(multiplyTakeDamageOverTime), multiplyTakeDamageOverTime), (nameof(multiplyReceiveHealthOverTime), multiplyReceiveHealthOverTime),
        (nameof(multiplyReceiveHealthOverTimePercentual), multiplyReceiveHealthOverTimePercentual),
    ];

    private IEnumerable<(string, float)> Amounts() =>
    [
        (nameof(defaultReceiveHealthAtActivate), defaultReceiveHealthAtActivate), (nameof(defaultTakeDamageAtActivate), defaultTakeDamageAtActivate),
        (nameof(defaultStunSeconds), defaultStunSeconds), (nameof(defaultAbsorbDamage), defaultAbsorbDamage),
        (nameof(defaultTakeDamageOverTime), defaultTakeDamageOverTime), (nameof(defaultReceiveHealthOverTime), defaultReceiveHealthOverTime),
        (nameof(defaultReceiveHealthOverTimePercentual), defaultReceiveHealthOverTimePercentual),
    ];

    public override void Build(GameObject go)
    {
        go.AddComponent<NetworkView>();
        go.AddComponent<TeamElement>();
        // The receiver is there before the view gets its id, so its sender rules come with it.
        go.AddComponent<BuffRPC>();
        var modelObject = new GameObject("Model", go.World);
        modelObject.transform.SetParent(go.transform, worldPositionStays: false);
        modelObject.AddComponent<BuffModel>();
        BuffLooks.Body(modelObject, this);
        var b = (Buff)go.AddComponent(kind);
        b.definition = this;
        b.slug = slug;
        if (b is BuffBarbs barbs) barbs.explosion = explosion is null ? null : go.World.Templates.Get(explosion);
        if (overrideProjectile is not null) b.overrideProjectile = go.World.Templates.Get(overrideProjectile);
    }
}
