/*
 * Shows one hero's experience as a fill and its level as a number. Experience and level events
 * both end in OnHero, which lets through only the hero last given to AssignHero. AssignHero also
 * draws at once, so a newly assigned hero is shown without waiting for an event.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The local hero's experience towards its next level, with the level, redrawn when its experience or level changes.</summary>
public sealed class XpBar : Component
{
    public Image fill = null!;
    public Text lvlNumber = null!;
    public Avatar? hero;
    private MatchEvents? events;

    public static XpBar Build(Transform parent)
    {
        var root = RectTransform.Create("XpBar", parent, new Vector2(0, -215), new Vector2(560, 40));
        var bar = HudKit.AddInactive<XpBar>(root.gameObject);
        bar.fill = HudKit.Fill(root.transform, "Back", new Vector2(30, 0), new Vector2(500, 40), HudKit.Xp);
        var badge = UiKit.Box(root.transform, "Level", new Vector2(-260, 0), new Vector2(84, 84), new Color(0.2f, 0.16f, 0.1f, 0.9f));
        bar.lvlNumber = HudKit.Label(badge.transform, "Number", "1", HudKit.LargeText, Vector2.Zero, new Vector2(84, 84), HudKit.Xp);
        bar.ClearContent();
        bar.gameObject.SetActive(true);
        return bar;
    }

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.ExperienceChanged += OnHero;
        events.LevelChanged += OnLevel;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.ExperienceChanged -= OnHero;
        events.LevelChanged -= OnLevel;
    }

    public void AssignHero(Avatar? hero)
    {
        this.hero = hero;
        if (hero is null) ClearContent();
        else OnHero(hero);
    }

    /// <summary>
    /// The level passed with the event is ignored, because OnHero reads level and experience from
    /// the avatar itself. Actors that are not avatars are dropped here.
    /// </summary>
    private void OnLevel(Actor actor, int _)
    {
        if (actor is Avatar a) OnHero(a);
    }

    private void OnHero(Avatar a)
    {
        // With no hero assigned nothing matches, so the cleared bar stays as it is.
        if (a == hero) Draw(a.level, a.xp, a.GetXPNeededForLevel(a.level));
    }

    public void Draw(int lvl, float xp, float xpNeeded)
    {
        fill.fillAmount = HudText.Fraction(xp, xpNeeded);
        lvlNumber.text = lvl.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Level 1 with 0 of 1 experience gives an empty bar without passing a needed amount of zero.
    /// </summary>
    public void ClearContent() => Draw(1, 0f, 1f);
}
