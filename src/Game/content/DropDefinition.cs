using System.Numerics;
using Engine;

namespace Arena;

public enum DropKind { Gold, Health, Energy }

/// <summary>
/// A pickup kind: what it gives, how long it lies, how it bounces and how near the hero must come.
/// Its template is a local object (pickups are never networked): a trigger sphere, a model that
/// bounces and blinks, and a shadow.
/// </summary>
public sealed record DropDefinition : ContentDefinition
{
    public required DropKind kind { get; init; }
    /// <summary>Gold of a gold pickup.</summary>
    public int amount { get; init; } = 1;
    public int healthAmount { get; init; } = 1;
    public int energyAmount { get; init; } = 1;
    /// <summary>Seconds before an uncollected pickup blinks away; 0 or less: never.</summary>
    public float removeAfterTime { get; init; } = 12f;
    public bool dropOnLastHit { get; init; }
    public bool autoPickup { get; init; }
    public float dropHeight { get; init; } = 8f;
    public float pickupRadius { get; init; } = 2.5f;
    public float blockedAfterDrop { get; init; } = 0.4f;
    public float size { get; init; } = 0.6f;
    public Color color { get; init; } = Color.white;

    public override string? Problem()
    {
        if (!(pickupRadius > 0f) || !float.IsFinite(pickupRadius)) return $"pickupRadius must be a positive number, not {pickupRadius}";
        if (!float.IsFinite(removeAfterTime) || !float.IsFinite(blockedAfterDrop) || !float.IsFinite(dropHeight)) return "times and heights must be finite";
        if (amount < 0 || healthAmount < 0 || energyAmount < 0) return "amounts cannot be negative";
        return null;
    }

    public override void Build(GameObject root)
    {
        Drop drop = kind switch
        {
            DropKind.Gold => root.AddComponent<DropGold>(),
            DropKind.Health => root.AddComponent<DropHealth>(),
            _ => root.AddComponent<DropEnergy>(),
        };
        drop.definition = this;
        drop.slug = slug;
        drop.removeAfterTime = removeAfterTime;
        drop.dropOnLastHit = dropOnLastHit;
        drop.autoPickup = autoPickup;
        drop.dropHeight = dropHeight;
        drop.pickupRadius = pickupRadius;
        drop.blockedAfterDrop = blockedAfterDrop;
        drop.soundsDrop = SoundSets.Drop;
        drop.soundsPickup = kind switch { DropKind.Gold => SoundSets.PickupGold, DropKind.Health => SoundSets.PickupHealth, _ => SoundSets.PickupEnergy };
        // A pickup blinks like a skin; the drop finds its blink when it is made.
        root.AddComponent<TextureBlink>();
        switch (drop)
        {
            case DropGold g: g.amount = amount; break;
            case DropHealth h: h.healthAmount = healthAmount; h.energyAmount = energyAmount; break;
            case DropEnergy e: e.energyAmount = energyAmount; break;
        }
        root.AddComponent<SphereCollider>().isTrigger = true;
        // The look tells the kinds apart: a coin, a cross, a crystal.
        var model = new GameObject("Model", root.World);
        model.transform.SetParent(root.transform, worldPositionStays: false);
        model.transform.localPosition = new Vector3(0, size, 0);
        switch (kind)
        {
            case DropKind.Gold:
                Looks.Part(model, "Coin", Mesh.Cylinder(size, size * 0.25f), Vector3.Zero, color);
                break;
            case DropKind.Health:
                Looks.Part(model, "Bar", Mesh.Box(new Vector3(size * 1.6f, size * 0.5f, size * 0.5f)), Vector3.Zero, color);
                Looks.Part(model, "Post", Mesh.Box(new Vector3(size * 0.5f, size * 1.6f, size * 0.5f)), Vector3.Zero, color);
                break;
            default:
                Looks.Part(model, "Crystal", Mesh.Cone(size * 0.7f, size * 1.8f), new Vector3(0, -size * 0.6f, 0), color);
                break;
        }
        drop.model = model.transform;
        var blob = new GameObject("Blob", root.World);
        blob.transform.SetParent(root.transform, worldPositionStays: false);
        blob.transform.localPosition = new Vector3(0, 0.02f, 0);
        Looks.Part(blob, "Shadow", Mesh.Cylinder(size * 1.2f, 0.02f), Vector3.Zero, new Color(0.08f, 0.1f, 0.08f));
        drop.blob = blob;
    }
}
