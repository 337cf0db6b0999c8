/*
 * Turns a HeroLook, a record of proportions, colours and gear, into a jointed figure and poses it
 * while it plays. HeroLooks.Build lays the parts out in the look's own units with the feet at
 * zero, under one Body pivot whose scale brings the figure to the height asked for. It adds a
 * HeroRig to the skin, hands it the pivots, and returns the parts to be painted in the team
 * colour. In LateUpdate the rig reads the animator's states and sets the pivots anew, so no pose
 * builds up from frame to frame.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// None comes first and so is the default of a look that sets no headgear. HeroLooks.Headgear has
/// no case for it and adds no parts.
/// </summary>
public enum Headgear { None, WideHat, Hood, HornedHelmet, Topknot, Halo, LeafMane, Mask }
/// <summary>
/// The other values each have a case in HeroLooks.Weapon; a new value without one would compile and
/// leave the hero unarmed.
/// </summary>
public enum Weapon { None, Staff, Bow, Hammer, FireOrb, Orbs, Club, Daggers }

/// <summary>
/// How a hero looks, built from the renderer's primitive meshes: proportions (leg, body, arm and
/// head sizes, body width), colours, headgear, weapon, and which parts wear the team colour.
/// </summary>
public sealed record HeroLook
{
    /// <summary>
    /// Lengths are in the look's own units, since Build rescales the whole figure. Doubling leg,
    /// body and head leaves the hero as tall as before but halves the parts of fixed size, such as
    /// the weapons.
    /// </summary>
    public float legLength { get; init; } = 0.8f;
    public float bodyHeight { get; init; } = 0.9f;
    /// <summary>
    /// Besides the torso this sets its depth and the thickness of arms and legs, so a wider hero is
    /// stouter all over.
    /// </summary>
    public float bodyWidth { get; init; } = 0.7f;
    public float armLength { get; init; } = 0.75f;
    public float headSize { get; init; } = 0.5f;
    /// <summary>A robe covers the legs (mages); the legs still swing underneath.</summary>
    public bool robe { get; init; }
    public bool cape { get; init; }
    public bool shield { get; init; }
    public Color cloth { get; init; } = new(0.6f, 0.6f, 0.6f);
    public Color skin { get; init; } = new(0.93f, 0.78f, 0.64f);
    public Color trim { get; init; } = new(0.3f, 0.3f, 0.3f);
    public Color metal { get; init; } = new(0.75f, 0.77f, 0.8f);
    public Headgear headgear { get; init; }
    public Weapon weapon { get; init; }
    /// <summary>
    /// Height the body is raised inside its skin, for a kind whose model shifts its skin down by
    /// that much except while it dies (the body drops back so that it lies on the ground).
    /// </summary>
    public float rootLift { get; init; }

    /// <summary>
    /// A rig holds this look until Build gives it one; sharing the instance works because the
    /// properties are init-only.
    /// </summary>
    public static readonly HeroLook Plain = new();

    /// <summary>Height of the standing body from the feet to the top of the head.</summary>
    public float standingHeight => legLength + bodyHeight + headSize;
}

/// <summary>Builds a <see cref="HeroLook"/> into a skin, with the pivots its <see cref="HeroRig"/> moves.</summary>
public static class HeroLooks
{
    /// <summary>
    /// Builds the body under the skin, scaled to stand <paramref name="height"/> tall; returns the
    /// renderers that wear the team colour.
    /// </summary>
    public static MeshRenderer[] Build(GameObject skin, HeroLook v, float height)
    {
        var team = new List<MeshRenderer>();
        // The default look stands 0.8 + 0.9 + 0.5 = 2.2 tall, so a height of 3.3 gives a scale of
        // 1.5. Headgear is not counted and may rise above the height. The three lengths must add
        // up to more than zero, because the sum is the divisor.
        var scale = height / v.standingHeight;
        // The lift is a distance in the model, outside the body's scale.
        v = v with { rootLift = v.rootLift / scale };
        var rig = skin.AddComponent<HeroRig>();
        // The rig gets the copy with the divided lift, not the caller's look, and multiplies by
        // liftScale when it places the body. A lift of 0.6 at scale 1.5 is stored as 0.4 and comes
        // out as 0.6 again; changing only one side would shift the hero.
        rig.look = v;
        var body = Pivot(skin, "Body", new Vector3(0, v.rootLift * scale, 0));
        body.transform.localScale = new Vector3(scale);
        rig.liftScale = scale;
        rig.body = body.transform;
        var hip = v.legLength;
        var legW = v.bodyWidth * 0.32f;
        // The hip is as high as the leg is long, so the foot ends at zero, the level the body
        // turns about.
        rig.legLeft = Limb(body, "LegLeft", new Vector3(-v.bodyWidth * 0.24f, hip, 0), new Vector3(legW, v.legLength, legW), v.trim).transform;
        rig.legRight = Limb(body, "LegRight", new Vector3(v.bodyWidth * 0.24f, hip, 0), new Vector3(legW, v.legLength, legW), v.trim).transform;
        var torsoY = hip + v.bodyHeight / 2f;
        var depth = v.bodyWidth * 0.6f;
        Looks.Part(body, "Torso", Mesh.Box(new Vector3(v.bodyWidth, v.bodyHeight, depth)), new Vector3(0, torsoY, 0), v.cloth);
        // A little wider and deeper than the torso, so that its faces stand outside the torso's
        // and remain visible. It is the one team part that does not depend on the look's options.
        team.Add(Looks.Part(body, "Sash", Mesh.Box(new Vector3(v.bodyWidth * 1.04f, v.bodyHeight * 0.18f, depth * 1.06f)), new Vector3(0, hip + v.bodyHeight * 0.2f, 0), Color.white));
        if (v.robe)
            Looks.Part(body, "Robe", Mesh.Cone(v.bodyWidth * 1.5f, v.legLength + v.bodyHeight * 0.5f), new Vector3(0, (v.legLength + v.bodyHeight * 0.5f) / 2f, 0), v.cloth);
        // The cape hangs from the top of the torso to 0.4 of the leg length. In the default look
        // it runs from 1.7 down to 0.32, centred at 1.01. Minus z is the back, as the eyes sit at
        // plus z.
        if (v.cape)
            team.Add(Looks.Part(body, "Cape", Mesh.Box(new Vector3(v.bodyWidth * 0.9f, v.bodyHeight + v.legLength * 0.6f, 0.06f)),
                new Vector3(0, hip + v.bodyHeight - (v.bodyHeight + v.legLength * 0.6f) / 2f, -depth / 2f - 0.05f), Color.white));
        var shoulder = hip + v.bodyHeight * 0.92f;
        var armW = v.bodyWidth * 0.24f;
        // The pivot lies half an arm's width outside the torso, so the arm's inner side just
        // touches it and the arm can swing past.
        rig.armLeft = Limb(body, "ArmLeft", new Vector3(-v.bodyWidth / 2f - armW / 2f, shoulder, 0), new Vector3(armW, v.armLength, armW), v.cloth).transform;
        rig.armRight = Limb(body, "ArmRight", new Vector3(v.bodyWidth / 2f + armW / 2f, shoulder, 0), new Vector3(armW, v.armLength, armW), v.cloth).transform;
        Looks.Part(rig.armLeft.gameObject, "HandLeft", Mesh.Sphere(armW * 1.2f), new Vector3(0, -v.armLength, 0), v.skin);
        Looks.Part(rig.armRight.gameObject, "HandRight", Mesh.Sphere(armW * 1.2f), new Vector3(0, -v.armLength, 0), v.skin);
        var headY = hip + v.bodyHeight + v.headSize / 2f;
        // The head's pivot is at the centre of the face sphere, so offsets of eyes and headgear
        // are measured from there.
        var head = Pivot(body, "Head", new Vector3(0, headY, 0));
        rig.head = head.transform;
        Looks.Part(head, "Face", Mesh.Sphere(v.headSize), Vector3.Zero, v.skin);
        Looks.Part(head, "EyeLeft", Mesh.Sphere(v.headSize * 0.16f), new Vector3(-v.headSize * 0.18f, v.headSize * 0.06f, v.headSize * 0.44f), new Color(0.08f, 0.08f, 0.1f));
        Looks.Part(head, "EyeRight", Mesh.Sphere(v.headSize * 0.16f), new Vector3(v.headSize * 0.18f, v.headSize * 0.06f, v.headSize * 0.44f), new Color(0.08f, 0.08f, 0.1f));
        Headgear(head, v, team);
        Weapon(rig.armRight.gameObject, rig.armLeft.gameObject, body, v, team);
        if (v.shield)
            team.Add(Looks.Part(rig.armLeft.gameObject, "Shield", Mesh.Box(new Vector3(0.12f, v.armLength * 1.1f, v.bodyWidth * 0.9f)),
                new Vector3(-armW, -v.armLength * 0.6f, 0.1f), Color.white));
        return team.ToArray();
    }

    /// <summary>
    /// Sizes and positions here are mostly multiples of the head size, measured from the head's
    /// centre, so 0.5 s up is the crown of the head. Parts added to the team list are white until
    /// painted. The hood adds none, so that hero shows its team by the sash and any cape, shield or
    /// team-coloured weapon part.
    /// </summary>
    private static void Headgear(GameObject head, HeroLook v, List<MeshRenderer> team)
    {
        var s = v.headSize;
        switch (v.headgear)
        {
            // The namespace is needed in these cases, because inside this class the bare name
            // Headgear means the method, not the enum; the same holds for Weapon.
            case Arena.Headgear.WideHat:
                Looks.Part(head, "HatBrim", Mesh.Cylinder(s * 2.1f, 0.06f), new Vector3(0, s * 0.35f, 0), v.trim);
                team.Add(Looks.Part(head, "HatBand", Mesh.Cylinder(s * 1.02f, 0.1f), new Vector3(0, s * 0.42f, 0), Color.white));
                Looks.Part(head, "HatCone", Mesh.Cone(s * 1.0f, s * 1.5f), new Vector3(0, s * 0.45f + s * 0.75f, 0), v.trim);
                break;
            case Arena.Headgear.Hood:
                Looks.Part(head, "Hood", Mesh.Sphere(s * 1.18f), new Vector3(0, s * 0.08f, -s * 0.1f), v.trim);
                Looks.Part(head, "HoodTip", Mesh.Cone(s * 0.6f, s * 0.6f), new Vector3(0, s * 0.62f, -s * 0.22f), v.trim);
                break;
            case Arena.Headgear.HornedHelmet:
                Looks.Part(head, "Helmet", Mesh.Sphere(s * 1.12f), new Vector3(0, s * 0.12f, -s * 0.04f), v.metal);
                Looks.Part(head, "Visor", Mesh.Box(new Vector3(s * 0.9f, s * 0.14f, s * 0.2f)), new Vector3(0, -s * 0.05f, s * 0.48f), v.trim);
                foreach (var side in new[] { -1f, 1f })
                {
                    var horn = Looks.Part(head, side < 0 ? "HornLeft" : "HornRight", Mesh.Cone(s * 0.3f, s * 0.8f), new Vector3(side * s * 0.62f, s * 0.42f, 0), new Color(0.95f, 0.92f, 0.8f));
                    // The sign mirrors the tilt: the right horn turns by -40 degrees and the left
                    // by 40, so both tips point outwards.
                    horn.transform.localRotation = Engine.Rotation.Euler(0, 0, -side * 40f);
                }
                team.Add(Looks.Part(head, "Crest", Mesh.Box(new Vector3(s * 0.12f, s * 0.3f, s * 0.9f)), new Vector3(0, s * 0.62f, 0), Color.white));
                break;
            case Arena.Headgear.Topknot:
                Looks.Part(head, "Knot", Mesh.Sphere(s * 0.42f), new Vector3(0, s * 0.6f, -s * 0.05f), new Color(0.12f, 0.1f, 0.1f));
                team.Add(Looks.Part(head, "Headband", Mesh.Cylinder(s * 1.03f, s * 0.14f), new Vector3(0, s * 0.18f, 0), Color.white));
                break;
            case Arena.Headgear.Halo:
                team.Add(Looks.Part(head, "Halo", Mesh.Cylinder(s * 1.3f, 0.05f), new Vector3(0, s * 0.85f, 0), Color.white));
                Looks.Part(head, "Crown", Mesh.Cylinder(s * 0.8f, s * 0.22f), new Vector3(0, s * 0.46f, 0), new Color(0.95f, 0.85f, 0.35f));
                break;
            case Arena.Headgear.LeafMane:
                for (var i = 0; i < 6; i++)
                {
                    // The division by 6f must stay in floating point; with whole numbers each leaf
                    // would get angle zero and all six would lie in one place.
                    var a = i / 6f * MathF.PI * 2f;
                    Looks.Part(head, "Leaf" + i, Mesh.Sphere(s * 0.55f), new Vector3(MathF.Cos(a) * s * 0.45f, s * 0.35f, MathF.Sin(a) * s * 0.4f - s * 0.05f), new Color(0.25f, 0.55f, 0.2f));
                }
                team.Add(Looks.Part(head, "Blossom", Mesh.Sphere(s * 0.35f), new Vector3(0, s * 0.75f, 0), Color.white));
                break;
            case Arena.Headgear.Mask:
                Looks.Part(head, "Cowl", Mesh.Sphere(s * 1.12f), new Vector3(0, s * 0.06f, -s * 0.06f), v.trim);
                team.Add(Looks.Part(head, "Scarf", Mesh.Box(new Vector3(s * 1.05f, s * 0.3f, s * 1.0f)), new Vector3(0, -s * 0.22f, s * 0.04f), Color.white));
                Looks.Part(head, "EyeSlit", Mesh.Box(new Vector3(s * 0.7f, s * 0.12f, s * 0.1f)), new Vector3(0, s * 0.06f, s * 0.5f), new Color(0.95f, 0.85f, 0.2f));
                break;
        }
    }

    /// <summary>
    /// Weapon sizes are fixed numbers in the look's units, so only the body's scale changes them.
    /// Parts hung on an arm pivot follow its swing, while those hung on the body stay put.
    /// </summary>
    private static void Weapon(GameObject right, GameObject left, GameObject body, HeroLook v, List<MeshRenderer> team)
    {
        var hand = new Vector3(0, -v.armLength, 0);
        switch (v.weapon)
        {
            case Arena.Weapon.Staff:
                // Centred 0.35 above the hand and 1.9 long, the staff reaches from 0.6 below the
                // hand to 1.3 above it, where the orb covers its tip.
                Looks.Part(right, "Staff", Mesh.Cylinder(0.09f, 1.9f), hand + new Vector3(0, 0.35f, 0.1f), new Color(0.45f, 0.3f, 0.18f));
                team.Add(Looks.Part(right, "StaffOrb", Mesh.Sphere(0.3f), hand + new Vector3(0, 1.35f, 0.1f), Color.white));
                break;
            case Arena.Weapon.Bow:
                var bow = Looks.Part(left, "Bow", Mesh.Box(new Vector3(0.08f, 1.5f, 0.08f)), hand + new Vector3(0, 0, 0.18f), new Color(0.5f, 0.32f, 0.15f));
                // The string is a child of the bow, so its offset is measured from the bow and it
                // moves along with it.
                Looks.Part(bow.gameObject, "BowString", Mesh.Box(new Vector3(0.02f, 1.4f, 0.02f)), new Vector3(0, 0, -0.16f), new Color(0.9f, 0.9f, 0.85f));
                Looks.Part(body, "Quiver", Mesh.Cylinder(0.22f, 0.8f), new Vector3(v.bodyWidth * 0.2f, v.legLength + v.bodyHeight * 0.7f, -v.bodyWidth * 0.42f), new Color(0.4f, 0.25f, 0.12f));
                break;
            case Arena.Weapon.Hammer:
                Looks.Part(right, "HammerHaft", Mesh.Cylinder(0.1f, 1.3f), hand + new Vector3(0, -0.2f, 0.15f), new Color(0.4f, 0.28f, 0.16f));
                Looks.Part(right, "HammerHead", Mesh.Box(new Vector3(0.7f, 0.42f, 0.42f)), hand + new Vector3(0, -0.8f, 0.15f), v.metal);
                break;
            case Arena.Weapon.FireOrb:
                Looks.Part(right, "FireOrb", Mesh.Sphere(0.42f), hand + new Vector3(0, 0.1f, 0.22f), new Color(1f, 0.5f, 0.1f));
                Looks.Part(right, "FireCore", Mesh.Sphere(0.22f), hand + new Vector3(0, 0.16f, 0.36f), new Color(1f, 0.9f, 0.35f));
                break;
            case Arena.Weapon.Orbs:
                team.Add(Looks.Part(body, "OrbLeft", Mesh.Sphere(0.3f), new Vector3(-v.bodyWidth * 1.1f, v.legLength + v.bodyHeight * 1.1f, 0.2f), Color.white));
                team.Add(Looks.Part(body, "OrbRight", Mesh.Sphere(0.3f), new Vector3(v.bodyWidth * 1.1f, v.legLength + v.bodyHeight * 1.1f, 0.2f), Color.white));
                Looks.Part(right, "Wand", Mesh.Cylinder(0.07f, 0.8f), hand + new Vector3(0, 0.1f, 0.1f), new Color(0.9f, 0.9f, 1f));
                break;
            case Arena.Weapon.Club:
                // The half turn puts the cone's point at the grip and its wide end down. The club
                // spans from 0.25 above the hand to 1.25 below it.
                Looks.Part(right, "Club", Mesh.Cone(0.5f, 1.5f), hand + new Vector3(0, -0.5f, 0.15f), new Color(0.42f, 0.27f, 0.12f)).transform.localRotation = Engine.Rotation.Euler(180, 0, 0);
                break;
            case Arena.Weapon.Daggers:
                Looks.Part(right, "DaggerRight", Mesh.Box(new Vector3(0.06f, 0.6f, 0.12f)), hand + new Vector3(0, -0.3f, 0.1f), v.metal);
                Looks.Part(left, "DaggerLeft", Mesh.Box(new Vector3(0.06f, 0.6f, 0.12f)), hand + new Vector3(0, -0.3f, 0.1f), v.metal);
                break;
        }
    }

    /// <summary>
    /// An empty object that serves as a joint: its position is given in the parent's space, and
    /// turning it carries along whatever hangs below.
    /// </summary>
    private static GameObject Pivot(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A limb that hangs from its pivot (hip or shoulder): turning the pivot swings it.</summary>
    private static GameObject Limb(GameObject parent, string name, Vector3 pivot, Vector3 size, Color color)
    {
        var go = Pivot(parent, name, pivot);
        // The mesh is lowered by half its length so that its top is at the pivot. A leg 0.8 long
        // is centred at -0.4 and ends at -0.8; centred on the pivot it would spin about its
        // middle.
        Looks.Part(go, name + "Mesh", Mesh.Box(size), new Vector3(0, -size.Y / 2f, 0), color);
        return go;
    }
}

/// <summary>
/// Moves a hero's limbs after the animations its model plays: legs and arms swing while running,
/// the weapon arm strikes through the attack clip, the body leans into a dash, wobbles when
/// stunned and lies down when dying. Pure presentation: it reads the model and changes nothing else.
/// </summary>
public sealed class HeroRig : Component
{
    public HeroLook look = HeroLook.Plain;
    /// <summary>
    /// These are filled in by HeroLooks.Build. Without a body LateUpdate does nothing, and a
    /// missing limb is skipped.
    /// </summary>
    public Transform? body, head, legLeft, legRight, armLeft, armRight;
    /// <summary>The body's scale, by which its lift is a distance in the skin.</summary>
    public float liftScale = 1f;
    private ActorModel? model;

    /// <summary>
    /// The model is looked up once, so the skin must already hang below its ActorModel when this
    /// runs; otherwise the rig stays still.
    /// </summary>
    protected override void Awake() => model = GetComponentInParent<ActorModel>();

    protected override void LateUpdate()
    {
        if (model?.animator is not { } animator || body is null) return;
        // Read from the animator itself: on the other peers its states come from the animator sync.
        var state0 = animator.GetCurrentAnimatorStateInfo(0);
        var layer0 = state0.name;
        var t0 = state0.normalizedTime;
        var state1 = animator.layerCount > 1 ? animator.GetCurrentAnimatorStateInfo(1) : default;
        // The second layer counts only when it has a named state other than NoneState. With one
        // layer the default info has no name, which the length pattern also turns into the empty
        // string.
        var layer1 = state1.name is { Length: > 0 } n1 && n1 != AnimatorControllerLayer.NoneState ? n1 : "";
        var t1 = layer1.Length > 0 ? state1.normalizedTime : 0f;
        var time = Time.time;

        // The angles are in degrees and start from zero each frame, so a state sets only what it
        // moves and the rest returns to neutral.
        float legSwing = 0f, armSwingLeft = 0f, armSwingRight = 0f, lean = 0f, roll = 0f;
        var lift = look.rootLift;
        switch (layer0)
        {
            case "run" or "runBack" or "runLeft" or "runRight":
                // One pass of the clip is one full stride. At t0 = 0.25 the phase is 1: the left
                // leg turns 38 degrees back while the left arm turns 28 forward, and the right
                // side does the opposite.
                var phase = MathF.Sin(t0 * MathF.PI * 2f);
                legSwing = 38f * phase;
                armSwingLeft = -28f * phase;
                armSwingRight = 28f * phase;
                lean = 8f;
                break;
            case "dash":
                legSwing = 0f;
                armSwingLeft = armSwingRight = -60f;
                lean = 35f;
                break;
            case "stun":
                // The wobble follows the game's clock, not the clip, so it goes on evenly however
                // long the stun clip is.
                roll = 10f * MathF.Sin(time * 14f);
                armSwingLeft = armSwingRight = 20f;
                break;
            case "die":
                // The fall takes the first half of the clip: t0 = 0.25 gives -45 degrees, and from
                // 0.5 on the body stays flat on its back.
                lean = -90f * Mathf.Clamp01(t0 * 2f);
                lift = 0f;
                break;
            default:
                // Breathing while standing.
                armSwingLeft = 4f * MathF.Sin(time * 2f);
                armSwingRight = -armSwingLeft;
                break;
        }
        // An attack on the second layer wins over one on the base layer, which lets a hero strike
        // while running. The time must come from the same layer as the name.
        var attack = layer1.Length > 0 ? layer1 : layer0 is "baseMeleeAttack" or "baseRangeAttack" ? layer0 : "";
        var attackTime = layer1.Length > 0 ? t1 : t0;
        if (attack.Length > 0)
        {
            // Only the fraction counts, so a repeated clip starts the blow afresh. A ranged attack
            // holds the arm forward between -100 and -70 degrees. A melee arm goes from 0 to -150
            // at SwingAt, to 40 at BlowAt and back to 0 at the end; halfway through the strike it
            // is at -55. Neighbouring pieces share their end angles, so the arm does not jump.
            // Only the right arm is replaced, and the other limbs keep the base state's pose.
            var f = attackTime - MathF.Floor(attackTime);
            // Wind up to the swing, strike at the blow, recover.
            armSwingRight = attack.Contains("range", StringComparison.OrdinalIgnoreCase)
                ? -85f + 15f * MathF.Sin(f * MathF.PI * 2f)
                : f < UnitAnimations.SwingAt ? -150f * (f / UnitAnimations.SwingAt)
                : f < UnitAnimations.BlowAt ? -150f + 190f * ((f - UnitAnimations.SwingAt) / (UnitAnimations.BlowAt - UnitAnimations.SwingAt))
                : 40f - 40f * ((f - UnitAnimations.BlowAt) / (1f - UnitAnimations.BlowAt));
        }
        body.localPosition = new Vector3(0, lift * liftScale, 0);
        // The body turns about its pivot at the feet, so leaning and falling tip the whole figure,
        // with its head, limbs and gear.
        body.localRotation = Engine.Rotation.Euler(lean, 0, roll);
        if (legLeft is not null) legLeft.localRotation = Engine.Rotation.Euler(legSwing, 0, 0);
        if (legRight is not null) legRight.localRotation = Engine.Rotation.Euler(-legSwing, 0, 0);
        if (armLeft is not null) armLeft.localRotation = Engine.Rotation.Euler(armSwingLeft, 0, 0);
        if (armRight is not null) armRight.localRotation = Engine.Rotation.Euler(armSwingRight, 0, 0);
    }
}
