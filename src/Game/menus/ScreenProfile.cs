using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// A profile, the user's own or another player's: the equipped hero, the name ("You" for the user
/// without a name), the statistics tab and the settings tab; on the own profile the account button
/// (register, or switch to another account). Back returns to the screen it was opened from.
/// </summary>
public sealed class ScreenProfile : MenuScreen
{
    public RawImage? heroImage;
    public ProfilePicture? profilePicture;
    public GameObject? buttonAccount, buttonRegister, buttonSwitch, editProfilePicture;
    public Text? textRegister, profileName;
    public TabStats? tabStats;
    public string backToScreenComing = "";
    public Profile? profile;

    /// <summary>The screens the back button returns to, with their footer buttons; anything else goes to the PvE screen.</summary>
    public static readonly Dictionary<string, string> BackScreens = new()
    {
        ["ScreenPVP"] = "ButtonPVP", ["ScreenPVE"] = "ButtonPVE", ["ScreenMinions"] = "ButtonMinions",
        ["ScreenHeroes"] = "ButtonHeroes", ["ScreenDailies"] = "ButtonDailies",
    };

    public void SetValues(string backToScreenComing, Profile? profile)
    {
        this.backToScreenComing = backToScreenComing;
        this.profile = profile;
    }

    private static Profile? Current => VantorProfiles.currentUserProfile;

    /// <summary>The profile shown is the user's own: the same account id (the record may have been read again).</summary>
    public bool IsOwn => profile is not null && Current is { } c && profile.userID == c.userID;

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshContent();
        if (!LocalProfile.IsOnline(World) || profile is null || profile.userID.Length == 0) return;
        var asked = profile;
        VantorProfiles.LoadProfileByUserID(asked.userID, fresh =>
        {
            // A read that lands after another profile was put here is not shown.
            if (profile != asked || fresh is null) return;
            profile = IsOwnRecord(fresh) ? Current : fresh;
            RefreshContent();
        }, null);
    }

    private static bool IsOwnRecord(Profile p) => Current is { } c && p.userID == c.userID;

    public void RefreshContent()
    {
        if (World.GetSingleton<Vantor>() is null) return;
        profile ??= Current;
        if (profile is null) return;
        tabStats?.RefreshContent(profile);
        var own = IsOwn;
        // The own profile before any hero was chosen on the backend shows the hero chosen here.
        var hero = own && string.IsNullOrEmpty(profile.skinEquipped) && Meta.instance is { } meta ? meta.selectedHero : LbEntry.IconOf(profile);
        if (heroImage is not null) Screens.instance?.icons3D?.Show(heroImage, hero);
        profilePicture?.SetProfile(profile);
        // Changing the picture needs a page of the backend behind a signed link, which it does not serve: not offered.
        editProfilePicture?.SetActive(false);
        if (profileName is not null) profileName.text = own && string.IsNullOrEmpty(Current!.username) ? "You" : LbEntry.NameOf(profile);
        if (!own)
        {
            buttonAccount?.SetActive(false);
            return;
        }
        buttonAccount?.SetActive(true);
        var registered = Current!.registered;
        if (textRegister is not null) textRegister.text = registered ? "Switch account" : "Register account";
        buttonSwitch?.SetActive(registered);
        buttonRegister?.SetActive(!registered);
    }

    public void PressedButtonAccount()
    {
        var screens = Screens.instance;
        if (screens?.GetScreen("ScreenAccount") is not ScreenAccount account || Current is not { } me) return;
        screens.GoToScreen("ScreenAccount", me.registered ? ScreenAccount.TabLogin : ScreenAccount.TabRegister, "");
        account.tabLogin?.SetValues(!me.registered);
    }

    public void PressedButtonBack()
    {
        var screens = Screens.instance;
        if (screens is null) return;
        if (BackScreens.TryGetValue(backToScreenComing, out var footer)) screens.GoToScreen(backToScreenComing, "", footer);
        else screens.GoToScreen("ScreenPVE", "", "ButtonPVE");
    }

    public void Build(Transform page)
    {
        heroImage = RectTransform.Create("HeroImage", page, new Vector2(0, -500), new Vector2(420, 420)).gameObject.AddComponent<RawImage>();
        heroImage.At(0.5f, 1f);
        var frame = UiKit.Box(page, "ProfilePicture", new Vector2(-330, -400), new Vector2(180, 180), UiKit.Paper).At(0.5f, 1f);
        profilePicture = frame.gameObject.AddComponent<ProfilePicture>();
        profilePicture.image = RectTransform.Create("Image", frame.transform, Vector2.Zero, new Vector2(164, 164)).gameObject.AddComponent<RawImage>();
        profilePicture.image.color = UiKit.Panel;
        UiKit.Label(profilePicture.image.transform, "Default", "?", 96, Vector2.Zero, new Vector2(164, 164), UiKit.Muted);
        profileName = UiKit.Label(page, "ProfileName", "", 80, new Vector2(0, -770), new Vector2(1000, 110), UiKit.Paper).At(0.5f, 1f);
        editProfilePicture = UiKit.Button(page, "ButtonChangePicture", "Picture", new Vector2(330, -400), new Vector2(240, 100), UiKit.Paper, () => { }, 40).At(0.5f, 1f).gameObject;
        var account = UiKit.Button(page, "ButtonAccount", "", new Vector2(0, -900), new Vector2(560, 120), UiKit.Paper, PressedButtonAccount, 48).At(0.5f, 1f);
        buttonAccount = account.gameObject;
        textRegister = account.GetComponentInChildren<Text>(true);
        buttonRegister = UiKit.Box(account.transform, "Register", new Vector2(-250, 0), new Vector2(24, 24), UiKit.Accent).gameObject;
        buttonSwitch = UiKit.Box(account.transform, "Switch", new Vector2(-250, 0), new Vector2(24, 24), UiKit.Sky).gameObject;
        UiKit.Button(page, "ButtonBack", "Back", new Vector2(0, 300), new Vector2(420, 130), UiKit.Accent, PressedButtonBack).At(0.5f, 0f);
        TabSettings.Build(this, page);
        tabStats = TabStats.Build(tabs[0].transform);
    }
}

