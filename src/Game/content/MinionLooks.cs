/*
 * Builds the visible body of a minion as child parts of its skin object, choosing the set of parts
 * by the definition's kind. The local function P makes each part through Looks.Part, and nearly
 * all measures are multiples of the definition's height and half width, so a body grows with those
 * two values. Parts that take the team colour are made white and returned; the others keep the
 * colour given here. Positions are local to the skin, with y up from the feet and positive z to
 * the front.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The bodies of the minion kinds, from the renderer's primitive meshes. Each kind has its own
/// outline seen from above and from the side (not one shape in nine colours): a shield bearer, an
/// archer, a robed caster with its orb, a flat crawler, a tailed stinger, a siege thrower, a
/// big-headed corrupter, a fisted brute and a horned boss. The returned parts wear the team colour.
/// </summary>
public static class MinionLooks
{
    /// <summary>
    /// Shared colours for parts that are not returned and so stay the same for both teams. The
    /// colour Skin is a different thing from the parameter skin of Build, which is the parent
    /// object.
    /// </summary>
    private static readonly Color Skin = new(0.85f, 0.72f, 0.55f), Dark = new(0.25f, 0.22f, 0.2f), Metal = new(0.7f, 0.72f, 0.75f),
        Wood = new(0.55f, 0.38f, 0.2f), Glow = new(0.75f, 0.95f, 1f), Bone = new(0.92f, 0.9f, 0.8f);

    /// <summary>
    /// Each call adds a new set of parts and removes nothing, so call it once per skin object. The
    /// minion is used only by the Corrupter branch.
    /// </summary>
    public static MeshRenderer[] Build(GameObject skin, MinionDefinition v, Minion minion)
    {
        var h = v.height;
        // Half the width, so w * 2 spans the full body and a part at w * 1.1 sits just outside its
        // side.
        var w = v.halfWidth;
        MeshRenderer P(string name, Mesh mesh, Vector3 at, Color color, Vector3? euler = null)
        {
            var r = Looks.Part(skin, name, mesh, at, color);
            // The turn is in degrees about the part's own origin and leaves its position alone.
            // Without an angle the rotation is not touched.
            if (euler is { } e) r.transform.localRotation = Engine.Rotation.Euler(e.X, e.Y, e.Z);
            return r;
        }
        switch (v.kind)
        {
            case MinionKind.Shooter:
            {
                var body = P("Body", Mesh.Capsule(w * 1.5f, h * 0.8f), new Vector3(0, h * 0.4f, 0), Color.white);
                P("Head", Mesh.Sphere(w * 1.1f), new Vector3(0, h * 0.9f, 0), Skin);
                P("Bow", Mesh.Box(new Vector3(0.12f, h * 0.9f, 0.12f)), new Vector3(w * 1.1f, h * 0.55f, w * 0.6f), Wood, new Vector3(0, 0, 20));
                P("Quiver", Mesh.Cylinder(w * 0.6f, h * 0.45f), new Vector3(0, h * 0.6f, -w * 0.9f), Dark, new Vector3(20, 0, 0));
                return [body];
            }
            case MinionKind.Caster:
            {
                var robe = P("Robe", Mesh.Cone(w * 2.4f, h * 0.85f), new Vector3(0, 0, 0), Color.white);
                P("Head", Mesh.Sphere(w * 1.1f), new Vector3(0, h * 0.85f, 0), Skin);
                // The hat is returned with the robe, so both change colour together.
                var hat = P("Hat", Mesh.Cone(w * 1.4f, h * 0.4f), new Vector3(0, h * 0.95f, 0), Color.white);
                P("Orb", Mesh.Sphere(w * 0.9f), new Vector3(w * 1.3f, h * 1.05f, w * 0.4f), Glow);
                return [robe, hat];
            }
            case MinionKind.Crawler:
            {
                var body = P("Shell", Mesh.Sphere(w * 2.4f), new Vector3(0, h * 0.45f, 0), Color.white);
                // Flattens the ball into a shell: 2.4 w becomes 2.88 w across, 1.44 w high and
                // 3.36 w long. The legs hang from the skin, not from the shell, so this scale does
                // not distort them.
                body.transform.localScale = new Vector3(1.2f, 0.6f, 1.4f);
                for (var i = 0; i < 4; i++)
                {
                    // Indices 0 to 3 give left front, right front, left rear and right rear. The
                    // side also flips the sign of the tilt, so the legs mirror each other.
                    var side = i % 2 == 0 ? -1f : 1f;
                    var front = i < 2 ? 1f : -1f;
                    P("Leg" + i, Mesh.Box(new Vector3(w * 1.2f, 0.12f, 0.16f)), new Vector3(side * w * 1.3f, h * 0.2f, front * w * 0.6f), Dark, new Vector3(0, 0, side * -25f));
                }
                // The quarter turn about x lays the cone along z, so it points along the body and
                // not upright.
                P("Pincer", Mesh.Cone(w * 0.5f, w * 1.2f), new Vector3(0, h * 0.4f, w * 1.6f), Bone, new Vector3(90, 0, 0));
                return [body];
            }
            case MinionKind.Stinger:
            {
                var body = P("Body", Mesh.Sphere(w * 2f), new Vector3(0, h * 0.5f, 0), Color.white);
                var tail = P("Tail", Mesh.Cone(w * 0.9f, h * 0.9f), new Vector3(0, h * 0.6f, -w * 0.8f), Color.white, new Vector3(-55, 0, 0));
                P("Sting", Mesh.Cone(w * 0.4f, h * 0.35f), new Vector3(0, h * 1.05f, -w * 1.3f), Bone, new Vector3(-20, 0, 0));
                P("WingL", Mesh.Box(new Vector3(w * 1.8f, 0.06f, w * 0.9f)), new Vector3(-w * 1.3f, h * 0.75f, 0), Glow, new Vector3(0, 0, 20));
                P("WingR", Mesh.Box(new Vector3(w * 1.8f, 0.06f, w * 0.9f)), new Vector3(w * 1.3f, h * 0.75f, 0), Glow, new Vector3(0, 0, -20));
                return [body, tail];
            }
            case MinionKind.Demolisher:
            {
                var body = P("Body", Mesh.Box(new Vector3(w * 2f, h * 0.55f, w * 2.2f)), new Vector3(0, h * 0.3f, 0), Color.white);
                // At 90 degrees the barrel would lie level; 70 leaves it raised by 20.
                P("Barrel", Mesh.Cylinder(w * 0.7f, w * 2.6f), new Vector3(0, h * 0.7f, w * 0.4f), Metal, new Vector3(70, 0, 0));
                // The turn about z puts the axle across the body. The centre is at half of w, the
                // wheel's own size, so the rim meets the ground.
                P("WheelL", Mesh.Cylinder(w * 1f, 0.2f), new Vector3(-w * 1.1f, w * 0.5f, 0), Wood, new Vector3(0, 0, 90));
                P("WheelR", Mesh.Cylinder(w * 1f, 0.2f), new Vector3(w * 1.1f, w * 0.5f, 0), Wood, new Vector3(0, 0, 90));
                return [body];
            }
            case MinionKind.Corrupter:
            {
                var body = P("Body", Mesh.Capsule(w * 1.4f, h * 0.6f), new Vector3(0, h * 0.3f, 0), Color.white);
                // Kept in a variable because the minion receives this object as its corrupterHead.
                // The cast below throws for a minion of another class, so kind and component must
                // agree. The head is not returned and stays green.
                var head = P("Head", Mesh.Sphere(w * 2.4f), new Vector3(0, h * 0.78f, 0), new Color(0.6f, 0.9f, 0.3f));
                P("Eye", Mesh.Sphere(w * 0.6f), new Vector3(0, h * 0.82f, w * 1.0f), Glow);
                ((MinionCorrupter)minion).corrupterHead = head.gameObject;
                return [body];
            }
            case MinionKind.Destroyer:
            {
                var torso = P("Torso", Mesh.Box(new Vector3(w * 2.2f, h * 0.55f, w * 1.4f)), new Vector3(0, h * 0.5f, 0), Color.white);
                // The legs reach from 0 to 0.3 h and the torso starts at 0.225 h, so they overlap
                // and leave no gap.
                P("Legs", Mesh.Box(new Vector3(w * 1.4f, h * 0.3f, w * 0.9f)), new Vector3(0, h * 0.15f, 0), Dark);
                P("Head", Mesh.Sphere(w * 0.8f), new Vector3(0, h * 0.88f, w * 0.2f), Skin);
                P("FistL", Mesh.Box(new Vector3(w * 0.8f, w * 0.8f, w * 0.8f)), new Vector3(-w * 1.5f, h * 0.3f, w * 0.3f), Metal);
                P("FistR", Mesh.Box(new Vector3(w * 0.8f, w * 0.8f, w * 0.8f)), new Vector3(w * 1.5f, h * 0.3f, w * 0.3f), Metal);
                return [torso];
            }
            case MinionKind.Boss1:
            {
                var body = P("Body", Mesh.Capsule(w * 2f, h * 0.8f), new Vector3(0, h * 0.4f, 0), Color.white);
                P("Head", Mesh.Sphere(w * 1.2f), new Vector3(0, h * 0.88f, 0), Dark);
                P("HornL", Mesh.Cone(w * 0.4f, h * 0.3f), new Vector3(-w * 0.5f, h * 0.95f, 0), Bone, new Vector3(0, 0, 25));
                P("HornR", Mesh.Cone(w * 0.4f, h * 0.3f), new Vector3(w * 0.5f, h * 0.95f, 0), Bone, new Vector3(0, 0, -25));
                // Placed at 1.05 w behind the centre, just clear of the back.
                var cape = P("Cape", Mesh.Box(new Vector3(w * 2.2f, h * 0.6f, 0.1f)), new Vector3(0, h * 0.5f, -w * 1.05f), Color.white);
                return [body, cape];
            }
            // Takes every kind without a case of its own, so a new kind gets this shield bearer
            // until it has a branch.
            default:
            {
                var body = P("Body", Mesh.Capsule(w * 1.8f, h * 0.8f), new Vector3(0, h * 0.4f, 0), Color.white);
                P("Head", Mesh.Sphere(w * 1.1f), new Vector3(0, h * 0.9f, 0), Skin);
                var shield = P("Shield", Mesh.Box(new Vector3(0.15f, h * 0.5f, w * 1.4f)), new Vector3(-w * 1.1f, h * 0.45f, w * 0.3f), Color.white);
                P("Sword", Mesh.Box(new Vector3(0.1f, 0.1f, h * 0.6f)), new Vector3(w * 1.1f, h * 0.45f, w * 0.8f), Metal);
                return [body, shield];
            }
        }
    }
}
