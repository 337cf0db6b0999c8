using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The local side's gold and the price of the minion its castle trains next, with that minion's
/// colour; redrawn when the side's gold changes or its castle deals or develops a slot.
/// </summary>
public sealed class GoldCounter : Component
{
    public Text text = null!;
    public Image imageMinion = null!;
    public Text minionName = null!;
    private MatchEvents? events;

    public static GoldCounter Build(Transform parent)
    {
        var root = RectTransform.Create("GoldCounter", parent, new Vector2(-330, 120), new Vector2(380, 96));
        var counter = HudKit.AddInactive<GoldCounter>(root.gameObject);
        UiKit.Box(root.transform, "Plate", Vector2.Zero, new Vector2(380, 96), HudKit.Shadow);
        UiKit.Box(root.transform, "Coin", new Vector2(-150, 0), new Vector2(52, 52), HudKit.Gold);
        counter.text = HudKit.Label(root.transform, "Text", "0 / 0", HudKit.LargeText, new Vector2(10, 0), new Vector2(240, 80), HudKit.Gold);
        counter.imageMinion = UiKit.Box(root.transform, "Minion", new Vector2(155, 0), new Vector2(60, 60), Color.white);
        counter.minionName = HudKit.Label(counter.imageMinion.transform, "Initial", "", HudKit.SmallText, Vector2.Zero, new Vector2(60, 60), UiKit.Ink);
        counter.gameObject.SetActive(true);
        return counter;
    }

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.GoldChanged += OnGold;
        events.DeckChanged += OnCastle;
        events.MinionTrained += OnTrained;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.GoldChanged -= OnGold;
        events.DeckChanged -= OnCastle;
        events.MinionTrained -= OnTrained;
    }

    protected override void OnEnable() => Refresh();

    // The castle develops its slots on its own as gold comes in; the counter follows every frame.
    protected override void LateUpdate() => Refresh();

    private void OnGold(Team team, int _) => Refresh();
    private void OnCastle(Castle _) => Refresh();
    private void OnTrained(Castle _, int __) => Refresh();

    /// <summary>The local side's team; nothing to show before the match knows it.</summary>
    public static Team? LocalTeam(World world) => Game.Of(world) is { } g ? g.gameplay.GetTeam(g.localTeam) : null;

    public void Refresh()
    {
        // Without a side or a castle (a map without one) the counter keeps what it showed.
        if (LocalTeam(World) is not { castle: { } castle } team) return;
        var slot = castle.minionInDevelopment;
        // Before the deck is dealt there is no price yet: the gold alone.
        imageMinion.gameObject.Show(slot >= 0 && slot < castle.minionsInDeck.Count);
        if (slot < 0 || slot >= castle.minionsInDeck.Count)
        {
            ShowText(team.gold, null);
            return;
        }
        var next = castle.minionsInDeck[slot];
        ShowText(team.gold, next.effectiveGoldCost);
        imageMinion.color = SlotColour(slot);
        var name = next.minion.actorName;
        if (!ReferenceEquals(name, shownName))
        {
            shownName = name;
            minionName.text = name.Length > 0 ? name[..1] : "";
        }
    }

    // The texts are made again only when what they show changes: the counter refreshes every frame.
    private bool shown;
    private int shownGold;
    private int? shownCost;
    private string? shownName;

    /// <summary>The gold, and the price after it unless there is none yet.</summary>
    private void ShowText(int gold, int? cost)
    {
        if (shown && gold == shownGold && cost == shownCost) return;
        (shown, shownGold, shownCost) = (true, gold, cost);
        text.text = cost is { } price ? HudText.Gold(gold, price) : gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly Color[] Palette = [new(0.55f, 0.85f, 0.45f), new(0.95f, 0.6f, 0.35f), new(0.6f, 0.7f, 1f), new(0.9f, 0.5f, 0.85f)];

    /// <summary>A deck slot's colour on the buttons and the counter.</summary>
    public static Color SlotColour(int slot) => Palette[Math.Abs(slot) % Palette.Length];
}
