/*
 * Loads the game's content lists, downloads images and music, chooses ads and texts, and sends
 * payout records. The list areas share one pattern: a static Load method asks its Obj class for
 * rows, and the callback stores them in State and then sets a loaded flag for other code to poll.
 * Media go through DownloadRoutine instead, which looks in a cache, downloads on a miss and checks
 * the bytes before storing them. Ad joins both paths, reading the current tournament or map every
 * frame and fetching its picture through VantorUI. VantorLocalization only chooses among texts of
 * rows already loaded.
 */
using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>The maps (the game's worlds), the current map and the current level per map.</summary>
public static class VantorMaps
{
    internal sealed class State
    {
        public List<Map> maps = new();
        public bool loadedMaps;
        /// <summary>
        /// Set by the caller only. LoadMaps does not touch it, so after a reload it still refers to
        /// an object of the earlier list until SetCurrentMap is called again.
        /// </summary>
        public Map? currentMap;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<Map> maps { get => S.maps; set => S.maps = value; }
    public static bool loadedMaps { get => S.loadedMaps; set => S.loadedMaps = value; }
    public static Map? currentMap { get => S.currentMap; set => S.currentMap = value; }

    /// <summary>Reads the maps; <paramref name="onFailure"/> (start-up's) hears of a failure after the repeats.</summary>
    public static void LoadMaps() => LoadMaps(null);

    public static void LoadMaps(Action<string>? onFailure)
    {
        // The callbacks use this reference and do not look the state up again, so the answer lands
        // in the State whose flag was cleared when the load began.
        var s = S;
        var obj = Vantor.instance.maps;
        var log = obj.World.Log;
        s.loadedMaps = false;
        obj.WebLoadMaps(list =>
        {
            // The list is replaced before the flag is set, so code that sees loadedMaps as true
            // also finds the new maps.
            s.maps = list;
            s.loadedMaps = true;
        }, error =>
        {
            // The flag stays false and the earlier maps stay stored; a caller that gave no
            // onFailure learns of the failure only through the log.
            log.Warning("Failed loading arenas. Error=" + error);
            onFailure?.Invoke(error);
        });
    }

    public static void SetCurrentMap(Map? map) => currentMap = map;

    /// <summary>
    /// Reading and writing must build the same key, which is why both go through here. A map with
    /// the reference "desert" uses "level_desert".
    /// </summary>
    private static string LevelCounter(string mapReference) => "level_" + mapReference;

    public static void SetCurrentLevelOfMap(int level, string mapReference) => VantorAntiCheat.SetInt(LevelCounter(mapReference), level);
    public static int GetCurrentLevelOfMap(string mapReference) => VantorAntiCheat.GetInt(LevelCounter(mapReference));
    /// <summary>
    /// Without a current map, or with one that has no reference, the level goes to the bare key
    /// "level_", so it does not mix with the level of a map that has a reference.
    /// </summary>
    public static void SetCurrentLevelOfCurrentMap(int level) => SetCurrentLevelOfMap(level, currentMap?.reference ?? "");
    /// <summary>
    /// Falls back to the same bare key as the setter, so a level stored while no map was chosen can
    /// be read back while none is chosen.
    /// </summary>
    public static int GetCurrentLevelOfCurrentMap() => GetCurrentLevelOfMap(currentMap?.reference ?? "");
}

public static class VantorNews
{
    internal sealed class State
    {
        public List<News> news = new();
        public bool loadedNews;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<News> news { get => S.news; set => S.news = value; }
    public static bool loadedNews { get => S.loadedNews; set => S.loadedNews = value; }

    public static void LoadNews() => LoadNews(null);

    /// <summary>
    /// Clears only the flag and keeps the old news, so a screen can go on showing them while the
    /// request runs or after it has failed.
    /// </summary>
    public static void LoadNews(Action<string>? onFailure)
    {
        var s = S;
        var obj = Vantor.instance.news;
        var log = obj.World.Log;
        s.loadedNews = false;
        obj.WebLoadNews(list =>
        {
            s.news = list;
            s.loadedNews = true;
        }, error =>
        {
            log.Info("Couldn't load news");
            onFailure?.Invoke(error);
        });
    }
}

public static class VantorShop
{
    internal sealed class State
    {
        public List<ShopItem> shopItems = new();
        public bool loadedShopItems;
        /// <summary>
        /// Independent of the list: LoadShop neither clears nor renews it, so it can refer to an
        /// item that the latest answer no longer contains.
        /// </summary>
        public ShopItem? currentSelectedShopItem;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<ShopItem> shopItems { get => S.shopItems; set => S.shopItems = value; }
    public static bool loadedShopItems { get => S.loadedShopItems; set => S.loadedShopItems = value; }
    public static ShopItem? currentSelectedShopItem { get => S.currentSelectedShopItem; set => S.currentSelectedShopItem = value; }

    public static void LoadShop() => LoadShop(null);

    /// <summary>
    /// Follows the pattern of the other lists: flag down, request, items stored, flag up. On
    /// failure the message is logged first and then passed to onFailure.
    /// </summary>
    public static void LoadShop(Action<string>? onFailure)
    {
        var s = S;
        var obj = Vantor.instance.shop;
        var log = obj.World.Log;
        s.loadedShopItems = false;
        obj.WebLoadShopItems(list =>
        {
            s.shopItems = list;
            s.loadedShopItems = true;
        }, error =>
        {
            log.Info("Couldn't load shop items");
            onFailure?.Invoke(error);
        });
    }
}

public static class VantorSeasons
{
    internal sealed class State
    {
        /// <summary>
        /// Null with loadedSeason true means that the backend has no active season; null with the
        /// flag false means that no answer has arrived yet.
        /// </summary>
        public Season? currentSeason;
        public bool loadedSeason;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static Season? currentSeason { get => S.currentSeason; set => S.currentSeason = value; }
    public static bool loadedSeason { get => S.loadedSeason; set => S.loadedSeason = value; }

    /// <summary>Stores the first active season, or none; the flag is only ever set here.</summary>
    public static void LoadSeason() => LoadSeason(null);

    /// <summary>
    /// The flag is not cleared before the request, so during a reload, and after one that fails,
    /// readers keep the earlier season with the flag still true. Failures go straight to onFailure
    /// and are not logged here.
    /// </summary>
    public static void LoadSeason(Action<string>? onFailure)
    {
        var s = S;
        Vantor.instance.seasons.WebLoadSeason(season =>
        {
            s.currentSeason = season;
            s.loadedSeason = true;
        }, onFailure);
    }
}

public static class VantorReplays
{
    internal sealed class State
    {
        public List<Replay> replays = new();
        public bool loadedReplays;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<Replay> replays { get => S.replays; set => S.replays = value; }
    public static bool loadedReplays { get => S.loadedReplays; set => S.loadedReplays = value; }

    public static void LoadReplays() => LoadReplays(null);

    /// <summary>
    /// Stores the replays in the order of the answer, which the query sorts by creation date from
    /// the oldest to the newest.
    /// </summary>
    public static void LoadReplays(Action<string>? onFailure)
    {
        var s = S;
        var obj = Vantor.instance.replays;
        var log = obj.World.Log;
        s.loadedReplays = false;
        obj.WebLoadReplays(list =>
        {
            s.replays = list;
            s.loadedReplays = true;
        }, error =>
        {
            log.Info("Couldn't load shop items");
            onFailure?.Invoke(error);
        });
    }
}

public static class VantorCountries
{
    internal sealed class State
    {
        public List<Country> countries = new();
        public bool loadedCountries;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<Country> countries { get => S.countries; set => S.countries = value; }
    public static bool loadedCountries { get => S.loadedCountries; set => S.loadedCountries = value; }

    public static void LoadCountries() => LoadCountries(null);

    /// <summary>
    /// Until this has succeeded once, the list is empty and GetCountryByCode returns null for any
    /// code, so wait for loadedCountries before looking codes up.
    /// </summary>
    public static void LoadCountries(Action<string>? onFailure)
    {
        var s = S;
        var obj = Vantor.instance.countries;
        var log = obj.World.Log;
        s.loadedCountries = false;
        obj.WebLoadCountries(list =>
        {
            s.countries = list;
            s.loadedCountries = true;
        }, error =>
        {
            log.Info("Couldn't load countries");
            onFailure?.Invoke(error);
        });
    }

    /// <summary>The first country whose code equals the text form of the given code (null reads as "").</summary>
    public static Country? GetCountryByCode(string? code) => countries.FirstOrDefault(c => c.code == (code ?? ""));
}

public static class VantorLinks
{
    internal sealed class State
    {
        public List<Link> links = new();
        public bool loadedLinks;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<Link> links { get => S.links; set => S.links = value; }
    public static bool loadedLinks { get => S.loadedLinks; set => S.loadedLinks = value; }

    public static void LoadLinks() => LoadLinks(null);

    /// <summary>
    /// The links must be loaded before GetLinkByReference can find one; the flag tells an unknown
    /// reference from a list that has not arrived.
    /// </summary>
    public static void LoadLinks(Action<string>? onFailure)
    {
        var s = S;
        var obj = Vantor.instance.links;
        var log = obj.World.Log;
        s.loadedLinks = false;
        obj.WebLoadLinks(list =>
        {
            s.links = list;
            s.loadedLinks = true;
        }, error =>
        {
            log.Info("Couldn't load news");
            onFailure?.Invoke(error);
        });
    }

    /// <summary>
    /// Compares exactly, including case, and returns the first match in the order of the answer, or
    /// null if there is none.
    /// </summary>
    public static Link? GetLinkByReference(string reference) => links.FirstOrDefault(l => l.reference == reference);
}

public sealed class ObjMaps : VantorWebObject
{
    /// <summary>
    /// The index column decides the order of the maps, lowest first, and the stored list keeps that
    /// order.
    /// </summary>
    public void WebLoadMaps(Action<List<Map>> onSuccess, Action<string>? onFailure) =>
        ReadList("map", new DataQuery { constraints = AppConstraint(), sortField = "index", descending = false }, StandardTimeout, onSuccess, onFailure);
}

public sealed class ObjNews : VantorWebObject
{
    /// <summary>
    /// Descending publish time puts the latest news at the start of the list.
    /// </summary>
    public void WebLoadNews(Action<List<News>> onSuccess, Action<string>? onFailure) =>
        ReadList("news", new DataQuery { constraints = AppConstraint(), sortField = "PublishTime", descending = true }, StandardTimeout, onSuccess, onFailure);
}

public sealed class ObjShop : VantorWebObject
{
    /// <summary>
    /// Items that are not activated are left out by the query itself, so the client never receives
    /// them here. The cheapest item comes first.
    /// </summary>
    public void WebLoadShopItems(Action<List<ShopItem>> onSuccess, Action<string>? onFailure) =>
        ReadList("shopItem", new DataQuery
        {
            constraints = AppConstraint().EqualTo("activated", "true"),
            sortField = "Price",
            descending = false,
        }, StandardTimeout, onSuccess, onFailure);
}

public sealed class ObjSeasons : VantorWebObject
{
    /// <summary>
    /// Takes the first row of the answer, so several active seasons are not an error, unlike the
    /// reads that allow at most one row. No sort is given, so the backend's order decides which one
    /// that is.
    /// </summary>
    public void WebLoadSeason(Action<Season?> onSuccess, Action<string>? onFailure) =>
        ReadFirst("season", new DataQuery { constraints = AppConstraint().EqualTo("active", "true") }, NoTimeout, onSuccess, onFailure);
}

public sealed class ObjReplays : VantorWebObject
{
    public void WebLoadReplays(Action<List<Replay>> onSuccess, Action<string>? onFailure) =>
        ReadList("replay", new DataQuery { constraints = AppConstraint(), sortField = "Created Date", descending = false }, StandardTimeout, onSuccess, onFailure);
}

public sealed class ObjCountries : VantorWebObject
{
    /// <summary>
    /// Passes no query at all, not even the app constraint, so the country table is read as one
    /// list common to all apps.
    /// </summary>
    public void WebLoadCountries(Action<List<Country>> onSuccess, Action<string>? onFailure) =>
        ReadList("country", null, StandardTimeout, onSuccess, onFailure);
}

public sealed class ObjLinks : VantorWebObject
{
    /// <summary>
    /// No sort is requested; code that needs a particular link finds it by reference and not by
    /// position.
    /// </summary>
    public void WebLoadLinks(Action<List<Link>> onSuccess, Action<string>? onFailure) =>
        ReadList("link", new DataQuery { constraints = AppConstraint() }, StandardTimeout, onSuccess, onFailure);
}

/// <summary>The payout record call.</summary>
public static class VantorCashouts
{
    /// <summary>Sends "authnewcashout" with the logged-in user's id (the <paramref name="userID"/> argument is not sent).</summary>
    public static void NewCashout(float amount, bool claimed, DateTime claimedDate, string currency, string link, string userID,
        Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Vantor.instance.cashouts.AuthNewCashout(amount, claimed, claimedDate, currency, link, onSuccess, onFailure);
}

public sealed class ObjCashouts : VantorWebObject
{
    /// <summary>
    /// The form is put together here and not by TicketAndUser. Ticket and user id are both read
    /// from VantorUser at the moment of the call, so they belong to the same login.
    /// </summary>
    public void AuthNewCashout(float amount, bool claimed, DateTime claimedDate, string currency, string link, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authnewcashout", new WebForm()
            .AddField("sessionTicket", VantorUser.userSessionTicket)
            .AddField("appReference", appReference)
            .AddField("amount", amount)
            .AddField("claimed", claimed)
            .AddField("claimedDate", claimedDate.ToString())
            .AddField("currency", currency)
            .AddField("link", link)
            .AddField("userID", VantorUser.userID), onSuccess, onFailure);
}

/// <summary>A downloaded image, kept as the encoded file (PNG, JPEG, ...) for the renderer to decode.</summary>
public sealed class VantorSprite
{
    /// <summary>
    /// Keeps the given array itself, not a copy, so the bytes must not be changed afterwards: the
    /// cached sprite is shared by everyone who asks for the same address.
    /// </summary>
    public VantorSprite(byte[] data)
    {
        this.data = data;
    }

    public byte[] data { get; }
    /// <summary>The pivot, in parts of the image (the centre).</summary>
    public System.Numerics.Vector2 pivot { get; } = new(0.5f, 0.5f);
    public float pixelsPerUnit { get; } = 100f;
}

/// <summary>A downloaded MPEG audio clip, kept encoded for the audio player to decode.</summary>
public sealed class VantorAudioClip
{
    public VantorAudioClip(byte[] data) => this.data = data;
    public byte[] data { get; }
}

/// <summary>
/// One entry of the image cache. The sprite has no usable default, so whoever creates an entry has
/// to set it, as LoadImage does.
/// </summary>
public sealed class LoadedImage
{
    public string url = "";
    public VantorSprite sprite = null!;
}

public sealed class LoadedMusic
{
    public string url = "";
    public VantorAudioClip clip = null!;
}

/// <summary>Image downloads (cached by address for the life of the root) and the loading-screen time.</summary>
public sealed class ObjUI : VantorWebObject
{
    /// <summary>Minimum seconds of game time that start-up keeps the loading screen.</summary>
    public float secondsInLoadingScreen;
    /// <summary>The image cache: no size limit, never emptied; the look-up takes the first entry of an address.</summary>
    public readonly List<LoadedImage> loadedImages = new();

    /// <summary>
    /// Lends the shared download routine the image check and this object's cache. A look-up without
    /// a match yields null, which the routine takes as a miss.
    /// </summary>
    public Routine LoadImage(string? url, Action<VantorSprite>? onSuccess, Action<string>? onFailure) =>
        StartRoutine(DownloadRoutine(url, MediaCheck.IsImage, MediaCheck.NotAnImage, u => loadedImages.FirstOrDefault(i => i.url == u)?.sprite,
            (u, bytes) =>
            {
                var sprite = new VantorSprite(bytes);
                // Added without looking for an existing entry: two downloads of one address that
                // overlap leave two entries, and later look-ups return the first.
                loadedImages.Add(new LoadedImage { url = u, sprite = sprite });
                return sprite;
            }, onSuccess, onFailure));

    /// <summary>Downloads once per address; only an answer that <paramref name="isWanted"/> accepts is cached and passed on.</summary>
    internal IEnumerator DownloadRoutine<T>(string? url, Func<byte[], bool> isWanted, string unwanted, Func<string, T?> cached, Func<string, byte[], T> store,
        Action<T>? onSuccess, Action<string>? onFailure) where T : class
    {
        // A missing address ends the routine without calling either callback, so a caller must not
        // wait for an answer in that case.
        if (string.IsNullOrEmpty(url)) yield break;
        var hit = cached(url);
        // T is limited to classes so that null can stand for a miss; a hit calls onSuccess without
        // any request.
        if (hit is not null)
        {
            onSuccess?.Invoke(hit);
            yield break;
        }
        var request = WebRequest.Get(url);
        request.timeout = StandardTimeout;
        request.SendWebRequest(vantor.web, World);
        // Gives control back to the engine until the request is done; result, error and data are
        // read only after that.
        yield return new WaitUntil(() => request.isDone);
        // Three outcomes: a failed request gives its error text, or "" if it has none; accepted
        // bytes give null; other bytes give the unwanted message. Only null counts as success, so
        // "" still ends in the failure branch.
        var error = request.result != WebRequestResult.Success ? request.error ?? "" : isWanted(request.data) ? null : unwanted;
        if (error is not null)
        {
            World.Log.Warning(error);
            onFailure?.Invoke(error);
            yield break;
        }
        // Stores first and then reports, so a callback that asks for the same address again
        // already gets the cached object.
        onSuccess?.Invoke(store(url, request.data));
    }
}

public static class VantorUI
{
    /// <summary>
    /// The routine and its cache belong to the ui object of the current root, so a new root starts
    /// with an empty image cache.
    /// </summary>
    public static Routine LoadImage(string? image, Action<VantorSprite>? onSuccess, Action<string>? onFailure) =>
        Vantor.instance.ui.LoadImage(image, onSuccess, onFailure);

    /// <summary>The backend's page for changing the current profile's picture.</summary>
    public static string GoToChangeProfilePicture() =>
        Vantor.instance.GetBubbleBaseUrl() + "changeprofilepicture/" + (VantorProfiles.currentUserProfile?._id ?? "");
}

/// <summary>Music downloads with the client's music cache.</summary>
public static class VantorSound
{
    internal sealed class State
    {
        public List<LoadedMusic> loadedMusics = new();
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static List<LoadedMusic> loadedMusics { get => S.loadedMusics; set => S.loadedMusics = value; }

    public static Routine LoadMusic(string? music, Action<VantorAudioClip>? onSuccess, Action<string>? onFailure) =>
        Vantor.instance.sound.LoadMusic(music, onSuccess, onFailure);

    /// <summary>
    /// Only looks in the cache and starts no download: null means that the music of this address
    /// has not been stored yet.
    /// </summary>
    public static VantorAudioClip? GetLoadedMusic(string url) => loadedMusics.FirstOrDefault(m => m.url == url)?.clip;
}

public sealed class ObjSound : VantorWebObject
{
    public Routine LoadMusic(string? url, Action<VantorAudioClip>? onSuccess, Action<string>? onFailure)
    {
        // The list is taken once, at the start. If loadedMusics is replaced while the download
        // runs, the clip still goes into the old list.
        var cache = VantorSound.loadedMusics;
        // The routine comes from the ui object, whose web access and log it uses, but it is
        // started on this object.
        return StartRoutine(vantor.ui.DownloadRoutine(url, MediaCheck.IsMpegAudio, MediaCheck.NotMusic, u => cache.FirstOrDefault(m => m.url == u)?.clip,
            (u, bytes) =>
            {
                var clip = new VantorAudioClip(bytes);
                cache.Add(new LoadedMusic { url = u, clip = clip });
                return clip;
            }, onSuccess, onFailure));
    }
}

/// <summary>
/// _1x1 has the value 0, so an Ad whose format was never set uses the square picture.
/// </summary>
public enum AdFormat { _1x1 = 0, _2x1 = 1, _5x2 = 2 }

/// <summary>
/// An advertising surface: each frame it picks the current tournament's image of its format, else
/// the current map's, else keeps the last one, and loads it when it changed. <see cref="texture"/>
/// is what the surface shows; null means the surface's own default texture.
/// </summary>
public sealed class Ad : Component
{
    public AdFormat adFormat;
    public string? image;
    /// <summary>
    /// The address handled last. It is compared every frame to notice a change, and it tells a
    /// finished download whether it is still wanted.
    /// </summary>
    public string? previousImage;
    /// <summary>The image the renderer puts on the material; null: its default texture.</summary>
    public VantorSprite? texture;

    protected override void Update()
    {
        // Runs every frame, also while no root exists; the current tournament and map can only be
        // read once there is one.
        if (!VantorObj.Exists()) return;
        var lb = VantorLeaderboards.currentLeaderboard;
        var map = VantorMaps.currentMap;
        // A tournament hides the map's ads completely: if its picture for this format is empty,
        // the surface goes to its default texture and not to the map's picture.
        if (lb is not null) image = Pick(lb.hostAd_1x1, lb.hostAd_2x1, lb.hostAd_5x2);
        else if (map is not null) image = Pick(map.hostAd_1x1, map.hostAd_2x1, map.hostAd_5x2);
        if (image == previousImage) return;
        // Noted before the download starts, otherwise the next frame would see the same change and
        // start it again. It also means that a failed address is not tried again until the choice
        // changes.
        previousImage = image;
        if (string.IsNullOrEmpty(image))
        {
            texture = null;
            return;
        }
        // A local copy for the callback, since the image field may hold another address by the
        // time the download ends. Until then the earlier texture stays visible.
        var wanted = image;
        VantorUI.LoadImage(wanted, sprite =>
        {
            // An older download that finishes after a newer choice does not replace it.
            if (previousImage == wanted) texture = sprite;
        }, null);
    }

    /// <summary>
    /// The arguments come in the order 1x1, 2x1, 5x2; a value outside the enum falls back to the
    /// square picture.
    /// </summary>
    private string Pick(string a, string b, string c) => adFormat switch
    {
        AdFormat._2x1 => b,
        AdFormat._5x2 => c,
        _ => a,
    };
}

/// <summary>Picks the text variant of the device language.</summary>
public static class VantorLocalization
{
    /// <summary>The device's system language name ("English", "German", ...); writing has no effect.</summary>
    public static string language
    {
        // Read from the device on each call, so the language is not kept between two texts.
        get => World.Current.Device.systemLanguage;
        set { }
    }

    /// <summary>The variant of the language, or the plain text when that variant is missing or empty.</summary>
    public static string Pick(string plain, string de, string en, string fr, string it)
    {
        // With "German", plain "Desert" and de "Wüste" the result is "Wüste"; with an empty de it
        // is "Desert". A language without a case here, such as "Spanish", gives the plain text
        // directly.
        var picked = language switch
        {
            "English" => en,
            "German" => de,
            "French" => fr,
            "Italian" => it,
            _ => plain,
        };
        return string.IsNullOrEmpty(picked) ? plain : picked;
    }

    /// <summary>
    /// The variants are passed in the order German, English, French, Italian. All are strings, so
    /// the compiler does not notice two that are swapped.
    /// </summary>
    public static string LocalizedMapName(Map map) => Pick(map.name, map.name_DE, map.name_EN, map.name_FR, map.name_IT);
    public static string LocalizedShopItemName(ShopItem i) => Pick(i.name, i.name_DE, i.name_EN, i.name_FR, i.name_IT);
    public static string LocalizedShopItemDescription(ShopItem i) => Pick(i.description, i.description_DE, i.description_EN, i.description_FR, i.description_IT);
    public static string LocalizeLeaderboardName(Leaderboard l) => Pick(l.name, l.name_DE, l.name_EN, l.name_FR, l.name_IT);
    public static string LocalizeLeaderboardHostUsername(Leaderboard l) => Pick(l.hostUsername, l.hostUsername_DE, l.hostUsername_EN, l.hostUsername_FR, l.hostUsername_IT);
    public static string LocalizeLeaderboardDescription(Leaderboard l) => Pick(l.description, l.description_DE, l.description_EN, l.description_FR, l.description_IT);
    public static string LocalizeLeaderboardVictoryMessage(Leaderboard l) => Pick(l.victoryMessage, l.victoryMessage_DE, l.victoryMessage_EN, l.victoryMessage_FR, l.victoryMessage_IT);
    public static string LocalizLeaderboardCallToActionButton(Leaderboard l) => Pick(l.callToActionButton, l.callToActionButton_DE, l.callToActionButton_EN, l.callToActionButton_FR, l.callToActionButton_IT);
    public static string LocalizeLeaderboardCallToActionLink(Leaderboard l) => Pick(l.callToActionLink, l.callToActionLink_DE, l.callToActionLink_EN, l.callToActionLink_FR, l.callToActionLink_IT);
    public static string LocalizeNewsHeadline(News n) => Pick(n.headline, n.headline_DE, n.headline_EN, n.headline_FR, n.headline_IT);
    public static string LocalizeNewsText(News n) => Pick(n.text, n.text_DE, n.text_EN, n.text_FR, n.text_IT);
    /// <summary>
    /// Links have variants too, so a news entry can lead to a different page for each language; an
    /// empty variant leads to the plain link.
    /// </summary>
    public static string LocalizeNewsLink(News n) => Pick(n.link, n.link_DE, n.link_EN, n.link_FR, n.link_IT);

    public static string LocalizeLinkHelp()
    {
        // The app row may not be there yet; the help text is then empty and has to be asked for
        // again later.
        var app = VantorApp.app;
        return app is null ? "" : Pick(app.linkHelp, app.linkHelp_DE, app.linkHelp_EN, app.linkHelp_FR, app.linkHelp_IT);
    }
}
