/*
 * Checks the object tree and the transforms on it: lookup order, sibling order, reparenting, Euler
 * angles, aiming and the separation of two worlds. Tests that create objects without naming a
 * world first enter one, because new objects then go to the current world. Poses are compared
 * through AssertNear or an angle tolerance, as floating-point rotation leaves small errors. The
 * expected directions assume that +z is forward and +y is up.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class HierarchyTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Lookups_follow_hierarchy_order_and_skip_inactive_objects_unless_asked()
    {
        var world = new World();
        using var _ = world.Enter();
        // root1 ─ a(1) ─ a1(2, inactive)
        //       └ b(3)
        // root2(4)
        GameObject Make(string name, int id, GameObject? parent)
        {
            // Attaches the object before adding its marker; without a parent it stays a root. The
            // ids are given in depth-first order, so a correct lookup returns them ascending.
            var go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(parent.transform);
            go.AddComponent<Marker>().Id = id;
            return go;
        }
        var root1 = new GameObject("root1");
        var a = Make("a", 1, root1);
        var a1 = Make("a1", 2, a);
        Make("b", 3, root1);
        Make("root2", 4, null);
        a1.SetActive(false);

        Assert.Equal(new[] { 1, 3 }, root1.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { 1, 2, 3 }, root1.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Equal(new[] { 1, 3, 4 }, world.FindObjectsOfType<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { 1, 2, 3, 4 }, world.FindObjectsOfType<Marker>(true).Select(m => m.Id));
        // The search downwards starts at the object itself and skips it when inactive, yet the
        // search upwards below still returns the inactive object's own marker.
        Assert.Null(a1.GetComponentInChildren<Marker>());
        Assert.Equal(2, a1.GetComponentInChildren<Marker>(true)!.Id);
        Assert.Equal(2, a1.GetComponentInParent<Marker>()!.Id);
        Assert.Equal(1, a.GetComponentInParent<Marker>()!.Id);

        a.transform.SetAsFirstSibling();
        // The call above leaves a in first place, so child 1 is b; moving it to the front gives b,
        // a, which reads 3, 1.
        root1.transform.GetChild(1).SetAsFirstSibling(); // b first again
        Assert.Equal(new[] { 3, 1 }, root1.GetComponentsInChildren<Marker>().Select(m => m.Id));
        root1.transform.GetChild(0).SetAsLastSibling();
        Assert.Equal(new[] { 1, 3 }, root1.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Null(world.Find("root1/a/a1")); // inactive objects are not found by name
        Assert.Same(a1, root1.transform.Find("a/a1")!.gameObject); // but children are, by path
        Assert.Same(a, world.Find("a"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var world = new World();
        using var _ = world.Enter();
        var parent = new GameObject("parent");
        // The parent is moved, turned and scaled so that keeping the child's world pose takes a
        // real change of its local values.
        parent.transform.position = new Vector3(10, 0, 5);
        parent.transform.rotation = Rotation.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.position = new Vector3(1, 2, 3);
        child.transform.rotation = Rotation.Euler(0, 45, 0);

        child.transform.SetParent(parent.transform);
        AssertNear(new Vector3(1, 2, 3), child.transform.position);
        Assert.InRange(Rotation.Angle(Rotation.Euler(0, 45, 0), child.transform.rotation), 0, 0.05f);
        // Under a parent scaled by 2, a world scale of 1 means the local scale has to become 0.5.
        AssertNear(Vector3.One, child.transform.lossyScale);

        child.transform.SetParent(null, worldPositionStays: false);
        // A detached object joins the end of the root list.
        Assert.Same(child.transform, world.RootObjects[^1]);

        var other = new GameObject("other");
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        // The local distance of 1 doubles under the parent's scale, so x becomes 10 + 2 = 12.
        other.transform.localPosition = new Vector3(0, 0, 1);
        // Parent turned 90° about y and scaled 2: its local forward (+z) is world +x.
        AssertNear(new Vector3(12, 0, 5), other.transform.position);
        // other is already a child of parent, so this move would close a loop in the tree and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(other.transform));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Forward_follows_left_handed_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var world = new World();
        using var _ = world.Enter();
        var go = new GameObject("g");
        go.transform.eulerAngles = new Vector3(x, y, z);
        // A positive x angle tips forward downwards, so 90 gives (0, -1, 0), and a positive y
        // angle turns it towards +x.
        AssertNear(new Vector3(fx, fy, fz), go.transform.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        // Compares rotations and not the angles themselves, since different triples can describe
        // the same rotation.
        Assert.InRange(Rotation.Angle(q, Rotation.Euler(e)), 0, 0.05f);
        // Angles come back without negative values, so a turn of -10 degrees has to read as 350.
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0, 360));
    }

    [Fact]
    public void LookAt_turns_forward_towards_the_target_and_directions_convert_both_ways()
    {
        var world = new World();
        using var _ = world.Enter();
        var go = new GameObject("g");
        go.transform.position = new Vector3(1, 0, 1);
        // The target lies (3, 0, 4) away, a distance of 5, so forward becomes (0.6, 0, 0.8); with
        // no height difference, up stays vertical.
        go.transform.LookAt(new Vector3(4, 0, 5));
        AssertNear(Vector3.Normalize(new Vector3(3, 0, 4)), go.transform.forward);
        AssertNear(new Vector3(0, 1, 0), go.transform.up);
        var d = new Vector3(0.3f, 0.2f, -0.7f);
        AssertNear(d, go.transform.InverseTransformDirection(go.transform.TransformDirection(d)));
        var p = new Vector3(5, 6, 7);
        AssertNear(p, go.transform.TransformPoint(go.transform.InverseTransformPoint(p)));
        var before = go.transform.rotation;
        // There is no direction to aim in here, and normalising a zero vector would spoil the
        // rotation.
        go.transform.LookAt(go.transform.position); // same point: unchanged
        Assert.Equal(before, go.transform.rotation);
    }

    [Fact]
    public void Two_worlds_share_no_state()
    {
        // Both worlds get the same seed so that equal draws later prove separate generators; a
        // shared one would hand the second world the next number in the sequence.
        var w1 = new World(new WorldOptions { Seed = 7 });
        var w2 = new World(new WorldOptions { Seed = 7 });
        using (w1.Enter())
        {
            new GameObject("only-in-1").AddComponent<Marker>().Id = 1;
            w1.SetSingleton(new object());
        }
        Assert.Empty(w2.FindObjectsOfType<Marker>(true));
        Assert.Null(w2.GetSingleton<object>());
        Assert.NotNull(w1.GetSingleton<object>());
        // Pausing one world must leave the other's clock running, which the two time checks below
        // show.
        w1.Time.timeScale = 0;
        w1.Step();
        w2.Step();
        Assert.Equal(0f, w1.Time.time);
        Assert.True(w2.Time.time > 0);
        Assert.Equal(w1.Random.Range(0, 1000), w2.Random.Range(0, 1000)); // same seed, same draws
        Assert.Null(World.CurrentOrNull);
        using (w2.Enter())
        {
            Assert.Same(w2, World.Current);
            // Entering nests: leaving the inner scope brings back w2, and not an empty current
            // world.
            using (w1.Enter()) Assert.Same(w1, World.Current);
            Assert.Same(w2, World.Current);
        }
    }
}
