/*
 * Connects the local hero's castle deck to a window of training buttons. AssignHero looks up the
 * hero's team and gives castle, team and slot index to each ButtonTrainMinion, which then reads
 * price and gold itself in LateUpdate. Match events join the same path: a deck change repeats
 * AssignHero, and a keyboard request calls the slot's Pressed, as a click does. Until a castle has
 * been assigned, presses do nothing.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The minion shop: a button opens a window with one training button per slot of the local
/// side's castle deck, and the desktop's number keys press them. Opening and closing play their
/// sounds.
/// </summary>
public sealed class ShopDisplay : Component
{
    public const string SoundShopOpen = "shopOpen", SoundShopClose = "shopClose";
    public Button buttonOpen = null!, buttonClose = null!;
    public GameObject shopWindow = null!;
    public Avatar? hero;
    public readonly List<ButtonTrainMinion> buttons = new();
    public bool shopOpen { get; private set; }
    private MatchEvents? events;

    public static ShopDisplay Build(Transform parent)
    {
        var root = UiKit.Fill(parent, "ShopDisplay");
        var shop = HudKit.AddInactive<ShopDisplay>(root.gameObject);
        shop.buttonOpen = UiKit.Button(root.transform, "ButtonOpen", "Train", new Vector2(-150, 120), new Vector2(240, 110), UiKit.Accent,
            shop.PressedButtonOpen, HudKit.LargeText).At(1f, 0f);
        var window = UiKit.Box(root.transform, "ShopWindow", new Vector2(0, -260), new Vector2(1000, 420), UiKit.Panel);
        window.raycastTarget = true;
        shop.shopWindow = window.gameObject;
        HudKit.Label(window.transform, "Title", "Train minions", HudKit.LargeText, new Vector2(-180, 160), new Vector2(560, 80), UiKit.Paper);
        shop.buttonClose = UiKit.Button(window.transform, "ButtonClose", "Close", new Vector2(370, 160), new Vector2(200, 80), UiKit.Muted,
            shop.PressedButtonClose, HudKit.Text);
        // Slots 0, 1 and 2 land at x = -320, 0 and 320, which leaves gaps of 40 between plates 280
        // wide. The next step would be 640, beyond a window 1000 wide, so a larger deck needs a
        // new layout.
        for (var slot = 0; slot < Castle.DeckSize; slot++)
            shop.buttons.Add(ButtonTrainMinion.Build(window.transform, new Vector2(-320 + slot * 320, -40)));
        shop.shopWindow.SetActive(false);
        shop.gameObject.SetActive(true);
        return shop;
    }

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.TrainMinionRequested += OnTrainRequested;
        events.DeckChanged += OnDeck;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.TrainMinionRequested -= OnTrainRequested;
        events.DeckChanged -= OnDeck;
    }

    /// <summary>
    /// A null hero, or one whose team cannot be found, passes a null castle on, and each button
    /// then hides itself. The list index doubles as the deck slot, so buttons must stay in slot
    /// order.
    /// </summary>
    public void AssignHero(Avatar? hero)
    {
        this.hero = hero;
        var team = hero is null ? null : Game.Of(World)?.gameplay.GetTeam(hero.at.team);
        for (var i = 0; i < buttons.Count; i++) buttons[i].SetValues(team?.castle, team, i);
    }

    private void OnDeck(Castle castle)
    {
        // Assigning the same hero again rereads the whole deck, so buttons appear or vanish as
        // slots fill or empty. The other side's deck changes are ignored.
        if (hero is not null && castle.team == hero.at.team) AssignHero(hero);
    }

    /// <summary>A slot asked for from the keyboard: pressed as its button would be, window open or not.</summary>
    private void OnTrainRequested(int slot)
    {
        if (hero is null || slot < 0 || slot >= buttons.Count) return;
        buttons[slot].Pressed();
    }

    /// <summary>
    /// Keeps the flag and the window in step, and plays no sound; the sounds and the checks against
    /// repeated presses are in the two press handlers.
    /// </summary>
    public void OpenShop(bool onOff)
    {
        shopOpen = onOff;
        shopWindow.SetActive(onOff);
    }

    public void PressedButtonOpen()
    {
        if (shopOpen) return;
        HudKit.Play(World, SoundShopOpen);
        OpenShop(true);
    }

    public void PressedButtonClose()
    {
        if (!shopOpen) return;
        HudKit.Play(World, SoundShopClose);
        OpenShop(false);
    }
}

/// <summary>
/// One slot of the castle's deck: the minion, its price, shaded and still while the side's gold is
/// short; a press the castle refuses shows a cross for a quarter of a second.
/// </summary>
public sealed class ButtonTrainMinion : Component
{
    public const float XPopupSeconds = 0.25f;
    public const string SoundFail = "buyMinionFail", SoundSuccess = "buyMinionSuccess";
    public Image shade = null!, minionIcon = null!;
    public GameObject xPopup = null!;
    public Text goldCounter = null!, minionName = null!, levelText = null!;
    public Button button = null!;
    public Castle? castle;
    public Team? team;
    public int slot;
    /// <summary>
    /// Seconds the cross has left to show; at zero or below the countdown in LateUpdate is idle.
    /// </summary>
    public float xPopupLeft;
    public bool clickable { get; private set; }
    /// <summary>
    /// The icon's resting place. The bob is added to it afresh each frame, so offsets never pile
    /// up.
    /// </summary>
    private Vector2 iconHome;

    public static ButtonTrainMinion Build(Transform parent, Vector2 position)
    {
        var plate = UiKit.Box(parent, "ButtonTrainMinion", position, new Vector2(280, 260), new Color(0.2f, 0.22f, 0.3f));
        plate.raycastTarget = true;
        var b = HudKit.AddInactive<ButtonTrainMinion>(plate.gameObject);
        b.button = plate.gameObject.AddComponent<Button>();
        b.button.targetGraphic = plate;
        b.button.onClick.AddListener(b.Pressed);
        b.minionIcon = UiKit.Box(plate.transform, "MinionIcon", new Vector2(0, 40), new Vector2(120, 120), Color.white);
        b.iconHome = b.minionIcon.rectTransform.anchoredPosition;
        b.minionName = HudKit.Label(b.minionIcon.transform, "Name", "", HudKit.LargeText, Vector2.Zero, new Vector2(120, 120), UiKit.Ink);
        b.levelText = HudKit.Label(plate.transform, "Level", "", HudKit.SmallText, new Vector2(0, 40 + 80), new Vector2(260, 50), UiKit.Paper);
        UiKit.Box(plate.transform, "GoldIcon", new Vector2(-70, -75), new Vector2(40, 40), HudKit.Gold);
        b.goldCounter = HudKit.Label(plate.transform, "GoldCounter", "0", HudKit.LargeText, new Vector2(20, -75), new Vector2(160, 70), HudKit.Gold);
        b.shade = UiKit.Box(plate.transform, "Shade", Vector2.Zero, new Vector2(280, 260), new Color(0f, 0f, 0f, 0.55f));
        b.xPopup = HudKit.Label(plate.transform, "XPopup", "X", 180, Vector2.Zero, new Vector2(260, 240), new Color(1f, 0.3f, 0.25f)).gameObject;
        b.xPopup.SetActive(false);
        // Activated only once xPopup is set, because OnEnable uses it.
        b.gameObject.SetActive(true);
        return b;
    }

    /// <summary>
    /// Clears a cross left over from before the button was disabled, or from a key press while the
    /// window was closed; otherwise it would still be showing when the shop opens.
    /// </summary>
    protected override void OnEnable()
    {
        xPopup.Show(false);
        xPopupLeft = 0f;
    }

    /// <summary>
    /// Asked of the castle on every read, so it follows price changes; 0 without a castle.
    /// </summary>
    public int price => castle?.Price(slot) ?? 0;

    public void SetValues(Castle? castle, Team? team, int slot)
    {
        this.castle = castle;
        this.team = team;
        this.slot = slot;
        var deck = castle?.minionsInDeck;
        // A slot past the end of the deck counts as empty and hides the button: with two minions
        // in the deck, slot 2 disappears.
        var inDeck = deck is not null && slot < deck.Count ? deck[slot] : null;
        gameObject.Show(inDeck is not null);
        if (inDeck is null) return;
        RefreshCost();
        minionIcon.color = GoldCounter.SlotColour(slot);
        var name = inDeck.minion.actorName;
        // The icon shows the first character only; the length check is needed because the range
        // would throw on an empty name.
        minionName.text = name.Length > 0 ? name[..1] : "";
        levelText.text = name;
    }

    private void RefreshCost()
    {
        goldCounter.text = price.ToString(CultureInfo.InvariantCulture);
        // The deck may have shrunk since SetValues stored the slot, so the bound is checked again;
        // past the end, the old text stays.
        if (castle is not null && slot < castle.minionsInDeck.Count)
            levelText.text = castle.minionsInDeck[slot].minion.actorName + " " + castle.GetLevelOfMinionInSlot(slot).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The castle decides whether the purchase goes through, not clickable, because the keyboard
    /// path calls this directly and bypasses the button's interactable state. After a purchase the
    /// cost is redrawn at once instead of waiting for LateUpdate.
    /// </summary>
    public void Pressed()
    {
        if (castle is null) return;
        if (castle.CanPurchaseMinion(slot))
        {
            castle.InvestInMinion(slot);
            HudKit.Play(World, SoundSuccess);
            RefreshCost();
        }
        else
        {
            HudKit.Play(World, SoundFail);
            xPopup.Show(true);
            // Another refused press while the cross is up restarts the full quarter second.
            xPopupLeft = XPopupSeconds;
        }
    }

    protected override void LateUpdate()
    {
        if (castle is null) return;
        // Gold equal to the price is enough: at a price of 50, 50 gold is clickable and 49 is
        // shaded. A missing team counts as 0 gold.
        clickable = (team?.gold ?? 0) >= price;
        button.interactable = clickable;
        shade.gameObject.Show(!clickable);
        // A slot the side can pay bobs.
        var bob = clickable ? MathF.Sin(Time.unscaledTime * 6f) * 6f : 0f;
        // The sine swings the icon 6 units either way, about once a second (2π / 6 ≈ 1.05 s), on
        // unscaled time. When the slot is not clickable the offset is 0, which puts the icon back
        // at rest.
        minionIcon.rectTransform.anchoredPosition = iconHome + new Vector2(0, bob);
        if (xPopupLeft > 0f)
        {
            // Runs on scaled time, unlike the bob, so the cross stays up while game time is
            // stopped.
            xPopupLeft -= Time.deltaTime;
            if (xPopupLeft <= 0f) xPopup.Show(false);
        }
        RefreshCost();
    }
}
