/*
 * Builds the table of projectile definitions that units and skills refer to by path. Shot fills in
 * the identity of a kind, Basic adds the values shared by homing basic attacks, and a with
 * expression on each field supplies or overrides the rest. Projectiles chain through paths:
 * objectsAtRemoveEnd or secondStage names the next one, as from LightningOrigin to LightningBoltT1
 * to LightningBoltT2. Static fields are initialised from top to bottom, so the shared sounds,
 * colours and effects stand first, LightningBoltT2 stands before LightningBoltT1, and All stands
 * last.
 */
using Engine;

namespace Arena;

/// <summary>
/// The game's 26 projectile kinds and their designer values. The reasons for the numbers are in
/// content/combat.md; damage is at level 1 and grows with the match's attack factor.
/// </summary>
public static class ProjectileRoster
{
    /// <summary>
    /// The slash is part of the constant, so P can join folder and name directly.
    /// </summary>
    private const string Folder = MatchNetwork.ProjectilesFolder + "/";
    private static readonly Color Wood = new(0.55f, 0.4f, 0.25f);
    private static readonly Color Fire = new(1f, 0.45f, 0.1f);
    private static readonly Color Lightning = new(0.75f, 0.85f, 1f);
    private static readonly Color Plasma = new(0.5f, 0.3f, 1f);

    /// <summary>
    /// Wraps one effect, by its path, in a new AdditionalObjects. With no position given the effect
    /// lands at origin, as for Tower1's Shatter3D; Splash and Sparks ask for nose instead.
    /// </summary>
    private static AdditionalObjects Effect(EffectDefinition effect, PositionType at = PositionType.origin) =>
        new() { effects = [new EffectAtEvent { effect = effect.path, positionType = at }] };

    /// <summary>
    /// Basic reads this field, so it has to stand above the first definition; placed below Arrow it
    /// would still be unset while Arrow is built.
    /// </summary>
    private static readonly AdditionalObjects Splash = Effect(EffectRoster.HitSplatter, PositionType.nose);
    private static readonly AdditionalObjects Sparks = Effect(EffectRoster.ShatterRadial, PositionType.nose);

    // Clip names of the game's sound bank.
    private static readonly string[] ArrowSound = ["shootArrow1"], MagicSound = ["shootMagic1"], FireSound = ["shootFire1"],
        TowerSound = ["shootTower1"], LightningSound = ["lightning1"], ExplosionSound = ["explosion1"];

    /// <summary>
    /// Joins folder and name without checking that such a definition exists. Links written as
    /// P("ProjectileSnipeShot") therefore do not depend on declaration order, but must be changed
    /// by hand when the name changes.
    /// </summary>
    private static string P(string name) => Folder + name;
    /// <summary>
    /// Replaces the first ten characters without looking at them: "ProjectileArrow" loses
    /// "Projectile" and becomes "projectileArrow". A name shorter than ten characters throws, and
    /// the whole class then fails to initialise.
    /// </summary>
    private static string Slug(string name) => "projectile" + name["Projectile".Length..];

    /// <summary>
    /// The name and T are given separately and the compiler only checks that T derives from
    /// Projectile, so keep the two in agreement. Whatever no later with sets keeps the default of
    /// ProjectileDefinition.
    /// </summary>
    private static ProjectileDefinition Shot<T>(string name) where T : Projectile =>
        new() { path = P(name), slug = Slug(name), kind = typeof(T) };

    // Basic attacks home on the shooter's attack target (targets move) and aim at its centre.
    private static ProjectileDefinition Basic<T>(string name, float damage, float speed, float life) where T : Projectile =>
        Shot<T>(name) with
        {
            // These values are only a starting point: the with after a Basic call is applied later
            // and wins. MagicArrow thus ends up with Sparks, while Arrow keeps Splash.
            speed = speed, defaultDamage = damage, removeAtImpact = true, removeAfterSeconds = life, homingType = Projectile.HomingType.actorTarget,
            aimOnFeet = true, showDamagePopup = true, objectsAtImpact = Splash,
        };

