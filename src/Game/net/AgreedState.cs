using System.Globalization;
using System.Text;
using Engine;

namespace Arena;

/// <summary>
/// A replicated component: it declares the fields every peer must hold alike once the calls in
/// flight have arrived. What is only shown (positions between sync ticks, bars, effects) is left
/// out; what the rules decide and the calls carry is in.
/// </summary>
public interface IAgreedState
{
    void DeclareState(AgreedState state);
}

/// <summary>Collects the declared fields of one peer's networked objects, in view-id order.</summary>
public sealed class AgreedState
{
    private readonly List<AgreedField> fields = new();
    private int viewID;
    private string objectName = "", component = "";

    public IReadOnlyList<AgreedField> Fields => fields;

    public void Field(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));
    // Exact bits, so that peers that differ in the last place do not agree by rounding.
    public void Field(string name, float value) => Add(name, value.ToString("R", CultureInfo.InvariantCulture));
    public void Field(string name, bool value) => Add(name, value ? "true" : "false");
    public void Field(string name, string value) => Add(name, value);

    private void Add(string name, string value) => fields.Add(new AgreedField(viewID, objectName, component, name, value));

    internal void Begin(int viewID, string objectName, string component)
    {
        this.viewID = viewID;
        this.objectName = objectName;
        this.component = component;
    }
}

/// <summary>One declared field: the object's view id and name, the component, the field and its value.</summary>
public readonly record struct AgreedField(int viewID, string objectName, string component, string field, string value)
{
    public string Where => $"view {viewID} {objectName}, {component}.{this.field}";
}

/// <summary>A peer's declared state and its digest (64-bit FNV-1a over every field, in order).</summary>
public sealed class PeerDigest
{
    private PeerDigest(IReadOnlyList<AgreedField> fields, ulong digest)
    {
        Fields = fields;
        Digest = digest;
    }

    public IReadOnlyList<AgreedField> Fields { get; }
    public ulong Digest { get; }
    public string Hex => Digest.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The state of every networked object of the world that declares any.</summary>
    public static PeerDigest Of(World world)
    {
        var state = new AgreedState();
        foreach (var view in MatchNetwork.Session(world).Views.Where(v => v.IsAlive).OrderBy(v => v.viewID))
            foreach (var c in view.gameObject.Components)
            {
                if (c is not IAgreedState agreed || !c.IsAlive) continue;
                state.Begin(view.viewID, view.name, c.GetType().Name);
                agreed.DeclareState(state);
            }
        const ulong offset = 14695981039346656037UL, prime = 1099511628211UL;
        var hash = offset;
        foreach (var f in state.Fields)
            foreach (var b in Encoding.UTF8.GetBytes($"{f.viewID}|{f.component}.{f.field}={f.value}\n"))
                hash = (hash ^ b) * prime;
        return new PeerDigest(state.Fields, hash);
    }

    /// <summary>
    /// The first field where <paramref name="other"/> differs from this peer, as
    /// "view 14 BuildingTower2, AttackTarget.health: a has 1436 where b has 1452"; null when they agree.
    /// </summary>
    public string? FirstDifference(string name, PeerDigest other, string otherName)
    {
        if (Digest == other.Digest && Fields.Count == other.Fields.Count) return null;
        for (var i = 0; i < Math.Max(Fields.Count, other.Fields.Count); i++)
        {
            if (i >= Fields.Count) return $"{other.Fields[i].Where}: {name} has nothing where {otherName} has {other.Fields[i].value}";
            if (i >= other.Fields.Count) return $"{Fields[i].Where}: {name} has {Fields[i].value} where {otherName} has nothing";
            var (a, b) = (Fields[i], other.Fields[i]);
            if (a.viewID != b.viewID || a.component != b.component || a.field != b.field)
                return a.viewID <= b.viewID
                    ? $"{a.Where}: {name} has {a.value} where {otherName} has nothing"
                    : $"{b.Where}: {name} has nothing where {otherName} has {b.value}";
            if (a.value != b.value) return $"{a.Where}: {name} has {a.value} where {otherName} has {b.value}";
        }
        return null;
    }
}
