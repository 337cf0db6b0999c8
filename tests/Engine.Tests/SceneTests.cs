/*
 * Checks loading a scene as an operation spread over frames: the first step destroys every object
 * not marked as persistent, and the second runs the registered builder and completes the load. One
 * test follows these steps from outside, the other polls isDone from a routine inside the world.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void A_load_destroys_what_is_not_persistent_and_is_polled_to_completion()
    {
        var world = new World();
        var built = 0;
        world.Scenes.Register("Arena", w => { built++; new GameObject("map-root", w); });
        GameObject keeper, temp;
        using (world.Enter())
        {
            keeper = new GameObject("Screens");
            world.DontDestroyOnLoad(keeper);
            temp = new GameObject("old-scene-object");
        }
        Assert.False(world.Scenes.CanLoad("Missing"));
        // An unknown scene gives null instead of an operation, so callers ask CanLoad first or
        // test the result.
        Assert.Null(world.Scenes.LoadAsync("Missing"));

        var op = world.Scenes.LoadAsync("Arena")!;
        Assert.False(op.isDone);
        world.Step();
        Assert.False(op.isDone);
        Assert.False(temp.IsAlive);
        Assert.True(keeper.IsAlive);
        // Old objects are gone one frame before the builder runs, so the two scenes never overlap.
        Assert.Equal(0, built);
        world.Step();
        Assert.True(op.isDone);
        Assert.Equal(1, built);
        Assert.Equal("Arena", world.Scenes.ActiveScene);
        Assert.NotNull(world.Find("map-root"));
        Assert.Same(keeper, world.Find("Screens"));
    }

    private sealed class Loader : Component
    {
        public string? Result;
        public IEnumerator LoadRoutine(string scene)
        {
            if (!World.Scenes.CanLoad(scene)) { Result = "failure"; yield break; }
            var op = World.Scenes.LoadAsync(scene)!;
            while (!op.isDone) yield return null;
            Result = "success";
        }
    }

    [Fact]
    public void A_persistent_routine_can_wait_for_a_load()
    {
        var world = new World();
        world.Scenes.Register("Screens", _ => { });
        Loader loader;
        using (world.Enter())
        {
            loader = new GameObject("loader").AddComponent<Loader>();
            // Without this the load would destroy the loader together with its waiting routine,
            // and Result would stay at "failure".
            world.DontDestroyOnLoad(loader.gameObject);
            loader.StartRoutine(loader.LoadRoutine("Nowhere"));
            // No step is needed, as this path ends before its first yield.
            Assert.Equal("failure", loader.Result);
            loader.StartRoutine(loader.LoadRoutine("Screens"));
        }
        world.Run(4);
        Assert.Equal("success", loader.Result);
    }
}