    /// <summary>
    /// The arguments run damage, speed, lifetime: 45 damage, speed 40, gone after 1.5 seconds. They
    /// are all plain numbers, so a swapped pair still compiles.
    /// </summary>
    public static readonly ProjectileDefinition Arrow = Basic<ProjectileArrow>("ProjectileArrow", 45, 40, 1.5f) with
        { soundsShoot = ArrowSound, shape = ProjectileShape.Arrow, color = Wood, width = 0.5f, length = 1.4f, removeAtGround = true };
    /// <summary>
    /// Starts from Shot, so it has to set removeAtImpact, the popup and Splash itself, and it sets
    /// no homing. The Triple Shot skill fires three of these at different angles; homing on the
    /// attack target would pull the fan together.
    /// </summary>
    public static readonly ProjectileDefinition HeavyArrow = Shot<ProjectileHeavyArrow>("ProjectileHeavyArrow") with
    {
        soundsShoot = ArrowSound, speed = 45, defaultDamage = 60, removeAtImpact = true, removeAfterSeconds = 0.6f, smashForce = 8, showDamagePopup = true,
        objectsAtImpact = Splash, shape = ProjectileShape.Arrow, color = new Color(0.35f, 0.3f, 0.3f), width = 0.5f, length = 1.8f,
    };
    /// <summary>
    /// The damage repeats the attackPower of the minion that fires it: 14 here and in
    /// Roster.Shooter, 20 for Orb1 and Caster, 45 for Spear and Demolisher. Each number is written
    /// in both places, so change them together.
    /// </summary>
    public static readonly ProjectileDefinition LightArrow = Basic<ProjectileLightArrow>("ProjectileLightArrow", 14, 35, 1.5f) with
        { soundsShoot = ArrowSound, shape = ProjectileShape.Arrow, color = Wood, width = 0.45f, length = 1.1f, removeAtGround = true };
    public static readonly ProjectileDefinition MagicArrow = Basic<ProjectileMagicArrow>("ProjectileMagicArrow", 40, 30, 1.5f) with
        { soundsShoot = MagicSound, shape = ProjectileShape.Arrow, color = new Color(0.6f, 0.5f, 1f), width = 0.5f, length = 1.3f, objectsAtImpact = Sparks };
    public static readonly ProjectileDefinition Spear = Basic<ProjectileSpear>("ProjectileSpear", 45, 28, 1.5f) with
        { soundsShoot = ArrowSound, shape = ProjectileShape.Arrow, color = new Color(0.5f, 0.5f, 0.55f), width = 0.55f, length = 2.2f, smashForce = 6, removeAtGround = true };
    public static readonly ProjectileDefinition Orb1 = Basic<ProjectileOrb1>("ProjectileOrb1", 20, 18, 1.5f) with
        { soundsShoot = MagicSound, shape = ProjectileShape.Orb, color = new Color(0.4f, 1f, 0.6f), width = 0.7f, length = 0.7f, objectsAtImpact = Sparks };
    public static readonly ProjectileDefinition Orb2 = Basic<ProjectileOrb2>("ProjectileOrb2", 42, 22, 1.5f) with
        { soundsShoot = MagicSound, shape = ProjectileShape.Orb, color = Plasma, width = 0.8f, length = 0.8f, objectsAtImpact = Sparks };
    /// <summary>
    /// The building shots follow the same rule as the minion shots: 70 damage matches
    /// Roster.Tower1, 55 for Tower2 matches its tower, and 40 for TowerWave matches the nexus.
    /// </summary>
    public static readonly ProjectileDefinition Tower1 = Basic<ProjectileTower1>("ProjectileTower1", 70, 30, 1.5f) with
        { soundsShoot = TowerSound, shape = ProjectileShape.Orb, color = new Color(1f, 0.6f, 0.2f), width = 1.1f, length = 1.1f, objectsAtImpact = Effect(EffectRoster.Shatter3D) };
    public static readonly ProjectileDefinition Tower2 = Basic<ProjectileTower2>("ProjectileTower2", 55, 35, 1.5f) with
        { soundsShoot = TowerSound, shape = ProjectileShape.Orb, color = new Color(1f, 0.9f, 0.4f), width = 0.9f, length = 0.9f, objectsAtImpact = Sparks };
    public static readonly ProjectileDefinition TowerWave = Basic<ProjectileTowerWave>("ProjectileTowerWave", 40, 20, 1.5f) with
        { soundsShoot = TowerSound, shape = ProjectileShape.Orb, color = new Color(0.3f, 0.9f, 1f), width = 1.3f, length = 1.3f, smashForce = 10, objectsAtImpact = Effect(EffectRoster.BurstRadial) };
    public static readonly ProjectileDefinition Abrah = Basic<ProjectileAbrah>("ProjectileAbrah", 50, 35, 1f) with
        { soundsShoot = ArrowSound, shape = ProjectileShape.Arrow, color = new Color(0.85f, 0.85f, 0.9f), width = 0.5f, length = 1.2f };
    public static readonly ProjectileDefinition Fireball = Basic<ProjectileFireball>("ProjectileFireball", 30, 22, 1.5f) with
        { soundsShoot = FireSound, shape = ProjectileShape.Flame, color = Fire, width = 0.8f, length = 0.8f, objectsAtImpact = Sparks };
    /// <summary>
    /// AdditionalObjects.None cancels the Splash that Basic would leave in place; the splatter's
    /// path goes into hitSplatter instead. Dropping that override would bring Splash back beside
    /// it.
    /// </summary>
    public static readonly ProjectileDefinition SnipeShot = Basic<ProjectileSnipeShot>("ProjectileSnipeShot", 160, 80, 1f) with
    {
        soundsShoot = ArrowSound, shape = ProjectileShape.Bolt, color = new Color(1f, 1f, 0.8f), width = 0.3f, length = 1.6f, objectsAtImpact = AdditionalObjects.None,
        hitSplatter = EffectRoster.HitSplatter.path, snipeSpeed = EffectRoster.SnipeSpeed.path,
    };
    /// <summary>
    /// Marks and gathers for half a second, then objectsAtRemoveEnd creates the real shot at its
    /// centre, turned to the actor's target. The delay before a snipe shot is therefore
    /// removeAfterSeconds here, not a value of SnipeShot.
    /// </summary>
    public static readonly ProjectileDefinition SnipeShotOrigin = Shot<ProjectileSnipeShotOrigin>("ProjectileSnipeShotOrigin") with
    {
        removeAfterSeconds = 0.5f, snipeMark = EffectRoster.SnipeMark.path, shape = ProjectileShape.Gather, color = new Color(1f, 0.3f, 0.3f), width = 0.5f,
        objectsAtRemoveEnd = new() { projectiles = [new ProjectileAtEvent { projectile = P("ProjectileSnipeShot"), positionType = PositionType.center, rotationType = RotationType.actorsTarget }] },
    };

