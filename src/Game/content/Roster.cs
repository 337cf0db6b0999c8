/*
 * Defines the pickups, buildings and minions as static values and gathers them with the heroes in
 * All. Units name their pickups, projectiles and effects by path, not by reference. Fields are
 * initialised from top to bottom: the pickups before the drop arrays that read their paths, those
 * arrays before the units that use them, Nexus before its tutorial copy, and the lists last.
 * Moving a field above something it reads breaks this order, though it still compiles.
 */
namespace Arena;

/// <summary>The game's unit kinds and their designer values.</summary>
public static class Roster
{
    // Pickups: what fallen units leave for each opposing hero.
    public static readonly DropDefinition DropGold = new()
    {
        path = "Drops/DropGold", slug = "dropGold", kind = DropKind.Gold, amount = 5, color = new(1f, 0.82f, 0.2f),
    };

    /// <summary>
    /// Worth five small ones, 25 gold against 5. Heroes and towers leave this one, minions leave
    /// DropGold.
    /// </summary>
    public static readonly DropDefinition DropGoldBig = new()
    {
        path = "Drops/DropGoldBig", slug = "dropGoldBig", kind = DropKind.Gold, amount = 25, size = 0.9f, color = new(1f, 0.7f, 0.1f),
    };

    /// <summary>
    /// The value goes into energyAmount, not amount, which the gold pickups use. DropHealth fills
    /// two such fields at once: 60 health and 3 energy.
    /// </summary>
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

    /// <summary>
    /// A fallen minion thus offers 5 gold and 2 energy. The minions below all hold this same array,
    /// so writing to one element would change the drops of every kind.
    /// </summary>
    private static readonly string[] MinionDrops = [DropGold.path, DropEnergy.path];
    /// <summary>
    /// Public, so that hero definitions outside this class can use it: 25 gold, 60 health and 3
    /// energy. The readonly keyword protects the reference but not the elements, so treat the array
    /// as fixed.
    /// </summary>
    public static readonly string[] HeroDrops = [DropGoldBig.path, DropHealth.path];
    /// <summary>
    /// DropGoldBig stands here twice, which makes 2 × 25 = 50 gold beside one health pickup.
    /// Removing the duplicate would halve the gold.
    /// </summary>
    private static readonly string[] TowerDrops = [DropGoldBig.path, DropGoldBig.path, DropHealth.path];

    // Towers and the nexus fire their shots by their timer at what stands within their reach.
    public static readonly BuildingDefinition Tower1 = new()
    {
        path = "Buildings/BuildingTower1", slug = "buildingTower1", actorName = "Tower", kind = BuildingKind.Tower1,
        health = 1500, attackPower = 70, attackFrequency = 1.4f, reach = 15, chargeRadius = 17, halfWidth = 3.2f, height = 9f,
        weight = 1000f, maxMovementSpeed = 0f, drops = TowerDrops, showKilledMessage = true, projectile = ProjectileRoster.Tower1.path,
    };

    /// <summary>
    /// Has the same actorName as Tower1, so only kind, slug and path tell the two apart. It has
    /// less health (1100 against 1500) and a weaker shot (55 against 70) but the same reach of 15.
    /// </summary>
    public static readonly BuildingDefinition Tower2 = new()
    {
        path = "Buildings/BuildingTower2", slug = "buildingTower2", actorName = "Tower", kind = BuildingKind.Tower2,
        health = 1100, attackPower = 55, attackFrequency = 1.2f, reach = 15, chargeRadius = 17, halfWidth = 3f, height = 8f,
        weight = 1000f, maxMovementSpeed = 0f, drops = TowerDrops, showKilledMessage = true, projectile = ProjectileRoster.Tower2.path,
    };

    /// <summary>
    /// Unlike the towers it sets no drops and no showKilledMessage. NexusTutorial is a copy of this
    /// definition, so changes to its size, weight, attackFrequency or actorName carry over there,
    /// while health, attackPower, reach, chargeRadius and projectile are replaced.
    /// </summary>
    public static readonly BuildingDefinition Nexus = new()
    {
        path = "Buildings/BuildingNexus", slug = "buildingNexus", actorName = "Nexus", kind = BuildingKind.Nexus,
        health = 2000, attackPower = 40, attackFrequency = 1.5f, reach = 12, chargeRadius = 14, halfWidth = 5f, height = 6f,
        weight = 1000f, maxMovementSpeed = 0f, projectile = ProjectileRoster.TowerWave.path,
    };

