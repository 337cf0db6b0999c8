using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// What the heroes and the minions screens share: one entry per shop item of their kind, in shop
/// order, the selected one driving the action button, and a coin counter. The shop, the profile and
/// the levels won are loaded each time the screen shows; it redraws at once and again when all three are in.
/// </summary>
public abstract class CollectionScreen : MenuScreen
{
    public const int Columns = 3;
    public static readonly Vector2 EntrySize = new(320, 380);

    public RectTransform? entriesList;
    public ButtonPurchase? buttonPurchase;
    public GemCounter? gemCounter;
    public readonly List<ActorEntry> entries = new();
    public ActorEntry? selectedEntry;
    private readonly HashSet<string> reportedItems = new(StringComparer.Ordinal);

    /// <summary>The shop item type listed here: "avatar" or "minion".</summary>
    public abstract string ShopType { get; }
    /// <summary>The catalogue unit of a shop item; null when the catalogue has no such unit.</summary>
    public abstract CatalogueUnit? UnitOf(ShopItem item);
    protected abstract ActorEntry NewEntry(Transform parent);
    /// <summary>The entry selected when none is: the hero to play, or the minion of slot 3.</summary>
    protected abstract string DefaultSelection(Meta meta);

    protected override void Awake()
    {
        base.Awake();
        buttonPurchase = GetComponentInChildren<ButtonPurchase>(true);
        gemCounter = GetComponentInChildren<GemCounter>(true);
        buttonPurchase?.SetValues(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshContent();
        StartRoutine(LoadContentRoutine());
        // Every profile read that lands while the screen shows (a purchase elsewhere, the coin counter's own) redraws it.
        if (World.GetSingleton<Vantor>() is not null) VantorEvents.OnProfileLoaded += RefreshContent;
    }

    protected override void OnDisable()
    {
        if (World.GetSingleton<Vantor>() is not null) VantorEvents.OnProfileLoaded -= RefreshContent;
    }

    private IEnumerator LoadContentRoutine()
    {
        if (!LocalProfile.IsOnline(World)) yield break;
        VantorShop.LoadShop();
        VantorProfiles.LoadUserProfile();
        VantorProfiles.LoadUserHighestLevelsSucceededOfAllMaps();
        yield return new WaitUntil(() => VantorShop.loadedShopItems && VantorProfiles.loadedUserProfile && VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps);
        RefreshContent();
    }

    /// <summary>The shop items listed, in shop order; an item that names no catalogue unit is left out (and logged once).</summary>
    public List<(ShopItem item, CatalogueUnit unit)> Items()
    {
        var list = new List<(ShopItem, CatalogueUnit)>();
        if (World.GetSingleton<Vantor>() is null) return list;
        foreach (var item in VantorShop.shopItems.Where(i => i.type == ShopType))
        {
            if (UnitOf(item) is { } unit) list.Add((item, unit));
            else if (reportedItems.Add(item.reference)) World.Log.Warning($"shop item \"{item.reference}\" names no {ShopType} of the catalogue; it is not listed");
        }
        return list;
    }

    public void RefreshContent()
    {
        gemCounter?.RefreshContent();
        if (entriesList is null) return;
        var items = Items();
        for (var i = 0; i < items.Count; i++)
        {
            if (i >= entries.Count) entries.Add(NewEntry(entriesList.transform));
            entries[i].gameObject.SetActive(true);
            entries[i].Place(i);
            entries[i].SetValues(items[i].item, items[i].unit, this, i);
        }
        for (var i = entries.Count - 1; i >= items.Count; i--)
        {
            if (entries[i] == selectedEntry) selectedEntry = null;
            Destroy(entries[i].gameObject);
            entries.RemoveAt(i);
        }
        if (selectedEntry is null && Meta.instance is { } meta)
            selectedEntry = entries.FirstOrDefault(e => e.unit?.slug == DefaultSelection(meta));
        SelectEntry(selectedEntry, false);
    }

    /// <summary>That entry becomes the selected one; every entry hears whether it is.</summary>
    public void SelectEntry(ActorEntry? entry, bool selectedByClick)
    {
        selectedEntry = entry;
        if (entry is null) buttonPurchase?.Show(null, "");
        foreach (var e in entries) e.SetSelected(e == entry, selectedByClick);
    }

    /// <summary>After each scene load: every entry goes.</summary>
    public override void Reset()
    {
        foreach (var e in entries) Destroy(e.gameObject);
        entries.Clear();
        selectedEntry = null;
    }

    /// <summary>The screen's page: the coin counter, the grid of entries and the action button.</summary>
    public void Build(Transform page)
    {
        GemCounter.Build(page);
        entriesList = UiKit.Fill(page, "Entries");
        ButtonPurchase.Build(page);
    }
}

/// <summary>
/// One unit of a collection screen: its live portrait, its name (with the grey price while it can
/// be bought), the price badge that bobs while the coins reach it, the lock, and the highlight of
/// the selected entry. Its state decides what the action button offers.
/// </summary>
public class ActorEntry : Component
{
    public const string Locked = "locked", Purchase = "purchase", NotEnoughCoins = "notEnoughCoins", Select = "select", Selected = "selected", Assign = "assign";

    public ShopItem? shopItem;
    public CatalogueUnit? unit;
    public RawImage? image;
    public Text? actorName, gemCostText;
    public GameObject? gemCost, locked;
    public Sinus? gemCostSinus;
    public Image? hightlight;
    public UIPop? uiPop;
    public CollectionScreen? screen;
    public string state = "";
    public bool selected, purchasing;
    public int index;

