/*
 * Holds the fixed values each playable hero is built from, and looks a hero up by name. The
 * definitions are static fields filled once, in the order they are written, so All has to stay
 * below the heroes it lists: placed above them it would capture nulls. Charge runs during that
 * filling, and each kind delegate only when a caller hands it a game object to put the avatar
 * component on. Find and the skin code both search All, so a hero missing from it is found by
 * neither, though its field still exists.
 */
using Engine;

namespace Arena;

/// <summary>
/// The seven heroes and their designer values. The charge radius is the larger of 14 and the
/// reach plus 3; a hero's attack period is its attack clip's length.
/// </summary>
public static class HeroRoster
{
    /// <summary>
    /// The floor of 14 decides for a reach up to 11, and only beyond that does the reach matter:
    /// Iron's 4 gives 7 and is raised to 14, Velaria's 11 gives exactly 14, and Raja's 13 gives 16.
    /// Each hero passes its reach as a second literal, because an object initializer cannot read a
    /// property it has just set. Change both numbers together, or the radius keeps following the
    /// old reach.
    /// </summary>
    private static float Charge(float reach) => MathF.Max(14f, reach + 3f);

    /// <summary>
    /// An alternate look is a whole new HeroLook, not a set of changes to the default one, so the
    /// proportions, robe and cape are written out again and a new proportion must be entered in
    /// both. The slug "skinVelariaFrost" is what HeroSkins.Choose stores in the preferences. After
    /// a rename the stored text matches nothing, and Resolve gives the player the Default look
    /// instead.
    /// </summary>
    public static readonly HeroDefinition Velaria = new()
    {
        path = "Heroes/AvatarVelaria", slug = "avatarVelaria", actorName = "Velaria", playClass = "Mage", kind = go => go.AddComponent<AvatarVelaria>(),
        health = 520, attackPower = 40, attackClipLength = 1.0f, maxMovementSpeed = 7, reach = 11, chargeRadius = Charge(11),
        projectile = "Projectiles/ProjectileMagicArrow", halfWidth = 0.59f, height = 3.38f,
        look = new HeroLook
        {
            legLength = 0.7f, bodyHeight = 0.85f, bodyWidth = 0.6f, armLength = 0.7f, headSize = 0.5f, robe = true, cape = true,
            cloth = new Color(0.45f, 0.25f, 0.7f), trim = new Color(0.22f, 0.12f, 0.4f), headgear = Headgear.WideHat, weapon = Weapon.Staff,
        },
        altSkins = [new("Frost Velaria", "skinVelariaFrost", new HeroLook
        {
            legLength = 0.7f, bodyHeight = 0.85f, bodyWidth = 0.6f, armLength = 0.7f, headSize = 0.5f, robe = true, cape = true,
            cloth = new Color(0.55f, 0.8f, 0.95f), trim = new Color(0.92f, 0.96f, 1f), skin = new Color(0.86f, 0.9f, 0.98f),
            headgear = Headgear.Halo, weapon = Weapon.Staff,
        })],
    };

    /// <summary>
    /// The one hero whose charge radius rises above the floor: 13 plus 3 is 16. The projectile,
    /// health and speed belong to the hero and not to a look, so Night Raja shoots the same arrow,
    /// and both looks keep Weapon.Bow to match it. Because the attack period is the clip length,
    /// raising 1.2 also makes the attacks rarer, and attackPower would have to rise to keep the
    /// same ratio of 37.5 to 1.
    /// </summary>
    public static readonly HeroDefinition Raja = new()
    {
        path = "Heroes/AvatarRaja", slug = "avatarRaja", actorName = "Raja", playClass = "Marksman", kind = go => go.AddComponent<AvatarRaja>(),
        health = 560, attackPower = 45, attackClipLength = 1.2f, maxMovementSpeed = 7, reach = 13, chargeRadius = Charge(13),
        projectile = "Projectiles/ProjectileArrow", halfWidth = 0.59f, height = 2.99f,
        look = new HeroLook
        {
            legLength = 0.9f, bodyHeight = 0.8f, bodyWidth = 0.58f, armLength = 0.75f, headSize = 0.46f,
            cloth = new Color(0.3f, 0.5f, 0.25f), trim = new Color(0.35f, 0.25f, 0.15f), skin = new Color(0.72f, 0.52f, 0.36f),
            headgear = Headgear.Hood, weapon = Weapon.Bow,
        },
        altSkins = [new("Night Raja", "skinRajaNight", new HeroLook
        {
            legLength = 0.9f, bodyHeight = 0.8f, bodyWidth = 0.58f, armLength = 0.75f, headSize = 0.46f,
            cloth = new Color(0.16f, 0.18f, 0.38f), trim = new Color(0.06f, 0.06f, 0.12f), skin = new Color(0.72f, 0.52f, 0.36f),
            headgear = Headgear.Mask, weapon = Weapon.Bow,
        })],
    };

