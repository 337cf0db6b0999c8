/*
 * Fills the versus screen from one backend answer, which is kept both as a profile list and as raw
 * text, because the paging numbers are read from the text separately. Opening the screen first
 * draws what an earlier load left, then a routine asks for the user's profile and the rating list
 * and draws again once both are there. Rows are reused between refreshes, so a row's index stands
 * for both its place in the list and its player. Build must have created the widgets before a list
 * is drawn. Taps on a row or on the leader hand a profile to the profile screen, while the search
 * button hands the chosen size to the lobby queue.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The versus screen: the match size (1v1, 2v2 or 3v3, 2v2 at first), the rating list of every
/// player (best 99), the user's own rating against the top one, the number of players, and the
/// search. Versus opens once the first two PvE levels are won.
/// </summary>
public sealed class ScreenPVP : MenuScreen
{
    /// <summary>
    /// RowHeight is used for placing rows, for the height of the scrolled content and for the
    /// visibility test in LateUpdate, so all three stay in step when it changes.
    /// </summary>
    public const int MaxRows = 99, RowHeight = 92, ListHeight = 900;
    /// <summary>
    /// Must name the same variable as the var_6 field read for the bar and the scores; otherwise
    /// the list is ordered by one value and shows another.
    /// </summary>
    public const string RatingVariable = "var_6";
    public Text? textYourElo, textTotalPlayers, textGoat;
    public Image? barFill;
    public RectTransform? lbEntriesList;
    public RawImage? heroImage;
    /// <summary>
    /// Index 0 holds the 1v1 button, so size n sits at n - 1.
    /// </summary>
    public readonly ButtonVSMode?[] sizeButtons = new ButtonVSMode?[3];
    public Color colorPurple = new(0.62f, 0.36f, 0.95f);
    public GemCounter? gemCounter;
    public int vsMode = 2;
    public List<Profile> profilesSorted = new();
    public string profilesSortedRaw = "";
    public bool loadedLeaderboard;
    /// <summary>
    /// After a refresh, entries[i] shows profilesSorted[i] with rank i + 1.
    /// </summary>
    public readonly List<LbEntry> entries = new();

    protected override void Awake()
    {
        base.Awake();
        gemCounter = GetComponentInChildren<GemCounter>(true);
        textTotalPlayers?.gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Draws at once from the data already held, so a reopened screen is not blank while the
        // load runs.
        RefreshContent();
        StartRoutine(LoadContentRoutine());
    }

    private IEnumerator LoadContentRoutine()
    {
        if (!LocalProfile.IsOnline(World)) yield break;
        // Cleared before the request, since a true left from an earlier opening would end the wait
        // below before the new answer has come.
        loadedLeaderboard = false;
        VantorProfiles.LoadUserProfile();
        VantorProfiles.LoadProfilesSortedByVar(RatingVariable, text => SetLeaderboard(text), null);
        yield return new WaitUntil(() => loadedLeaderboard && VantorProfiles.loadedUserProfile);
        RefreshContent();
    }

    /// <summary>Takes the backend's answer of the rating list.</summary>
    public void SetLeaderboard(string raw)
    {
        profilesSortedRaw = raw;
        profilesSorted = VantorProfiles.DeserializeProfiles(raw);
        loadedLeaderboard = true;
    }

    /// <summary>
    /// With an empty list only the size buttons are updated; the texts, the bar and the rows keep
    /// what they last showed.
    /// </summary>
    public void RefreshContent()
    {
        PressedButtonVSMode(vsMode);
        if (profilesSorted.Count == 0) return;
        // The first entry counts as the top player, because the list is used in the order it was
        // received and is not sorted here.
        var top = profilesSorted[0];
        // The top player's hero in its look; a reference naming no hero keeps the last picture.
        if (Meta.instance?.GetHeroByReference(top.skinEquipped) is not null && heroImage is not null) Screens.instance?.icons3D?.Show(heroImage, LbEntry.IconOf(top));
        if (textGoat is not null) textGoat.text = LbEntry.NameOf(top) + " is the global GOAT!";
        var rows = Math.Min(MaxRows, profilesSorted.Count);
        for (var i = 0; i < rows; i++)
        {
            // Since i rises by one, at most one row is missing at each step, and rows from an
            // earlier refresh are filled again instead of rebuilt.
            if (i >= entries.Count && lbEntriesList is not null) entries.Add(LbEntry.Build(lbEntriesList.transform, this));
            entries[i].Place(i);
            entries[i].SetValues(profilesSorted[i], false, i + 1);
        }
        // Runs from the end, so that RemoveAt does not shift rows still to be visited. With 12
        // rows and 10 players, rows 11 and 10 go.
        for (var i = entries.Count - 1; i >= rows; i--)
        {
            Destroy(entries[i].gameObject);
            entries.RemoveAt(i);
        }
        // The content is never shorter than the view: 9 rows need 828 and get 900, while 10 rows
        // get 920 and can scroll.
        if (lbEntriesList is not null) lbEntriesList.sizeDelta = new Vector2(1000, Math.Max(ListHeight, rows * RowHeight));
        var paging = ListResponseInfo.DeserializeListResponseInfo(profilesSortedRaw);
        var own = VantorProfiles.currentUserProfile?.var_6 ?? 0;
        if (barFill is not null) barFill.fillAmount = MenuText.Fill(own, top.var_6);
        if (textYourElo is not null) textYourElo.text = "Your elo: " + MenuText.Rating(own);
        if (textTotalPlayers is not null && paging is not null)
        {
            // Adds the entries before this page, on it and after it: 0 + 100 + 2400 gives 2500
            // players, although at most 99 have rows. The cast on the first term makes the whole
            // sum a double, so large counts cannot wrap round.
            var players = (double)paging.cursor + paging.count + paging.remaining;
            textTotalPlayers.text = "Total players: " + MenuText.Thousands(players) + "k";
        }
    }

    /// <summary>Chooses the match size; the size buttons show the choice (other values change only the size).</summary>
    // Rows scrolled out of the list's view are switched off, with their portraits' cameras.
    protected override void LateUpdate()
    {
        if (lbEntriesList is null) return;
        var offset = lbEntriesList.anchoredPosition.Y;
        for (var i = 0; i < entries.Count; i++)
        {
            var top = i * RowHeight;
            // A row stays on when any part of it touches the view. At offset 0 these are rows 0 to
            // 9, as row 9 starts at 828; at offset 500 they are rows 5 to 15.
            var inView = top + RowHeight >= offset && top <= offset + ListHeight;
            // Switches only on a change, so rows that stay in or out of view are not touched every
            // frame.
            if (entries[i].gameObject.activeSelf != inView) entries[i].gameObject.SetActive(inView);
        }
    }

    public void PressedButtonVSMode(int n)
    {
        vsMode = n;
        if (n is < 1 or > 3) return;
        for (var i = 0; i < 3; i++) sizeButtons[i]?.SetActive(i + 1 == n, colorPurple);
    }

    public void PressedButtonQueue()
    {
        var screens = Screens.instance;
        var world = Meta.instance?.CurrentWorld;
        // Without a current world the count is 0, which leads to the popup below instead of a
        // search.
        var won = world is null ? 0 : VantorProfiles.GetHighestLevelSucceededOfMap(world.reference);
        if (won < 2)
        {
            screens?.OpenPopup("PopupPVP1");
            return;
        }
        screens?.sounds2D?.Play2DSound(screens.sounds2D.soundQueue, 1f);
        var n = vsMode.ToString(CultureInfo.InvariantCulture);
        LobbyQueue.Of(World)?.StartQueue(MapMode.PVP, n + "v" + n, 0);
        // The popup is given its mode before it opens.
        screens?.GetPopup("PopupSearchGame")?.GetComponent<SearchPopupView>()?.SetValues(MapMode.PVP);
        screens?.OpenPopup("PopupSearchGame");
    }

    public void PressedButtonLeader()
    {
        if (profilesSorted.Count > 0) PressedLbEntry(profilesSorted[0]);
    }

    /// <summary>Shows a player's profile; its back button returns here.</summary>
    public void PressedLbEntry(Profile profile)
    {
        var screens = Screens.instance;
        if (screens?.GetScreen("ScreenProfile") is not ScreenProfile p) return;
        // Both steps before GoToScreen matter: the current screen's name is still the one to
        // return to, and the profile screen reads its profile as soon as it is enabled.
        p.SetValues(screens.currentScreen?.name ?? "ScreenPVP", profile);
        screens.GoToScreen("ScreenProfile", "", "");
    }

    public override void Reset()
    {
        // Only the row objects go; profilesSorted stays, so the next RefreshContent builds the
        // rows again from it.
        foreach (var e in entries) Destroy(e.gameObject);
        entries.Clear();
    }

    public void Build(Transform page)
    {
        GemCounter.Build(page);
        for (var i = 0; i < 3; i++) sizeButtons[i] = ButtonVSMode.Build(page, this, i + 1);
        var top = UiKit.Box(page, "Top", new Vector2(0, -640), new Vector2(1000, 260), UiKit.Panel).At(0.5f, 1f);
        heroImage = RectTransform.Create("HeroImage", top.transform, new Vector2(-380, 0), new Vector2(230, 230)).gameObject.AddComponent<RawImage>();
        // A fully transparent button laid over the leader's text; its own caption label becomes
        // textGoat, so a tap on the sentence opens the top player's profile.
        var leader = UiKit.Button(top.transform, "ButtonLeader", "", new Vector2(110, 60), new Vector2(740, 100), new Color(0, 0, 0, 0), PressedButtonLeader, 44);
        textGoat = leader.GetComponentInChildren<Text>(true);
        textGoat!.color = UiKit.Accent;
        textYourElo = UiKit.Label(top.transform, "YourElo", "Your elo: 0", 44, new Vector2(110, -30), new Vector2(740, 60), UiKit.Paper);
        UiKit.Box(top.transform, "Bar", new Vector2(110, -90), new Vector2(700, 30), new Color(1, 1, 1, 0.2f));
        barFill = UiKit.Box(top.transform, "BarFill", new Vector2(110, -90), new Vector2(700, 30), colorPurple);
        // fillAmount has an effect only on an image of the Filled type.
        barFill.type = ImageType.Filled;
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.fillAmount = 0;
        var view = UiKit.Box(page, "Leaderboard", new Vector2(0, -130), new Vector2(1000, ListHeight), new Color(0, 0, 0, 0.25f));
        view.gameObject.AddComponent<Mask>();
        view.raycastTarget = true;
        lbEntriesList = RectTransform.Create("Entries", view.transform, Vector2.Zero, new Vector2(1000, ListHeight));
        // Anchored and pivoted at the top edge, so the content grows downwards when its height
        // changes and an offset of 0 means the first row is at the top, as LateUpdate assumes.
        lbEntriesList.anchorMin = lbEntriesList.anchorMax = lbEntriesList.pivot = new Vector2(0.5f, 1f);
        lbEntriesList.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollList>();
        scroll.content = lbEntriesList;
        textTotalPlayers = UiKit.Label(page, "TotalPlayers", "", 40, new Vector2(0, 560), new Vector2(1000, 60), UiKit.Paper).At(0.5f, 0f);
        UiKit.Button(page, "ButtonQueue", "Find a match", new Vector2(0, 360), new Vector2(600, 150), UiKit.Accent, PressedButtonQueue, 64).At(0.5f, 0f);
    }
}

/// <summary>A match-size button ("1v1", "2v2", "3v3"): its caption purple when chosen, faint otherwise.</summary>
public sealed class ButtonVSMode : Component
{
    public int vsMode;
    public ScreenPVP? screen;
    public Text? text;

    public void Pressed() => screen?.PressedButtonVSMode(vsMode);

    public void SetActive(bool on, Color chosen)
    {
        // Looks the caption up only if Build has not set it already.
        text ??= GetComponentInChildren<Text>(true);
        if (text is not null) text.color = on ? chosen : new Color(1, 1, 1, 0.25f);
    }

    public static ButtonVSMode Build(Transform page, ScreenPVP screen, int n)
    {
        var caption = $"{n}v{n}";
        // Sizes 1, 2 and 3 land at x = -330, 0 and 330; with plates 300 wide this leaves gaps of
        // 30.
        var plate = UiKit.Box(page, "ButtonVSMode" + n, new Vector2((n - 2) * 330f, -330), new Vector2(300, 130), UiKit.Panel).At(0.5f, 1f);
        plate.raycastTarget = true;
        var b = plate.gameObject.AddComponent<ButtonVSMode>();
        b.vsMode = n;
        b.screen = screen;
        b.text = UiKit.Label(plate.transform, "Text", caption, 72, Vector2.Zero, new Vector2(300, 130), Color.white);
        plate.gameObject.AddComponent<ButtonEffect>().movingElement = b.text.gameObject;
        plate.gameObject.AddComponent<Button>().onClick.AddListener(b.Pressed);
        return b;
    }
}

/// <summary>One row of the rating list: rank, the player's hero, name (or "Anonymous") and rating; a tap opens the profile.</summary>
public sealed class LbEntry : Component
{
    public const string FallbackIcon = "avatarHolox";
    public Text? rankText, score, playerName;
    public RawImage? avatarIcon;
    public ScreenPVP? screen;
    public Profile? profile;
    public int rank;

    /// <summary>A player's name as others see it: cleaned, or "Anonymous".</summary>
    public static string NameOf(Profile p) => MenuText.CleanUsername(p.username) is { Length: > 0 } n ? n : "Anonymous";

    /// <summary>
    /// The icon of a player's equipped item. It comes from another player's record: anything that
    /// is not a hero of the catalogue shows the fallback hero instead of making a rig of its own.
    /// </summary>
    public static string IconOf(Profile p) =>
        HeroSkins.Find(p.skinEquipped) is var (hero, look) ? HeroSkins.PortraitReference(hero, look)
        : Meta.instance?.GetHeroByReference(p.skinEquipped) is { } h ? h.slug : FallbackIcon;

    /// <summary>Row i from the top of the list.</summary>
    public void Place(int i)
    {
        var rt = RectTransform.Of(gameObject);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        // Half a row down to the middle of the first slot, then one full row for each index: row 0
        // is at -46, row 1 at -138.
        rt.anchoredPosition = new Vector2(0, -ScreenPVP.RowHeight / 2f - i * ScreenPVP.RowHeight);
    }

    public void SetValues(Profile profile, bool isPlayerProfile, int rank)
    {
        // Kept for Pressed, which reads it at the time of the tap, so a reused row opens the
        // player it shows now.
        this.profile = profile;
        this.rank = rank;
        if (rankText is not null)
        {
            rankText.text = rank.ToString(CultureInfo.InvariantCulture);
            // The rank is hidden when the row stands for the user's own profile; the rating list
            // passes false and so shows it.
            rankText.gameObject.SetActive(!isPlayerProfile);
        }
        if (avatarIcon is not null) Screens.instance?.icons3D?.Show(avatarIcon, IconOf(profile));
        if (score is not null) score.text = MenuText.Plain(profile.var_6);
        if (playerName is not null) playerName.text = NameOf(profile);
    }

    public void Pressed()
    {
        // A row that has not been given a profile yet ignores taps.
        if (profile is not null) screen?.PressedLbEntry(profile);
    }

    public static LbEntry Build(Transform parent, ScreenPVP screen)
    {
        // The plate is 8 lower than its slot, which leaves a gap between neighbouring rows.
        var plate = UiKit.Box(parent, "LbEntry", Vector2.Zero, new Vector2(980, ScreenPVP.RowHeight - 8), UiKit.Panel);
        plate.raycastTarget = true;
        var e = plate.gameObject.AddComponent<LbEntry>();
        e.screen = screen;
        e.rankText = UiKit.Label(plate.transform, "Rank", "", 44, new Vector2(-430, 0), new Vector2(100, 80), UiKit.Accent);
        e.avatarIcon = RectTransform.Create("Avatar", plate.transform, new Vector2(-330, 0), new Vector2(84, 84)).gameObject.AddComponent<RawImage>();
        e.playerName = UiKit.Label(plate.transform, "Name", "", 44, new Vector2(-20, 0), new Vector2(520, 80), UiKit.Paper, TextAnchor.MiddleLeft);
        e.score = UiKit.Label(plate.transform, "Score", "", 44, new Vector2(390, 0), new Vector2(180, 80), UiKit.Paper, TextAnchor.MiddleRight);
        plate.gameObject.AddComponent<Button>().onClick.AddListener(e.Pressed);
        return e;
    }
}
