using Engine;

namespace Arena;

/// <summary>
/// The designer lists of the catalogue: every hero, minion, map, perk, type class, world look, 3D
/// icon and tutorial level, the coin rewards and the names bosses are given. The first available
/// hero is the free introduction hero; the first three available minions form the default deck.
/// </summary>
public static class CatalogueData
{
    /// <summary>What the menus show of a kind beyond its definition: rarity, class, whether it is offered, a line about it.</summary>
    private sealed record MenuFacts(Rarity rarity, string typeClass, bool available, string description);

    private static readonly Dictionary<string, MenuFacts> menuFacts = new(StringComparer.Ordinal)
    {
        ["avatarVelaria"] = new(Rarity.common, "Mage", true, "Calls lightning down on whoever stands in her way."),
        ["avatarRaja"] = new(Rarity.common, "Marksman", true, "Hits from afar; her snipe shot crosses half the map."),
        ["avatarIron"] = new(Rarity.rare, "Tank", true, "A wall of armour whose shockwave knocks back a whole wave."),
        ["avatarChowo"] = new(Rarity.rare, "Mage", true, "Sets the lane on fire and warms himself in the flames."),
        ["avatarHolox"] = new(Rarity.epic, "Support", true, "Shields friends and weakens those who strike him."),
        ["avatarTrunk"] = new(Rarity.epic, "Tank", true, "Roots his enemies and heals while he is hit."),
        ["avatarAbrah"] = new(Rarity.legendary, "Assassin", true, "Fires three heavy arrows at once and strikes ever faster."),
        ["minionFighter"] = new(Rarity.common, "Melee", true, "Sword and shield, the backbone of every wave."),
        ["minionShooter"] = new(Rarity.common, "Ranged", true, "Light arrows from behind the fighters."),
        ["minionCaster"] = new(Rarity.common, "Ranged", true, "Slow orbs that hurt."),
        ["minionCrawler"] = new(Rarity.common, "Melee", true, "Small, quick and cheap."),
        ["minionStinger"] = new(Rarity.rare, "Melee", true, "Stings hard and bursts when it dies."),
        ["minionDemolisher"] = new(Rarity.rare, "Siege", true, "Throws spears at towers from far away."),
        ["minionCorrupter"] = new(Rarity.epic, "Melee", true, "Explodes when it falls."),
        ["minionDestroyer"] = new(Rarity.legendary, "Melee", true, "A giant that eats through walls."),
        ["minionBoss1"] = new(Rarity.legendary, "Boss", false, "Leads the enemy's last stand."),
    };

    private static CatalogueUnit Unit(UnitDefinition d, string? playClass = null)
    {
        var facts = menuFacts.GetValueOrDefault(d.slug) ?? new MenuFacts(Rarity.common, playClass ?? "", true, "");
        return new CatalogueUnit(d.slug, d.path, d.actorName, facts.rarity, playClass is { Length: > 0 } ? playClass : facts.typeClass, facts.available, facts.description);
    }

    /// <summary>Every hero kind, in the roster's order; the first is the free introduction hero.</summary>
    public static List<CatalogueUnit> Heroes() => HeroRoster.All.Select(h => Unit(h, h.playClass)).ToList();

    /// <summary>Every minion kind, in the roster's order; those the roster does not offer stay locked.</summary>
    public static List<CatalogueUnit> Minions() =>
        Roster.Minions.Select(m => Unit(m) with { available = Roster.AvailableMinions.Contains(m) && (menuFacts.GetValueOrDefault(m.slug)?.available ?? true) }).ToList();

    /// <summary>
    /// The playable maps: every map file in the maps folder beside the game, in name order. A map
    /// is listed only when its scene can be built, so a search never picks a map that is missing.
    /// </summary>
    public static List<MapEntry> Maps(string? folder = null)
    {
        folder ??= GameContent.MapsFolder;
        if (!Directory.Exists(folder)) return [];
        var maps = new List<MapEntry>();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var m = MapFile.Load(file);
                maps.Add(new MapEntry(m.name, m.mapMode, m.vsMode, m.mapGoal));
            }
            catch (Exception e) when (e is MapFormatException or IOException or UnauthorizedAccessException)
            {
                World.CurrentOrNull?.Log.Warning($"map {Path.GetFileName(file)} left out of the catalogue: {e.Message}");
            }
        }
        return maps;
    }

    /// <summary>The perks that do something when chosen (the inert kinds are left out).</summary>
    public static List<PerkEntry> Perks() =>
        new[] { "Haste", "Rush", "Dash", "Hover", "Healthiness", "Dodge", "Pillage", "Bounty", "DeadlyDeath" }
            .Select(n => new PerkEntry("perk" + n, "Perks/Perk" + n)).ToList();

    public static List<TypeClass> TypeClasses() =>
        new[] { "Mage", "Marksman", "Tank", "Support", "Assassin", "Melee", "Ranged", "Siege", "Boss" }
            .Select(n => new TypeClass(n, "classes/" + n.ToLowerInvariant())).ToList();

    public static List<WorldLook> Worlds() =>
    [
        new("world1", "Icon3DTiles1", new Color(0.42f, 0.62f, 0.32f), new Color(0.25f, 0.5f, 0.75f)),
    ];

    /// <summary>The menus' 3D icon rigs; "Icon3D" in a rig's name becomes the prefix "icon" of its reference.</summary>
    public static List<string> Icons3D() => ["Icon3DTower", "Icon3DCore1", "Icon3DCore2", "Icon3DGem", "Icon3DWinPoint"];

    public static List<ItemEntry> Items() => [];

    public static TutorialLevel[] TutorialLevels() => [new(0, "Tutorial1"), new(1, "Tutorial2"), new(2, "Tutorial3")];

    public const int WinGemsAtPVEWin = 20, WinGemsAtBossWin = 100;

    /// <summary>The names a world's boss may carry; each user meets the same one at every start.</summary>
    public static readonly string[] BossNames =
    [
        "Grimjaw", "Old Moss", "Karrak", "The Warden", "Sable", "Ironbark", "Vorn the Red", "Mother Ash",
        "Hollowtooth", "Gravel King", "Nightsoil", "Brakk", "Thornmaw", "Lady Cinder", "Oxhorn", "Duskrider",
    ];
}
