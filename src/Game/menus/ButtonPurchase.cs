/*
 * Shows one of six faces for the selected collection entry and carries out its presses. The entry
 * works out its own state and passes it to Show, which stores both and lets Refresh switch the
 * faces and fill in portraits and price. Each press checks the stored state first, then changes
 * the backend profile or Meta. Buying and choosing go back through the CollectionScreen, whose
 * reselection calls Show again with a newly computed state, while assigning a minion only redraws
 * this button. Build creates the faces, and the screen must hand itself over through SetValues.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The action button under a collection: for the selected entry it offers buying (with the price
/// and a loading face while the backend answers), says the coins do not reach, that the unit is
/// locked, lets a hero be chosen or shows it chosen, or assigns a minion to one of the three slots.
/// </summary>
public sealed class ButtonPurchase : Component
{
    public string soundPurchase = "purchase", soundChoose = "choose";
    public GameObject? statePurchase, stateNotEnoughCoins, stateLocked, stateSelect, stateSelected, stateAssign;
    public GameObject? contentPurchaseButton, contentPurchaseLoading;
    public Text? purchaseCostText;
    public RawImage? actorIconPurchase, actorIconSelect, actorIconSelected, minionIconSlot1, minionIconSlot2, minionIconSlot3;
    public CollectionScreen? screen;
    public ActorEntry? actorEntry;
    /// <summary>
    /// One of the ActorEntry state constants; the initial empty text matches none of them, so no
    /// face would show.
    /// </summary>
    public string state = "";

    public void SetValues(CollectionScreen screen) => this.screen = screen;

    /// <summary>Acts for that entry in that state; hidden without an entry.</summary>
    public void Show(ActorEntry? entry, string state)
    {
        if (entry is null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        actorEntry = entry;
        this.state = state;
        Refresh();
    }

    /// <summary>
    /// The state constants all differ, so at most one face is active. Call it after changing the
    /// entry, the state or what the slots hold.
    /// </summary>
    public void Refresh()
    {
        statePurchase?.SetActive(state == ActorEntry.Purchase);
        stateNotEnoughCoins?.SetActive(state == ActorEntry.NotEnoughCoins);
        stateLocked?.SetActive(state == ActorEntry.Locked);
        stateSelect?.SetActive(state == ActorEntry.Select);
        stateSelected?.SetActive(state == ActorEntry.Selected);
        stateAssign?.SetActive(state == ActorEntry.Assign);
        var icons = Screens.instance?.icons3D;
        // A hero stands in the look shown on its entry.
        var reference = actorEntry is HeroEntry { hero: { } hero, shownSkin: { } look } ? HeroSkins.PortraitReference(hero, look) : actorEntry?.shopItem?.reference ?? "";
        // Locked and NotEnoughCoins have no portrait and need no case. A case whose guard fails
        // does nothing, so a missing image only leaves its portrait out.
        switch (state)
        {
            case ActorEntry.Purchase:
                if (purchaseCostText is not null) purchaseCostText.text = "Buy for " + MenuText.Plain(actorEntry?.Price ?? 0);
                if (actorIconPurchase is not null) icons?.Show(actorIconPurchase, reference);
                // The flag lives on the entry, so selecting another unit during a purchase and
                // coming back shows the loading face again.
                ShowPurchaseButtonLoading(actorEntry?.purchasing == true);
                break;
            case ActorEntry.Select when actorIconSelect is not null:
                icons?.Show(actorIconSelect, reference);
                break;
            case ActorEntry.Selected when actorIconSelected is not null:
                icons?.Show(actorIconSelected, reference);
                break;
            case ActorEntry.Assign when Meta.instance is { } meta:
                // Meta counts slots from 1 and the array from 0, so index 0 shows
                // SelectedMinion(1).
                RawImage?[] slots = [minionIconSlot1, minionIconSlot2, minionIconSlot3];
                for (var i = 0; i < 3; i++)
                    if (slots[i] is { } slot) icons?.Show(slot, meta.SelectedMinion(i + 1));
                break;
        }
    }

    /// <summary>
    /// Swaps only the contents of the buy button, which itself stays active; the purchasing flag is
    /// what stops a second press.
    /// </summary>
    public void ShowPurchaseButtonLoading(bool onOff)
    {
        contentPurchaseButton?.SetActive(!onOff);
        contentPurchaseLoading?.SetActive(onOff);
    }

    /// <summary>The screen shows the backend's new state, with the purchase sound.</summary>
    public void RefreshProfile()
    {
        // Redrawing the screen also reselects its entry, which calls Show here, so this button
        // needs no Refresh of its own.
        screen?.RefreshContent();
        Screens.instance?.sounds2D?.Play2DSound(soundPurchase, 1f);
    }

    public void PressedButtonPurchase()
    {
        // The selection can change before the backend answers, so the callbacks hold on to the
        // entry that was bought rather than read actorEntry.
        var entry = actorEntry;
        if (state != ActorEntry.Purchase || entry?.shopItem is null || entry.purchasing) return;
        // Set before the request, so that even an immediate answer clears it afterwards. Each
        // callback must clear it, or the entry could not be bought again.
        entry.purchasing = true;
        ShowPurchaseButtonLoading(true);
        // The first callback reloads the profile before redrawing; the other two redraw from the
        // profile already loaded, and the last also shows the coin message.
        VantorProfiles.PurchaseShopItem(entry.shopItem, _ =>
        {
            entry.purchasing = false;
            StartRoutine(RefreshProfileRoutine());
        }, _ =>
        {
            entry.purchasing = false;
            RefreshProfile();
        }, _ =>
        {
            entry.purchasing = false;
            RefreshProfile();
            Screens.instance?.message?.Show("Not enough coins!", false);
        });
    }

    /// <summary>
    /// An entry's state comes from the inventory and coins in the profile, so the redraw waits
    /// until the reloaded profile is in. The first yield lets a frame pass between the request and
    /// the first look at the loaded flag.
    /// </summary>
    private IEnumerator RefreshProfileRoutine()
    {
        VantorProfiles.LoadUserProfile();
        yield return null;
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile);
        yield return null;
        RefreshProfile();
    }

    /// <summary>Chooses the selected hero for matches; the profile's equipped item follows it.</summary>
    public void PressedButtonChoose()
    {
        if (state != ActorEntry.Select || actorEntry?.unit is not { } hero || Meta.instance is not { } meta) return;
        if (actorEntry.hightlight is not null) actorEntry.hightlight.enabled = true;
        Screens.instance?.sounds2D?.Play2DSound(soundChoose, 1f);
        // Stored before the equip call and the reselection, since the equip fallback reads
        // meta.selectedHero and the entries recompute their state when reselected.
        meta.SetSelectedHero(hero.slug);
        // The profile names the hero in its chosen look.
        HeroEntry.Equip(World, HeroRoster.Find(hero.slug) is { } h ? HeroSkins.EquippedReference(h, HeroSkins.Chosen(World, h)) : meta.selectedHero);
        screen?.SelectEntry(actorEntry, true);
    }

    public void PressedButtonSlot1() => PressedButtonSlot(1);
    public void PressedButtonSlot2() => PressedButtonSlot(2);
    public void PressedButtonSlot3() => PressedButtonSlot(3);

    /// <summary>Puts the selected minion into that slot; the same minion may stand in several.</summary>
    public void PressedButtonSlot(int slot)
    {
        if (state != ActorEntry.Assign || actorEntry?.unit is not { } minion || Meta.instance is not { } meta) return;
        // The minion already stands in this slot, so there is no sound, write or redraw.
        if (meta.SelectedMinion(slot) == minion.slug) return;
        Screens.instance?.sounds2D?.Play2DSound(soundChoose, 1f);
        meta.SetSelectedMinion(minion.slug, slot);
        // The entry stays in the assign state and only the slot portraits change, so the screen is
        // not redrawn.
        Refresh();
    }

    /// <summary>The button's faces, one per state, above the footer.</summary>
    public static ButtonPurchase Build(Transform page)
    {
        var root = UiKit.Box(page, "ButtonPurchase", new Vector2(0, 430), new Vector2(1000, 300), UiKit.Panel).At(0.5f, 0f);
        var b = root.gameObject.AddComponent<ButtonPurchase>();
        var t = root.transform;
        // Each face fills the whole box and they lie on top of each other, which is why Refresh
        // must leave no more than one active.
        GameObject State(string name) => UiKit.Fill(t, name).gameObject;
        RawImage Portrait(Transform parent, string name, Vector2 at, float size = 240)
        {
            var img = RectTransform.Create(name, parent, at, new Vector2(size, size)).gameObject.AddComponent<RawImage>();
            // Lets taps pass through the portrait to the slot button beneath it.
            img.raycastTarget = false;
            return img;
        }

        b.statePurchase = State("StatePurchase");
        b.actorIconPurchase = Portrait(b.statePurchase.transform, "Icon", new Vector2(-350, 0));
        var buy = UiKit.Button(b.statePurchase.transform, "ButtonPurchase", "", new Vector2(120, 0), new Vector2(560, 170), UiKit.Accent, b.PressedButtonPurchase, 60);
        // The button's own caption, taken before the loading label adds a second Text under the
        // same button. Refresh writes the price into it.
        b.contentPurchaseButton = buy.GetComponentInChildren<Text>(true)!.gameObject;
        b.purchaseCostText = buy.GetComponentInChildren<Text>(true);
        b.contentPurchaseLoading = UiKit.Label(buy.transform, "Loading", "Buying...", 56, Vector2.Zero, new Vector2(520, 150), UiKit.Ink).gameObject;

        b.stateNotEnoughCoins = State("StateNotEnoughCoins");
        UiKit.Label(b.stateNotEnoughCoins.transform, "Text", "Not enough coins yet: win levels to earn more.", 48, Vector2.Zero, new Vector2(940, 260), UiKit.Paper);

        b.stateLocked = State("StateLocked");
        UiKit.Label(b.stateLocked.transform, "Text", "Not offered yet.", 56, Vector2.Zero, new Vector2(940, 260), UiKit.Paper);

        b.stateSelect = State("StateSelect");
        b.actorIconSelect = Portrait(b.stateSelect.transform, "Icon", new Vector2(-350, 0));
        UiKit.Button(b.stateSelect.transform, "ButtonChoose", "Choose", new Vector2(120, 0), new Vector2(560, 170), UiKit.Accent, b.PressedButtonChoose, 64);

        b.stateSelected = State("StateSelected");
        b.actorIconSelected = Portrait(b.stateSelected.transform, "Icon", new Vector2(-350, 0));
        UiKit.Label(b.stateSelected.transform, "Text", "Your hero", 64, new Vector2(120, 0), new Vector2(560, 170), UiKit.Accent);

        b.stateAssign = State("StateAssign");
        UiKit.Label(b.stateAssign.transform, "Text", "Tap a slot to train this minion there", 38, new Vector2(0, 118), new Vector2(960, 56), UiKit.Paper);
        // One method per slot, because a lambda capturing the loop variable would see its final
        // value, 3, in every button.
        Action[] presses = [b.PressedButtonSlot1, b.PressedButtonSlot2, b.PressedButtonSlot3];
        var slots = new RawImage[3];
        for (var i = 0; i < 3; i++)
        {
            // The centres fall at -310, 0 and 310; with a width of 280 that leaves gaps of 30.
            var slot = UiKit.Button(b.stateAssign.transform, "ButtonSlot" + (i + 1), "", new Vector2(-310 + i * 310, -30), new Vector2(280, 200), UiKit.Paper, presses[i]);
            slots[i] = Portrait(slot.transform, "Icon", new Vector2(0, 0), 190);
            UiKit.Label(slot.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(-110, 70), new Vector2(50, 50), UiKit.Ink);
        }
        (b.minionIconSlot1, b.minionIconSlot2, b.minionIconSlot3) = (slots[0], slots[1], slots[2]);
        // Stays hidden until Show receives an entry; the screen's Awake still finds it because it
        // searches inactive children too.
        b.gameObject.SetActive(false);
        return b;
    }
}
