using Engine;

namespace Arena;

/// <summary>
/// The perk catalogue's draws: a random perk for a computer hero, and the two offers of a
/// player's perk slot, which the heads-up display shows. Both draw from the match's generator.
/// </summary>
public static class PerkOffers
{
    /// <summary>The perks the game offers, as registered in the world.</summary>
    public static IReadOnlyList<PerkDefinition> Catalogue(World world) =>
        ContentCatalog.Of(world).All.OfType<PerkDefinition>().Where(p => p.offered).OrderBy(p => p.path, StringComparer.Ordinal).ToList();

    /// <summary>Uniform over the whole catalogue, repeats possible; none for an empty catalogue.</summary>
    public static PerkDefinition? GetRandomPerk(World world, WorldRandom random) => random.Pick(Catalogue(world));

    /// <summary>
    /// A slot's two offers: the first uniform, the second uniform among the perks of another slug.
    /// Drawing the second again and again until it differs would never end in a catalogue of one
    /// kind, so such a catalogue offers its one perk twice; an empty one offers nothing.
    /// </summary>
    public static (PerkDefinition first, PerkDefinition second)? Draw(IReadOnlyList<PerkDefinition> catalogue, WorldRandom random)
    {
        if (random.Pick(catalogue) is not { } first) return null;
        var others = catalogue.Where(p => p.slug != first.slug).ToList();
        return (first, random.Pick(others) ?? first);
    }
}
