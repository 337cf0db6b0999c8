/*
 * Defines the perks as static values that the rest of the game can list through All. Kind fills in
 * what the perks have in common, and a with expression then copies that result and sets the one
 * effect that tells the perk apart. The fields are filled in written order, so All must stay below
 * them or it would hold nulls.
 */
using Engine;

namespace Arena;

/// <summary>
/// The game's 15 perk kinds and their designer values. Nine are offered; the other six carry
/// fields no rule of the match reads (armour, resistances, damage against kinds, critical hits)
/// and stay out of the catalogue until something does. The reasons are in content/skills.md.
/// </summary>
public static class PerkRoster
{
    private const string Folder = MatchNetwork.PerksFolder + "/";

    /// <summary>
    /// One name yields three references: "Haste" becomes "PerkHaste" in the folder, the slug
    /// "perkHaste" and the icon "iconPerkHaste". The shown text is separate, as "DeadlyDeath" and
    /// "Deadly Death" show. The compiler checks that T is a Perk, but not that it fits the name.
    /// </summary>
    private static PerkDefinition Kind<T>(string name, string shown, string description, Color color) where T : Perk => new()
    {
        path = Folder + "Perk" + name, slug = "perk" + name, kind = typeof(T), perkName = shown, perkDescription = description,
        icon = "iconPerk" + name, color = color,
    };

    /// <summary>
    /// The affect values are factors, where 1 would mean no change: 1.15 is 15 % more. The
    /// description is plain text and must be edited along with the number.
    /// </summary>
    public static readonly PerkDefinition Haste = Kind<PerkHaste>("Haste", "Haste", "Attack 15 % faster.", new Color(1f, 0.8f, 0.2f)) with { affectAttackSpeed = 1.15f };
    public static readonly PerkDefinition Rush = Kind<PerkRush>("Rush", "Rush", "Move 10 % faster.", new Color(0.3f, 0.9f, 1f)) with { affectMovementSpeed = 1.1f };
    public static readonly PerkDefinition Dash = Kind<PerkDash>("Dash", "Dash", "Roll 30 % faster.", new Color(0.5f, 0.7f, 1f)) with { affectRollSpeed = 1.3f };
    public static readonly PerkDefinition Hover = Kind<PerkHover>("Hover", "Hover", "Rolling costs half the energy.", new Color(0.8f, 0.6f, 1f)) with { affectRollEnergy = 0.5f };
    public static readonly PerkDefinition Healthiness = Kind<PerkHealthiness>("Healthiness", "Healthiness", "Regenerate three times as fast.", new Color(0.3f, 1f, 0.4f)) with { affectEnergyRegeneration = 3f };
    /// <summary>
    /// Chances are whole percentages and not fractions, so 15 means 15 %.
    /// </summary>
    public static readonly PerkDefinition Dodge = Kind<PerkDodge>("Dodge", "Dodge", "Dodge 15 % of the hits.", new Color(0.9f, 0.9f, 0.9f)) with { chanceDodge = 15 };
    public static readonly PerkDefinition Pillage = Kind<PerkPillage>("Pillage", "Pillage", "35 % chance of extra gold from minions.", new Color(1f, 0.85f, 0.1f)) with { chanceAdditionalGoldDrop = 35 };
    public static readonly PerkDefinition Bounty = Kind<PerkBounty>("Bounty", "Bounty", "Two extra gold drops from every hero you fell.", new Color(1f, 0.6f, 0.1f)) with { goldDropPerHeroKill = 2 };
    /// <summary>
    /// Takes the path from the projectile's own definition, so it follows when that path changes.
    /// </summary>
    public static readonly PerkDefinition DeadlyDeath = Kind<PerkDeadlyDeath>("DeadlyDeath", "Deadly Death", "Explode when you die.", new Color(0.6f, 0.2f, 0.8f)) with
        { projectileAtDeath = ProjectileRoster.DeadlyDeathExplosion.path };

    // Not offered: no rule reads what they change.
    public static readonly PerkDefinition Critical = Kind<PerkCritical>("Critical", "Critical", "Critical hits.", new Color(1f, 0.2f, 0.2f)) with { chanceCriticalStrike = 10, offered = false };
    public static readonly PerkDefinition FireRes = Kind<PerkFireRes>("FireRes", "Fire Resistance", "Less fire damage.", new Color(1f, 0.4f, 0.1f)) with { affectFireResistance = 0.8f, offered = false };
    public static readonly PerkDefinition LightningRes = Kind<PerkLightningRes>("LightningRes", "Lightning Resistance", "Less lightning damage.", new Color(0.7f, 0.8f, 1f)) with { affectLightningResistance = 0.8f, offered = false };
    public static readonly PerkDefinition HeroSlayer = Kind<PerkHeroSlayer>("HeroSlayer", "Hero Slayer", "More damage against heroes.", new Color(0.9f, 0.3f, 0.3f)) with { affectDmgAgainstHeroes = 1.1f, offered = false };
    public static readonly PerkDefinition MinionSlayer = Kind<PerkMinionSlayer>("MinionSlayer", "Minion Slayer", "More damage against minions.", new Color(0.6f, 0.9f, 0.3f)) with { affectDmgAgainstMinions = 1.1f, offered = false };
    public static readonly PerkDefinition TowerSlayer = Kind<PerkTowerSlayer>("TowerSlayer", "Tower Slayer", "More damage against towers.", new Color(0.6f, 0.6f, 0.7f)) with { affectDmgAgainstTowers = 1.1f, offered = false };

    /// <summary>
    /// Contains the perks that are not offered too, so code that shows a choice must check offered.
    /// </summary>
    public static readonly IReadOnlyList<PerkDefinition> All =
    [
        Haste, Rush, Dash, Hover, Healthiness, Dodge, Pillage, Bounty, DeadlyDeath,
        Critical, FireRes, LightningRes, HeroSlayer, MinionSlayer, TowerSlayer,
    ];
}
