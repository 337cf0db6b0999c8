namespace Arena;

/// <summary>The game's unit kinds and their designer values.</summary>
public static class Roster
{
    // Pickups: what fallen units leave for each opposing hero.
    public static readonly DropDefinition DropGold = new()
    {
        path = "Drops/DropGold", slug = "dropGold", kind = DropKind.Gold, amount = 5, color = new(1f, 0.82f, 0.2f),
    };

    public static readonly DropDefinition DropGoldBig = new()
    {
        path = "Drops/DropGoldBig", slug = "dropGoldBig", kind = DropKind.Gold, amount = 25, size = 0.9f, color = new(1f, 0.7f, 0.1f),
    };

    public static readonly DropDefinition DropEnergy = new()
    {
        path = "Drops/DropEnergy", slug = "dropEnergy", kind = DropKind.Energy, energyAmount = 2, color = new(0.3f, 0.75f, 1f),
    };

    // Only taken when the hero is not fighting (or the player asks for it), so it is not wasted mid-fight.
    public static readonly DropDefinition DropHealth = new()
    {
        path = "Drops/DropHealth", slug = "dropHealth", kind = DropKind.Health, healthAmount = 60, energyAmount = 3, autoPickup = true,
        color = new(0.3f, 0.95f, 0.35f),
    };

    // The health pickup that always lies somewhere on a boss map.
    public static readonly DropDefinition DropHealthBoss = new()
    {
        path = "Drops/DropHealthBoss", slug = "dropHealthBoss", kind = DropKind.Health, healthAmount = 150, energyAmount = 0,
        removeAfterTime = 0f, size = 0.9f, color = new(0.3f, 0.95f, 0.35f),
    };

    private static readonly string[] MinionDrops = [DropGold.path, DropEnergy.path];
    public static readonly string[] HeroDrops = [DropGoldBig.path, DropHealth.path];
    private static readonly string[] TowerDrops = [DropGoldBig.path, DropGoldBig.path, DropHealth.path];

    // Buildings without a projectile hit what stands within their reach directly, by their timer.
    public static readonly BuildingDefinition Tower2 = new()
    {
        path = "Buildings/BuildingTower2", slug = "buildingTower2", actorName = "Tower", kind = BuildingKind.Tower,
        health = 1500, attackPower = 55, attackFrequency = 1.2f, reach = 15, chargeRadius = 17, halfWidth = 3f, height = 8f,
        weight = 1000f, maxMovementSpeed = 0f, drops = TowerDrops, showKilledMessage = true,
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
        health = 220, attackPower = 16, attackFrequency = 1.2f, reach = 3, chargeRadius = 10, halfWidth = 0.5f, height = 2f, drops = MinionDrops,
    };

    public static readonly MinionDefinition Crawler = new()
    {
        path = "Minions/MinionCrawler", slug = "minionCrawler", actorName = "Crawler",
        health = 120, attackPower = 10, attackFrequency = 0.8f, reach = 2.5f, chargeRadius = 10, halfWidth = 0.4f, height = 1.2f, drops = MinionDrops,
    };

    public static readonly IReadOnlyList<ContentDefinition> All = [DropGold, DropGoldBig, DropEnergy, DropHealth, DropHealthBoss, Tower2, Nexus, Fighter, Crawler];
}
