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
