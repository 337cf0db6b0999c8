/*
 * Shows a hero's perk slots as a column of buttons and lets the player pick one of two offers for
 * an unspent slot. AssignHero binds the display to a hero's PerkSlots, and each Changed event from
 * it runs OnChanged, which lays the buttons out again. A press travels from ButtonPerk.Pressed to
 * PressedPlusPerk, which fills the panel and remembers the button; Choose then hands the slot's
 * index and the offer to PerkSlots. Buttons are sorted for display, so a button's position in the
 * column is not its slot's index among the hero's slots.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The local hero's perk slots down the left edge and the choice between a slot's two offers. A
/// slot arrives with its perk point; chosen slots stand first, the unspent ones after them, and
/// only the last unspent one shows the arrow that asks to be pressed.
/// </summary>
public sealed class PerkDisplay : Component
{
    public const float SlotSize = 120f;
    public GameObject list = null!, choose = null!;
    public Text titlePerk1 = null!, titlePerk2 = null!, descriptionPerk1 = null!, descriptionPerk2 = null!;
    public readonly List<ButtonPerk> slots = new();
    /// <summary>
    /// The button whose offers fill the panel; Choose takes the slot's index from it and then
    /// clears it, so a second call without a new press spends nothing.
    /// </summary>
    public ButtonPerk? openButtonPerk;
    public Avatar? hero { get; private set; }
    private PerkSlots? perkSlots;

    public static PerkDisplay Build(Transform parent)
    {
        var root = UiKit.Fill(parent, "PerkDisplay");
        var display = HudKit.AddInactive<PerkDisplay>(root.gameObject);
        display.list = RectTransform.Create("List", root.transform, new Vector2(90, -860), new Vector2(SlotSize, 800)).At(0f, 1f).gameObject;
        var panel = UiKit.Box(root.transform, "Choose", new Vector2(0, 60), new Vector2(1000, 760), UiKit.Panel);
        panel.raycastTarget = true;
        display.choose = panel.gameObject;
        HudKit.Label(panel.transform, "Title", "Choose a perk", HudKit.LargeText, new Vector2(0, 310), new Vector2(900, 90), UiKit.Accent);
        (display.titlePerk1, display.descriptionPerk1) = Offer(panel.transform, new Vector2(-240, 0), display.PressedChoosePerk1, "Perk1");
        (display.titlePerk2, display.descriptionPerk2) = Offer(panel.transform, new Vector2(240, 0), display.PressedChoosePerk2, "Perk2");
        UiKit.Button(panel.transform, "ButtonClose", "Later", new Vector2(0, -300), new Vector2(300, 90), UiKit.Muted, display.PressedCloseSelection, HudKit.Text);
        display.choose.SetActive(false);
        display.gameObject.SetActive(true);
        return display;
    }

    private static (Text title, Text description) Offer(Transform panel, Vector2 at, Action choose, string name)
    {
        var card = UiKit.Button(panel, name, "", at, new Vector2(440, 480), UiKit.Paper, choose);
        var title = HudKit.Label(card.transform, "Title", "", HudKit.LargeText, new Vector2(0, 150), new Vector2(420, 150), UiKit.Ink);
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        var description = HudKit.Label(card.transform, "Description", "", HudKit.SmallText, new Vector2(0, -60), new Vector2(400, 280), UiKit.Ink);
        description.horizontalOverflow = HorizontalWrapMode.Wrap;
        return (title, description);
    }

    /// <summary>
    /// The old hero's slots are unsubscribed before the new ones are taken, so only one hero can
    /// redraw the display. OnChanged is called by hand because the new slots may raise no event of
    /// their own now; with a null hero it hides every button.
    /// </summary>
    public void AssignHero(Avatar? hero)
    {
        if (perkSlots is not null) perkSlots.Changed -= OnChanged;
        this.hero = hero;
        perkSlots = hero?.GetComponentInChildren<PerkSlots>(true);
        if (perkSlots is not null) perkSlots.Changed += OnChanged;
        OnChanged(perkSlots);
    }

    protected override void OnDestroy()
    {
        if (perkSlots is not null) perkSlots.Changed -= OnChanged;
    }

    /// <summary>The slots in the order the display shows them: chosen first, then the unspent ones, each with its index among the hero's slots.</summary>
    public static IReadOnlyList<int> Order(IReadOnlyList<PerkSlot> all) =>
        Enumerable.Range(0, all.Count).OrderBy(i => all[i].chosen is null ? 1 : 0).ToList();

    /// <summary>
    /// The argument is ignored and the field is read instead, so a null perkSlots simply counts as
    /// an empty list.
    /// </summary>
    private void OnChanged(PerkSlots? _)
    {
        var all = perkSlots?.Slots ?? [];
        while (slots.Count < all.Count) slots.Add(ButtonPerk.Build(list.transform, this));
        // Buttons are only ever added; surplus ones are hidden in the loop below and used again
        // when more slots arrive.
        var order = Order(all);
        for (var k = 0; k < slots.Count; k++)
        {
            var button = slots[k];
            if (k >= order.Count)
            {
                button.gameObject.Show(false);
                continue;
            }
            button.gameObject.Show(true);
            // Maps the button back to the hero's slot. With slots unspent, chosen, unspent the
            // order is 1, 0, 2, so the top button carries index 1.
            button.index = order[k];
            button.Refresh(all[order[k]].chosen);
            button.arrow.Show(false);
            // 400 is half the list's height, and each step is 120 plus a gap of 16: the centres
            // lie at 340, 204, 68 and so on. Six slots fill the height of 800 exactly, the sixth
            // centred at -340.
            RectTransform.Of(button.gameObject).anchoredPosition = new Vector2(0, 400 - SlotSize / 2 - k * (SlotSize + 16));
        }
        // Unspent slots sort last, so if the final one is chosen there is none left to point at
        // and every arrow stays hidden.
        if (order.Count > 0 && all[order[^1]].chosen is null) slots[order.Count - 1].arrow.Show(true);
    }

    /// <summary>
    /// Does nothing without a hero's slots or with an index outside them. The slot must hold at
    /// least two offers, as both are read unconditionally.
    /// </summary>
    public void PressedPlusPerk(ButtonPerk slot)
    {
        var all = perkSlots?.Slots;
        if (all is null || slot.index < 0 || slot.index >= all.Count) return;
        var offers = all[slot.index].offers;
        titlePerk1.text = offers[0].perkName;
        descriptionPerk1.text = offers[0].perkDescription;
        titlePerk2.text = offers[1].perkName;
        descriptionPerk2.text = offers[1].perkDescription;
        openButtonPerk = slot;
        OpenSelection(true);
    }

    /// <summary>
    /// The panel and the column replace each other: opening one hides the other.
    /// </summary>
    public void OpenSelection(bool onOff)
    {
        choose.Show(onOff);
        list.Show(!onOff);
    }

    public void PressedCloseSelection() => OpenSelection(false);
    public void PressedChoosePerk1() => Choose(0);
    public void PressedChoosePerk2() => Choose(1);

    /// <summary>
    /// The offer is 0 or 1, matching the order in which PressedPlusPerk filled the cards. The
    /// buttons are not redrawn here; that waits for the slots' Changed event.
    /// </summary>
    private void Choose(int offer)
    {
        if (openButtonPerk is { } slot) perkSlots?.Choose(slot.index, offer);
        openButtonPerk = null;
        OpenSelection(false);
    }
}

/// <summary>One perk slot: a "+" while unspent (pressing it opens the choice), the chosen perk's initial after.</summary>
public sealed class ButtonPerk : Component
{
    public GameObject objectHave = null!, objectAdd = null!, arrow = null!;
    public Text icon = null!;
    public PerkDisplay perkDisplay = null!;
    public PerkDefinition? chosenPerk { get; private set; }
    /// <summary>
    /// Index among the hero's slots, rewritten at each layout; it is not the place in the column.
    /// </summary>
    public int index;

    public static ButtonPerk Build(Transform list, PerkDisplay display)
    {
        var size = new Vector2(PerkDisplay.SlotSize, PerkDisplay.SlotSize);
        // The click action is empty because the ButtonPerk that handles it does not exist until
        // the next line; Pressed is attached after that.
        var button = UiKit.Button(list, "ButtonPerk", "", Vector2.Zero, size, new Color(0.25f, 0.2f, 0.35f, 0.9f), () => { });
        var b = HudKit.AddInactive<ButtonPerk>(button.gameObject);
        b.perkDisplay = display;
        button.onClick.AddListener(b.Pressed);
        b.objectAdd = HudKit.Label(button.transform, "Add", "+", 96, Vector2.Zero, size, UiKit.Accent).gameObject;
        b.objectHave = UiKit.Box(button.transform, "Have", Vector2.Zero, size - new Vector2(16, 16), UiKit.Accent).gameObject;
        b.icon = HudKit.Label(b.objectHave.transform, "Icon", "", HudKit.LargeText, Vector2.Zero, size, UiKit.Ink);
        b.arrow = HudKit.Label(button.transform, "Arrow", "<", 80, new Vector2(PerkDisplay.SlotSize, 0), size, UiKit.Accent).gameObject;
        b.Refresh(null);
        b.gameObject.SetActive(true);
        return b;
    }

    public void Refresh(PerkDefinition? perk)
    {
        chosenPerk = perk;
        objectHave.Show(perk is not null);
        objectAdd.Show(perk is null);
        icon.text = perk is null || perk.perkName.Length == 0 ? "" : perk.perkName[..1];
    }

    /// <summary>
    /// Only a visible "+" reacts, so pressing a slot that already has its perk does nothing.
    /// </summary>
    public void Pressed()
    {
        if (objectAdd.activeSelf) perkDisplay.PressedPlusPerk(this);
    }
}
