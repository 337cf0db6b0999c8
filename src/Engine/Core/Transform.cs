using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in left-handed y-up
/// space (forward is +z, right is +x). Children are ordered; the order is the hierarchy order.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set => localPos = value; }
    public Quaternion localRotation { get => localRot; set => localRot = Quaternion.Normalize(value); }
    public Vector3 localScale { get => localScl; set => localScl = value; }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRot); set => localRot = Rotation.Euler(value); }

    public Vector3 position
    {
        get => parent is null ? localPos : parent.TransformPoint(localPos);
        set => localPos = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRot : parent.rotation * localRot;
        set => localRot = Quaternion.Normalize(parent is null ? value : Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }

    /// <summary>The world scale, ignoring any skew from rotated parents.</summary>
    public Vector3 lossyScale => parent is null ? localScl : parent.lossyScale * localScl;

    public Vector3 forward
    {
        get => Vector3.Transform(Vec.Forward, rotation);
        set => rotation = Rotation.LookRotation(value);
    }
    public Vector3 right => Vector3.Transform(Vec.Right, rotation);
    public Vector3 up => Vector3.Transform(Vec.Up, rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        var v = localPos + Vector3.Transform(localScl * p, localRot);
        return parent is null ? v : parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var v = parent is null ? p : parent.InverseTransformPoint(p);
        v = Vector3.Transform(v - localPos, Quaternion.Inverse(localRot));
        return new Vector3(SafeDiv(v.X, localScl.X), SafeDiv(v.Y, localScl.Y), SafeDiv(v.Z, localScl.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Turns at once so that forward points at the target (no change when they coincide).</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vec.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Rotation.Euler(eulerDegrees);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    /// <summary>Rotates by Euler degrees about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => rotation = Rotation.Euler(eulerDegrees) * rotation;

    public void Translate(Vector3 delta) => position += delta;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Moves under a new parent (null: the world's root); by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null)
        {
            if (newParent.gameObject.World != gameObject.World)
                throw new InvalidOperationException("cannot parent across worlds");
            for (var t = newParent; t is not null; t = t.parent)
                if (t == this) throw new InvalidOperationException("cannot parent an object under itself");
        }
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        var world = gameObject.World;
        if (parent is null) world.RemoveRoot(gameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (newParent is null) world.AddRoot(gameObject);
        else newParent.children.Add(this);
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Moved under an object that is being destroyed: it goes with it and leaves look-ups now.
        if (newParent is not null && newParent.gameObject.destroyed && !gameObject.destroyed) World.MarkDestroyed(gameObject);
        world.PropagateActive(gameObject);
    }

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    private List<Transform> Siblings => parent is null ? gameObject.World.roots : parent.children;

    /// <summary>Moves this object to the last place among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A child by name, or by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.gameObject.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public override string ToString() => gameObject.name;
}
