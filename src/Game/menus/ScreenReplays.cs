/*
 * Lists the replays that VantorReplays holds as rows the player can press. Opening the screen
 * draws the replays already in memory, then, if the player is online, asks for a fresh load and
 * draws again once it is flagged as done. Rows are kept between draws and refilled, so
 * RpEntry.SetValues has to clear whatever the previous replay left behind. Each row runs its own
 * delayed routine for the hero pictures, started either by SetValues or by the row being enabled.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>Recorded matches the backend publishes; each opens its video. Its rows' hero pictures appear one after another.</summary>
public sealed class ScreenReplays : MenuScreen
{
    public RectTransform? rpEntriesList;
    /// <summary>
    /// After a refresh that got past its guard, entries[i] shows replays[i] and both lists have the
    /// same length.
    /// </summary>
    public readonly List<RpEntry> entries = new();

    // Unlike the other screens it does not retune the music or blur: it is a plain list.
    protected override void OnEnable()
    {
        RefreshContent();
        StartRoutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        // Offline, the routine ends here and the rows drawn by OnEnable stay as they are.
        if (!LocalProfile.IsOnline(World)) yield break;
        VantorReplays.LoadReplays();
        yield return new WaitUntil(() => VantorReplays.loadedReplays);
        RefreshContent();
    }

    public void RefreshContent()
    {
        // Until Build has made the list, or while there is no Vantor singleton, the existing rows
        // are left untouched.
        if (rpEntriesList is null || World.GetSingleton<Vantor>() is null) return;
        var replays = VantorReplays.replays;
        for (var i = 0; i < replays.Count; i++)
        {
            // A row is built only when none exists at this place; others are reused. Rows are 200
            // apart and 180 high, so the first sits at 700, the second at 500, with a gap of 20.
            if (i >= entries.Count) entries.Add(RpEntry.Build(rpEntriesList.transform));
            RectTransform.Of(entries[i].gameObject).anchoredPosition = new Vector2(0, 700 - i * 200f);
            entries[i].SetValues(replays[i], i + 1);
        }
        // Removes surplus rows from the end, so RemoveAt never shifts an index still to be
        // visited. With 5 rows and 3 replays, row 4 goes first, then row 3.
        for (var i = entries.Count - 1; i >= replays.Count; i--)
        {
            Destroy(entries[i].gameObject);
            entries.RemoveAt(i);
        }
    }

    public void Build(Transform page)
    {
        rpEntriesList = UiKit.Fill(page, "Entries");
        UiKit.Button(page, "ButtonBack", "Back", new Vector2(0, 300), new Vector2(420, 130), UiKit.Accent, () => Screens.instance?.GoToPreviousScreen()).At(0.5f, 0f);
    }
}

/// <summary>One recorded match: its name in double apostrophes (cut at 25 characters), the two players, the map, the length and the heroes.</summary>
public sealed class RpEntry : Component
{
    public const int NameLength = 25;
    public Text? replayName, durationText, player1Name, player2Name, mapName1, mapName2;
    public RawImage? player1Image, player2Image;
    public Replay? replay;
    /// <summary>
    /// Place in the list counted from 1; it sets how long the pictures wait.
    /// </summary>
    public int index;

    /// <summary>
    /// The four apostrophes count towards the limit: a name of 21 characters makes 25 and stays
    /// whole, one of 22 makes 26 and is cut. The three dots are added after the cut.
    /// </summary>
    public static string NameText(string name)
    {
        var text = "''" + name + "''";
        return text.Length > NameLength ? MenuText.Cut(text, NameLength) + "..." : text;
    }

    public void SetValues(Replay replay, int index)
    {
        this.replay = replay;
        this.index = index;
        if (replayName is not null) replayName.text = NameText(replay.name);
        if (player1Name is not null) player1Name.text = MenuText.CleanUsername(replay.playerTeam1);
        if (player2Name is not null) player2Name.text = MenuText.CleanUsername(replay.playerTeam2);
        if (mapName1 is not null) mapName1.text = replay.map;
        if (mapName2 is not null) mapName2.text = replay.map;
        if (durationText is not null) durationText.text = VantorUtility.FloatAsTimeText(replay.duration);
        // A reused row may still show the last replay's heroes, and Show only ever switches a
        // picture on, so both are hidden first.
        player1Image?.gameObject.SetActive(false);
        player2Image?.gameObject.SetActive(false);
        // Ends a picture routine still waiting from an earlier call. An inactive row starts none
        // here; its OnEnable does so later, since replay is now set.
        StopAllRoutines();
        if (gameObject.activeInHierarchy) StartRoutine(PicturesRoutine());
    }

    protected override void OnEnable()
    {
        // A row enabled before its first SetValues has no replay, so it starts nothing.
        if (replay is not null) StartRoutine(PicturesRoutine());
    }

    /// <summary>Each row waits a hundredth of a second per place, so that the pictures appear in turn.</summary>
    private IEnumerator PicturesRoutine()
    {
        // The first row waits 0.01 seconds, the tenth 0.1.
        yield return new WaitForSeconds(index * 0.01f);
        Show(player1Image, replay?.avatarTeam1);
        Show(player2Image, replay?.avatarTeam2);
    }

    private static void Show(RawImage? image, string? hero)
    {
        // With no hero name, or one that Meta doesn't find, the picture simply stays hidden.
        if (image is null || string.IsNullOrEmpty(hero) || Meta.instance?.GetHeroByReference(hero) is not { } h) return;
        image.gameObject.SetActive(true);
        Screens.instance?.icons3D?.Show(image, h.slug);
    }

    public void Pressed()
    {
        // A replay with a null or empty link ignores the press.
        if (replay?.link is { Length: > 0 } link) World.Device.OpenURL(link);
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>
    /// Builds the row with empty labels; SetValues must follow to fill it. The whole plate carries
    /// the button, so a press anywhere on it opens the replay.
    /// </summary>
    public static RpEntry Build(Transform parent)
    {
        var plate = UiKit.Box(parent, "RpEntry", Vector2.Zero, new Vector2(1000, 180), UiKit.Panel);
        plate.raycastTarget = true;
        var e = plate.gameObject.AddComponent<RpEntry>();
        e.replayName = UiKit.Label(plate.transform, "Name", "", 44, new Vector2(0, 60), new Vector2(960, 60), UiKit.Accent);
        e.player1Image = RectTransform.Create("Player1Image", plate.transform, new Vector2(-430, -20), new Vector2(110, 110)).gameObject.AddComponent<RawImage>();
        e.player1Name = UiKit.Label(plate.transform, "Player1", "", 38, new Vector2(-250, -20), new Vector2(240, 60), UiKit.Paper);
        e.mapName1 = UiKit.Label(plate.transform, "Map1", "", 30, new Vector2(-250, -65), new Vector2(240, 40), UiKit.Muted);
        e.durationText = UiKit.Label(plate.transform, "Duration", "", 40, new Vector2(0, -20), new Vector2(160, 60), UiKit.Paper);
        e.player2Name = UiKit.Label(plate.transform, "Player2", "", 38, new Vector2(250, -20), new Vector2(240, 60), UiKit.Paper);
        e.mapName2 = UiKit.Label(plate.transform, "Map2", "", 30, new Vector2(250, -65), new Vector2(240, 40), UiKit.Muted);
        e.player2Image = RectTransform.Create("Player2Image", plate.transform, new Vector2(430, -20), new Vector2(110, 110)).gameObject.AddComponent<RawImage>();
        plate.gameObject.AddComponent<Button>().onClick.AddListener(e.Pressed);
        return e;
    }
}
