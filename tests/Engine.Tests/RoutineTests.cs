/*
 * Checks when routines resume, end and die. A test starts iterators on a Host component, which
 * runs each one at once up to its first wait, then moves the world on with Step or Run and
 * compares what the iterators logged. World.Enter must surround the creation of objects and the
 * starting of routines, while stepping and stopping are done outside it.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The world is entered just while the host is created, since that GameObject is given no
    /// world. It is left again on return, so callers enter it once more to start routines.
    /// </summary>
    private static (World, Host) NewHost(IClock? clock = null)
    {
        var world = new World(new WorldOptions { Clock = clock });
        using var _ = world.Enter();
        return (world, new GameObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Logs once before and once after a single wait, so a missing "end" entry means the wait is
    /// still running or the routine was stopped.
    /// </summary>
    private static IEnumerator Mark(List<string> log, object wait, string name)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":end");
    }

    [Fact]
    public void Game_time_waits_hold_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var clock = new ManualClock();
        var (world, host) = NewHost(clock);
        var log = new List<string>();
        using (world.Enter())
        {
            host.StartRoutine(Mark(log, new WaitForSeconds(0.5f), "game"));
            host.StartRoutine(Mark(log, new WaitForSecondsRealtime(0.5f), "real"));
        }
        world.Time.timeScale = 0;
        // Sixty frames make one real second, twice the wait, while game time stands still.
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
        }
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);
        world.Time.timeScale = 1;
        // 29 frames give 29 / 60 = 0.483 s of game time, just short of 0.5. Nothing from the
        // frozen second may count.
        for (var i = 0; i < 29; i++) { clock.Advance(1 / 60.0); world.Step(); }
        Assert.DoesNotContain("game:end", log);
        clock.Advance(1 / 60.0);
        world.Step();
        // The thirtieth frame only just reaches 0.5 s, so one more step leaves room for rounding.
        world.Step();
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void A_condition_is_checked_at_once_then_once_per_frame()
    {
        var (world, host) = NewHost();
        var checks = 0;
        var flag = true;
        var log = new List<string>();
        using (world.Enter()) host.StartRoutine(Mark(log, new WaitUntil(() => { checks++; return flag; }), "now"));
        Assert.Equal(new[] { "now:start", "now:end" }, log);
        // A condition that is already true costs no frame: the routine ends inside StartRoutine
        // after a single check.
        Assert.Equal(1, checks);

        checks = 0;
        flag = false;
        log.Clear();
        using (world.Enter()) host.StartRoutine(Mark(log, new WaitUntil(() => { checks++; return flag; }), "later"));
        world.Run(3);
        // One check at the start and one in each of three frames.
        Assert.Equal(4, checks);
        flag = true;
        world.Step();
        Assert.Equal(new[] { "later:start", "later:end" }, log);
    }

    [Fact]
    public void Waiting_one_frame_resumes_on_the_next_frame()
    {
        var (world, host) = NewHost();
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(world.Time.frameCount);
            yield return null;
            frames.Add(world.Time.frameCount);
            yield return null;
            frames.Add(world.Time.frameCount);
        }
        using (world.Enter()) host.StartRoutine(Body());
        world.Run(3);
        // The first part runs inside StartRoutine in frame 0. Each null then waits for one frame,
        // never resuming twice in the same one.
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    [Fact]
    public void Routines_die_with_deactivation_and_can_be_stopped_one_or_all()
    {
        var (world, host) = NewHost();
        var log = new List<string>();
        Routine a, b;
        using (world.Enter())
        {
            a = host.StartRoutine(Mark(log, null!, "a"));
            b = host.StartRoutine(Mark(log, new WaitForSeconds(10), "b"));
        }
        host.StopRoutine(a);
        // Routine a would have resumed in this step, so its missing end proves the stop.
        world.Step();
        Assert.DoesNotContain("a:end", log);
        Assert.False(b.IsDone);
        host.gameObject.SetActive(false);
        Assert.True(b.IsDone);
        host.gameObject.SetActive(true);
        // Activating the object again must not revive b, however long the world runs.
        world.Run(700);
        Assert.DoesNotContain("b:end", log);

        using (world.Enter())
        {
            host.StartRoutine(Mark(log, new WaitForSeconds(0.1f), "c"));
            host.StartRoutine(Mark(log, new WaitForSeconds(0.1f), "d"));
        }
        host.StopAllRoutines();
        world.Run(20);
        Assert.DoesNotContain("c:end", log);
        Assert.DoesNotContain("d:end", log);
    }

    [Fact]
    public void A_routine_started_on_another_object_outlives_the_caller_and_can_be_awaited()
    {
        var world = new World();
        Host caller, keeper;
        using (world.Enter())
        {
            caller = new GameObject("caller").AddComponent<Host>();
            keeper = new GameObject("keeper").AddComponent<Host>();
        }
        var log = new List<string>();
        IEnumerator Outer()
        {
            // Yielding the Routine handle makes the outer one wait until the inner one ends,
            // though they belong to different objects.
            yield return keeper.StartRoutine(Mark(log, new WaitForSeconds(0.2f), "inner"));
            log.Add("outer:end");
        }
        using (world.Enter()) caller.StartRoutine(Outer());
        world.Run(30);
        Assert.Equal(new[] { "inner:start", "inner:end", "outer:end" }, log);

        log.Clear();
        using (world.Enter()) keeper.StartRoutine(Mark(log, new WaitForSeconds(0.2f), "kept"));
        // A routine belongs to the object it was started on, so switching off the caller leaves
        // the keeper's alone.
        caller.gameObject.SetActive(false);
        world.Run(30);
        Assert.Contains("kept:end", log);
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_a_throwing_routine_only_ends_itself()
    {
        var (world, host) = NewHost();
        var log = new List<string>();
        // The child's first part runs in the same call that starts the parent, and the parent goes
        // on only once the child has finished.
        IEnumerator Child() { log.Add("child"); yield return null; log.Add("child2"); }
        IEnumerator Parent() { yield return Child(); log.Add("parent"); }
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        world.Log.Sink = null;
        using (world.Enter())
        {
            host.StartRoutine(Bad());
            host.StartRoutine(Parent());
        }
        world.Run(3);
        Assert.Equal(new[] { "child", "child2", "parent" }, log);
        // The exception is caught and counted as one error even without a sink, and the parent,
        // started after the bad routine, still runs to its end.
        Assert.Equal(1, world.Log.Errors);
    }
}
