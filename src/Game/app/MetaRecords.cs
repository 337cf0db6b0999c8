using Engine;

namespace Arena;

/// <summary>A hero or minion as the menus and the lobby know it: its slug, its template and how it is offered.</summary>
public sealed record CatalogueUnit(string slug, string template, string actorName, Rarity rarity, string typeClass, bool available, string longDescription = "");

/// <summary>A playable map scene, named as its scene, with what the searches choose it by.</summary>
public sealed record MapEntry(string name, MapMode mapMode, string vsMode, MapGoal mapGoal);

/// <summary>A world's look: its tile icon and the ground and water colours behind its menus.</summary>
public sealed record WorldLook(string name, string icon3DTiles, Color bgGround, Color bgWater);

/// <summary>An item the menus show, with the template of its portrait.</summary>
public sealed record ItemEntry(string name, string portraitTemplate);

/// <summary>A unit class name with its icon.</summary>
public sealed record TypeClass(string name, string icon);

/// <summary>Which tutorial belongs to which level number (0 is the introduction map).</summary>
public sealed record TutorialLevel(int levelNumber, string tutorial);

/// <summary>A perk offered at level-ups: its slug and template.</summary>
public sealed record PerkEntry(string slug, string template);

/// <summary>One PvE level of the current world, level 1 first; the last one is the boss level.</summary>
public sealed record PlayLevel(int levelNumber, string levelType, int gemRewards, int bossMode, string bossName = "")
{
    public const string Normal = "normal", Boss = "boss";
}

/// <summary>How the menus show a rarity.</summary>
public static class RarityLook
{
    public static string Text(Rarity r) => r switch
    {
        Rarity.rare => "Rare",
        Rarity.epic => "Epic",
        Rarity.legendary => "Legendary",
        _ => "Common",
    };

    public static Color Colour(Rarity r) => r switch
    {
        Rarity.rare => new Color(0, 0, 1, 1),
        Rarity.epic => new Color(1, 0, 1, 1),
        Rarity.legendary => new Color(1, 0, 0, 1),
        _ => new Color(0, 0, 0, 1),
    };
}
