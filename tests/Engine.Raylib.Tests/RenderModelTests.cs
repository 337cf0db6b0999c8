using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>What the window draws comes from the render model: an object that is switched off in any way must leave it.</summary>
public class RenderModelTests
{
    private static (World world, GameObject parent, GameObject body, MeshRenderer mesh, BlobShadow shadow) Unit()
    {
        var world = new World(new WorldOptions { Name = "render", Log = new Log { Sink = null } });
        var parent = new GameObject("unit", world);
        var body = new GameObject("body", world);
        body.transform.SetParent(parent.transform);
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.mesh = Mesh.Box();
        mesh.sharedMaterial = new Material("Unlit/Color");
        var shadow = parent.AddComponent<BlobShadow>();
        world.Step(1f / 60f);
        return (world, parent, body, mesh, shadow);
    }

    private static bool Drawn(World world, MeshRenderer mesh) => world.GetSystem<RenderWorld>().Renderers.Contains(mesh);
    private static bool Shaded(World world, BlobShadow shadow) => world.GetSystem<RenderWorld>().Shadows.Contains(shadow);

    [Theory]
    [InlineData("parent off")]
    [InlineData("body off")]
    [InlineData("renderer off")]
    public void A_switched_off_unit_is_not_drawn_and_comes_back_when_switched_on(string how)
    {
        var (world, parent, body, mesh, shadow) = Unit();
        Assert.True(Drawn(world, mesh) && Shaded(world, shadow));
        Action<bool> set = how switch
        {
            "parent off" => on => parent.SetActive(on),
            "body off" => on => body.SetActive(on),
            _ => on => mesh.enabled = on,
        };
        set(false);
        world.Step(1f / 60f);
        Assert.False(Drawn(world, mesh));
        Assert.Equal(how != "parent off", Shaded(world, shadow));
        set(true);
        world.Step(1f / 60f);
        Assert.True(Drawn(world, mesh) && Shaded(world, shadow));
    }

    [Fact]
    public void A_destroyed_unit_leaves_nothing_to_draw()
    {
        var (world, parent, _, mesh, shadow) = Unit();
        Component.Destroy(parent);
        world.Step(1f / 60f);
        Assert.False(Drawn(world, mesh));
        Assert.False(Shaded(world, shadow));
        Assert.Empty(world.GetSystem<RenderWorld>().Renderers);
    }
}

/// <summary>The window's own scene, run headless: what dies leaves the picture.</summary>
public class PlaySceneRenderTests
{
    [Fact]
    public void A_dead_minion_leaves_the_render_model_once_its_body_is_removed()
    {
        var data = Path.Combine(Path.GetTempPath(), "arena-render-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var world = Arena.Desktop.Program.CreateWorld(Arena.Desktop.Options.Parse(["--scene", "TestLane", "--data", data, "--offline"]));
            var rw = world.GetSystem<RenderWorld>();
            var diedAt = new Dictionary<Arena.Minion, int>();
            var checkedBodies = 0;
            for (var frame = 0; frame < 60 * 120 && checkedBodies < 3; frame++)
            {
                world.Step(1f / 60f);
                foreach (var m in world.FindObjectsOfType<Arena.Minion>(includeInactive: true))
                {
                    if (!m.dead) diedAt.Remove(m);
                    else if (!diedAt.ContainsKey(m)) diedAt[m] = frame;
                }
                foreach (var (m, at) in diedAt.Where(d => frame - d.Value == (int)((d.Key.removeCorpseDuration + 1f) * 60)).ToList())
                {
                    Assert.False(m.gameObject.activeInHierarchy, $"{m.name} is still shown a second after its body should have gone");
                    Assert.DoesNotContain(rw.Renderers, r => r.transform.IsChildOf(m.transform));
                    checkedBodies++;
                }
            }
            Assert.True(checkedBodies > 0, "no minion died in two minutes of the lane");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
