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
        for (var f = 0; f <= 60; f++)
        {
            go.transform.position = new Vector3(2f * f / 60f, 0, 0);
            go.transform.rotation = Rotation.Euler(new Vector3(0, 90f * f / 60f, 0));
            a.World.Step(1f / 60f);
            b.World.Step(1f / 60f);
            seen.Add(copy.position.X);
            Thread.Sleep(1);
        }
        Drive.Until(() => MathF.Abs(copy.position.X - 2f) < 0.011f && MathF.Abs(Rotation.ToEuler(copy.rotation).Y - 90f) < 0.2f, "arrival", a, b);
        Assert.Contains(seen, x => x > 0.3f && x < 1.7f);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First - 1e-3f), "the copy never moves back");

        go.GetComponent<TransformSync>()!.Teleport(new Vector3(40, 0, -30), Quaternion.Identity);
        var path = new List<Vector3>();
        Drive.Until(() =>
        {
            path.Add(copy.position);
            return Vector3.Distance(copy.position, new Vector3(40, 0, -30)) < 0.011f;
        }, "teleport", a, b);
        Assert.DoesNotContain(path, p => p.X > 2.1f && p.X < 39.9f);
    }

    [Fact]
    public void AnimatorStatesAndParametersReachTheCopies()
    {
        using var server = new TestServer();
        var lib = new TemplateLibrary();
        lib.Register("Net/Units/Animated", root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<FakeAnimator>();
            var sync = root.AddComponent<AnimatorSync>();
            sync.parameters.Add(new SyncedParameter("Speed", SyncedParameterKind.Float));
            sync.parameters.Add(new SyncedParameter("Dead", SyncedParameterKind.Bool));
        });
        using var a = new Peer("a", lib);
        using var b = new Peer("b", lib);
        Drive.Room(server, null, a, b);
        var go = a.Session.Instantiate("Net/Units/Animated", Vector3.Zero, Quaternion.Identity)!;
        var anim = go.GetComponent<FakeAnimator>()!;
        anim.Play("Run", 0, 0.3f);
        anim.Play("Shoot", 1, 0f);
        anim.SetFloat("Speed", 3.5f);
        anim.SetBool("Dead", true);
        var id = go.GetComponent<NetworkView>()!.viewID;
        Drive.Until(() => b.Session.Find(id)?.GetComponent<FakeAnimator>() is { } c && c.GetCurrentStateName(1) == "Shoot" && c.GetBool("Dead"), "animator state", a, b);
        var copy = b.Session.Find(id)!.GetComponent<FakeAnimator>()!;
        Assert.Equal("Run", copy.GetCurrentStateName(0));
        Assert.Equal(0.3f, copy.GetCurrentNormalizedTime(0), 3);
        Assert.Equal(3.5f, copy.GetFloat("Speed"));
    }

    /// <summary>An animator of two layers that holds what it is told.</summary>
    public sealed class FakeAnimator : Component, ISyncedAnimator
    {
        private readonly string[] states = { "Idle", "None" };
        private readonly float[] times = new float[2];
        private readonly Dictionary<string, object> values = new();
        public int layerCount => 2;
        public string GetCurrentStateName(int layer) => states[layer];
        public float GetCurrentNormalizedTime(int layer) => times[layer];
        public void Play(string state, int layer, float normalizedTime)
        {
            states[layer] = state;
            times[layer] = normalizedTime;
        }
        public float GetFloat(string name) => values.TryGetValue(name, out var v) ? (float)v : 0f;
        public int GetInteger(string name) => values.TryGetValue(name, out var v) ? (int)v : 0;
        public bool GetBool(string name) => values.TryGetValue(name, out var v) && (bool)v;
        public void SetFloat(string name, float value) => values[name] = value;
        public void SetInteger(string name, int value) => values[name] = value;
        public void SetBool(string name, bool value) => values[name] = value;
    }
}
