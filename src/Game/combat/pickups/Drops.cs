using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A team's pickup pool on this peer: the pickups that its fallen units dropped. A pickup that was
/// taken or blinked away stays here, inactive, for the next pickup of its kind.
/// </summary>
public sealed class Drops : Component
{
    public readonly List<Drop> drops = new();
    public TeamElement? te;
    // One hidden pickup per kind, whose content a computer hero takes without anything shown.
    private readonly Dictionary<string, Drop> prototypes = new(StringComparer.Ordinal);

    protected override void Awake() => te = GetComponent<TeamElement>();

    /// <summary>Shows a pickup of the template at the place: an idle one of its kind, or a new one.</summary>
    public Drop? GetDropFromPool(Template drop, Vector3 position, Quaternion rotation)
    {
        foreach (var d in drops)
        {
            if (d.gameObject.activeSelf || d.gameObject.name != drop.Name) continue;
            d.transform.SetPositionAndRotation(position, rotation);
            d.Reset();
            return d;
        }
        var fresh = World.Instantiate(drop, position, rotation, transform).GetComponent<Drop>();
        if (fresh is null) return null;
        AddDropToPool(fresh);
        fresh.Reset();
        return fresh;
    }

    public void AddDropToPool(Drop drop)
    {
        if (drops.Contains(drop)) return;
        drop.transform.SetParent(transform);
        drop.pool = this;
        drops.Add(drop);
    }

    /// <summary>Gives a computer hero the content of a pickup of the template at once.</summary>
    public void InstantPickupForBot(Template drop, Avatar hero)
    {
        if (!prototypes.TryGetValue(drop.Name, out var prototype) || !prototype.IsAlive)
        {
            prototype = World.Instantiate(drop, transform).GetComponent<Drop>();
            if (prototype is null) return;
            prototype.gameObject.SetActive(false);
            prototype.pool = this;
            prototypes[drop.Name] = prototype;
        }
        prototype.InstantPickupForBot(hero);
    }
}
