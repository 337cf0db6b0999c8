/*
 * Fills a scrolling news page and a news button's marker from one shared list, which is empty
 * while no Vantor singleton exists. ScreenNews and ButtonNews work alike when enabled: they draw
 * what is already loaded, then, when online, run LoadRoutine and draw again once the news are in.
 * ScreenNews keeps one NewsEntry per item and a single EmailEntry below them, and stores the
 * newest item's id in the preferences. ButtonNews compares that stored id with the newest one to
 * decide on its marker. Build must have run before the screen can show items, because it creates
 * the list that holds them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The news of the game, newest first as the backend sends them, each with its picture, date and
/// link; below them the support address, and buttons to the game's channels. Filling the screen
/// marks the newest item as seen.
/// </summary>
public sealed class ScreenNews : MenuScreen
{
    /// <summary>
    /// Links screen and button: RefreshContent writes the newest item's id under this key, and
    /// ButtonNews compares it with the first item's id. Renaming it makes the newest item count as
    /// unseen again on devices that stored the old key.
    /// </summary>
    public const string LastNewsSeenKey = "LastNewsSeen";
    /// <summary>The game's channels on outside services (settings of the game, not of the backend).</summary>
    public string shortsAddress = "https://arena.example/shorts", discordAddress = "https://arena.example/discord", tiktokAddress = "https://arena.example/tiktok";
    public RectTransform? list;
    /// <summary>
    /// Entry i shows news item i. The objects are reused from one refresh to the next, so an entry
    /// may later show another item.
    /// </summary>
    public readonly List<NewsEntry> entries = new();
    public EmailEntry? emailEntry;

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshContent();
        StartRoutine(LoadRoutine(RefreshContent));
    }

    /// <summary>Loads the news and calls back when they are in (the news button waits the same way).</summary>
    public static IEnumerator LoadRoutine(Action refresh)
    {
        // Offline the routine ends without calling back, so the caller's first drawing stands.
        if (!LocalProfile.IsOnline(World.Current)) yield break;
        VantorNews.LoadNews();
        yield return new WaitUntil(() => VantorNews.loadedNews);
        refresh();
    }

    /// <summary>
    /// Gives an empty list rather than null, so callers can count and loop without a check of their
    /// own.
    /// </summary>
    public static List<News> News => World.Current.GetSingleton<Vantor>() is null ? [] : VantorNews.news;

    /// <summary>
    /// Brings the entries in line with the news in three steps: reuse or build one per item, drop
    /// the surplus, then put the support address below the last. With three entries and one item
    /// left, entry 0 is refilled and entries 2 and 1 are destroyed.
    /// </summary>
    public void RefreshContent()
    {
        // Until Build has set the list there is nowhere to put entries; leaving here also keeps
        // unseen news from being stored as seen.
        if (list is null) return;
        var news = News;
        for (var i = 0; i < news.Count; i++)
        {
            if (i >= entries.Count) entries.Add(NewsEntry.Build(list.transform));
            entries[i].Place(i);
            entries[i].SetValues(news[i], i);
        }
        // Runs backwards so that RemoveAt does not shift the entries still to be visited.
        for (var i = entries.Count - 1; i >= news.Count; i--)
        {
            Destroy(entries[i].gameObject);
            entries.RemoveAt(i);
        }
        // Built once and then moved. Entries added by a later refresh are appended after it, so it
        // has to be made the last sibling again each time.
        emailEntry ??= EmailEntry.Build(list.transform, this);
        emailEntry.transform.SetAsLastSibling();
        // The entries end at Top minus one Height per item, and the address is centred 60 below
        // that. Two items give 780 - 940 - 60 = -220; an empty list gives 720.
        RectTransform.Of(emailEntry.gameObject).anchoredPosition = new Vector2(0, NewsEntry.Top - news.Count * NewsEntry.Height - 60);
        // An empty list has no newest item: nothing is marked as seen.
        if (news.Count > 0) World.Preferences.SetString(LastNewsSeenKey, news[0]._id);
    }

    /// <summary>Opens a mail to the support address, when the backend's record holds one plain address.</summary>
    public void PressedButtonEmail()
    {
        if (World.GetSingleton<Vantor>() is null) return;
        var address = VantorApp.app?.contactEmail;
        if (string.IsNullOrEmpty(address)) return;
        // The address is joined to "mailto:" as it stands, so anything beyond one address would
        // become part of the link. The warning leaves the rejected text out of the log.
        if (!MenuText.IsPlainEmail(address))
        {
            World.Log.Warning("the support address of the app record is not one plain address; no mail is opened");
            return;
        }
        AppAnalytics.NewEvent(World, 1, "clickHelpEmail", "");
        World.Device.OpenURL("mailto:" + address);
    }

    public void PressedButtonShorts() => World.Device.OpenURL(shortsAddress);
    public void PressedButtonDiscord() => World.Device.OpenURL(discordAddress);
    public void PressedButtonTikTok() => World.Device.OpenURL(tiktokAddress);
    public void PressedButtonBack() => Screens.instance?.GoToPreviousScreen();

    /// <summary>
    /// Creates the list that RefreshContent needs, and the fixed buttons. The entries themselves
    /// are built on demand during a refresh.
    /// </summary>
    public void Build(Transform page)
    {
        list = UiKit.Fill(page, "List");
        var videos = UiKit.Button(page, "ButtonShorts", "Videos", new Vector2(-330, 520), new Vector2(300, 110), new Color(0.75f, 0.18f, 0.18f), PressedButtonShorts, 44).At(0.5f, 0f);
        var discord = UiKit.Button(page, "ButtonDiscord", "Discord", new Vector2(0, 520), new Vector2(300, 110), ButtonDiscord.Plate, PressedButtonDiscord, 44).At(0.5f, 0f);
        foreach (var b in new[] { videos, discord }) b.GetComponentInChildren<Text>(true)!.color = UiKit.Paper;
        UiKit.Button(page, "ButtonTikTok", "TikTok", new Vector2(330, 520), new Vector2(300, 110), UiKit.Paper, PressedButtonTikTok, 44).At(0.5f, 0f);
        UiKit.Button(page, "ButtonBack", "Back", new Vector2(0, 300), new Vector2(420, 130), UiKit.Accent, PressedButtonBack).At(0.5f, 0f);
    }
}

/// <summary>One news item: headline, text, date, picture and "Learn more."; the picture alternates sides from entry to entry.</summary>
public sealed class NewsEntry : Component
{
    /// <summary>
    /// Top is the upper edge of the first entry and Height the step from one to the next. The plate
    /// is built 30 lower than the step, which leaves that much space between neighbours.
    /// EmailEntry's position is derived from both.
    /// </summary>
    public const float Top = 780, Height = 470;
    public RawImage? image;
    public Text? headline, text, date, learnMore;
    /// <summary>
    /// The positions work in pairs: ImagePos1 (left) goes with TextPos1 (right), ImagePos2 (right)
    /// with TextPos2 (left). Mixing the pairs would lay the text over the picture.
    /// </summary>
    public static readonly Vector2 ImagePos1 = new(-300, 0), ImagePos2 = new(300, 0), TextPos1 = new(170, 0), TextPos2 = new(-170, 0);
    public RectTransform? imageMask, textBlock;
    public News? news;
    public int index;
    /// <summary>
    /// The address last asked for, not the last one that arrived. It is set before loading starts,
    /// so a failed picture is not requested again while the item keeps the same address.
    /// </summary>
    private string loadedImage = "";

    /// <summary>
    /// Positions the entry by its centre, hence the half Height: entry 0 lies at 780 - 235 = 545,
    /// entry 1 at 75.
    /// </summary>
    public void Place(int i) => RectTransform.Of(gameObject).anchoredPosition = new Vector2(0, Top - Height / 2 - i * Height);

    public void SetValues(News news, int index)
    {
        this.news = news;
        this.index = index;
        Refresh();
    }

    public void Refresh()
    {
        if (news is null) return;
        if (headline is not null) headline.text = VantorLocalization.LocalizeNewsHeadline(news);
        if (text is not null) text.text = VantorLocalization.LocalizeNewsText(news);
        if (date is not null) date.text = MenuText.Date(news.publishTime);
        // An online opening refreshes twice; the second pass finds the same address here and does
        // not load the picture again.
        if (news.image.Length > 0 && news.image != loadedImage)
        {
            loadedImage = news.image;
            VantorUI.LoadImage(news.image, sprite =>
            {
                // The picture can arrive after a refresh has destroyed this entry as surplus, so
                // both the entry and its image are checked again.
                if (!IsAlive || image is null) return;
                var texture = new Texture2D(1, 1);
                // The 1 by 1 texture is just a container for the decoded data. It is assigned only
                // when decoding succeeds; otherwise the picture shown before stays.
                if (texture.LoadImage(sprite.data)) image.texture = texture;
            }, _ => World.Log.Info("failed to load host image"));
        }
        // Index 0 has its picture on the right and its text on the left, index 1 the reverse.
        var odd = index % 2 == 1;
        if (imageMask is not null) imageMask.anchoredPosition = odd ? ImagePos1 : ImagePos2;
        if (textBlock is not null) textBlock.anchoredPosition = odd ? TextPos1 : TextPos2;
        if (learnMore is not null) learnMore.text = "Learn more.";
    }

    /// <summary>Opens the item's link (with an analytics event), or the chat server's invitation for an item without one.</summary>
    public void Clicked()
    {
        if (news is null) return;
        var link = VantorLocalization.LocalizeNewsLink(news);
        if (string.IsNullOrEmpty(link))
        {
            ButtonDiscord.Open(World);
            return;
        }
        AppAnalytics.NewEvent(World, 1, "clickNews", link);
        World.Device.OpenURL(link);
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>
    /// Builds an empty entry in the layout of an even index. The caller must follow with Place and
    /// SetValues, which give it its position, side and content.
    /// </summary>
    public static NewsEntry Build(Transform parent)
    {
        var plate = UiKit.Box(parent, "NewsEntry", Vector2.Zero, new Vector2(1000, Height - 30), UiKit.Panel);
        plate.raycastTarget = true;
        var e = plate.gameObject.AddComponent<NewsEntry>();
        e.imageMask = RectTransform.Create("ImageMask", plate.transform, ImagePos2, new Vector2(360, 360));
        UiKit.Box(e.imageMask.transform, "Frame", Vector2.Zero, new Vector2(360, 360), UiKit.Sky);
        e.image = RectTransform.Create("Image", e.imageMask.transform, Vector2.Zero, new Vector2(340, 340)).gameObject.AddComponent<RawImage>();
        e.image.gameObject.AddComponent<IconImage>().reference = "iconGem";
        e.textBlock = RectTransform.Create("Text", plate.transform, TextPos2, new Vector2(560, 420));
        e.headline = UiKit.Label(e.textBlock.transform, "Headline", "", 50, new Vector2(0, 150), new Vector2(560, 80), UiKit.Accent, TextAnchor.MiddleLeft);
        e.date = UiKit.Label(e.textBlock.transform, "Date", "", 34, new Vector2(0, 95), new Vector2(560, 50), UiKit.Muted, TextAnchor.MiddleLeft);
        e.text = UiKit.Label(e.textBlock.transform, "Body", "", 38, new Vector2(0, -35), new Vector2(560, 210), UiKit.Paper, TextAnchor.UpperLeft);
        e.learnMore = UiKit.Label(e.textBlock.transform, "LearnMore", "", 36, new Vector2(0, -170), new Vector2(560, 50), UiKit.Sky, TextAnchor.MiddleLeft);
        plate.gameObject.AddComponent<Button>().onClick.AddListener(e.Clicked);
        return e;
    }
}

/// <summary>The last entry of the news: the support address.</summary>
public sealed class EmailEntry : Component
{
    public ScreenNews? screen;

    /// <summary>
    /// The screen checks the address and opens the mail; the entry just passes the press on.
    /// </summary>
    public void PressedEmailEntry() => screen?.PressedButtonEmail();

    public static EmailEntry Build(Transform parent, ScreenNews screen)
    {
        var plate = UiKit.Box(parent, "EmailEntry", Vector2.Zero, new Vector2(1000, 140), UiKit.Paper);
        plate.raycastTarget = true;
        var e = plate.gameObject.AddComponent<EmailEntry>();
        e.screen = screen;
        UiKit.Label(plate.transform, "Text", "Need help? Write to us", 48, Vector2.Zero, new Vector2(960, 120), UiKit.Ink);
        plate.gameObject.AddComponent<Button>().onClick.AddListener(e.PressedEmailEntry);
        return e;
    }
}

/// <summary>The news button: a marker while the newest item has not been seen.</summary>
public sealed class ButtonNews : Component
{
    public GameObject? ping;

    /// <summary>
    /// Checked anew on each enabling, so the marker goes out when the button shows again after the
    /// news screen has stored the newest id.
    /// </summary>
    protected override void OnEnable()
    {
        RefreshContent();
        StartRoutine(ScreenNews.LoadRoutine(RefreshContent));
    }

    public void RefreshContent()
    {
        var news = ScreenNews.News;
        var prefs = World.Preferences;
        // No news hides the marker, a missing key shows it, and otherwise the ids decide: stored
        // "a" with "b" now first shows it, stored "b" hides it.
        ping?.SetActive(news.Count > 0 && (!prefs.HasKey(ScreenNews.LastNewsSeenKey) || prefs.GetString(ScreenNews.LastNewsSeenKey) != news[0]._id));
    }

    public void Pressed() => Screens.instance?.GoToScreen("ScreenNews", "", "");

    public static Button Build(Transform page, Vector2 at)
    {
        // Starts with an empty handler because the component that handles the press can only be
        // added once the button's object exists; Pressed is attached below.
        var button = UiKit.Button(page, "ButtonNews", "News", at, new Vector2(300, 110), UiKit.Paper, () => { }, 44);
        var b = button.gameObject.AddComponent<ButtonNews>();
        b.ping = UiKit.Box(button.transform, "Ping", new Vector2(135, 40), new Vector2(40, 40), new Color(0.9f, 0.2f, 0.2f)).gameObject;
        button.onClick.AddListener(b.Pressed);
        return button;
    }
}