    /// <summary>The boss hero and the tutorial's enemy.</summary>
    public static readonly HeroDefinition Iron = new()
    {
        path = "Heroes/AvatarIron", slug = "avatarIron", actorName = "Iron", playClass = "Tank", kind = go => go.AddComponent<AvatarIron>(),
        health = 850, attackPower = 44, attackClipLength = 1.1f, maxMovementSpeed = 6.5f, reach = 4, chargeRadius = Charge(4),
        halfWidth = 0.91f, height = 3.25f, weight = 2f,
        look = new HeroLook
        {
            legLength = 0.75f, bodyHeight = 1.0f, bodyWidth = 1.1f, armLength = 0.85f, headSize = 0.55f, shield = true,
            cloth = new Color(0.55f, 0.57f, 0.62f), trim = new Color(0.3f, 0.3f, 0.34f), headgear = Headgear.HornedHelmet, weapon = Weapon.Hammer,
        },
        altSkins = [new("Golden Iron", "skinIronGolden", new HeroLook
        {
            legLength = 0.75f, bodyHeight = 1.0f, bodyWidth = 1.1f, armLength = 0.85f, headSize = 0.55f, shield = true,
            cloth = new Color(0.9f, 0.72f, 0.25f), trim = new Color(0.5f, 0.12f, 0.1f), metal = new Color(1f, 0.84f, 0.35f),
            headgear = Headgear.HornedHelmet, weapon = Weapon.Hammer,
        })],
    };

    /// <summary>
    /// The Default look has no slug here: HeroSkins.DefaultSlug joins "skin", the actorName and
    /// "Default" into "skinChowoDefault", so changing actorName changes that reference too.
    /// Alternate slugs must differ from it and from those of the other heroes, since HeroSkins.Find
    /// returns the first match in roster order. Neither look sets a skin colour, which leaves both
    /// with the value HeroLook starts with. The reach of 9 gives 12, so the charge radius is 14.
    /// </summary>
    public static readonly HeroDefinition Chowo = new()
    {
        path = "Heroes/AvatarChowo", slug = "avatarChowo", actorName = "Chowo", playClass = "Mage", kind = go => go.AddComponent<AvatarChowo>(),
        health = 480, attackPower = 30, attackClipLength = 1.1f, maxMovementSpeed = 7, reach = 9, chargeRadius = Charge(9),
        projectile = "Projectiles/ProjectileFireball", halfWidth = 0.78f, height = 2.73f,
        look = new HeroLook
        {
            legLength = 0.55f, bodyHeight = 0.85f, bodyWidth = 1.0f, armLength = 0.6f, headSize = 0.7f, robe = true,
            cloth = new Color(0.85f, 0.35f, 0.12f), trim = new Color(0.55f, 0.15f, 0.08f), headgear = Headgear.Topknot, weapon = Weapon.FireOrb,
        },
        altSkins = [new("Jade Chowo", "skinChowoJade", new HeroLook
        {
            legLength = 0.55f, bodyHeight = 0.85f, bodyWidth = 1.0f, armLength = 0.6f, headSize = 0.7f, robe = true,
            cloth = new Color(0.2f, 0.65f, 0.45f), trim = new Color(0.08f, 0.32f, 0.22f), headgear = Headgear.WideHat, weapon = Weapon.FireOrb,
        })],
    };

    /// <summary>
    /// The three names are matched differently by Find: "holox" finds this hero because actorName
    /// ignores case, while the slug and the path must match exactly. The slug also stands for the
    /// Default look in the profile: EquippedReference gives "avatarHolox" for that one and
    /// "skinHoloxShadow" for the other. The reach of 10 gives 13, which the floor raises to 14.
    /// </summary>
    public static readonly HeroDefinition Holox = new()
    {
        path = "Heroes/AvatarHolox", slug = "avatarHolox", actorName = "Holox", playClass = "Support", kind = go => go.AddComponent<AvatarHolox>(),
        health = 800, attackPower = 42, attackClipLength = 1.0f, maxMovementSpeed = 7, reach = 10, chargeRadius = Charge(10),
        projectile = "Projectiles/ProjectileOrb2", halfWidth = 0.59f, height = 3.51f,
        look = new HeroLook
        {
            legLength = 1.0f, bodyHeight = 0.95f, bodyWidth = 0.55f, armLength = 0.8f, headSize = 0.45f, robe = true, cape = true,
            cloth = new Color(0.88f, 0.9f, 0.92f), trim = new Color(0.2f, 0.6f, 0.65f), skin = new Color(0.75f, 0.85f, 0.95f),
            headgear = Headgear.Halo, weapon = Weapon.Orbs,
        },
        altSkins = [new("Shadow Holox", "skinHoloxShadow", new HeroLook
        {
            legLength = 1.0f, bodyHeight = 0.95f, bodyWidth = 0.55f, armLength = 0.8f, headSize = 0.45f, robe = true, cape = true,
            cloth = new Color(0.24f, 0.2f, 0.32f), trim = new Color(0.6f, 0.25f, 0.75f), skin = new Color(0.55f, 0.55f, 0.65f),
            headgear = Headgear.Hood, weapon = Weapon.Orbs,
        })],
    };

