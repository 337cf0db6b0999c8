using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>The heroes of the shop: bought with coins, chosen for matches, their looks previewed.</summary>
public sealed class ScreenHeroes : CollectionScreen
{
    public override string ShopType => "avatar";
    public override CatalogueUnit? UnitOf(ShopItem item) => Meta.instance?.GetHeroByReference(item.reference);
    protected override ActorEntry NewEntry(Transform parent) => HeroEntry.Build(parent);
    protected override string DefaultSelection(Meta meta) => meta.selectedHero;
    public IEnumerable<HeroEntry> heroEntries => entries.OfType<HeroEntry>();
}

/// <summary>
/// A hero of the heroes screen. Its looks are the shop's skin items whose reference holds the
/// hero's name in any letter case; a row of them shows when there are at least two, usable once the
/// hero is owned or free, and the chosen look renames the entry (a look called "Default" does not).
/// </summary>
public sealed class HeroEntry : ActorEntry
{
    public RectTransform? skinEntriesList;
    public GameObject? skinsObject;
    public Text? skinsText;
    public readonly List<SkinEntry> skinEntries = new();
    public SkinEntry? selectedSkinEntry;

    public bool SkinsUsable => OwnedOrFree && Offered;

    /// <summary>The hero's definition, whose looks the skin row offers.</summary>
    public HeroDefinition? hero => unit is null ? null : HeroRoster.Find(unit.slug);

    /// <summary>The look shown: the chosen one while the row is usable, else the Default.</summary>
    public HeroSkinDefinition? shownSkin => hero is { } h ? HeroSkins.Resolve(h, SkinsUsable ? selectedSkinEntry?.shopItem?.reference : null) : null;

    /// <summary>The shop's looks of a hero by name, in shop order.</summary>
    public static List<ShopItem> SkinItems(IEnumerable<ShopItem> shop, string actorName) =>
        actorName.Length == 0 ? [] : shop.Where(i => i.type == "skin" && i.reference.Contains(actorName, StringComparison.OrdinalIgnoreCase)).ToList();

    public override void SetValues(ShopItem item, CatalogueUnit unit, CollectionScreen screen, int index)
    {
        base.SetValues(item, unit, screen, index);
        var skins = SkinItems(VantorShop.shopItems, unit.actorName);
        skinsObject?.SetActive(skins.Count > 1);
        var count = skins.Count > 1 ? skins.Count : 0;
        for (var i = 0; i < count; i++)
        {
            if (i >= skinEntries.Count && skinEntriesList is not null) skinEntries.Add(SkinEntry.Build(skinEntriesList.transform, i));
            skinEntries[i].SetValues(this, skins[i]);
        }
        for (var i = skinEntries.Count - 1; i >= count; i--)
        {
            if (skinEntries[i] == selectedSkinEntry) selectedSkinEntry = null;
            Destroy(skinEntries[i].gameObject);
            skinEntries.RemoveAt(i);
        }
        // The look chosen before (kept on this device) is the one shown.
        if (selectedSkinEntry is null && hero is { } h)
        {
            var chosen = HeroSkins.Chosen(World, h).slug;
            selectedSkinEntry = skinEntries.FirstOrDefault(s => s.shopItem?.reference == chosen);
        }
        Refresh();
    }

    protected override string OwnedState() => Meta.instance?.selectedHero == unit?.slug ? Selected : Select;

    public override void Refresh()
    {
        base.Refresh();
        var usable = SkinsUsable;
        if (skinsText is not null) skinsText.color = skinsText.color with { a = usable ? 1f : 0.25f };
        foreach (var s in skinEntries) s.SetSelected(usable && s == selectedSkinEntry, usable ? 1f : 0.25f);
        if (usable && selectedSkinEntry?.shopItem is { } skin && actorName is not null)
        {
            var skinName = VantorLocalization.LocalizedShopItemName(skin);
            actorName.supportRichText = false;
            actorName.text = skinName == "Default" || skinName.Length == 0 ? unit?.actorName ?? "" : skinName;
        }
        if (image is not null && hero is { } h && shownSkin is { } look) Screens.instance?.icons3D?.Show(image, HeroSkins.PortraitReference(h, look));
    }

