/*
 * Draws two nexus health bars and the match clock. Build creates the parts and then activates the
 * component, whose Awake subscribes to the match events. The bars redraw on a push: enabling, a
 * nexus's health change or its reset leads to Refresh, which reads both teams afresh. The clock is
 * polled in LateUpdate instead, and both paths do nothing while there is no gameplay.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// Both nexus health bars in the teams' colours with whole percent, redrawn when a nexus's health
/// changes, and the match time from the match's own counter.
/// </summary>
public sealed class MatchBar : Component
{
    public Image barNexusFill1 = null!, barNexusFill2 = null!;
    public Text hpNexus1 = null!, hpNexus2 = null!, timer = null!;
    private MatchEvents? events;

    public static MatchBar Build(Transform parent)
    {
        var root = RectTransform.Create("MatchBar", parent, new Vector2(0, -90), new Vector2(1040, 110));
        // Added inactive so that the fields below are filled before SetActive(true) lets OnEnable
        // call Refresh, which draws into them.
        var bar = HudKit.AddInactive<MatchBar>(root.gameObject);
        bar.barNexusFill1 = HudKit.Fill(root.transform, "Nexus1", new Vector2(-330, -10), new Vector2(360, 44), Color.white);
        bar.barNexusFill2 = HudKit.Fill(root.transform, "Nexus2", new Vector2(330, -10), new Vector2(360, 44), Color.white);
        bar.hpNexus1 = HudKit.Label(bar.barNexusFill1.transform.parent!, "Hp", "100%", HudKit.SmallText, Vector2.Zero, new Vector2(360, 56));
        bar.hpNexus2 = HudKit.Label(bar.barNexusFill2.transform.parent!, "Hp", "100%", HudKit.SmallText, Vector2.Zero, new Vector2(360, 56));
        var clock = UiKit.Box(root.transform, "Clock", new Vector2(0, -10), new Vector2(220, 80), HudKit.Shadow);
        bar.timer = HudKit.Label(clock.transform, "Timer", "00:00", HudKit.LargeText, Vector2.Zero, new Vector2(220, 80));
        bar.gameObject.SetActive(true);
        return bar;
    }

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.HealthChanged += OnHealth;
        events.UnitReset += OnReset;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.HealthChanged -= OnHealth;
        events.UnitReset -= OnReset;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// The amount is ignored because Refresh reads the current health itself; a target other than a
    /// nexus causes no redraw.
    /// </summary>
    private void OnHealth(AttackTarget target, float _)
    {
        if (target.actor is BuildingNexus) Refresh();
    }

    private void OnReset(AttackTarget target)
    {
        if (target.actor is BuildingNexus) Refresh();
    }

    /// <summary>
    /// Team 1 feeds the first bar and team 2 the second, whichever side the local player is on.
    /// </summary>
    public void Refresh()
    {
        if (Game.Of(World)?.gameplay is not { } gp) return;
        Draw(gp.GetTeam(1), barNexusFill1, hpNexus1);
        Draw(gp.GetTeam(2), barNexusFill2, hpNexus2);
    }

    private static void Draw(Team? team, Image fill, Text text)
    {
        // A side without a nexus keeps what its bar showed.
        if (team?.buildings?.nexus is not { } nexus) return;
        fill.color = team.teamColor;
        fill.fillAmount = HudText.Fraction(nexus.at.health, nexus.at.maxHealth);
        text.text = HudText.Percent(nexus.at.health, nexus.at.maxHealth);
    }

    // The clock's text is made again only when its second changes, not every frame.
    private int shownTime = int.MinValue;

    protected override void LateUpdate()
    {
        if (Game.Of(World)?.gameplay is not { } gp) return;
        var time = gp.counters.GetInt("matchTime");
        // shownTime starts at int.MinValue, so the first reading, even 0, counts as a change and
        // is written.
        if (time == shownTime) return;
        shownTime = time;
        timer.text = HudText.Clock(time);
    }
}
