using Engine;

namespace Arena;

/// <summary>
/// The designer lists of the catalogue: every hero, minion, map, perk, type class, world look, 3D
/// icon and tutorial level, the coin rewards and the names bosses are given. The first available
/// hero is the free introduction hero; the first three available minions form the default deck.
/// </summary>
public static class CatalogueData
{
    public static List<CatalogueUnit> Heroes() =>
    [
        new("avatarVelaria", "Heroes/AvatarVelaria", "Velaria", Rarity.common, "Mage", true, "Calls lightning down on whoever stands in her way."),
        new("avatarRaja", "Heroes/AvatarRaja", "Raja", Rarity.common, "Marksman", true, "Hits from afar; her snipe shot crosses half the map."),
        new("avatarIron", "Heroes/AvatarIron", "Iron", Rarity.rare, "Tank", true, "A wall of armour whose shockwave knocks back a whole wave."),
        new("avatarChowo", "Heroes/AvatarChowo", "Chowo", Rarity.rare, "Mage", true, "Sets the lane on fire and warms himself in the flames."),
        new("avatarHolox", "Heroes/AvatarHolox", "Holox", Rarity.epic, "Support", true, "Shields friends and weakens those who strike him."),
        new("avatarTrunk", "Heroes/AvatarTrunk", "Trunk", Rarity.epic, "Tank", true, "Roots his enemies and heals while he is hit."),
        new("avatarAbrah", "Heroes/AvatarAbrah", "Abrah", Rarity.legendary, "Assassin", true, "Fires three heavy arrows at once and strikes ever faster."),
    ];

    public static List<CatalogueUnit> Minions() =>
    [
        new("minionFighter", "Minions/MinionFighter", "Fighter", Rarity.common, "Melee", true, "Sword and shield, the backbone of every wave."),
        new("minionShooter", "Minions/MinionShooter", "Shooter", Rarity.common, "Ranged", true, "Light arrows from behind the fighters."),
        new("minionCaster", "Minions/MinionCaster", "Caster", Rarity.common, "Ranged", true, "Slow orbs that hurt."),
        new("minionCrawler", "Minions/MinionCrawler", "Crawler", Rarity.common, "Melee", true, "Small, quick and cheap."),
        new("minionStinger", "Minions/MinionStinger", "Stinger", Rarity.rare, "Melee", true, "Stings hard and bursts when it dies."),
        new("minionDemolisher", "Minions/MinionDemolisher", "Demolisher", Rarity.rare, "Siege", true, "Throws spears at towers from far away."),
        new("minionCorrupter", "Minions/MinionCorrupter", "Corrupter", Rarity.epic, "Melee", true, "Explodes when it falls."),
        new("minionDestroyer", "Minions/MinionDestroyer", "Destroyer", Rarity.legendary, "Melee", true, "A giant that eats through walls."),
        new("minionBoss1", "Minions/MinionBoss1", "Warlord", Rarity.legendary, "Boss", false, "Leads the enemy's last stand."),
    ];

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

    public static List<Item> Items() => [];

    public static TutorialLevel[] TutorialLevels() => [new(0, "Tutorial1"), new(1, "Tutorial2"), new(2, "Tutorial3")];

    public const int WinGemsAtPVEWin = 20, WinGemsAtBossWin = 100;

    /// <summary>The names a world's boss may carry; each user meets the same one at every start.</summary>
    public static readonly string[] BossNames =
    [
        "Grimjaw", "Old Moss", "Karrak", "The Warden", "Sable", "Ironbark", "Vorn the Red", "Mother Ash",
        "Hollowtooth", "Gravel King", "Nightsoil", "Brakk", "Thornmaw", "Lady Cinder", "Oxhorn", "Duskrider",
    ];
}