    /// <summary>Chooses a look, for the menus only; ignored while the hero can not be played.</summary>
    public void SelectSkinEntry(SkinEntry skin)
    {
        if (!SkinsUsable) return;
        selectedSkinEntry = skin;
        if (hero is { } h && skin.shopItem is { } item)
        {
            // Kept for the matches; the profile names it at once when this is the hero played.
            var look = HeroSkins.Choose(World, h, item.reference);
            if (Meta.instance?.selectedHero == h.slug) Equip(World, HeroSkins.EquippedReference(h, look));
        }
        if (selected) Refresh();
        else screen?.SelectEntry(this, true);
    }

    /// <summary>Names the equipped item in the profile: on the backend when online, else in the local profile.</summary>
    public static void Equip(World world, string reference)
    {
        if (LocalProfile.IsOnline(world)) VantorProfiles.SetActiveSkin(reference);
        else if (VantorProfiles.currentUserProfile is { } p) p.skinEquipped = reference;
    }

    /// <summary>Opens the link of the chosen look (a partner's page); only web addresses open.</summary>
    public void PressedButtonPartner()
    {
        var link = selectedSkinEntry?.shopItem?.link;
        if (!string.IsNullOrEmpty(link)) World.Device.OpenURL(link);
    }

    public override void PressedButtonBio()
    {
        if (unit is null || Screens.instance is not { } screens) return;
        screens.GetPopup("PopupHeroBio")?.GetComponent<PopupHeroBio>()?.SetValues(unit, index);
        screens.OpenPopup("PopupHeroBio");
    }

    public static HeroEntry Build(Transform parent)
    {
        var entry = Build<HeroEntry>(parent, "HeroEntry");
        // Inside the plate, over the portrait's feet: below it the next row of entries would cover it.
        var row = UiKit.Box(entry.transform, "Skins", new Vector2(0, -92), new Vector2(320, 70), new Color(0, 0, 0, 0.4f));
        entry.skinsObject = row.gameObject;
        entry.skinsText = UiKit.Label(row.transform, "Text", "Looks", 26, new Vector2(-120, 0), new Vector2(80, 60), UiKit.Paper);
        entry.skinEntriesList = UiKit.Fill(row.transform, "List");
        row.gameObject.SetActive(false);
        return entry;
    }
}

/// <summary>One look of a hero in its entry's row: a small plate with a frame while chosen.</summary>
public sealed class SkinEntry : Component
{
    public HeroEntry? heroEntry;
    public ShopItem? shopItem;
    public GameObject? frame;
    public Image? icon;
    /// <summary>The look itself, small: its portrait over the plate.</summary>
    public RawImage? portrait;
    /// <summary>The hero's look this item names; null for an item the hero has no look for.</summary>
    public HeroSkinDefinition? skin;

    public void SetValues(HeroEntry heroEntry, ShopItem item)
    {
        this.heroEntry = heroEntry;
        shopItem = item;
        var hero = heroEntry.hero;
        skin = hero is null ? null : HeroSkins.Of(hero).FirstOrDefault(s => s.slug == item.reference);
        if (icon is not null) icon.color = new Color(0.3f + (Meta.StableHash(item.reference) & 0x7f) / 200f, 0.5f, 0.8f);
        if (portrait is not null && hero is not null && skin is not null) Screens.instance?.icons3D?.Show(portrait, HeroSkins.PortraitReference(hero, skin));
        if (portrait is not null) portrait.enabled = skin is not null;
    }

    public void SetSelected(bool onOff, float alpha)
    {
        frame?.SetActive(onOff);
        if (icon is not null) icon.color = icon.color with { a = alpha };
        if (portrait is not null) portrait.color = portrait.color with { a = alpha };
    }

    public void Pressed() => heroEntry?.SelectSkinEntry(this);

    public static SkinEntry Build(Transform parent, int i)
    {
        var frame = UiKit.Box(parent, "SkinEntry", new Vector2(-40 + i * 62, 0), new Vector2(58, 58), UiKit.Accent);
        frame.raycastTarget = true;
        var skin = frame.gameObject.AddComponent<SkinEntry>();
        skin.icon = UiKit.Box(frame.transform, "Icon", Vector2.Zero, new Vector2(48, 48), Color.white);
        skin.portrait = RectTransform.Create("Portrait", frame.transform, Vector2.Zero, new Vector2(56, 56)).gameObject.AddComponent<RawImage>();
        skin.portrait.raycastTarget = false;
        skin.frame = UiKit.Box(frame.transform, "Frame", new Vector2(0, -26), new Vector2(48, 6), UiKit.Paper).gameObject;
        frame.gameObject.AddComponent<Button>().onClick.AddListener(skin.Pressed);
        return skin;
    }
}
