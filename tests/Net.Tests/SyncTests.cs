/*
 * Checks how a networked object's transform and animator reach another peer, and when an animator
 * component decides to send. The two networked tests share a shape: peers a and b get the same
 * template library, join a room through Drive.Room, and a instantiates an object that b then finds
 * under the same viewID. Drive.Until waits for a named condition, so arrival times are not fixed.
 * The last test uses no peers or server and calls WriteState directly with chosen times.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

public class SyncTests
{
    [Fact]
    public void CopiesFollowTheOwnerSmoothlyAndJumpOnTeleport()
    {
        using var server = new TestServer();
        var lib = Content.Templates();
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var go = a.Session.Instantiate(Content.Unit, Vector3.Zero, Quaternion.Identity)!;
        Drive.Until(() => b.Session.Find(go.GetComponent<NetworkView>()!.viewID) is not null, "spawn", a, b);
        var copy = b.Session.Find(go.GetComponent<NetworkView>()!.viewID)!.transform;

        // Walk 2 units along x over one second of frames; the copy passes through points in between.
        var seen = new List<float>();
        // The loop covers both ends: at f = 30 the owner is at x = 1 with a yaw of 45 degrees, and
        // at f = 60 it reaches x = 2 and 90 degrees.
        for (var f = 0; f <= 60; f++)
        {
            go.transform.position = new Vector3(2f * f / 60f, 0, 0);
            go.transform.rotation = Rotation.Euler(new Vector3(0, 90f * f / 60f, 0));
            a.World.Step(1f / 60f);
            b.World.Step(1f / 60f);
            seen.Add(copy.position.X);
            Thread.Sleep(1);
        }
        // The copy may still be behind when the owner stops, so the final pose is waited for,
        // within a small tolerance, instead of being asserted straight after the loop.
        Drive.Until(() => MathF.Abs(copy.position.X - 2f) < 0.011f && MathF.Abs(Rotation.ToEuler(copy.rotation).Y - 90f) < 0.2f, "arrival", a, b);
        // A copy that snapped from 0 to 2 would leave no sample inside this range.
        Assert.Contains(seen, x => x > 0.3f && x < 1.7f);
        // Zip with Skip(1) pairs each sample with its successor, so a single backward step larger
        // than 0.001 fails the test. Samples come from the walking loop, not from the wait after
        // it.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First - 1e-3f), "the copy never moves back");

        go.GetComponent<TransformSync>()!.Teleport(new Vector3(40, 0, -30), Quaternion.Identity);
        // Recording starts with the copy within 0.011 of x = 2, which is why the lower bound of
        // 2.1 below cannot be hit by the starting position.
        var path = new List<Vector3>();
        Drive.Until(() =>
        {
            path.Add(copy.position);
            return Vector3.Distance(copy.position, new Vector3(40, 0, -30)) < 0.011f;
        }, "teleport", a, b);
        // Interpolating towards the target would record positions between the two ends, such as x
        // = 20; a jump goes from about 2 to about 40 in one sample.
        Assert.DoesNotContain(path, p => p.X > 2.1f && p.X < 39.9f);
    }

    [Fact]
    public void AnimatorStatesAndParametersReachTheCopies()
    {
        using var server = new TestServer();
        var controller = new AnimatorController();
        var base0 = controller.AddLayer("Base");
        base0.AddState("Idle");
        // A long state keeps its normalised time slow: at 10 seconds, the accepted range of 0.3 to
        // 0.45 below leaves 1.5 seconds for the state to arrive and play on.
        base0.AddState("Run", length: 10f);
        var upper = controller.AddLayer("Upper");
        upper.AddState("Shoot", length: 10f);
        controller.AddFloat("Speed");
        controller.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var lib = new TemplateLibrary();
        lib.Register("Net/Units/Animated", root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<Animator>().runtimeAnimatorController = controller;
            var sync = root.AddComponent<AnimatorSync>();
            sync.parameters.Add(new SyncedParameter("Speed", SyncedParameterKind.Float));
            sync.parameters.Add(new SyncedParameter("Dead", SyncedParameterKind.Bool));
        });
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var go = a.Session.Instantiate("Net/Units/Animated", Vector3.Zero, Quaternion.Identity)!;
        var anim = go.GetComponent<Animator>()!;
        anim.Play("Run", 0, 0.3f);
        anim.Play("Shoot", 1, 0.5f);
        anim.SetFloat("Speed", 3.5f);
        anim.SetBool("Dead", true);
        var id = go.GetComponent<NetworkView>()!.viewID;
        // The wait names the upper layer and the bool; the base layer and the float are asserted
        // right afterwards without another wait, so they must have arrived by then too. The
        // pattern also copes with a copy that does not exist yet.
        Drive.Until(() => b.Session.Find(id)?.GetComponent<Animator>() is { } c && c.GetCurrentAnimatorStateInfo(1).IsName("Shoot") && c.GetBool("Dead"), "animator state", a, b);
        var copy = b.Session.Find(id)!.GetComponent<Animator>()!;
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.InRange(copy.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.3f, 0.45f);
        Assert.Equal(3.5f, copy.GetFloat("Speed"));
    }

    [Fact]
    public void AnUnchangedAnimatorIsSentAgainOnlyWhenItChangesOrItsKeepAliveIsDue()
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Idle");
        controller.AddFloat("Speed");
        controller.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var world = new World();
        using var _ = world.Enter();
        var go = new GameObject("unit", world);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        var sync = go.AddComponent<AnimatorSync>();
        sync.parameters.Add(new SyncedParameter("Speed", SyncedParameterKind.Float));
        sync.parameters.Add(new SyncedParameter("Dead", SyncedParameterKind.Bool));
        var state = (INetworkSync)sync;
        var w = new WireWriter();
        // Clearing first gives every call an empty buffer, and the time is an argument, so the
        // test needs no real waiting.
        bool Sends(double now)
        {
            w.Clear();
            return state.WriteState(w, now);
        }
        // The first call sends although no parameter was set; the next, with the same state, does
        // not.
        Assert.True(Sends(0));
        Assert.False(Sends(0.1));
        anim.SetFloat("Speed", 2f);
        Assert.True(Sends(0.2));
        Assert.False(Sends(0.3));
        // NaN is unequal to itself, so a plain inequality test would see a change on every call.
        // The switch to NaN must be sent once and then count as unchanged.
        anim.SetFloat("Speed", float.NaN);
        Assert.True(Sends(0.4));
        Assert.False(Sends(0.5));
        anim.SetBool("Dead", true);
        Assert.True(Sends(0.6));
        // The last send was at 0.6. After 0.9 seconds of silence nothing is due, after 1.1 seconds
        // the unchanged state goes out again, so the keep-alive interval must lie between the two.
        Assert.False(Sends(1.5));
        Assert.True(Sends(1.7));
    }
}
