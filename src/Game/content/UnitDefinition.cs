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
    /// <summary>Resource path of the projectile a ranged unit fires; none (or one not registered) for a melee unit.</summary>
    public string? projectile { get; init; }
    /// <summary>What the unit leaves on every peer when it dies.</summary>
    public AdditionalObjects? objectsAtDeath { get; init; }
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

/// <summary>A hero: its kind, dash, resurrection and look.</summary>
public sealed record HeroDefinition : UnitDefinition
{
    /// <summary>Adds the hero's own kind of <see cref="Avatar"/> to its root.</summary>
    public Func<GameObject, Avatar> kind { get; init; } = go => go.AddComponent<Avatar>();
    public string playClass { get; init; } = "";
    public float dashingSpeed { get; init; } = 1f;
    public float dashingDuration { get; init; } = 0.6f;
    public float dashEnergyCost { get; init; } = 10f;
    public float touchSensitivity { get; init; } = 1f;
    public float resurrectDuration { get; init; } = 3f;
    /// <summary>Seconds of one attack clip: a hero's attack period.</summary>
    public float attackClipLength { get; init; } = 1f;
    public HeroLook look { get; init; } = HeroLook.Plain;
    /// <summary>The looks beside the Default one (built from <see cref="look"/>), each its own skin under the model.</summary>
    public IReadOnlyList<HeroSkinDefinition> altSkins { get; init; } = [];

    public override void Build(GameObject root) => UnitTemplates.Hero(root, this);

    public override string? Problem()
    {
        if (base.Problem() is { } problem) return problem;
        if (!(dashingDuration > 0f) || !float.IsFinite(dashingDuration)) return $"dashingDuration must be a positive number, not {dashingDuration}";
        if (!(attackClipLength > 0f) || !float.IsFinite(attackClipLength)) return $"attackClipLength must be a positive number, not {attackClipLength}";
        if (!(resurrectDuration >= 0f) || !float.IsFinite(resurrectDuration)) return $"resurrectDuration must be a number of at least 0, not {resurrectDuration}";
        if (!(dashEnergyCost >= 0f) || !float.IsFinite(dashEnergyCost)) return $"dashEnergyCost must be a number of at least 0, not {dashEnergyCost}";
        return null;
    }
}
