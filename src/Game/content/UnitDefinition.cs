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
    /// <summary>Resource paths of the pickups this unit leaves for every opposing hero.</summary>
    public string[] drops { get; init; } = [];
    public bool showKilledMessage { get; init; }

    public override string? Problem()
    {
        if (!(health > 0f) || !float.IsFinite(health)) return $"health must be a positive number, not {health}";
        if (!(attackFrequency > 0f) || !float.IsFinite(attackFrequency)) return $"attackFrequency must be a positive number, not {attackFrequency}";
        if (!(weight > 0f) || !float.IsFinite(weight)) return $"weight must be a positive number, not {weight}";
        if (!(halfWidth > 0f) || !(height > 0f)) return "a body needs a positive halfWidth and height";
        return null;
    }
}

/// <summary>The minion kinds; each has a body a player tells apart.</summary>
public enum MinionKind { Fighter, Shooter, Caster, Crawler, Stinger, Demolisher, Corrupter, Destroyer, Boss1 }

/// <summary>A lane minion.</summary>
public sealed record MinionDefinition : UnitDefinition
{
    public required MinionKind kind { get; init; }
    /// <summary>Gold for one development of a castle slot holding this minion, at level 1.</summary>
    public int trainingCost { get; init; } = 30;
    /// <summary>Bursts into splatters when it dies instead of leaving a body.</summary>
    public bool dieBySplatters { get; init; }
    public float removeCorpseDuration { get; init; } = 5f;
    /// <summary>Seconds of one pass of the attack clip, whose middle deals the blow.</summary>
    public float attackClipLength { get; init; } = 1f;

    public override string? Problem()
    {
        if (base.Problem() is { } problem) return problem;
        if (trainingCost <= 0) return $"trainingCost must be positive, not {trainingCost}";
        if (!(attackClipLength > 0f) || attackClipLength > attackFrequency) return "the attack clip must be positive and no longer than the attack period";
        return null;
    }

    public override void Build(GameObject root) => UnitTemplates.Minion(root, this);
}

public enum BuildingKind { Tower1, Tower2, Nexus, Dummy }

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