    // Explosions and fields stay where they were made and hurt what is inside.
    public static readonly ProjectileDefinition FireBurn = Shot<ProjectileFireBurn>("ProjectileFireBurn") with
        { defaultDotps = 10, removeAfterSeconds = 4, shape = ProjectileShape.Wave, color = Fire with { a = 0.6f }, width = 4f, length = 4f, aura = AuraRoster.FireBurn };
    /// <summary>
    /// The visible burst hangs on objectsAtInit, so it appears with the projectile and does not
    /// wait for a hit. The projectile itself lasts only 0.2 seconds.
    /// </summary>
    public static readonly ProjectileDefinition BarbsExplosion = Shot<ProjectileBarbsExplosion>("ProjectileBarbsExplosion") with
    {
        soundsShoot = ExplosionSound, defaultDamage = 25, smashForce = 5, removeAfterSeconds = 0.2f, shape = ProjectileShape.Burst, color = new Color(0.45f, 0.8f, 0.3f, 0.4f), width = 5f, length = 5f,
        objectsAtInit = Effect(EffectRoster.BarbsExplosion, PositionType.centerBottom),
    };
    /// <summary>
    /// Built like BarbsExplosion with larger values: 120 damage against 25, smashForce 15 against
    /// 5, and 7 across against 5.
    /// </summary>
    public static readonly ProjectileDefinition DeadlyDeathExplosion = Shot<ProjectileDeadlyDeathExplosion>("ProjectileDeadlyDeathExplosion") with
    {
        soundsShoot = ExplosionSound, defaultDamage = 120, smashForce = 15, removeAfterSeconds = 0.25f, shape = ProjectileShape.Burst, color = new Color(0.6f, 0.2f, 0.8f, 0.4f), width = 7f, length = 7f,
        objectsAtInit = Effect(EffectRoster.DeadlyDeathExplision, PositionType.centerBottom),
    };
    /// <summary>
    /// The stun is named by a literal path, not through BuffRoster, so the compiler will not notice
    /// when that buff's path changes. It goes to impactTarget, meaning whatever the wave hits, not
    /// the shooter's chosen target.
    /// </summary>
    public static readonly ProjectileDefinition Shockwave = Shot<ProjectileShockwave>("ProjectileShockwave") with
    {
        soundsShoot = ExplosionSound, speed = 25, defaultDamage = 90, smashForce = 25, removeAfterSeconds = 0.5f, showDamagePopup = true, shape = ProjectileShape.Wave,
        color = new Color(0.8f, 0.7f, 0.5f, 0.7f), width = 6f, length = 1.5f,
        objectsAtImpact = new() { buffs = [new BuffAtEvent { buff = "Buffs/BuffShockwaveStun", buffTarget = BuffAtEvent.BuffTarget.impactTarget }] },
    };
    /// <summary>
    /// Each flame turns into a FireBurn when its 1.2 seconds end. The burning ground is placed at
    /// the flame's bottom centre and takes over only its Y rotation, so a tilted flame does not
    /// tilt the ground.
    /// </summary>
    public static readonly ProjectileDefinition Firewall = Shot<ProjectileFirewall>("ProjectileFirewall") with
    {
        soundsShoot = FireSound, speed = 18, defaultDamage = 50, removeAfterSeconds = 1.2f, showDamagePopup = true, shape = ProjectileShape.Flame, color = Fire, width = 1.2f, length = 1.2f,
        objectsAtRemoveEnd = new() { projectiles = [new ProjectileAtEvent { projectile = P("ProjectileFireBurn"), positionType = PositionType.centerBottom, rotationType = RotationType.byObjectOnlyY }] },
    };
    /// <summary>
    /// The with on Fire makes a copy with another alpha; the shared colour stays as it is for
    /// Fireball and Firewall.
    /// </summary>
    public static readonly ProjectileDefinition FireballWave = Shot<ProjectileFireballWave>("ProjectileFireballWave") with
        { soundsShoot = FireSound, speed = 15, defaultDamage = 40, removeAfterSeconds = 1f, showDamagePopup = true, shape = ProjectileShape.Wave, color = Fire with { a = 0.7f }, width = 1f, length = 1f };
    /// <summary>
    /// Sets neither speed nor damage: it works through its radius and the stun it gives. The radius
    /// grows by 3 % a level, so one step takes 8 to 8.24. The buff's literal path needs the same
    /// care as in Shockwave.
    /// </summary>
    public static readonly ProjectileDefinition PlasmaWave = Shot<ProjectilePlasmaWave>("ProjectilePlasmaWave") with
    {
        removeAfterSeconds = 3f, defaultRadius = 8f, multiplyRadiusPerLevel = 1.03f, shape = ProjectileShape.Wave, color = Plasma with { a = 0.5f }, width = 1f, length = 1f,
        objectsAtImpact = new() { buffs = [new BuffAtEvent { buff = "Buffs/BuffPlasmaStun", buffTarget = BuffAtEvent.BuffTarget.impactTarget }] },
    };