/// <summary>A profile's picture: the one at its address, or the default picture when it has none or it cannot be loaded.</summary>
public sealed class ProfilePicture : Component
{
    public RawImage? image;
    public Profile? profile;
    private Texture? defaultImage;
    private bool hasDefault;

    public void SetProfile(Profile profile)
    {
        this.profile = profile;
        if (image is null) return;
        if (!hasDefault)
        {
            defaultImage = image.texture;
            hasDefault = true;
        }
        if (string.IsNullOrEmpty(profile.picture) || World.GetSingleton<Vantor>() is null)
        {
            image.texture = defaultImage;
            return;
        }
        var asked = profile;
        VantorUI.LoadImage(profile.picture, sprite =>
        {
            // Only the picture of the profile still shown, and only while the image exists.
            if (!IsAlive || image is null || this.profile != asked) return;
            var texture = new Texture2D(1, 1);
            image.texture = texture.LoadImage(sprite.data) ? texture : defaultImage;
        }, _ =>
        {
            if (IsAlive && image is not null && this.profile == asked) image.texture = defaultImage;
        });
    }
}

/// <summary>The statistics of a profile: games played, win rate, win points and the rating.</summary>
public sealed class TabStats : Component
{
    public Text? gamesNumber, winPointsNumber, winRateNumber, eloNumber;

    public void RefreshContent(Profile profile)
    {
        if (gamesNumber is not null) gamesNumber.text = MenuText.Plain(profile.var_1);
        if (winRateNumber is not null) winRateNumber.text = MenuText.Plain(profile.var_4) + "%";
        if (winPointsNumber is not null) winPointsNumber.text = MenuText.Plain(profile.var_5);
        if (eloNumber is not null) eloNumber.text = MenuText.Rating(profile.var_6);
    }

    public static TabStats Build(Transform tab)
    {
        var stats = tab.gameObject.AddComponent<TabStats>();
        Text Cell(string caption, int i)
        {
            var x = i % 2 == 0 ? -250f : 250f;
            var y = 20 - i / 2 * 260f;
            var plate = UiKit.Box(tab, caption, new Vector2(x, y), new Vector2(460, 220), UiKit.Panel);
            UiKit.Label(plate.transform, "Caption", caption, 40, new Vector2(0, 60), new Vector2(440, 60), UiKit.Muted);
            return UiKit.Label(plate.transform, "Number", "0", 80, new Vector2(0, -25), new Vector2(440, 110), UiKit.Paper);
        }
        stats.gamesNumber = Cell("Games", 0);
        stats.winRateNumber = Cell("Win rate", 1);
        stats.winPointsNumber = Cell("Win points", 2);
        stats.eloNumber = Cell("Elo", 3);
        return stats;
    }
}

/// <summary>The profile button of the menus: the user's name ("You" without one); opens the own profile.</summary>
public sealed class ButtonProfile : Component
{
    public Text? profileName;

    protected override void OnEnable()
    {
        RefreshContent();
        StartRoutine(ReloadRoutine());
    }

    private IEnumerator ReloadRoutine()
    {
        if (!LocalProfile.IsOnline(World)) yield break;
        VantorProfiles.LoadUserProfile();
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile);
        RefreshContent();
    }

    public void RefreshContent()
    {
        if (profileName is null || World.GetSingleton<Vantor>() is null) return;
        var name = MenuText.CleanUsername(VantorProfiles.currentUserProfile?.username);
        profileName.text = name.Length > 0 ? name : "You";
    }

    public void Pressed()
    {
        var screens = Screens.instance;
        if (screens?.GetScreen("ScreenProfile") is not ScreenProfile p || World.GetSingleton<Vantor>() is null) return;
        p.SetValues(screens.currentScreen?.name ?? "", VantorProfiles.currentUserProfile);
        screens.GoToScreen("ScreenProfile", "", "");
    }

    public static Button Build(Transform page, Vector2 at)
    {
        var button = UiKit.Button(page, "ButtonProfile", "You", at, new Vector2(300, 110), UiKit.Paper, () => { }, 44);
        var b = button.gameObject.AddComponent<ButtonProfile>();
        b.profileName = button.GetComponentInChildren<Text>(true);
        button.onClick.AddListener(b.Pressed);
        return button;
    }
}
