using Engine;

namespace Arena;

/// <summary>The game's three aura kinds.</summary>
public static class AuraRoster
{
    /// <summary>On every nexus: its side's units regenerate near it.</summary>
    public static readonly AuraDefinition Core = new()
    {
        kind = typeof(AuraCore), slug = "core", radius = 12, buff = BuffRoster.NexusRegenerationPath,
        affectActors = Aura.AffectActors.friendly, color = new Color(0.3f, 1f, 0.5f),
    };

    /// <summary>On every field of fire; the fire's own side is "inside", which is what warms Chowo.</summary>
    public static readonly AuraDefinition FireBurn = new()
    {
        kind = typeof(AuraFireBurn), slug = "fireBurn", radius = 2.5f, affectActors = Aura.AffectActors.friendly, color = new Color(1f, 0.45f, 0.1f),
    };

    /// <summary>Authored for a gust skill; no hero of the roster casts one.</summary>
    public static readonly AuraDefinition Gust = new()
    {
        kind = typeof(AuraGust), slug = "gust", radius = 6, affectActors = Aura.AffectActors.hostile, color = new Color(0.8f, 0.9f, 1f),
    };

    public static readonly IReadOnlyList<AuraDefinition> All = [Core, FireBurn, Gust];
}