    // The bolt chain of a lightning skill: a gathering origin, a first bolt that forks into two.
    public static readonly ProjectileDefinition LightningBolt = Shot<ProjectileLightningBolt>("ProjectileLightningBolt") with
    {
        soundsShoot = LightningSound, speed = 60, stretch = 6, defaultDamage = 70, removeAtImpact = true, removeAfterSeconds = 0.6f, showDamagePopup = true,
        homingType = Projectile.HomingType.fromParent, shape = ProjectileShape.Bolt, color = Lightning, width = 0.5f, length = 1f, objectsAtImpact = Sparks,
    };
    /// <summary>
    /// Ends the chain, as it sets no secondStage. It does 35 damage against the first bolt's 70, so
    /// the two forks together equal one first bolt.
    /// </summary>
    public static readonly ProjectileDefinition LightningBoltT2 = Shot<ProjectileLightningBoltT2>("ProjectileLightningBoltT2") with
    {
        soundsShoot = LightningSound, speed = 60, stretch = 3, defaultDamage = 35, removeAtImpact = true, removeAfterSeconds = 0.35f, showDamagePopup = true,
        shape = ProjectileShape.Bolt, color = Lightning, width = 0.35f, length = 1f, objectsAtImpact = Sparks,
    };
    /// <summary>
    /// Copies LightningBolt, so the 70 damage, speed 60, homing and Sparks come from there and
    /// change with it. The path, slug and kind have to be replaced together, or the copy would pass
    /// for LightningBolt. Both LightningBolt and LightningBoltT2 must already be initialised, since
    /// reading them as null here would make the class fail to initialise.
    /// </summary>
    public static readonly ProjectileDefinition LightningBoltT1 = LightningBolt with
        { path = P("ProjectileLightningBoltT1"), slug = "projectileLightningBoltT1", kind = typeof(ProjectileLightningBoltT1), stretch = 4, removeAfterSeconds = 0.5f, secondStage = LightningBoltT2.path };
    /// <summary>
    /// Gathers for 0.4 seconds while homing on the actor's target, then creates the first bolt at
    /// its centre. That bolt's homing is fromParent, so the origin's own homing setting matters to
    /// it.
    /// </summary>
    public static readonly ProjectileDefinition LightningOrigin = Shot<ProjectileLightningOrigin>("ProjectileLightningOrigin") with
    {
        removeAfterSeconds = 0.4f, homingType = Projectile.HomingType.actorTarget, shape = ProjectileShape.Gather, color = Lightning, width = 0.9f,
        objectsAtRemoveEnd = new() { projectiles = [new ProjectileAtEvent { projectile = LightningBoltT1.path, positionType = PositionType.center }] },
    };
    /// <summary>
    /// Only a gathering shape for half a second: no damage, speed or follow-up object is set.
    /// </summary>
    public static readonly ProjectileDefinition MagicSalveOrigin = Shot<ProjectileMagicSalveOrigin>("ProjectileMagicSalveOrigin") with
        { removeAfterSeconds = 0.5f, shape = ProjectileShape.Gather, color = new Color(0.4f, 1f, 0.5f), width = 0.9f };

    /// <summary>
    /// Kept by hand, so a new definition is missing here until it is added. The list must stay
    /// below the definitions, because an entry initialised after it would be stored as null.
    /// </summary>
    public static readonly IReadOnlyList<ProjectileDefinition> All =
    [
        Arrow, HeavyArrow, LightArrow, MagicArrow, Spear, Orb1, Orb2, Tower1, Tower2, TowerWave, FireBurn, BarbsExplosion,
        DeadlyDeathExplosion, LightningBolt, LightningBoltT1, LightningBoltT2, Shockwave, Abrah, Fireball, Firewall, FireballWave,
        PlasmaWave, LightningOrigin, MagicSalveOrigin, SnipeShot, SnipeShotOrigin,
    ];
}
