using Engine;

namespace Arena;

/// <summary>The designer values every fighting unit has; the kinds below add their own.</summary>
public abstract record UnitDefinition : ContentDefinition
{
    public required string actorName { get; init; }
    public required float health { get; init; }
    /// <summary>Damage of one melee hit at level 1.</summary>
    public float attackPower { get; init; }
    /// <summary>Seconds between hits of a unit that attacks by its timer.</summary>
    public float attackFrequency { get; init; } = 1f;
    /// <summary>Melee and range reach.</summary>
    public float reach { get; init; } = 3f;
    public float chargeRadius { get; init; } = 10f;
    /// <summary>Horizontal half-size of the body.</summary>
    public float halfWidth { get; init; } = 0.5f;
    public float height { get; init; } = 2f;
    public float weight { get; init; } = 1f;
    public float maxMovementSpeed { get; init; } = 5f;
    /// <summary>Resource path of the projectile a ranged unit fires; none for a melee unit.</summary>
    public string? projectile { get; init; }
    /// <summary>What the unit leaves on every peer when it dies.</summary>
    public AdditionalObjects? objectsAtDeath { get; init; }

    public override string? Problem()
    {
        if (!(health > 0f) || !float.IsFinite(health)) return $"health must be a positive number, not {health}";
        if (!(attackFrequency > 0f) || !float.IsFinite(attackFrequency)) return $"attackFrequency must be a positive number, not {attackFrequency}";
        if (!(weight > 0f) || !float.IsFinite(weight)) return $"weight must be a positive number, not {weight}";
        if (!(halfWidth > 0f) || !(height > 0f)) return "a body needs a positive halfWidth and height";
        return null;
    }
}

/// <summary>A lane minion.</summary>
public sealed record MinionDefinition : UnitDefinition
{
    /// <summary>Seconds of one pass of the attack clip, whose middle deals the blow.</summary>
    public float attackClipLength { get; init; } = 1f;

    public override string? Problem() => base.Problem() ?? (attackClipLength > 0f ? null : $"attackClipLength must be positive, not {attackClipLength}");

    public override void Build(GameObject root) => UnitTemplates.Minion(root, this);
}

public enum BuildingKind { Tower, Nexus }

/// <summary>A tower or a nexus.</summary>
public sealed record BuildingDefinition : UnitDefinition
{
    public required BuildingKind kind { get; init; }
    public override void Build(GameObject root) => UnitTemplates.Building(root, this);
}

/// <summary>A hero.</summary>
public sealed record HeroDefinition : UnitDefinition
{
    public override void Build(GameObject root) => UnitTemplates.Hero(root, this);
}
