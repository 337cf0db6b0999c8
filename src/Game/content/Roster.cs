namespace Arena;

/// <summary>The game's unit kinds and their designer values.</summary>
public static class Roster
{
    // Towers and the nexus fire their shots by their timer at what stands within their reach.
    public static readonly BuildingDefinition Tower2 = new()
    {
        path = "Buildings/BuildingTower2", slug = "buildingTower2", actorName = "Tower", kind = BuildingKind.Tower,
        health = 1500, attackPower = 55, attackFrequency = 1.2f, reach = 15, chargeRadius = 17, halfWidth = 3f, height = 8f,
        weight = 1000f, maxMovementSpeed = 0f, projectile = ProjectileRoster.Tower2.path,
    };

    public static readonly BuildingDefinition Nexus = new()
    {
        path = "Buildings/BuildingNexus", slug = "buildingNexus", actorName = "Nexus", kind = BuildingKind.Nexus,
        health = 3000, attackPower = 40, attackFrequency = 1.5f, reach = 12, chargeRadius = 14, halfWidth = 5f, height = 6f,
        weight = 1000f, maxMovementSpeed = 0f, projectile = ProjectileRoster.TowerWave.path,
    };

    public static readonly BuildingDefinition Tower1 = new()
    {
        path = "Buildings/BuildingTower1", slug = "buildingTower1", actorName = "Inner Tower", kind = BuildingKind.Tower,
        health = 2000, attackPower = 70, attackFrequency = 1.4f, reach = 15, chargeRadius = 17, halfWidth = 3f, height = 9f,
        weight = 1000f, maxMovementSpeed = 0f, projectile = ProjectileRoster.Tower1.path,
    };

    /// <summary>A fallen minion bursts and leaves a few shards, on every peer.</summary>
    private static readonly AdditionalObjects MinionDeath = new()
    {
        effects =
        [
            new EffectAtEvent { effect = EffectRoster.BurstRadial.path, positionType = PositionType.center },
            new EffectAtEvent { effect = EffectRoster.DeathSplatter.path, positionType = PositionType.center },
        ],
    };

    // Maps place minions from the same templates the minion pools spawn for every peer ("Minions/<name>").
    public static readonly MinionDefinition Fighter = new()
    {
        path = "Minions/MinionFighter", slug = "minionFighter", actorName = "Fighter",
        health = 220, attackPower = 16, attackFrequency = 1.2f, attackClipLength = 1.2f, reach = 3, chargeRadius = 10, halfWidth = 0.5f, height = 2f,
        objectsAtDeath = MinionDeath,
    };

    public static readonly MinionDefinition Crawler = new()
    {
        path = "Minions/MinionCrawler", slug = "minionCrawler", actorName = "Crawler",
        health = 120, attackPower = 10, attackFrequency = 0.8f, attackClipLength = 0.8f, reach = 2.5f, chargeRadius = 10, halfWidth = 0.4f, height = 1.2f,
        objectsAtDeath = MinionDeath,
    };

    // Ranged minions: their damage is their projectile's.
    public static readonly MinionDefinition Shooter = new()
    {
        path = "Minions/MinionShooter", slug = "minionShooter", actorName = "Shooter",
        health = 150, attackPower = 14, attackFrequency = 1.5f, attackClipLength = 1.5f, reach = 9, chargeRadius = 12, halfWidth = 0.45f, height = 1.8f,
        projectile = ProjectileRoster.LightArrow.path, objectsAtDeath = MinionDeath,
    };

    public static readonly MinionDefinition Caster = new()
    {
        path = "Minions/MinionCaster", slug = "minionCaster", actorName = "Caster",
        health = 130, attackPower = 20, attackFrequency = 2f, attackClipLength = 2f, reach = 10, chargeRadius = 13, halfWidth = 0.45f, height = 1.9f,
        projectile = ProjectileRoster.Orb1.path, objectsAtDeath = MinionDeath,
    };

    public static readonly IReadOnlyList<ContentDefinition> All = [Tower2, Tower1, Nexus, Fighter, Crawler, Shooter, Caster];
}
