namespace Arena;

/// <summary>The game's unit kinds and their designer values.</summary>
public static class Roster
{
    // Buildings without a projectile hit what stands within their reach directly, by their timer.
    public static readonly BuildingDefinition Tower2 = new()
    {
        path = "Buildings/BuildingTower2", slug = "buildingTower2", actorName = "Tower", kind = BuildingKind.Tower,
        health = 1500, attackPower = 55, attackFrequency = 1.2f, reach = 15, chargeRadius = 17, halfWidth = 3f, height = 8f,
        weight = 1000f, maxMovementSpeed = 0f,
    };

    public static readonly BuildingDefinition Nexus = new()
    {
        path = "Buildings/BuildingNexus", slug = "buildingNexus", actorName = "Nexus", kind = BuildingKind.Nexus,
        health = 3000, attackPower = 40, attackFrequency = 1.5f, reach = 12, chargeRadius = 14, halfWidth = 5f, height = 6f,
        weight = 1000f, maxMovementSpeed = 0f,
    };

    // Maps place minions from the same templates the minion pools spawn for every peer ("Minions/<name>").
    public static readonly MinionDefinition Fighter = new()
    {
        path = "Minions/MinionFighter", slug = "minionFighter", actorName = "Fighter",
        health = 220, attackPower = 16, attackFrequency = 1.2f, reach = 3, chargeRadius = 10, halfWidth = 0.5f, height = 2f,
    };

    public static readonly MinionDefinition Crawler = new()
    {
        path = "Minions/MinionCrawler", slug = "minionCrawler", actorName = "Crawler",
        health = 120, attackPower = 10, attackFrequency = 0.8f, reach = 2.5f, chargeRadius = 10, halfWidth = 0.4f, height = 1.2f,
    };

    public static readonly IReadOnlyList<ContentDefinition> All = [Tower2, Nexus, Fighter, Crawler];
}