    public float Price => shopItem?.price ?? 0;
    public bool Owned => shopItem is not null && World.GetSingleton<Vantor>() is not null && VantorProfiles.CheckProfileHasShopItemInInventory(shopItem);
    public bool OwnedOrFree => Owned || Price <= 0;
    public bool Offered => unit?.available == true;

    protected override void Awake() => uiPop = GetComponentInChildren<UIPop>(true);

    /// <summary>Its place in the grid: three a row, from the top.</summary>
    public void Place(int i)
    {
        var rt = RectTransform.Of(gameObject);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2((i % CollectionScreen.Columns - 1) * 345f, -470 - i / CollectionScreen.Columns * 400f);
    }

    public virtual void SetValues(ShopItem item, CatalogueUnit unit, CollectionScreen screen, int index)
    {
        this.index = index;
        shopItem = item;
        this.unit = unit;
        this.screen = screen;
        if (image is not null) Screens.instance?.icons3D?.Show(image, item.reference);
    }

    public void SetSelected(bool onOff, bool selectedByClick)
    {
        selected = onOff;
        if (hightlight is not null) hightlight.enabled = onOff;
        Refresh();
    }

    /// <summary>Decides the purchase state and shows it; the selected entry puts it on the action button.</summary>
    public virtual void Refresh()
    {
        if (gemCostSinus is not null) gemCostSinus.enabled = false;
        var name = unit?.actorName ?? "";
        if (!Offered)
        {
            state = Locked;
            gemCost?.SetActive(false);
            locked?.SetActive(true);
            if (actorName is not null) actorName.text = name;
        }
        else if (OwnedOrFree)
        {
            gemCost?.SetActive(false);
            locked?.SetActive(false);
            if (actorName is not null) actorName.text = name;
            state = OwnedState();
        }
        else
        {
            gemCost?.SetActive(true);
            locked?.SetActive(false);
            var price = MenuText.Plain(Price);
            if (gemCostText is not null) gemCostText.text = price;
            // The catalogue's own name with the price greyed: the only markup this text is given.
            if (actorName is not null)
            {
                actorName.supportRichText = true;
                actorName.text = name + " <color=grey> | " + price + "</color>";
            }
            var coins = VantorProfiles.currentUserProfile?.coins ?? 0;
            state = coins >= Price ? Purchase : NotEnoughCoins;
            if (state == Purchase && gemCostSinus is not null) gemCostSinus.enabled = true;
        }
        if (actorName is not null && state != Purchase && state != NotEnoughCoins) actorName.supportRichText = false;
        if (selected) screen?.buttonPurchase?.Show(this, state);
    }

    /// <summary>The state of an owned or free unit: a hero's "select" or "selected", a minion's "assign".</summary>
    protected virtual string OwnedState() => Assign;

    public virtual void Pressed()
    {
        uiPop?.PopupManually();
        Screens.instance?.sounds2D?.PlayClickSound();
        if (!selected) screen?.SelectEntry(this, true);
    }

    public virtual void PressedButtonBio() { }

    /// <summary>An entry's look: the plate with the highlight, the portrait, the name, the price badge, the lock, and the biography button.</summary>
    public static T Build<T>(Transform parent, string name) where T : ActorEntry, new()
    {
        var plate = UiKit.Box(parent, name, Vector2.Zero, CollectionScreen.EntrySize, UiKit.Panel);
        plate.raycastTarget = true;
        var go = plate.gameObject;
        var highlight = UiKit.Box(plate.transform, "Highlight", new Vector2(0, -183), new Vector2(CollectionScreen.EntrySize.X, 14), UiKit.Accent);
        var portrait = RectTransform.Create("Portrait", plate.transform, new Vector2(0, 40), new Vector2(280, 280)).gameObject.AddComponent<RawImage>();
        portrait.raycastTarget = false;
        var label = UiKit.Label(plate.transform, "Name", "", 38, new Vector2(0, -155), new Vector2(310, 60), UiKit.Paper);
        var badge = UiKit.Box(plate.transform, "GemCost", new Vector2(105, 150), new Vector2(110, 56), UiKit.Accent);
        var cost = UiKit.Label(badge.transform, "Price", "", 34, Vector2.Zero, new Vector2(110, 56), UiKit.Ink);
        var sinus = badge.gameObject.AddComponent<Sinus>();
        sinus.waveLenght = 6;
        var lockPlate = UiKit.Box(plate.transform, "Locked", new Vector2(0, 40), new Vector2(240, 70), new Color(0, 0, 0, 0.7f));
        UiKit.Label(lockPlate.transform, "Text", "Locked", 40, Vector2.Zero, new Vector2(240, 70), UiKit.Paper);
        go.AddComponent<UIPop>();
        var entry = go.AddComponent<T>();
        entry.image = portrait;
        entry.actorName = label;
        entry.gemCost = badge.gameObject;
        entry.gemCostText = cost;
        entry.gemCostSinus = sinus;
        entry.locked = lockPlate.gameObject;
        entry.hightlight = highlight;
        go.AddComponent<Button>().onClick.AddListener(entry.Pressed);
        UiKit.Button(plate.transform, "ButtonBio", "i", new Vector2(-120, 150), new Vector2(64, 64), UiKit.Paper, entry.PressedButtonBio, 40);
        return entry;
    }
}
