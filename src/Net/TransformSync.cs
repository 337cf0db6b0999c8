using System.Numerics;
using Engine;

namespace Net;

/// <summary>
/// Sends the owner's position and rotation to the other peers at the session's send rate
/// (quantised: centimetres and a smallest-three rotation) and moves the copies smoothly between
/// the received poses, <see cref="interpolationDelay"/> behind. A jump longer than
/// <see cref="teleportDistance"/>, or a <see cref="Teleport"/>, is applied at once.
/// </summary>
public sealed class TransformSync : Component, INetworkSync
{
    public float teleportDistance = 3f;
    public float interpolationDelay = 0.1f;
    public bool syncRotation = true;
    /// <summary>Also send the local scale (objects that grow or stretch, such as projectiles).</summary>
    public bool syncScale;
    /// <summary>Smallest movement (units) and turn (degrees) worth sending.</summary>
    public float positionThreshold = 0.005f;
    public float rotationThreshold = 0.5f;
    /// <summary>An unchanged pose is still sent this often, so a lost packet heals.</summary>
    public float keepAliveInterval = 1f;

    private const byte FlagSnap = 1, FlagWide = 2, FlagRotation = 4, FlagScale = 8;
    private const float Cm = 100f, SmallestThreeScale = 32767f / 0.70710678f;

    private readonly struct Snapshot(double time, Vector3 position, Quaternion rotation)
    {
        public readonly double Time = time;
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
    }

    private readonly List<Snapshot> snapshots = new(8);
    private NetworkView? view;
    private Vector3 sentPosition;
    private Quaternion sentRotation = Quaternion.Identity;
    private Vector3 sentScale = Vector3.One;
    private double sentTime = double.NegativeInfinity;
    private bool hasSent;
    private bool teleportPending;

    byte INetworkSync.SyncKind => 1;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        if (view is not null) view.syncs = null;
    }

    /// <summary>Moves the object without interpolation on the other peers.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        teleportPending = true;
    }

    bool INetworkSync.WriteState(WireWriter w, double now)
    {
        var pos = transform.position;
        var rot = transform.rotation;
        var moved = Vector3.Distance(pos, sentPosition);
        var turned = AngleDegrees(rot, sentRotation);
        var scale = transform.localScale;
        var rescaled = syncScale && Vector3.Distance(scale, sentScale) >= positionThreshold;
        if (hasSent && !teleportPending && moved < positionThreshold && (!syncRotation || turned < rotationThreshold) && !rescaled &&
            now - sentTime < keepAliveInterval)
            return false;
        var snap = teleportPending || (hasSent && moved > teleportDistance);
        var wide = MathF.Abs(pos.X) >= 327f || MathF.Abs(pos.Y) >= 327f || MathF.Abs(pos.Z) >= 327f;
        w.Byte((byte)((snap ? FlagSnap : 0) | (wide ? FlagWide : 0) | (syncRotation ? FlagRotation : 0) | (syncScale ? FlagScale : 0)));
        if (wide) w.Vector3(pos);
        else
        {
            w.Short((short)MathF.Round(pos.X * Cm));
            w.Short((short)MathF.Round(pos.Y * Cm));
            w.Short((short)MathF.Round(pos.Z * Cm));
        }
        if (syncRotation) WriteRotation(w, rot);
        if (syncScale) w.Vector3(scale);
        sentScale = scale;
        sentPosition = pos;
        sentRotation = rot;
        sentTime = now;
        hasSent = true;
        teleportPending = false;
        return true;
    }

    void INetworkSync.ReadState(ReadOnlySpan<byte> payload, double now)
    {
        var r = new WireReader(payload);
        var flags = r.Byte();
        var pos = (flags & FlagWide) != 0 ? r.Vector3() : new Vector3(r.Short() / Cm, r.Short() / Cm, r.Short() / Cm);
        var rot = (flags & FlagRotation) != 0 ? ReadRotation(ref r) : transform.rotation;
        if ((flags & FlagScale) != 0)
        {
            // Scale is shown as it arrives: a growing wave has no path worth smoothing.
            var scale = r.Vector3();
            if (float.IsFinite(scale.X + scale.Y + scale.Z)) transform.localScale = scale;
        }
        if ((flags & FlagSnap) != 0 || snapshots.Count == 0)
        {
            snapshots.Clear();
            transform.SetPositionAndRotation(pos, rot);
        }
        if (snapshots.Count == 8) snapshots.RemoveAt(0);
        snapshots.Add(new Snapshot(now, pos, rot));
    }

    protected override void Update()
    {
        if (snapshots.Count == 0 || view is null || view.isMine) return;
        var renderTime = Time.realtimeAsDouble - interpolationDelay;
        // Forget poses that are fully behind the one in use.
        while (snapshots.Count > 2 && snapshots[1].Time <= renderTime) snapshots.RemoveAt(0);
        var a = snapshots[0];
        if (snapshots.Count == 1 || renderTime <= a.Time)
        {
            Apply(a.Position, a.Rotation);
            return;
        }
        var b = snapshots[1];
        var t = (float)Math.Clamp((renderTime - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
        Apply(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    private void Apply(Vector3 pos, Quaternion rot)
    {
        if (syncRotation) transform.SetPositionAndRotation(pos, rot);
        else transform.position = pos;
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>The three smallest components of the unit quaternion, the largest one's index in 2 bits.</summary>
    internal static void WriteRotation(WireWriter w, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        var largest = 0;
        for (var i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        var sign = c[largest] < 0 ? -1f : 1f;
        w.Byte((byte)largest);
        for (var i = 0; i < 4; i++)
            if (i != largest) w.Short((short)MathF.Round(Math.Clamp(c[i] * sign, -0.70710678f, 0.70710678f) * SmallestThreeScale));
    }

    internal static Quaternion ReadRotation(ref WireReader r)
    {
        var largest = r.Byte();
        if (largest > 3) throw new WireFormatException("bad rotation");
        Span<float> c = stackalloc float[4];
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            c[i] = r.Short() / SmallestThreeScale;
            sum += c[i] * c[i];
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
