/*
 * Holds the tunable values of one projectile kind, checks them, and builds the template object
 * that shots of that kind come from. Problem returns the first broken rule as text, or null when
 * the record is usable; Build checks nothing itself and relies on those rules. Build adds the
 * network and trigger components first, then the model with its nose and tail, and last the kind's
 * component, into which the values are copied. In flight a shot reads those copied fields, so a
 * new designer value needs both a property here and a copy in Build.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>How a projectile kind looks: a body of primitive meshes around its centre.</summary>
public enum ProjectileShape { Arrow, Orb, Bolt, Wave, Flame, Burst, Gather }

/// <summary>
/// The designer values of one projectile kind under its resource path ("Projectiles/ProjectileArrow").
/// Rules read them here without a copy (a ranged shooter asks <see cref="aimOnFeet"/> before firing);
/// the template is built from the same record.
/// </summary>
public sealed record ProjectileDefinition : ContentDefinition
{
    /// <summary>The kind's class (a <see cref="Projectile"/>).</summary>
    public required Type kind { get; init; }

    /// <summary>
    /// Units per second along the shot's forward axis; it also sets how fast a stretching shot
    /// lengthens and, at half the rate, how fast it shrinks on leaving.
    /// </summary>
    public float speed { get; init; }
    public bool removeAtImpact { get; init; }
    public bool removeAtGround { get; init; }
    /// <summary>Life time in seconds; 0 or less: none.</summary>
    public float removeAfterSeconds { get; init; }
    /// <summary>
    /// Damage at level 1, multiplied by the match's level factor once per further level. At 0 a hit
    /// still counts as an impact, but deals no damage and no smash.
    /// </summary>
    public float defaultDamage { get; init; }
    public float defaultDotps { get; init; }
    public float smashForce { get; init; }
    public bool showDamagePopup { get; init; }
    public Projectile.HomingType homingType { get; init; }
    public AdditionalObjects objectsAtInit { get; init; } = AdditionalObjects.None;
    public AdditionalObjects objectsAtImpact { get; init; } = AdditionalObjects.None;
    public AdditionalObjects objectsAtRemoveStart { get; init; } = AdditionalObjects.None;
    public AdditionalObjects objectsAtRemoveEnd { get; init; } = AdditionalObjects.None;
    public bool aimOnFeet { get; init; }
    /// <summary>
    /// Extra Z scale gained before the shot starts to travel: from a start scale of 1, a stretch of
    /// 4 grows it to 5 first. Above 0 it also selects the shrinking exit in Remove.
    /// </summary>
    public float stretch { get; init; }
    public string[] soundsShoot { get; init; } = [];
    /// <summary>An aura the projectile carries (a field of fire).</summary>
    public AuraDefinition? aura { get; init; }

    // Values of single kinds.
    /// <summary>The bolt a first-stage bolt forks into.</summary>
    public string? secondStage { get; init; }
    public float defaultRadius { get; init; }
    /// <summary>
    /// Applied level - 1 times: radius 8 with factor 1.1 gives 8 * 1.21 = 9.68 at level 3.
    /// </summary>
    public float multiplyRadiusPerLevel { get; init; } = 1f;
    public string? hitSplatter { get; init; }
    public string? snipeSpeed { get; init; }
    public string? snipeMark { get; init; }

    // The look and the trigger volume.
    public ProjectileShape shape { get; init; }
    public Color color { get; init; } = Color.white;
    /// <summary>Width and height of the body and of its trigger box.</summary>
    public float width { get; init; } = 0.5f;
    /// <summary>Length of the body along its flight.</summary>
    public float length { get; init; } = 1f;

    public override string? Problem()
    {
        // NaN compares false with everything, so a plain range test would let it through; hence
        // the separate finite check.
        if (!float.IsFinite(speed) || speed < 0f) return $"speed must be a finite number of at least 0, not {speed}";
        if (!float.IsFinite(defaultDamage) || defaultDamage < 0f || !float.IsFinite(defaultDotps) || defaultDotps < 0f)
            return "damage and damage over time must be finite and at least 0";
        if (!float.IsFinite(stretch) || stretch < 0f) return $"stretch must be at least 0, not {stretch}";
        // The negated comparison also refuses NaN. Reaching the ground does not count as an end
        // here, even with removeAtGround set.
        if (!removeAtImpact && !(removeAfterSeconds > 0f)) return "a projectile that is not removed at impact needs a life time";
        if (!(width > 0f) || !(length > 0f)) return "a body needs a positive width and length";
        // Build casts the added component to Projectile and an abstract class cannot be
        // instantiated, so both are refused here.
        if (!typeof(Projectile).IsAssignableFrom(kind) || kind.IsAbstract) return $"{kind.Name} is not a projectile kind";
        if (kind == typeof(ProjectileLightningBoltT1) && secondStage is null) return "a first-stage bolt needs its second stage";
        // The wave leaves once its X scale exceeds the radius, so a radius of 0 would end it on
        // its first growing frame.
        if (kind == typeof(ProjectilePlasmaWave) && (!(defaultRadius > 0f) || !(multiplyRadiusPerLevel > 0f)))
            return "a plasma wave needs a positive radius and radius factor";
        // ProjectileSnipeShot skips a missing effect silently, so an absent path would otherwise
        // go unnoticed.
        if (kind == typeof(ProjectileSnipeShot) && (hitSplatter is null || snipeSpeed is null)) return "a snipe shot needs its hit splatter and its trail";
        if (kind == typeof(ProjectileSnipeShotOrigin) && snipeMark is null) return "a snipe aim needs its mark";
        return null;
    }

    public override void Build(GameObject go)
    {
        var world = go.World;
        go.layer = Projectile.Layer;
        go.AddComponent<NetworkView>();
        // Only the owner runs Move, which stretches and shrinks the shot, so the scale has to
        // travel with the position.
        go.AddComponent<TransformSync>().syncScale = true;
        go.AddComponent<TeamElement>();
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, width, length);
        var modelObject = Child(go, "Model", Vector3.Zero);
        var model = modelObject.AddComponent<ProjectileModel>();
        // The model sits at the centre: fewer objects to switch on and off at every shot.
        model.centerPosition = modelObject.transform;
        // Half the length ahead of the centre: length 1 puts the nose at Z 0.5. The removeAtGround
        // test measures the height of this point.
        model.nosePosition = Child(modelObject, "NosePosition", new Vector3(0, 0, length / 2f)).transform;
        model.muzzlePosition = model.nosePosition;
        model.tailPosition = Child(modelObject, "TailPosition", new Vector3(0, 0, -length / 2f)).transform;
        var body = CombatLooks.ProjectileBody(modelObject, this);
        model.teamColorElementsIllumi = body;

        aura?.Attach(go);
        // Awake saves speed as startSpeed, and each reset restores it; a shot whose Awake ran
        // before the copy below would fly at speed 0.
        var p = (Projectile)go.AddComponent(kind);
        p.definition = this;
        p.slug = slug;
        p.speed = speed;
        p.removeAtImpact = removeAtImpact;
        p.removeAtGround = removeAtGround;
        p.removeAfterSeconds = removeAfterSeconds;
        p.defaultDamage = defaultDamage;
        p.defaultDotps = defaultDotps;
        p.smashForce = smashForce;
        p.showDamagePopup = showDamagePopup;
        p.homingType = homingType;
        p.objectsAtInit = objectsAtInit;
        p.objectsAtImpact = objectsAtImpact;
        p.objectsAtRemoveStart = objectsAtRemoveStart;
        p.objectsAtRemoveEnd = objectsAtRemoveEnd;
        p.aimOnFeet = aimOnFeet;
        p.stretch = stretch;
        // The array is shared with this record, not cloned, so changing an element through a shot
        // changes the definition too.
        p.soundsShoot = soundsShoot;
        // Type patterns match subclasses as well, so ProjectileLightningOrigin and
        // ProjectileMagicSalveOrigin take the ProjectileOrigin case.
        switch (p)
        {
            case ProjectileLightningBoltT1 t1: t1.secondStage = Find(world, secondStage); break;
            case ProjectilePlasmaWave wave:
                wave.defaultRadius = defaultRadius;
                wave.multiplyRadiusPerLevel = multiplyRadiusPerLevel;
                break;
            case ProjectileSnipeShot snipe:
                snipe.hitSplatter = Find(world, hitSplatter);
                snipe.snipeSpeed = Find(world, snipeSpeed);
                break;
            case ProjectileSnipeShotOrigin aim: aim.snipeMark = Find(world, snipeMark); break;
            case ProjectileOrigin origin:
                // Looked up by name among the model's children, so the body must be built before
                // this; ProjectileOrigin skips whichever part is null.
                origin.ball = modelObject.transform.Find("Ball");
                origin.sparks = modelObject.transform.Find("Sparks");
                break;
        }
    }

    private static Template? Find(World world, string? path) => path is null ? null : world.Templates.Get(path);

    /// <summary>
    /// The local position is set after parenting, so it is an offset from the parent and not a
    /// place in the world.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