    // The introduction's enemy nexus: spawned by its step, weaker, and it strikes nobody.
    public static readonly BuildingDefinition NexusTutorial = Nexus with
    {
        path = "Tutorial/BuildingNexusTutorial", slug = "buildingNexusTutorial", health = 800, attackPower = 0, reach = 0, chargeRadius = 0, projectile = null,
    };

    // A practice target: it only takes hits.
    public static readonly BuildingDefinition Dummy = new()
    {
        path = "Buildings/BuildingDummy", slug = "buildingDummy", actorName = "Dummy", kind = BuildingKind.Dummy,
        health = 5000, attackPower = 0, attackFrequency = 1f, reach = 0, chargeRadius = 0, halfWidth = 1f, height = 3f,
        weight = 1000f, maxMovementSpeed = 0f,
    };

    /// <summary>A fallen minion's flash, on every peer.</summary>
    private static readonly AdditionalObjects MinionDeath = new()
    {
        effects = [new EffectAtEvent { effect = EffectRoster.BurstRadial.path, positionType = PositionType.center }],
    };

    // Maps place minions from the same templates the minion pools spawn for every peer ("Minions/<name>").
    // Ranged kinds fire their projectile (its damage is theirs); every minion flashes as it falls.
    public static readonly MinionDefinition Fighter = new()
    {
        path = "Minions/MinionFighter", slug = "minionFighter", actorName = "Fighter", kind = MinionKind.Fighter,
        health = 220, attackPower = 16, attackFrequency = 1.2f, reach = 3, chargeRadius = 10, halfWidth = 0.5f, height = 2f, drops = MinionDrops,
        attackClipLength = 1.2f,
        objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// attackClipLength equals attackFrequency here and in every other minion, so change both when
    /// you change the pace of an attack. No trainingCost is set, as for Fighter, so the default of
    /// MinionDefinition applies.
    /// </summary>
    public static readonly MinionDefinition Shooter = new()
    {
        path = "Minions/MinionShooter", slug = "minionShooter", actorName = "Shooter", kind = MinionKind.Shooter,
        health = 150, attackPower = 14, attackFrequency = 1.5f, reach = 9, chargeRadius = 12, halfWidth = 0.45f, height = 2f, drops = MinionDrops,
        attackClipLength = 1.5f,
        projectile = ProjectileRoster.LightArrow.path, objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// Its attackPower of 20 matches the damage of Orb1. It outreaches Shooter by one, 10 against
    /// 9, but has less health, 130 against 150.
    /// </summary>
    public static readonly MinionDefinition Caster = new()
    {
        path = "Minions/MinionCaster", slug = "minionCaster", actorName = "Caster", kind = MinionKind.Caster, trainingCost = 40,
        health = 130, attackPower = 20, attackFrequency = 2f, reach = 10, chargeRadius = 13, halfWidth = 0.45f, height = 2.1f, drops = MinionDrops,
        attackClipLength = 2f,
        projectile = ProjectileRoster.Orb1.path, objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// The quickest attacker of the minions at 0.8, with the lowest attackPower, 10. It sets no
    /// projectile and has to come within 2.5 to strike.
    /// </summary>
    public static readonly MinionDefinition Crawler = new()
    {
        path = "Minions/MinionCrawler", slug = "minionCrawler", actorName = "Crawler", kind = MinionKind.Crawler, trainingCost = 25,
        health = 120, attackPower = 10, attackFrequency = 0.8f, reach = 2.5f, chargeRadius = 10, halfWidth = 0.4f, height = 1.2f, drops = MinionDrops,
        attackClipLength = 0.8f,
        objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// The one minion without objectsAtDeath: it sets dieBySplatters, so the MinionDeath flash is
    /// not attached to it. It also has the least health, 90.
    /// </summary>
    public static readonly MinionDefinition Stinger = new()
    {
        path = "Minions/MinionStinger", slug = "minionStinger", actorName = "Stinger", kind = MinionKind.Stinger, trainingCost = 35,
        dieBySplatters = true,
        health = 90, attackPower = 22, attackFrequency = 1f, reach = 2.5f, chargeRadius = 11, halfWidth = 0.4f, height = 1.5f, drops = MinionDrops,
        attackClipLength = 1f,
    };

    /// <summary>
    /// Its reach of 12 is the longest of the minions but still below the towers' 15, so a tower can
    /// fire at it before it can fire back. The lower maxMovementSpeed of 4 is set here; most
    /// minions leave the default.
    /// </summary>
    public static readonly MinionDefinition Demolisher = new()
    {
        path = "Minions/MinionDemolisher", slug = "minionDemolisher", actorName = "Demolisher", kind = MinionKind.Demolisher, trainingCost = 50,
        health = 260, attackPower = 45, attackFrequency = 3f, reach = 12, chargeRadius = 14, halfWidth = 0.7f, height = 1.6f, drops = MinionDrops,
        attackClipLength = 3f,
        maxMovementSpeed = 4f,
        projectile = ProjectileRoster.Spear.path, objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// Strikes at close range, with no projectile, for 40 every 2.5 on its timer. Only Demolisher
    /// (45) and Boss1 (60) have more attackPower.
    /// </summary>
    public static readonly MinionDefinition Corrupter = new()
    {
        path = "Minions/MinionCorrupter", slug = "minionCorrupter", actorName = "Corrupter", kind = MinionKind.Corrupter, trainingCost = 45,
        health = 160, attackPower = 40, attackFrequency = 2.5f, reach = 3, chargeRadius = 10, halfWidth = 0.5f, height = 2f, drops = MinionDrops,
        attackClipLength = 2.5f,
        objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// The toughest minion a deck may hold: 420 health for the highest trainingCost among them, 60.
    /// </summary>
    public static readonly MinionDefinition Destroyer = new()
    {
        path = "Minions/MinionDestroyer", slug = "minionDestroyer", actorName = "Destroyer", kind = MinionKind.Destroyer, trainingCost = 60,
        health = 420, attackPower = 35, attackFrequency = 1.8f, reach = 3.5f, chargeRadius = 10, halfWidth = 0.7f, height = 2.6f, drops = MinionDrops,
        attackClipLength = 1.8f,
        maxMovementSpeed = 4.5f,
        objectsAtDeath = MinionDeath,
    };

    /// <summary>
    /// Not part of AvailableMinions, so decks cannot hold it although it has a trainingCost. It
    /// reaches All through Minions.
    /// </summary>
    public static readonly MinionDefinition Boss1 = new()
    {
        path = "Minions/MinionBoss1", slug = "minionBoss1", actorName = "Boss", kind = MinionKind.Boss1, trainingCost = 100,
        health = 1500, attackPower = 60, attackFrequency = 2f, reach = 4, chargeRadius = 12, halfWidth = 1f, height = 3.4f, drops = MinionDrops,
        attackClipLength = 2f,
        maxMovementSpeed = 4f,
        objectsAtDeath = MinionDeath,
    };

    /// <summary>The minions a castle deck may hold (the boss minion is locked).</summary>
    public static readonly IReadOnlyList<MinionDefinition> AvailableMinions = [Fighter, Shooter, Caster, Crawler, Stinger, Demolisher, Corrupter, Destroyer];
    /// <summary>
    /// Takes over AvailableMinions in its order and adds the boss, nine kinds in all. A new deck
    /// minion belongs in the list above and then arrives here and in All by itself.
    /// </summary>
    public static readonly IReadOnlyList<MinionDefinition> Minions = [.. AvailableMinions, Boss1];

    /// <summary>
    /// The element type is the shared base ContentDefinition, so pickups, buildings, minions and
    /// heroes fit in one list. HeroRoster.All is read while this class is still initialising; hero
    /// code that reads Roster at that moment sees only the fields set above, which is why HeroDrops
    /// must stay higher up.
    /// </summary>
    public static readonly IReadOnlyList<ContentDefinition> All =
    [
        DropGold, DropGoldBig, DropEnergy, DropHealth, DropHealthBoss,
        Tower1, Tower2, Nexus, NexusTutorial, Dummy,
        .. Minions,
        .. HeroRoster.All,
    ];
}