    /// <summary>
    /// No projectile is set, as with Iron, so that property keeps the value HeroDefinition starts
    /// with. The reach of 4.5 gives 7.5, and the floor makes the charge radius 14, more than three
    /// times the reach. Height and halfWidth are shared by both looks: HeroSkins.Build passes the
    /// same 3.38 for each, so a new look must suit this size and cannot bring its own.
    /// </summary>
    public static readonly HeroDefinition Trunk = new()
    {
        path = "Heroes/AvatarTrunk", slug = "avatarTrunk", actorName = "Trunk", playClass = "Tank", kind = go => go.AddComponent<AvatarTrunk>(),
        health = 1250, attackPower = 55, attackClipLength = 1.2f, maxMovementSpeed = 7, reach = 4.5f, chargeRadius = Charge(4.5f),
        halfWidth = 1.04f, height = 3.38f, weight = 2.5f,
        look = new HeroLook
        {
            legLength = 0.55f, bodyHeight = 1.25f, bodyWidth = 1.3f, armLength = 1.0f, headSize = 0.6f,
            cloth = new Color(0.45f, 0.3f, 0.17f), trim = new Color(0.32f, 0.2f, 0.1f), skin = new Color(0.5f, 0.36f, 0.2f),
            headgear = Headgear.LeafMane, weapon = Weapon.Club,
        },
        altSkins = [new("Birch Trunk", "skinTrunkBirch", new HeroLook
        {
            legLength = 0.55f, bodyHeight = 1.25f, bodyWidth = 1.3f, armLength = 1.0f, headSize = 0.6f,
            cloth = new Color(0.88f, 0.86f, 0.78f), trim = new Color(0.2f, 0.18f, 0.16f), skin = new Color(0.8f, 0.76f, 0.62f),
            headgear = Headgear.Halo, weapon = Weapon.Club,
        })],
    };

    /// <summary>Its model lowers the skin by 1.4 except while dying, so its body stands 1.4 higher in the skin.</summary>
    public static readonly HeroDefinition Abrah = new()
    {
        path = "Heroes/AvatarAbrah", slug = "avatarAbrah", actorName = "Abrah", playClass = "Assassin", kind = go => go.AddComponent<AvatarAbrah>(),
        health = 720, attackPower = 50, attackClipLength = 0.9f, maxMovementSpeed = 7.5f, reach = 8, chargeRadius = Charge(8),
        projectile = "Projectiles/ProjectileAbrah", halfWidth = 0.52f, height = 2.86f,
        look = new HeroLook
        {
            legLength = 0.85f, bodyHeight = 0.75f, bodyWidth = 0.5f, armLength = 0.72f, headSize = 0.42f, rootLift = AbrahAnimationFixer.SkinDrop,
            cloth = new Color(0.14f, 0.14f, 0.18f), trim = new Color(0.08f, 0.08f, 0.1f), headgear = Headgear.Mask, weapon = Weapon.Daggers,
        },
        altSkins = [new("Crimson Abrah", "skinAbrahCrimson", new HeroLook
        {
            legLength = 0.85f, bodyHeight = 0.75f, bodyWidth = 0.5f, armLength = 0.72f, headSize = 0.42f, rootLift = AbrahAnimationFixer.SkinDrop,
            cloth = new Color(0.62f, 0.08f, 0.1f), trim = new Color(0.3f, 0.04f, 0.06f), headgear = Headgear.Hood, weapon = Weapon.Daggers,
        })],
    };

    /// <summary>In menu order; the first is the default and the introduction's hero.</summary>
    public static readonly IReadOnlyList<HeroDefinition> All = [Velaria, Raja, Iron, Chowo, Holox, Trunk, Abrah];

    /// <summary>A hero by its short name, slug or template path ("Iron", "avatarIron", "Heroes/AvatarIron"); null when there is none.</summary>
    public static HeroDefinition? Find(string name) => All.FirstOrDefault(h =>
        string.Equals(h.actorName, name, StringComparison.OrdinalIgnoreCase) || h.slug == name || h.path == name || h.templateName == name);
}
