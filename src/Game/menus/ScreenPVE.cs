/*
 * Draws the PvE ladder from the catalogue and the player's progress, and starts the search for a
 * match on a chosen level. Enabling ScreenPVE runs RefreshContent at once and, when online, again
 * after maps, profile and highest levels have loaded. RefreshContent passes the current and the
 * highest won level to the PveLevelButtons, which work out their own lock, marks and colours. The
 * play button and the ladder buttons both end in QueueForLevel, which queues, records the level
 * and opens the search popup. Popups asked for from elsewhere wait as flags until the next
 * refresh.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The PvE screen: the ladder of the current world's levels from the introduction (0) to the boss
/// level, the next level to win marked with its reward, what the boss pays, and a play button for
/// the current level. The match-result screen asks it to open the Discord or PvP popup the next
/// time it shows.
/// </summary>
public sealed class ScreenPVE : MenuScreen
{
    public const string LastDayDiscordPopupKey = "lastDayDiscordPopup";
    public Text? title, bossText, bossRewardsText, playButtonText;
    public GameObject? bossRewards, bossDefeated;
    public Button? play;
    public RectTransform? ladder;
    public Image? background;
    public readonly List<PveLevelButton> levelButtons = new();
    /// <summary>
    /// One-shot requests: ShouldPopupDiscord and ShouldPopupPVP set them, and the next
    /// RefreshContent clears them and starts the matching routine.
    /// </summary>
    private bool shouldPopupDiscord, shouldPopupPVP;

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshContent();
        StartRoutine(LoadContentRoutine());
    }

    /// <summary>
    /// Starts the three loads together and waits for all of them, because the redraw combines the
    /// world, its current level and the highest level won. Offline it ends at once and the first
    /// drawing stands.
    /// </summary>
    private IEnumerator LoadContentRoutine()
    {
        if (!LocalProfile.IsOnline(World)) yield break;
        VantorMaps.LoadMaps();
        VantorProfiles.LoadUserProfile();
        VantorProfiles.LoadUserHighestLevelsSucceededOfAllMaps();
        yield return new WaitUntil(() => VantorMaps.loadedMaps && VantorProfiles.loadedUserProfile && VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps);
        RefreshContent();
    }

    public void ShouldPopupDiscord() => shouldPopupDiscord = true;
    public void ShouldPopupPVP() => shouldPopupPVP = true;

    /// <summary>Fills the ladder, the boss lines and the play button from the catalogue and the profile.</summary>
    public void RefreshContent()
    {
        // The flag is cleared before the routine starts, so the second refresh of an online
        // opening does not start it again. Both requests are handled ahead of the early return
        // below, and so work without a world too.
        if (shouldPopupDiscord)
        {
            shouldPopupDiscord = false;
            StartRoutine(PopupDiscordRoutine());
        }
        if (shouldPopupPVP)
        {
            shouldPopupPVP = false;
            StartRoutine(PopupPVPRoutine());
        }
        var meta = Meta.instance;
        var world = meta?.CurrentWorld;
        if (title is not null) title.text = world is null ? "No world yet" : VantorLocalization.LocalizedMapName(world);
        // The ground colour comes from the first world of the catalogue, whichever world is
        // current.
        var look = meta?.allWorlds.FirstOrDefault();
        // The night look darkens the world's ground colour.
        if (background is not null && look is not null)
            background.color = Daytimes.Find(World) == Daytimes.Night ? look.bgGround * new Color(0.4f, 0.45f, 0.65f, 1f) : look.bgGround;
        // Without a world the title and background are already set; the ladder, boss lines and
        // play button keep their last state.
        if (meta is null || world is null) return;
        var succeeded = VantorProfiles.GetHighestLevelSucceededOfMap(world.reference);
        var current = meta.GetCurrentLevel();
        FillLadder(meta, world.maxLevel, current, succeeded);
        var boss = meta.GetPlayLevel(world.maxLevel);
        if (boss is not null)
        {
            if (bossRewardsText is not null) bossRewardsText.text = MenuText.Plain(boss.gemRewards);
            // The boss is the level numbered maxLevel, so winning that level beats it. With
            // maxLevel 10, a highest win of 9 shows the reward and 10 shows "Boss defeated!" in
            // its place.
            var beaten = succeeded >= world.maxLevel;
            bossRewards?.SetActive(!beaten);
            bossDefeated?.SetActive(beaten);
            if (bossText is not null)
                bossText.text = beaten ? "You defeated " + boss.bossName + ", boss of stage 1." : boss.bossName + " is waiting for you as boss of stage 1.";
        }
        var level = meta.GetPlayLevel(current);
        // A current level missing from the catalogue disables the button and leaves the bare word
        // "Play"; otherwise the label reads "Play Boss" or, for example, "Play Level 4".
        if (play is not null) play.interactable = level is not null;
        if (playButtonText is not null)
            playButtonText.text = level is null ? "Play" : level.levelType == PlayLevel.Boss ? "Play Boss" : "Play Level " + level.levelNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One button per level and one for the introduction; buttons left over from a longer world are hidden.</summary>
    private void FillLadder(Meta meta, int maxLevel, int current, int succeeded)
    {
        if (ladder is null) return;
        // The button's index is its level number: ten levels give eleven buttons, 0 to 10. The
        // button whose index equals maxLevel becomes the boss, so maxLevel must not exceed the
        // number of levels for the boss to appear.
        var count = meta.allLevels.Count + 1;
        var daytime = Daytimes.Find(World);
        for (var i = 0; i < count; i++)
        {
            if (i >= levelButtons.Count) levelButtons.Add(PveLevelButton.Build(ladder.transform, this));
            // A refresh for a shorter world may have hidden this button.
            levelButtons[i].gameObject.SetActive(true);
            levelButtons[i].Place(i, count);
            levelButtons[i].SetValues(i, current, succeeded, maxLevel, daytime);
        }
        // Surplus buttons are hidden rather than destroyed, so a longer world can use them again.
        for (var i = count; i < levelButtons.Count; i++) levelButtons[i].gameObject.SetActive(false);
    }

    /// <summary>Searches the current level; a world without levels offers nothing to play.</summary>
    public void PressedButtonPlay()
    {
        // Makes the same test that RefreshContent uses to enable the button, since the catalogue
        // or the current level may have changed since the last drawing.
        if (Meta.instance is not { } meta || meta.GetPlayLevel(meta.GetCurrentLevel()) is null) return;
        QueueForLevel(meta.GetCurrentLevel());
    }

    /// <summary>Searches that level (0 is the introduction map) and records it as the world's current level.</summary>
    public void QueueForLevel(int n)
    {
        var lobby = LobbyQueue.Of(World);
        if (n != 0)
        {
            var level = Meta.instance?.GetPlayLevel(n);
            // Leaves before anything has happened: an unknown level starts no queue, is not
            // recorded and opens no popup.
            if (level is null) return;
            lobby?.StartQueue(MapMode.PVE, "1v1", level.bossMode);
        }
        else lobby?.StartQueue("Intro");
        // Also runs when a level already won is replayed: pressing level 2 while 5 is current
        // records 2.
        if (World.GetSingleton<Vantor>() is not null) VantorMaps.SetCurrentLevelOfCurrentMap(n);
        var screens = Screens.instance;
        screens?.sounds2D?.Play2DSound(screens.sounds2D.soundQueue, 1f);
        // The popup is told the mode before it opens, so that it does not open with the values of
        // an earlier search.
        screens?.GetPopup("PopupSearchGame")?.GetComponent<SearchPopupView>()?.SetValues(MapMode.PVE);
        screens?.OpenPopup("PopupSearchGame");
    }

    /// <summary>The Discord invitation, at most once on a day of the month (only the day number is kept).</summary>
    private IEnumerator PopupDiscordRoutine()
    {
        var prefs = World.Preferences;
        var today = World.Device.now.Day;
        if (prefs.HasKey(LastDayDiscordPopupKey) && prefs.GetInt(LastDayDiscordPopupKey) == today) yield break;
        // Stored before the pause, so a second request within that second already finds today's
        // number and ends. With 14 stored, another request on the 14th does nothing, while one on
        // the 15th shows the popup and stores 15.
        prefs.SetInt(LastDayDiscordPopupKey, today);
        yield return new WaitForSeconds(1);
        Screens.instance?.OpenPopup("PopupDiscord");
    }

    /// <summary>
    /// Has no daily limit, unlike the Discord invitation: a request leads to the popup one second
    /// later.
    /// </summary>
    private IEnumerator PopupPVPRoutine()
    {
        yield return new WaitForSeconds(1);
        Screens.instance?.OpenPopup("PopupPVP2");
    }

    /// <summary>
    /// Creates the parts that RefreshContent fills; the background image belongs to the caller and
    /// is only recoloured here. RefreshContent checks these fields for null, so a refresh ahead of
    /// Build skips them.
    /// </summary>
    public void Build(Transform page, Image bg)
    {
        background = bg;
        title = UiKit.Label(page, "World", "", 56, new Vector2(0, -290), new Vector2(1000, 80), UiKit.Paper).At(0.5f, 1f);
        var portrait = RectTransform.Create("Hero", page, new Vector2(-390, -560), new Vector2(260, 260)).gameObject.AddComponent<RawImage>();
        portrait.At(0.5f, 1f);
        portrait.gameObject.AddComponent<HeroPortrait>().image = portrait;
        UiKit.Button(page, "ButtonSettings", "Settings", new Vector2(-190, -110), new Vector2(300, 110), UiKit.Paper,
            () => Screens.instance?.GoToScreen("ScreenSettings", "", ""), 44).At(1f, 1f);
        ButtonDiscord.Build(page, new Vector2(-190, -240)).At(1f, 1f);
        ButtonProfile.Build(page, new Vector2(190, -110)).At(0f, 1f);
        ButtonNews.Build(page, new Vector2(190, -240)).At(0f, 1f);
        ladder = UiKit.Fill(page, "Ladder");
        var boss = UiKit.Box(page, "Boss", new Vector2(0, 690), new Vector2(1000, 170), UiKit.Panel).At(0.5f, 0f);
        bossText = UiKit.Label(boss.transform, "BossText", "", 40, new Vector2(0, 36), new Vector2(960, 70), UiKit.Paper);
        // Shares its line in the boss panel with bossDefeated, so RefreshContent must show just
        // one of the two.
        bossRewards = UiKit.Fill(boss.transform, "BossRewards").gameObject;
        var gem = RectTransform.Create("Gem", bossRewards.transform, new Vector2(-150, -38), new Vector2(80, 80)).gameObject.AddComponent<RawImage>();
        gem.gameObject.AddComponent<IconImage>().reference = "iconGem";
        UiKit.Label(bossRewards.transform, "Label", "Boss reward", 40, new Vector2(-330, -38), new Vector2(280, 60), UiKit.Muted);
        bossRewardsText = UiKit.Label(bossRewards.transform, "Rewards", "", 52, new Vector2(0, -38), new Vector2(200, 70), UiKit.Accent, TextAnchor.MiddleLeft);
        bossDefeated = UiKit.Label(boss.transform, "BossDefeated", "Boss defeated!", 48, new Vector2(0, -38), new Vector2(600, 70), UiKit.Accent).gameObject;
        play = UiKit.Button(page, "ButtonPlay", "Play", new Vector2(0, 470), new Vector2(560, 170), UiKit.Accent, PressedButtonPlay, 72).At(0.5f, 0f);
        // Keeps the button's own label, so that RefreshContent can change its wording with the
        // level.
        playButtonText = play.GetComponentInChildren<Text>(true);
    }
}

/// <summary>
/// One step of the PvE ladder: its number (or "Intro" for a level with a tutorial, "Boss" with the
/// boss's portrait), the reward mark on the next level to win, locked above the current level, and
/// coloured for day or night.
/// </summary>
public sealed class PveLevelButton : Component
{
    public Image? bg;
    public Text? levelNumberText, specialText;
    public GameObject? rewardsIcon;
    public RawImage? bossIcon;
    /// <summary>
    /// Holds the lock state that clickable reads; without it the step counts as locked.
    /// </summary>
    public ButtonEffect? buttonEffect;
    public ScreenPVE? screen;
    public int levelNumber;
    /// <summary>
    /// In this and the next three arrays the index is the daytime. SetDaytime checks the index
    /// against colorsBg alone, so the other three must be at least as long.
    /// </summary>
    public Color[] colorsBg = [new(0.97f, 0.95f, 0.9f), new(0.3f, 0.34f, 0.62f)];
    public Color[] colorsLevelNumberText = [UiKit.Ink, UiKit.Paper];
    public Color[] colorsSpecialTextIntro = [new(0.1f, 0.4f, 0.18f), new(0.7f, 1f, 0.7f)];
    public Color[] colorsSpecialTextBoss = [new(0.7f, 0.1f, 0.08f), new(1f, 0.7f, 0.6f)];
    /// <summary>
    /// A factor, not a colour to show: multiplied into the plate's colour it darkens it, 0.97 red
    /// becoming about 0.53, and leaves the opacity alone.
    /// </summary>
    public static readonly Color Locked = new(0.55f, 0.55f, 0.6f, 1f);

    public bool clickable => buttonEffect?.clickable == true;

    /// <summary>Zig-zags up the page, the introduction at the bottom.</summary>
    public void Place(int i, int count)
    {
        // Steps are 118 apart until the ladder would grow beyond 1000, then they close up. Eleven
        // buttons get 1000 / 10 = 100 and reach from -300 to 700; six keep 118 and end at 290. The
        // inner Max avoids dividing by zero for a single button.
        var spacing = Math.Min(118f, 1000f / Math.Max(1, count - 1));
        RectTransform.Of(gameObject).anchoredPosition = new Vector2((i % 2 == 0 ? -1 : 1) * 150f, -300 + i * spacing);
    }

    /// <summary>
    /// Buttons are reused, so this first resets to a plain, clickable number and then applies
    /// introduction, boss and lock in that order, later steps overriding earlier ones. The colours
    /// come last because they depend on the results.
    /// </summary>
    public void SetValues(int index, int currentLevel, int succeededLevel, int maxLevel, int daytime)
    {
        levelNumber = index;
        rewardsIcon?.SetActive(false);
        bossIcon?.gameObject.SetActive(false);
        specialText?.gameObject.SetActive(false);
        levelNumberText?.gameObject.SetActive(true);
        if (levelNumberText is not null) levelNumberText.text = index.ToString(CultureInfo.InvariantCulture);
        buttonEffect?.SetClickable(true);
        // Decided by whether the level has a tutorial, not by index 0. On a boss level the "Boss"
        // text set below replaces this one.
        if (Meta.instance?.GetTutorialForMap(index) is not null) Special("Intro");
        var isBoss = index == maxLevel;
        if (isBoss)
        {
            rewardsIcon?.SetActive(false);
            levelNumberText?.gameObject.SetActive(false);
            if (bossIcon is not null)
            {
                bossIcon.gameObject.SetActive(true);
                Screens.instance?.icons3D?.Show(bossIcon, "avatarIron");
            }
            Special("Boss");
        }
        // With current level 4 and highest win 3, step 5 is locked, step 4 shows the reward
        // instead of its number, and step 3 shows its number and can be replayed. The boss step
        // keeps its portrait and never gets the reward mark.
        if (currentLevel < index) buttonEffect?.SetClickable(false);
        else if (succeededLevel < index && !isBoss)
        {
            rewardsIcon?.SetActive(true);
            levelNumberText?.gameObject.SetActive(false);
        }
        SetDaytime(daytime);
    }

    /// <summary>
    /// The word is more than a label: SetDaytime compares it with "Boss" to choose the text colour,
    /// so changing or translating it must be done in both places.
    /// </summary>
    private void Special(string text)
    {
        if (specialText is null) return;
        specialText.gameObject.SetActive(true);
        specialText.text = text;
    }

    public void SetDaytime(int i)
    {
        // A daytime without colours leaves the current ones in place instead of indexing outside
        // the arrays.
        if (i < 0 || i >= colorsBg.Length) return;
        // Reads the lock, so SetClickable must have been called before this.
        if (bg is not null) bg.color = clickable ? colorsBg[i] : colorsBg[i] * Locked;
        if (levelNumberText is not null) levelNumberText.color = colorsLevelNumberText[i];
        if (specialText is not null) specialText.color = specialText.text == "Boss" ? colorsSpecialTextBoss[i] : colorsSpecialTextIntro[i];
    }

    public void Pressed()
    {
        // The plate's Button calls this on a press, and the lock is kept in buttonEffect, so it
        // has to be checked here.
        if (clickable) screen?.QueueForLevel(levelNumber);
    }

    /// <summary>
    /// The white plate and ink text are placeholders until SetValues colours them; Place and
    /// SetValues must follow before the button is of use.
    /// </summary>
    public static PveLevelButton Build(Transform parent, ScreenPVE screen)
    {
        var plate = UiKit.Box(parent, "LevelButton", Vector2.Zero, new Vector2(112, 112), Color.white);
        plate.raycastTarget = true;
        var b = plate.gameObject.AddComponent<PveLevelButton>();
        b.screen = screen;
        b.bg = plate;
        b.levelNumberText = UiKit.Label(plate.transform, "Number", "", 52, new Vector2(0, -8), new Vector2(112, 90), UiKit.Ink);
        var reward = RectTransform.Create("Rewards", plate.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<RawImage>();
        reward.gameObject.AddComponent<IconImage>().reference = "iconGem";
        b.rewardsIcon = reward.gameObject;
        b.bossIcon = RectTransform.Create("BossIcon", plate.transform, new Vector2(0, -12), new Vector2(88, 88)).gameObject.AddComponent<RawImage>();
        // Inside the plate, so that it reads on the plate's colour whatever the ground behind.
        b.specialText = UiKit.Label(plate.transform, "Special", "", 30, new Vector2(0, 34), new Vector2(112, 46), UiKit.Ink);
        b.buttonEffect = plate.gameObject.AddComponent<ButtonEffect>();
        // The effect is given the number alone, not the reward, the boss portrait or the special
        // text.
        b.buttonEffect.movingElement = b.levelNumberText.gameObject;
        plate.gameObject.AddComponent<Button>().onClick.AddListener(b.Pressed);
        return b;
    }
}

/// <summary>Shows the selected hero's 3D icon while its screen is open.</summary>
public sealed class HeroPortrait : Component
{
    public RawImage? image;

    /// <summary>
    /// Reads the selected hero anew on each enabling, so a hero chosen on another screen appears on
    /// return. With no hero selected the image is left as it was.
    /// </summary>
    protected override void OnEnable()
    {
        var slug = Meta.instance?.selectedHero;
        if (image is not null && !string.IsNullOrEmpty(slug)) Screens.instance?.icons3D?.Show(image, slug);
    }
}
