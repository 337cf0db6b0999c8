/*
 * Shows a minion in the shared biography layout and plays a random spawn sound whenever values are
 * set, so stepping to another minion greets again; going back refreshes the minion screen before
 * closing.
 */
using Engine;

namespace Arena;

/// <summary>A minion's biography; it greets with one of the minion's spawn sounds.</summary>
public sealed class PopupMinionBio : BioPopup
{
    protected override List<ActorEntry> Entries() =>
        Screens.instance?.GetScreen("ScreenMinions") is CollectionScreen s ? s.entries : [];

    public override void SetValues(CatalogueUnit unit, int entryForBioIndex)
    {
        base.SetValues(unit, entryForBioIndex);
        var spawn = SoundSets.Spawn;
        // An empty set skips the greeting, as there is no index to draw.
        if (spawn.Length > 0) Screens.instance?.sounds2D?.Play2DSound(spawn[World.CosmeticRandom.Range(0, spawn.Length)], 1f);
    }

    public override void PressedButtonBack()
    {
        (Screens.instance?.GetScreen("ScreenMinions") as CollectionScreen)?.RefreshContent();
        Close();
    }

    public static PopupMinionBio Build(Transform root)
    {
        var bio = root.gameObject.AddComponent<PopupMinionBio>();
        BuildCommon(bio, Panel(root));
        return bio;
    }
}
