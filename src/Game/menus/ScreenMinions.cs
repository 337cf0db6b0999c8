using Engine;
using VantorAPI;

namespace Arena;

/// <summary>The minions of the shop: bought with coins and assigned to the three slots the castle trains.</summary>
public sealed class ScreenMinions : CollectionScreen
{
    public override string ShopType => "minion";
    public override CatalogueUnit? UnitOf(ShopItem item) => Meta.instance?.GetMinionByReference(item.reference);
    protected override ActorEntry NewEntry(Transform parent) => MinionEntry.Build(parent);
    protected override string DefaultSelection(Meta meta) => meta.selectedMinion3;
    public IEnumerable<MinionEntry> minionEntries => entries.OfType<MinionEntry>();
}

/// <summary>A minion of the minions screen; owned or free it can be assigned to a slot.</summary>
public sealed class MinionEntry : ActorEntry
{
    public override void PressedButtonBio()
    {
        if (unit is null || Screens.instance is not { } screens) return;
        screens.GetPopup("PopupMinionBio")?.GetComponent<PopupMinionBio>()?.SetValues(unit, index);
        screens.OpenPopup("PopupMinionBio");
    }

    public static MinionEntry Build(Transform parent) => Build<MinionEntry>(parent, "MinionEntry");
}
