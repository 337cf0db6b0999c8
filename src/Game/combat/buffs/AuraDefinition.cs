using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The designer values of one aura kind, and how it is put on a carrier: as a child of the
/// carrier's root (not of its model, which hides in grass and would switch the aura off).
/// </summary>
public sealed record AuraDefinition
{
    /// <summary>The kind's class (an <see cref="Aura"/>).</summary>
    public required Type kind { get; init; }
    public required string slug { get; init; }
    public required float radius { get; init; }
    /// <summary>Template path of the buff given to units inside; none for an aura that only tells them.</summary>
    public string? buff { get; init; }
    public Aura.AffectActors affectActors { get; init; }
    /// <summary>Colour of the flat disc that shows the area.</summary>
    public Color color { get; init; } = Color.white;

    public string? Problem()
    {
        if (!typeof(Aura).IsAssignableFrom(kind) || kind.IsAbstract) return $"{kind.Name} is not an aura kind";
        if (!(radius > 0f) || !float.IsFinite(radius)) return $"an aura needs a positive radius, not {radius}";
        if (buff is not null && !buff.StartsWith(MatchNetwork.BuffsFolder + "/", StringComparison.Ordinal)) return $"\"{buff}\" is not a buff";
        return null;
    }

    /// <summary>Adds the aura under the carrier's root, with its disc.</summary>
    public Aura Attach(GameObject carrier)
    {
        if (Problem() is { } problem) throw new InvalidDataException($"aura {slug}: {problem}");
        var go = new GameObject("Aura" + slug, carrier.World);
        go.transform.SetParent(carrier.transform, worldPositionStays: false);
        var aura = (Aura)go.AddComponent(kind);
        aura.definition = this;
        if (buff is not null) aura.buff = carrier.World.Templates.Get(buff);
        var disc = CombatLooks.Part(go, "Visual", CombatLooks.Cylinder(radius * 2f, 0.04f), new Vector3(0, 0.03f, 0), color with { a = 0.18f });
        aura.visual = disc.gameObject;
        if (aura is AuraGust gust)
            gust.model = CombatLooks.Part(go, "Swirl", CombatLooks.Cone(radius * 0.6f, 1.2f), new Vector3(0, 0.6f, 0), color with { a = 0.4f }).transform;
        return aura;
    }
}
