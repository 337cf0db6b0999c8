using Engine;

namespace Arena;

/// <summary>
/// The designer values of one content kind (a tower, a fighter, later a buff or a perk), under its
/// resource path. Rules read a kind's values here without building a copy; the kind's template
/// is built from the same record, so each value has one home.
/// </summary>
public abstract record ContentDefinition
{
    /// <summary>Resource path of the kind's template ("Buildings/BuildingTower2").</summary>
    public required string path { get; init; }
    /// <summary>The kind's identifier in statistics, saves and the backend ("buildingTower2").</summary>
    public required string slug { get; init; }

    /// <summary>The template's name: the last segment of the path.</summary>
    public string templateName => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Fills a fresh root with the kind's components and children.</summary>
    public abstract void Build(GameObject root);

    /// <summary>The reason the values cannot make a working kind, or null when they can.</summary>
    public virtual string? Problem() => null;
}
