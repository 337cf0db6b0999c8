using Engine;

namespace Arena;

/// <summary>One perk point of the local user's hero: its two offers, and the perk chosen (none until then).</summary>
public sealed class PerkSlot
{
    public PerkSlot(PerkDefinition first, PerkDefinition second)
    {
        offers = [first, second];
    }

    public IReadOnlyList<PerkDefinition> offers { get; }
    public PerkDefinition? chosen { get; internal set; }
}

/// <summary>
/// The perk points of the local user's hero, as the heads-up display shows them: each point a
/// slot with two offers drawn when it is granted; choosing one gives that perk. Only the local
/// user's peer keeps slots (a computer hero gets its perk at once).
/// </summary>
public sealed class PerkSlots : Component
{
    private readonly List<PerkSlot> slots = new();
    private Perks? perks;
    private MatchEvents? events;

    public IReadOnlyList<PerkSlot> Slots => slots;

    /// <summary>The slots changed: a point arrived or a perk was chosen.</summary>
    public event Action<PerkSlots>? Changed;

    protected override void Awake()
    {
        perks = GetComponent<Perks>();
        events = MatchEvents.Of(World);
        events.PerkPointGranted += OnPointGranted;
    }

    protected override void OnDestroy()
    {
        if (events is not null) events.PerkPointGranted -= OnPointGranted;
    }

    private void OnPointGranted(Avatar hero)
    {
        if (perks?.hero != hero || !hero.isPlayerHero) return;
        var offers = PerkOffers.Draw(PerkOffers.Catalogue(World), Random);
        // An empty catalogue grants the point with nothing to choose.
        if (offers is not { } o)
        {
            World.Log.Warning("the perk catalogue is empty: a perk point brings nothing to choose");
            return;
        }
        slots.Add(new PerkSlot(o.first, o.second));
        Changed?.Invoke(this);
    }

    /// <summary>Chooses one of a slot's offers (0 or 1): the hero gets that perk at its position, level 1.</summary>
    public Perk? Choose(int slot, int offer)
    {
        if (slot < 0 || slot >= slots.Count || offer is < 0 or > 1 || slots[slot].chosen is not null) return null;
        if (perks?.hero is not { } hero || World.Templates.Get(slots[slot].offers[offer].path) is not { } template) return null;
        var perk = perks.GetPerkFromPool(template, hero.transform.position, System.Numerics.Quaternion.Identity, 1);
        if (perk is null) return null;
        slots[slot].chosen = slots[slot].offers[offer];
        Changed?.Invoke(this);
        return perk;
    }
}
