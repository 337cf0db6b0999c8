using Engine;

namespace Net;

/// <summary>
/// What <see cref="AnimatorSync"/> needs of an animator: the state playing on each layer and the
/// parameters. The engine's animator implements it through a small adapter on its object.
/// </summary>
public interface ISyncedAnimator
{
    int layerCount { get; }
    string GetCurrentStateName(int layer);
    float GetCurrentNormalizedTime(int layer);
    void Play(string state, int layer, float normalizedTime);
    float GetFloat(string name);
    int GetInteger(string name);
    bool GetBool(string name);
    void SetFloat(string name, float value);
    void SetInteger(string name, int value);
    void SetBool(string name, bool value);
}

public enum SyncedParameterKind : byte { Float, Int, Bool }

public sealed class SyncedParameter(string name, SyncedParameterKind kind)
{
    public string name { get; } = name;
    public SyncedParameterKind kind { get; } = kind;
}

/// <summary>
/// Sends the owner's animator layer states and the listed parameters to the other peers, which
/// play the same state (re-aligning its time when it drifts) and set the same parameter values.
/// Triggers are not state: send them as remote calls.
/// </summary>
public sealed class AnimatorSync : Component, INetworkSync
{
    public List<SyncedParameter> parameters = new();
    public bool syncLayers = true;
    /// <summary>Normalised-time drift after which a copy's state is re-aligned.</summary>
    public float resyncDrift = 0.25f;
    public float keepAliveInterval = 1f;

    private ISyncedAnimator? animator;
    private NetworkView? view;
    private WireWriter lastSent = new(64), signature = new(64);
    private bool hasSent;
    private double sentTime = double.NegativeInfinity;

    byte INetworkSync.SyncKind => 2;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        if (view is not null) view.syncs = null;
    }

    private ISyncedAnimator? Animator => animator ??= gameObject.GetComponentInChildren<ISyncedAnimator>(true)
        ?? (gameObject.GetComponentInChildren<Animator>(true) is { } engineAnimator ? new EngineAnimator(engineAnimator) : null);

    /// <summary>The engine's animator seen through the sync interface.</summary>
    private sealed class EngineAnimator(Animator animator) : ISyncedAnimator
    {
        public int layerCount => animator.layerCount;
        public string GetCurrentStateName(int layer) => animator.GetCurrentAnimatorStateInfo(layer).name;
        public float GetCurrentNormalizedTime(int layer) => animator.GetCurrentAnimatorStateInfo(layer).normalizedTime;
        public void Play(string state, int layer, float normalizedTime) => animator.Play(state, layer, normalizedTime);
        public float GetFloat(string name) => animator.GetFloat(name);
        public int GetInteger(string name) => animator.GetInteger(name);
        public bool GetBool(string name) => animator.GetBool(name);
        public void SetFloat(string name, float value) => animator.SetFloat(name, value);
        public void SetInteger(string name, int value) => animator.SetInteger(name, value);
        public void SetBool(string name, bool value) => animator.SetBool(name, value);
    }

    bool INetworkSync.WriteState(WireWriter w, double now)
    {
        var a = Animator;
        if (a is null) return false;
        var start = w.Length;
        var layers = syncLayers ? Math.Min(a.layerCount, 8) : 0;
        w.Byte((byte)layers);
        for (var i = 0; i < layers; i++)
        {
            w.String(a.GetCurrentStateName(i) ?? "", 32);
            w.Float(a.GetCurrentNormalizedTime(i));
        }
        var n = Math.Min(parameters.Count, 16);
        w.Byte((byte)n);
        for (var i = 0; i < n; i++)
        {
            var p = parameters[i];
            switch (p.kind)
            {
                case SyncedParameterKind.Float: w.Float(a.GetFloat(p.name)); break;
                case SyncedParameterKind.Int: w.VarInt(a.GetInteger(p.name)); break;
                default: w.Bool(a.GetBool(p.name)); break;
            }
        }
        // Compare without the layer times, which move every frame.
        Signature(a, layers, n);
        if (hasSent && signature.Span.SequenceEqual(lastSent.Span) && now - sentTime < keepAliveInterval)
        {
            w.Clear();
            return false;
        }
        (lastSent, signature) = (signature, lastSent);
        hasSent = true;
        sentTime = now;
        return w.Length > start;
    }

    /// <summary>
    /// The layer states and parameter values as bytes, without the layer times, into <see cref="signature"/>.
    /// Built every frame, so kept in two buffers that swap instead of a new text each time; NaNs
    /// count as one value.
    /// </summary>
    private void Signature(ISyncedAnimator a, int layers, int n)
    {
        var sb = signature;
        sb.Clear();
        sb.Byte((byte)layers);
        for (var i = 0; i < layers; i++) sb.String(a.GetCurrentStateName(i) ?? "", int.MaxValue);
        for (var i = 0; i < n; i++)
        {
            var p = parameters[i];
            switch (p.kind)
            {
                case SyncedParameterKind.Float:
                    var f = a.GetFloat(p.name);
                    sb.Float(float.IsNaN(f) ? float.NaN : f);
                    break;
                case SyncedParameterKind.Int: sb.VarInt(a.GetInteger(p.name)); break;
                default: sb.Bool(a.GetBool(p.name)); break;
            }
        }
    }

    void INetworkSync.ReadState(ReadOnlySpan<byte> payload, double now)
    {
        var a = Animator;
        if (a is null) return;
        var r = new WireReader(payload);
        var layers = r.Byte();
        for (var i = 0; i < layers; i++)
        {
            var state = r.String(32);
            var time = r.Float();
            if (i >= a.layerCount || state.Length == 0) continue;
            var current = a.GetCurrentStateName(i);
            var drift = MathF.Abs(a.GetCurrentNormalizedTime(i) - time);
            if (current != state || drift > resyncDrift) a.Play(state, i, time);
        }
        var n = r.Byte();
        for (var i = 0; i < n; i++)
        {
            var p = i < parameters.Count ? parameters[i] : null;
            var kind = p?.kind ?? throw new WireFormatException("more parameters than declared");
            switch (kind)
            {
                case SyncedParameterKind.Float: a.SetFloat(p.name, r.Float()); break;
                case SyncedParameterKind.Int: a.SetInteger(p.name, r.VarInt()); break;
                default: a.SetBool(p.name, r.Bool()); break;
            }
        }
    }
}
