using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>
/// The root of the online services client: a component on a scene object that survives scene
/// changes, with one web-layer object per backend area on its children. It runs the start-up
/// sequence: application checks, login, profile, content, then <see cref="VantorEvents.OnVantorLoaded"/>.
/// There is one root per world; it is found through <see cref="instance"/>.
/// </summary>
public sealed class Vantor : Component
{
    public float apiLevel;
    public bool liveVersion = true;
    public bool showConsole;
    public string appReference = "";
    public string appKey = "";
    /// <summary>The account service's title identifier, handed to the account client at creation.</summary>
    public string titleId = "";
    public string liveBaseUrl = "";
    public string accountServiceUrl = "";
    /// <summary>See <see cref="VantorSettings.startupTimeoutSeconds"/>.</summary>
    public float startupTimeoutSeconds = 5;
    public float retryDelaySeconds = 1;
    public float retryMaxDelaySeconds = 30;
    /// <summary>See <see cref="VantorSettings.allowInsecureTransport"/>.</summary>
    public bool allowInsecureTransport;

    public ObjUI ui { get; private set; } = null!;
    public ObjAnalytics analytics { get; private set; } = null!;
    public ObjLeaderboards leaderboards { get; private set; } = null!;
    public ObjClans clans { get; private set; } = null!;
    public ObjCashouts cashouts { get; private set; } = null!;
    public ObjShop shop { get; private set; } = null!;
    public ObjNews news { get; private set; } = null!;
    public ObjComments comments { get; private set; } = null!;
    public ObjApp app { get; private set; } = null!;
    public ObjMaps maps { get; private set; } = null!;
    public ObjUser user { get; private set; } = null!;
    public ObjSeasons seasons { get; private set; } = null!;
    public ObjProfiles profiles { get; private set; } = null!;
    public ObjReplays replays { get; private set; } = null!;
    public ObjCountries countries { get; private set; } = null!;
    public ObjLinks links { get; private set; } = null!;
    public ObjSound sound { get; private set; } = null!;

    /// <summary>True once the minimum loading-screen time has passed.</summary>
    public bool shownLoadingScreen;

    /// <summary>The web-request facility of this client.</summary>
    public WebRequests web { get; private set; } = null!;
    /// <summary>The account service client.</summary>
    public AccountService accounts { get; private set; } = null!;
    /// <summary>Whether the server answers; the time-outs and repeats of every request.</summary>
    public ServerContact contact { get; private set; } = null!;
    /// <summary>The writes the game does not wait on, with those kept until the server answers again.</summary>
    public WriteOutbox outbox { get; private set; } = null!;

    /// <summary>True while the start-up sequence runs (its requests get the short time-out).</summary>
    public bool startingUp { get; private set; }
    /// <summary>The catalogues start-up went on without, as named by <see cref="VantorEvents.OnCatalogueFailed"/>.</summary>
    public IReadOnlyList<string> missingCatalogues => missing;
    private readonly List<string> missing = new();

    private readonly Dictionary<Type, object> states = new();
    private bool ownsWeb;

    /// <summary>The root of the current world.</summary>
    public static Vantor instance => World.Current.GetSingleton<Vantor>() ?? throw new InvalidOperationException("no Vantor root exists in this world");
    /// <summary>The root of the current world, or null (also when no world is current).</summary>
    public static Vantor? instanceOrNull => World.CurrentOrNull?.GetSingleton<Vantor>();

    /// <summary>Names of the web-layer objects in field order.</summary>
    public static readonly IReadOnlyList<(string name, Type type)> WebLayerObjects =
    [
        ("ui", typeof(ObjUI)), ("analytics", typeof(ObjAnalytics)), ("leaderboards", typeof(ObjLeaderboards)),
        ("clans", typeof(ObjClans)), ("cashouts", typeof(ObjCashouts)), ("shop", typeof(ObjShop)),
        ("news", typeof(ObjNews)), ("comments", typeof(ObjComments)), ("app", typeof(ObjApp)),
        ("maps", typeof(ObjMaps)), ("user", typeof(ObjUser)), ("seasons", typeof(ObjSeasons)),
        ("profiles", typeof(ObjProfiles)), ("replays", typeof(ObjReplays)), ("countries", typeof(ObjCountries)),
        ("links", typeof(ObjLinks)), ("sound", typeof(ObjSound)),
    ];

