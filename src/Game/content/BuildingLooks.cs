/*
 * Assembles a building's shape from parts under its skin, choosing the set by the definition's
 * kind. Main sizes and offsets are multiples of halfWidth and height, and parts are placed by
 * their centres, so a body h * 0.8 tall that stands on the ground sits at h * 0.4. Build returns
 * the parts meant for the team colour and leaves the painting to its caller. For towers it also
 * calls Beam, which hangs the beam and marker under the root instead of the skin.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The bodies of the buildings from primitive meshes: a square outer tower with a pointed roof, a
/// round inner tower with battlements, the nexus with its core and ring, and the straw practice
/// dummy. Towers also get their beam and target marker. The returned parts wear the team colour.
/// </summary>
public static class BuildingLooks
{
    private static readonly Color Stone = new(0.62f, 0.6f, 0.58f), DarkStone = new(0.42f, 0.4f, 0.4f), Straw = new(0.85f, 0.75f, 0.4f);

    public static MeshRenderer[] Build(GameObject root, GameObject skin, BuildingDefinition v)
    {
        var w = v.halfWidth;
        var h = v.height;
        switch (v.kind)
        {
            case BuildingKind.Nexus:
            {
                Looks.Part(skin, "Base", Mesh.Cylinder(w * 2f, h * 0.2f), new Vector3(0, h * 0.1f, 0), DarkStone);
                // The body spans 0.175 to 0.725 of the height, so its foot sinks a little into the
                // base, whose top is at 0.2, and no gap shows between them.
                Looks.Part(skin, "Body", Mesh.Box(new Vector3(w * 1.3f, h * 0.55f, w * 1.3f)), new Vector3(0, h * 0.45f, 0), Stone);
                var core = Looks.Part(skin, "Core", Mesh.Sphere(w * 1.2f), new Vector3(0, h * 0.95f, 0), Color.white);
                var ring = Looks.Part(skin, "Ring", Mesh.Cylinder(w * 2.6f, 0.05f), new Vector3(0, 0.03f, 0), Color.white);
                return [core, ring];
            }
            case BuildingKind.Dummy:
            {
                Looks.Part(skin, "Post", Mesh.Cylinder(0.3f, h), new Vector3(0, h / 2f, 0), new Color(0.5f, 0.35f, 0.2f));
                Looks.Part(skin, "Arms", Mesh.Box(new Vector3(w * 2.4f, 0.3f, 0.3f)), new Vector3(0, h * 0.7f, 0), new Color(0.5f, 0.35f, 0.2f));
                var body = Looks.Part(skin, "Straw", Mesh.Capsule(w * 1.3f, h * 0.5f), new Vector3(0, h * 0.6f, 0), Straw);
                Looks.Part(skin, "Head", Mesh.Sphere(w * 0.9f), new Vector3(0, h * 0.95f, 0), Straw);
                return [body];
            }
            case BuildingKind.Tower1:
            {
                Looks.Part(skin, "Body", Mesh.Cylinder(w * 1.6f, h * 0.8f), new Vector3(0, h * 0.4f, 0), Stone);
                var crown = Looks.Part(skin, "Crown", Mesh.Cylinder(w * 2f, h * 0.12f), new Vector3(0, h * 0.86f, 0), Color.white);
                for (var i = 0; i < 6; i++)
                {
                    // Six merlons stand 60 degrees apart. With w = 2 the second (i = 1) lands at x
                    // = 0.8, z = 1.39; its centre at 0.97 h puts its foot on the crown's top at
                    // 0.92 h.
                    var a = i * MathF.PI / 3f;
                    Looks.Part(skin, "Merlon" + i, Mesh.Box(new Vector3(w * 0.4f, h * 0.1f, w * 0.4f)),
                        new Vector3(MathF.Cos(a) * w * 0.8f, h * 0.97f, MathF.Sin(a) * w * 0.8f), DarkStone);
                }
                Beam(root, v);
                return [crown];
            }
            // A kind without a case of its own also gets this square tower and its beam.
            default:
            {
                Looks.Part(skin, "Body", Mesh.Box(new Vector3(w * 1.6f, h * 0.75f, w * 1.6f)), new Vector3(0, h * 0.375f, 0), Stone);
                var roof = Looks.Part(skin, "Roof", Mesh.Cone(w * 2f, h * 0.25f), new Vector3(0, h * 0.875f, 0), Color.white);
                Beam(root, v);
                return [roof];
            }
        }
    }

    /// <summary>The tower's beam (a thin bar from the top, stretched to its enemy) and the marker on that enemy.</summary>
    private static void Beam(GameObject root, BuildingDefinition v)
    {
        var rangeObject = new GameObject("RangeTower", root.World);
        rangeObject.transform.SetParent(root.transform, worldPositionStays: false);
        var range = rangeObject.AddComponent<RangeTower>();
        var ray = new GameObject("Ray", root.World);
        ray.transform.SetParent(rangeObject.transform, worldPositionStays: false);
        ray.transform.localPosition = new Vector3(0, v.height * 0.8f, 0);
        // The box is one unit long and centred at z = 0.5, so it starts at the ray's pivot:
        // scaling the ray's z to 7 gives a beam 7 long whose start stays at the tower.
        var line = Looks.Part(ray, "Line", Mesh.Box(new Vector3(0.18f, 0.18f, 1f)), new Vector3(0, 0, 0.5f), new Color(1f, 0.95f, 0.6f));
        var target = new GameObject("Target", root.World);
        target.transform.SetParent(rangeObject.transform, worldPositionStays: false);
        Looks.Part(target, "Mark", Mesh.Cylinder(2.2f, 0.05f), new Vector3(0, 0.05f, 0), new Color(1f, 0.9f, 0.3f));
        range.ray = ray.transform;
        range.target = target.transform;
        range.lines = [line];
    }
}
