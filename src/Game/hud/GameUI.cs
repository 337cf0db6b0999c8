using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The heads-up display of the match on this peer: energy, experience and level, both nexus bars
/// and the time, gold, the minion shop, perks, damage numbers, announcements, the units'
/// screen-space bars and the frame rate. Every widget listens to the match events; the display
/// is hidden until the playing screen shows it, and what shows depends on the map's mode and goal.
/// </summary>
public sealed class GameUI : Component, IScreenProjector, ITutorialHud
{
    public Canvas canvas = null!;
    public GameObject display = null!;
    public Transform healthBars = null!;
    public CastingBar castingBar = null!;
    public XpBar xpBar = null!;
    public GoldCounter goldCounter = null!;
    public MatchBar matchBar = null!;
    public ShopDisplay shopDisplay = null!;
    public PerkDisplay perkDisplay = null!;
    public DamagePopups damagePopups = null!;
    public LiveMessageDisplay liveMessage = null!;
    public FrameRateReading fpsTracker = null!;
    public Avatar? hero;
    private bool shownOnce, laidOut;
    // What the tutorial asked of the two bars; it may ask before the display is laid out for the map.
    private bool? castingByTutorial, xpByTutorial;
    private MatchEvents? events;

    public static GameUI? Of(World world) => world.GetSingleton<GameUI>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        World.SetSingleton<IScreenProjector>(this);
        World.SetSingleton<ITutorialHud>(this);
        // A match opened without the menus still plays its flat sounds.
        if (World.GetSingleton<Sounds2D>() is null) new GameObject("Sounds2D", World).AddComponent<Sounds2D>().transform.SetParent(transform, false);
        canvas = UiKit.Canvas(transform, "GameUI", 5);
        var root = canvas.transform;
        healthBars = UiKit.Fill(root, "HealthBars").transform;
        damagePopups = UiKit.Fill(root, "DamagePopups").gameObject.AddComponent<DamagePopups>();
        display = UiKit.Fill(root, "Display").gameObject;
        var top = UiKit.Fill(display.transform, "Top").transform;
        matchBar = MatchBar.Build(top).At(0.5f, 1f);
        xpBar = XpBar.Build(top).At(0.5f, 1f);
        liveMessage = LiveMessageDisplay.Build(top).At(0.5f, 1f);
        castingBar = CastingBar.Build(display.transform).At(0.5f, 0f);
        // Top right, under the announcement: the bottom corners belong to the touch controls.
        goldCounter = GoldCounter.Build(display.transform).At(1f, 1f);
        RectTransform.Of(goldCounter.gameObject).anchoredPosition = new Vector2(-210, -470);
        perkDisplay = PerkDisplay.Build(display.transform);
        shopDisplay = ShopDisplay.Build(display.transform);
        fpsTracker = FrameRateReading.Build(root);
        liveMessage.gameObject.SetActive(false);
        if (HealthBarHost.Of(World) is { } host)
        {
            host.healthBarTemplate = HudHealthBar.Normal;
            host.largeHealthBarTemplate = HudHealthBar.Large;
            host.container = healthBars;
        }
        events = MatchEvents.Of(World);
        events.LocalHeroAssigned += AssignHero;
        display.SetActive(false);
        if (World.GetSingleton<HudShowcaseRequest>() is { } show) gameObject.AddComponent<HudShowcase>().state = show.state;
    }

    protected override void OnDestroy()
    {
        if (events is not null) events.LocalHeroAssigned -= AssignHero;
        if (World.GetSingleton<GameUI>() == this) World.SetSingleton<GameUI>(null);
        if (World.GetSingleton<IScreenProjector>() == this) World.SetSingleton<IScreenProjector>(null);
        if (World.GetSingleton<ITutorialHud>() == this) World.SetSingleton<ITutorialHud>(null);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var camera = Camera.GetMain(World);
        if (camera is null) return new Vector3(-10000, -10000, 0);
        var s = camera.WorldToScreenPoint(world);
        // Behind the camera: off the screen.
        return s.Z > 0f ? new Vector3(s.X, s.Y, 0) : new Vector3(-10000, -10000, 0);
    }

    /// <summary>Shows or hides the display (the playing screen shows it; the others hide it).</summary>
    public void Show(bool on)
    {
        display.Show(on);
        healthBars.gameObject.Show(on);
        if (!on || shownOnce) return;
        shownOnce = true;
        fpsTracker.shown = Meta.instance?.settings.fpsMode == 1;
        LayOutForMap();
        if (Game.Of(World)?.gameplay.hero is { } h && h != hero) AssignHero(h);
    }

    /// <summary>Once the map is known (a match opened on its own shows the display before its map is built).</summary>
    private void LayOutForMap()
    {
        if (laidOut || Map.Of(World) is not { } map) return;
        laidOut = true;
        ShowForMap(map.mapMode, map.mapGoal);
    }

    protected override void LateUpdate()
    {
        if (shownOnce) LayOutForMap();
    }

    /// <summary>What a map's mode and goal show: the tutorial's maps keep the bars out of the way.</summary>
    public void ShowForMap(MapMode mode, MapGoal goal)
    {
        var nexusMap = goal == MapGoal.DestroyNexus;
        var (casting, match, gold, xp) = mode switch
        {
            MapMode.Intro => (false, false, false, false),
            MapMode.Training => (true, false, false, false),
            _ => (true, nexusMap, nexusMap, true),
        };
        castingBar.gameObject.Show(castingByTutorial ?? casting);
        matchBar.gameObject.Show(match);
        goldCounter.gameObject.Show(gold);
        xpBar.gameObject.Show(xpByTutorial ?? xp);
    }

    /// <summary>The tutorial brings in the casting bar with the step that teaches the skill.</summary>
    public void ShowCastingBar(bool onOff)
    {
        castingByTutorial = onOff;
        castingBar.gameObject.Show(onOff);
    }

    /// <summary>The tutorial brings in the experience bar with the step that teaches levels.</summary>
    public void ShowXpBar(bool onOff)
    {
        xpByTutorial = onOff;
        xpBar.gameObject.Show(onOff);
    }

    public bool perkChoiceShown => perkDisplay.choose.activeInHierarchy;

    public void AssignHero(Avatar hero)
    {
        this.hero = hero;
        castingBar.AssignHero(hero);
        xpBar.AssignHero(hero);
        perkDisplay.AssignHero(hero);
        var hasCastle = Game.Of(World)?.gameplay.GetTeam(hero.at.team)?.castle is not null;
        shopDisplay.gameObject.Show(hasCastle);
        if (hasCastle) shopDisplay.AssignHero(hero);
        goldCounter.Refresh();
        matchBar.Refresh();
    }
}