    /// <summary>
    /// Builds the root's scene object "Vantor" with its 17 web-layer children in <paramref name="world"/>,
    /// kept across scene loads. The start-up sequence begins in the frame after.
    /// </summary>
    public static Vantor Create(World world, VantorSettings settings, WebRequests? web = null)
    {
        using var scope = world.Enter();
        world.BeginConstruction();
        try
        {
            var go = new GameObject("Vantor", world);
            foreach (var (name, type) in WebLayerObjects)
            {
                var child = new GameObject("Obj" + char.ToUpperInvariant(name[0]) + name[1..], world);
                child.transform.SetParent(go.transform, worldPositionStays: false);
                child.AddComponent(type);
            }
            var root = go.AddComponent<Vantor>();
            root.Apply(settings);
            if (web is not null) root.web = web;
            world.DontDestroyOnLoad(go);
            return root;
        }
        finally
        {
            world.EndConstruction();
        }
    }

    private void Apply(VantorSettings s)
    {
        apiLevel = s.apiLevel;
        liveVersion = s.liveVersion;
        showConsole = s.showConsole;
        appReference = s.appReference;
        appKey = s.appKey;
        titleId = s.titleId;
        liveBaseUrl = VantorSettings.WithSlash(s.liveBaseUrl);
        accountServiceUrl = VantorSettings.WithSlash(s.accountServiceUrl);
        startupTimeoutSeconds = s.startupTimeoutSeconds;
        retryDelaySeconds = s.retryDelaySeconds;
        retryMaxDelaySeconds = s.retryMaxDelaySeconds;
        allowInsecureTransport = s.allowInsecureTransport;
        var uiObject = GetComponentInChildren<ObjUI>(includeInactive: true);
        if (uiObject is not null) uiObject.secondsInLoadingScreen = s.secondsInLoadingScreen;
    }

