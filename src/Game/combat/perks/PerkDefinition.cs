using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The designer values of one perk kind under its resource path ("Perks/PerkHaste"). The offer
/// panel reads the name, description and icon here before any copy exists; the template is built
/// from the same record. Factors are 1 and chances 0 where the perk changes nothing.
/// </summary>
public sealed record PerkDefinition : ContentDefinition
{
    /// <summary>The kind's class (a <see cref="Perk"/>).</summary>
    public required Type kind { get; init; }
    public required string perkName { get; init; }
    public string perkDescription { get; init; } = "";
    /// <summary>Icon reference ("icon" + name) for the slot and the offer.</summary>
    public string icon { get; init; } = "";

    public float affectAttackSpeed { get; init; } = 1f;
    public float affectMovementSpeed { get; init; } = 1f;
    /// <summary>Factor on the hero's health regeneration (its name is the designers').</summary>
    public float affectEnergyRegeneration { get; init; } = 1f;
    // Carried by the templates; no rule of the match reads them.
    public float affectArmor { get; init; } = 1f;
    public float affectFireResistance { get; init; } = 1f;
    public float affectLightningResistance { get; init; } = 1f;
    public float affectDmgAgainstHeroes { get; init; } = 1f;
    public float affectDmgAgainstMinions { get; init; } = 1f;
    public float affectDmgAgainstTowers { get; init; } = 1f;
    public float chanceCriticalStrike { get; init; }
    public float affectRollSpeed { get; init; } = 1f;
    public float affectRollEnergy { get; init; } = 1f;
    /// <summary>Percent.</summary>
    public float chanceDodge { get; init; }
    /// <summary>Percent.</summary>
    public float chanceAdditionalGoldDrop { get; init; }
    /// <summary>Extra gold drops per hero kill; a fraction counts as a whole drop.</summary>
    public float goldDropPerHeroKill { get; init; }
    /// <summary>Template path of the shot fired when the hero dies.</summary>
    public string? projectileAtDeath { get; init; }

    /// <summary>Whether the catalogue offers it: the perks whose fields no rule reads stay out.</summary>
    public bool offered { get; init; } = true;
    public Color color { get; init; } = Color.white;

    public override string? Problem()
    {
        if (!typeof(Perk).IsAssignableFrom(kind) || kind.IsAbstract) return $"{kind.Name} is not a perk kind";
        foreach (var (name, value) in new[]
                 {
                     (nameof(affectAttackSpeed), affectAttackSpeed), (nameof(affectMovementSpeed), affectMovementSpeed),
                     (nameof(affectEnergyRegeneration), affectEnergyRegeneration), (nameof(affectRollSpeed), affectRollSpeed),
                     (nameof(affectRollEnergy), affectRollEnergy),
                 })
            if (!(value > 0f) || !float.IsFinite(value)) return $"{name} must be a positive number, not {value}";
        if (!(chanceDodge is >= 0f and <= 100f) || !(chanceAdditionalGoldDrop is >= 0f and <= 100f)) return "chances are percentages from 0 to 100";
        if (!(goldDropPerHeroKill >= 0f) || !float.IsFinite(goldDropPerHeroKill)) return "goldDropPerHeroKill must be a number of at least 0";
        return null;
    }

    public override void Build(GameObject go)
    {
        go.AddComponent<NetworkView>();
        go.AddComponent<TeamElement>();
        // The receiver is there before the view gets its id, so its sender rules come with it.
        go.AddComponent<PerkRPC>();
        var modelObject = new GameObject("Model", go.World);
        modelObject.transform.SetParent(go.transform, worldPositionStays: false);
        modelObject.AddComponent<PerkModel>();
        // A small gem circling over the hero's head, one per perk.
        CombatLooks.Part(modelObject, "Gem", CombatLooks.Sphere(0.3f), Vector3.Zero, color);
        var p = (Perk)go.AddComponent(kind);
        p.definition = this;
        p.slug = slug;
        if (projectileAtDeath is not null) p.projectileAtDeath = go.World.Templates.Get(projectileAtDeath);
    }
}