    protected override void Awake()
    {
        var existing = World.GetSingleton<Vantor>();
        if (existing is not null && existing != this && existing.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        World.SetSingleton(this);
        VantorEventHub.Of(World);
        if (web is null)
        {
            web = new WebRequests();
            ownsWeb = true;
        }
        accounts = new AccountService(this) { titleId = titleId };
        contact = new ServerContact(this);
        outbox = new WriteOutbox(this);
        ui = Find<ObjUI>();
        analytics = Find<ObjAnalytics>();
        leaderboards = Find<ObjLeaderboards>();
        clans = Find<ObjClans>();
        cashouts = Find<ObjCashouts>();
        shop = Find<ObjShop>();
        news = Find<ObjNews>();
        comments = Find<ObjComments>();
        app = Find<ObjApp>();
        maps = Find<ObjMaps>();
        user = Find<ObjUser>();
        seasons = Find<ObjSeasons>();
        profiles = Find<ObjProfiles>();
        replays = Find<ObjReplays>();
        countries = Find<ObjCountries>();
        links = Find<ObjLinks>();
        sound = Find<ObjSound>();
    }

    private T Find<T>() where T : VantorWebObject, new()
    {
        var found = GetComponentInChildren<T>(includeInactive: true);
        if (found is not null) return found;
        // A root built by hand without its children gets the missing object made here.
        var child = new GameObject(typeof(T).Name, World);
        child.transform.SetParent(transform, worldPositionStays: false);
        return child.AddComponent<T>();
    }

    protected override void Start()
    {
        if (World.GetSingleton<Vantor>() != this) return;
        if (!World.Device.internetReachable)
        {
            VantorEvents.CallNoInternet();
            return;
        }
        foreach (var url in new[] { GetBubbleBaseUrl(), accounts.BaseUrl })
        {
            if (allowInsecureTransport || TransportSafety.IsSafe(url)) continue;
            World.Log.Warning(TransportSafety.Refusal(url));
            VantorEvents.CallServerUnreachable(TransportSafety.Refusal(url));
            return;
        }
        startingUp = true;
        StartRoutine(LoadAppRoutine());
    }

    /// <summary>Ends the start-up sequence after a failure event that stops it.</summary>
    internal void StopStartup() => startingUp = false;

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Vantor>() == this) World.SetSingleton<Vantor>(null);
        if (ownsWeb) web?.Dispose();
    }

    /// <summary>The per-root state of a manager, made on first use.</summary>
    internal T StateOf<T>() where T : class, new()
    {
        if (!states.TryGetValue(typeof(T), out var s)) states[typeof(T)] = s = new T();
        return (T)s;
    }

    /// <summary>Base address of every request: the live base, or its "version-test/" address.</summary>
    public string GetBubbleBaseUrl() => liveVersion ? liveBaseUrl : liveBaseUrl + "version-test/";

    /// <summary>Start-up progress, 0..100: 100/13 for each of thirteen loaded flags.</summary>
    public float GetPercentageOfLoading()
    {
        const float step = 100f / 13f;
        var p = 0f;
        foreach (var flag in new[]
        {
            VantorApp.loadedApp, VantorApp.checkedAppKey, VantorApp.checkedApiLevel, VantorProfiles.loadedUserProfile,
            VantorLeaderboards.loadedLeaderboards, VantorNews.loadedNews, VantorClans.loadedClans, VantorClans.loadedUserClanMember,
            VantorShop.loadedShopItems, VantorCountries.loadedCountries, VantorSeasons.loadedSeason, VantorReplays.loadedReplays,
            VantorLinks.loadedLinks,
        })
        {
            if (flag) p += step;
        }
        return p;
    }

    private IEnumerator LoadAppRoutine()
    {
        // The three checks are tried until the server answers; only its answer can say inactive, wrong key or old version.
        VantorApp.LoadApp();
        VantorApp.CheckAppKey();
        VantorApp.CheckApiLevel();
        yield return new WaitUntil(() => VantorApp.loadedApp && VantorApp.checkedAppKey && VantorApp.checkedApiLevel);
        StartRoutine(LoadUserRoutine());
    }

    private IEnumerator LoadUserRoutine()
    {
        var flow = user.LoginWithDeviceIdFlow();
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile || flow.failed);
        if (flow.failed)
        {
            StopStartup();
            yield break;
        }
        StartRoutine(LoadContentRoutine());
    }

    /// <summary>One catalogue of start-up: loaded, or given up after its repeats (announced, and start-up goes on).</summary>
    private Func<bool> Catalogue(string name, Action<Action<string>> load, Func<bool> loaded)
    {
        var gaveUp = false;
        load(error =>
        {
            gaveUp = true;
            missing.Add(name);
            VantorEvents.CallCatalogueFailed(name, error);
        });
        return () => loaded() || gaveUp;
    }

    private IEnumerator LoadContentRoutine()
    {
        Func<bool>[] catalogues =
        [
            Catalogue("maps", VantorMaps.LoadMaps, () => VantorMaps.loadedMaps),
            Catalogue("news", VantorNews.LoadNews, () => VantorNews.loadedNews),
            Catalogue("shop", VantorShop.LoadShop, () => VantorShop.loadedShopItems),
            Catalogue("leaderboards", VantorLeaderboards.LoadLeaderboards, () => VantorLeaderboards.loadedLeaderboards),
            Catalogue("countries", VantorCountries.LoadCountries, () => VantorCountries.loadedCountries),
            Catalogue("season", VantorSeasons.LoadSeason, () => VantorSeasons.loadedSeason),
            Catalogue("replays", VantorReplays.LoadReplays, () => VantorReplays.loadedReplays),
            Catalogue("links", VantorLinks.LoadLinks, () => VantorLinks.loadedLinks),
        ];
        StartRoutine(ShowLoadingScreenRoutine());
        yield return new WaitUntil(() => catalogues.All(c => c()) && shownLoadingScreen);
        Func<bool>[] userRecords =
        [
            Catalogue("levels", VantorProfiles.LoadUserHighestLevelsSucceededOfAllMaps, () => VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps),
            Catalogue("leaderboard entries", VantorLeaderboards.LoadUserLeaderboardPlayers, () => VantorLeaderboards.loadedUserLeaderboardPlayers),
        ];
        yield return new WaitUntil(() => userRecords.All(c => c()));
        startingUp = false;
        VantorEvents.CallVantorLoaded();
    }

    private IEnumerator ShowLoadingScreenRoutine()
    {
        yield return new WaitForSeconds(ui.secondsInLoadingScreen);
        shownLoadingScreen = true;
    }
}

/// <summary>The library's informational log lines.</summary>
public static class VantorDebug
{
    /// <summary>The root's <see cref="Vantor.showConsole"/>; writing has no effect.</summary>
    public static bool showDebugConsole
    {
        get => Vantor.instanceOrNull?.showConsole ?? false;
        set { }
    }

    /// <summary>Writes the line to the log when <see cref="showDebugConsole"/> is true.</summary>
    public static void DebugMessage(string message)
    {
        if (showDebugConsole) World.CurrentOrNull?.Log.Info(message);
    }
}

public static class VantorObj
{
    public static bool Exists() => Vantor.instanceOrNull is not null;
    public static bool IsLiveVersion() => Vantor.instance.liveVersion;
}
