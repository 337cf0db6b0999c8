/*
 * Builds the menu tree in code, once per call of Build, under a root that stays inactive until the
 * tree is complete. The name arrays drive it: each entry becomes an object of that name, and
 * switches on the same name pick its component, heading and body text. Pages and popups therefore
 * get their component first and their content afterwards, by the component's type or by a shared
 * panel layout. Build hides each page, popup and overlay before it activates the root, and returns
 * the Screens component through which they are later reached.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// Builds the screen manager's object tree: the interface camera, every screen and popup by its
/// name, the footer, the message line, the loading indicator, the menu sound player and the 3D
/// icon host. Screens without a layout of their own are empty pages with their heading.
/// </summary>
public static class MenuLayout
{
    /// <summary>
    /// Each name becomes the object's name, and a footer button derives its target from its own:
    /// "ButtonPVE" opens "ScreenPVE". Renaming an entry means changing the switches in Heading and
    /// BuildScreen and the matching footer button too.
    /// </summary>
    public static readonly string[] MenuScreens =
    [
        "ScreenEmpty", "ScreenPVE", "ScreenPVP", "ScreenHelp", "ScreenSettings", "ScreenProfile", "ScreenHeroes", "ScreenMinions",
        "ScreenRewards", "ScreenAccount", "ScreenNews", "ScreenDailies", "ScreenUsername", "ScreenDebug", "ScreenReplays",
    ];
    /// <summary>
    /// Being listed here also makes BuildScreen stop before the backdrop and heading, so a
    /// full-screen page must not be added to this array.
    /// </summary>
    public static readonly string[] MatchScreens = ["ScreenStart", "ScreenIngame", "ScreenPaused", "ScreenDead", "ScreenGG"];
    /// <summary>
    /// MatchReward.Of returns "PopupPVP2" and "PopupDiscord" as plain strings, so these names must
    /// stay in step with it.
    /// </summary>
    public static readonly string[] Popups = ["PopupSearchGame", "PopupHeroBio", "PopupMinionBio", "PopupDiscord", "PopupPVP1", "PopupPVP2"];
    /// <summary>
    /// The part after "Button" must equal the part after "Screen" of an entry in MenuScreens,
    /// because ButtonFooter.ScreenName swaps the prefix. The order here is the order from left to
    /// right.
    /// </summary>
    public static readonly (string name, string caption)[] FooterButtons =
        [("ButtonHeroes", "Heroes"), ("ButtonMinions", "Minions"), ("ButtonPVE", "PvE"), ("ButtonPVP", "PvP"), ("ButtonDailies", "Dailies")];

    /// <summary>Headings of the pages and popups, by name.</summary>
    private static string Heading(string name) => name switch
    {
        "ScreenPVE" => "Adventure",
        "ScreenPVP" => "Versus",
        "ScreenSettings" => "Settings",
        "ScreenHeroes" => "Heroes",
        "ScreenMinions" => "Minions",
        "ScreenProfile" => "Profile",
        "ScreenAccount" => "Account",
        "ScreenUsername" => "Welcome!",
        "ScreenReplays" => "Replays",
        "PopupDiscord" => PopupDiscord.Heading,
        "PopupPVP1" => PopupPVP1.Heading,
        "PopupPVP2" => PopupPVP2.Heading,
        _ => name.Replace("Screen", "").Replace("Popup", ""),
    };

    /// <summary>The line under a popup's heading.</summary>
    private static string Body(string name) => name switch
    {
        "PopupDiscord" => PopupDiscord.Body,
        "PopupPVP1" => PopupPVP1.Body,
        "PopupPVP2" => PopupPVP2.Body,
        _ => "",
    };

    public static Screens Build(World world)
    {
        // The scope lasts until Build returns, so it covers the helper calls below that are given
        // a parent but no world.
        using var _ = world.Enter();
        var root = new GameObject("Screens", world);
        // MenuScreen, MenuPopup and Footer look up Screens.instance when they are enabled, and the
        // Screens component is added only near the end. An inactive root keeps them from being
        // enabled while the tree is half built.
        root.SetActive(false);
        var t = root.transform;

        var cam = new GameObject("UICam", world);
        cam.transform.SetParent(t, false);
        cam.AddComponent<UICam>();

        foreach (var name in MenuScreens.Concat(MatchScreens)) BuildScreen(t, name);
        BuildFooter(t);
        foreach (var name in Popups) BuildPopup(t, name);
        BuildMessage(t);
        BuildLoading(t);

        var sounds = new GameObject("Sounds2D", world);
        sounds.transform.SetParent(t, false);
        sounds.AddComponent<Sounds2D>();
        var icons = new GameObject("Icons3D", world);
        icons.transform.SetParent(t, false);
        icons.AddComponent<Icons3D>();

        var screens = root.AddComponent<Screens>();
        // Pages and popups start hidden; the first screen change shows one.
        foreach (var s in root.GetComponentsInChildren<MenuScreen>(true)) s.gameObject.SetActive(false);
        foreach (var p in root.GetComponentsInChildren<MenuPopup>(true)) p.gameObject.SetActive(false);
        // The null-forgiving lookups here rely on BuildFooter, BuildMessage and BuildLoading
        // having run; leaving one out fails at this point. Passing true includes inactive objects,
        // which all of them are while the root is inactive.
        root.GetComponentInChildren<Footer>(true)!.gameObject.SetActive(false);
        root.GetComponentInChildren<Message>(true)!.gameObject.SetActive(false);
        root.GetComponentInChildren<Loading>(true)!.gameObject.SetActive(false);
        // Must come after the hiding above. Otherwise every popup would report itself to
        // PopupOpened and every page would tune the music at once.
        root.SetActive(true);
        return screens;
    }

    /// <summary>
    /// A match screen ends up as a canvas with a plain MenuScreen, since none of those names has a
    /// case in the switch.
    /// </summary>
    private static void BuildScreen(Transform parent, string name)
    {
        var canvas = UiKit.Canvas(parent, name, 0);
        var go = canvas.gameObject;
        MenuScreen screen = name switch
        {
            "ScreenPVE" => go.AddComponent<ScreenPVE>(),
            "ScreenSettings" => go.AddComponent<ScreenSettings>(),
            "ScreenRewards" => go.AddComponent<ScreenRewards>(),
            "ScreenDailies" => go.AddComponent<ScreenDailies>(),
            "ScreenHeroes" => go.AddComponent<ScreenHeroes>(),
            "ScreenMinions" => go.AddComponent<ScreenMinions>(),
            "ScreenPVP" => go.AddComponent<ScreenPVP>(),
            "ScreenProfile" => go.AddComponent<ScreenProfile>(),
            "ScreenAccount" => go.AddComponent<ScreenAccount>(),
            "ScreenUsername" => go.AddComponent<ScreenUsername>(),
            "ScreenNews" => go.AddComponent<ScreenNews>(),
            "ScreenReplays" => go.AddComponent<ScreenReplays>(),
            _ => go.AddComponent<MenuScreen>(),
        };
        // The match's screens lie over the match itself; the others are pages of their own.
        if (MatchScreens.Contains(name)) return;
        // Created before the page so that it lies behind the content. Only ScreenPVE receives it,
        // to use in its own layout.
        var bg = UiKit.Backdrop(go.transform, "Background", name == "ScreenSettings" ? UiKit.Ink : UiKit.Sky);
        var page = UiKit.Fill(go.transform, "Page").transform;
        UiKit.Label(page, "Heading", Heading(name), 96, new Vector2(0, -170), new Vector2(1000, 140), UiKit.Paper).At(0.5f, 1f);
        // Chosen by component type, so the CollectionScreen case takes any page derived from it. A
        // plain MenuScreen, such as "ScreenHelp", matches nothing and keeps only its heading.
        switch (screen)
        {
            case ScreenPVE pve:
                pve.Build(page, bg);
                break;
            case ScreenSettings settings:
                settings.Build(page);
                break;
            case ScreenRewards rewards:
                ScreenRewards.Build(rewards, page);
                break;
            case CollectionScreen collection:
                collection.Build(page);
                break;
            case ScreenPVP pvp:
                pvp.Build(page);
                break;
            case ScreenProfile profile:
                profile.Build(page);
                break;
            case ScreenAccount account:
                account.Build(page);
                break;
            case ScreenUsername username:
                username.Build(page);
                break;
            case ScreenNews news:
                news.Build(page);
                break;
            case ScreenReplays replays:
                replays.Build(page);
                break;
        }
    }

    private static void BuildFooter(Transform parent)
    {
        var canvas = UiKit.Canvas(parent, "Footer", 5);
        var bar = UiKit.Box(canvas.transform, "Bar", new Vector2(0, 110), new Vector2(1080, 220), UiKit.Panel).At(0.5f, 0f);
        for (var i = 0; i < FooterButtons.Length; i++)
        {
            var (name, caption) = FooterButtons[i];
            // Five plates 216 apart fill the 1080 wide bar: index 0 sits at -432, index 2 at 0 and
            // index 4 at 432. A sixth would land at 648, past the bar's edge at 540, so both
            // numbers depend on the count.
            var plate = UiKit.Box(bar.transform, name, new Vector2(-432 + i * 216, 0), new Vector2(200, 180), Color.white);
            plate.raycastTarget = true;
            var b = plate.gameObject.AddComponent<ButtonFooter>();
            b.bg = plate;
            // The button's icon stays null here; ButtonFooter.Activate skips graphics that are
            // null.
            b.text = UiKit.Label(plate.transform, "Text", caption, 40, Vector2.Zero, new Vector2(200, 180), UiKit.Paper);
            plate.gameObject.AddComponent<UIPop>();
            var button = plate.gameObject.AddComponent<Button>();
            button.onClick.AddListener(b.Pressed);
        }
        // Sits on the canvas object above the plates, because Footer.Awake collects the buttons
        // from its children and ButtonFooter.Pressed finds the footer among its parents.
        canvas.gameObject.AddComponent<Footer>();
    }

    private static void BuildPopup(Transform parent, string name)
    {
        var canvas = UiKit.Canvas(parent, name, 20);
        // These popups build their whole view on the canvas, so the shared sheet, panel and
        // buttons must not be added as well.
        if (BuildMenuPopup(canvas.transform, name)) return;
        MenuPopup popup = name switch
        {
            "PopupPVP1" => canvas.gameObject.AddComponent<PopupPVP1>(),
            "PopupPVP2" => canvas.gameObject.AddComponent<PopupPVP2>(),
            "PopupDiscord" => canvas.gameObject.AddComponent<PopupDiscord>(),
            _ => canvas.gameObject.AddComponent<MenuPopup>(),
        };
        // A dim sheet that also catches taps meant for the screen below.
        var sheet = UiKit.Backdrop(canvas.transform, "Sheet", new Color(0, 0, 0, 0.35f));
        sheet.raycastTarget = true;
        var panel = UiKit.Box(canvas.transform, "Panel", new Vector2(0, 60), new Vector2(900, 900), UiKit.Paper);
        UiKit.Label(panel.transform, "Heading", Heading(name), 72, new Vector2(0, 340), new Vector2(820, 120), UiKit.Ink);
        UiKit.Label(panel.transform, "Body", Body(name), 50, new Vector2(0, 40), new Vector2(780, 420), UiKit.Ink);
        // The Discord popup needs two choices with handlers of its own. The others get one OK
        // button whose Close deactivates the popup, and OnDisable then tells Screens that it
        // closed.
        if (popup is PopupDiscord discord)
        {
            UiKit.Button(panel.transform, "ButtonDiscord", "Join", new Vector2(-200, -330), new Vector2(340, 130), UiKit.Accent, discord.PressedButtonDiscord);
            UiKit.Button(panel.transform, "ButtonSkip", "Skip", new Vector2(200, -330), new Vector2(340, 130), UiKit.Paper, discord.PressedButtonSkip);
        }
        else UiKit.Button(panel.transform, "ButtonClose", "OK", new Vector2(0, -330), new Vector2(380, 130), UiKit.Accent, popup.Close);
    }

    /// <summary>The popups of the menus that have a layout of their own; false for the others.</summary>
    private static bool BuildMenuPopup(Transform root, string name)
    {
        switch (name)
        {
            case "PopupHeroBio": PopupHeroBio.Build(root); return true;
            case "PopupMinionBio": PopupMinionBio.Build(root); return true;
            case "PopupSearchGame": SearchPopupView.Build(root); return true;
            default: return false;
        }
    }

    private static void BuildMessage(Transform parent)
    {
        // The canvas numbers rise from pages at 0 through footer 5, popups 20 and loading 25 to
        // the message at 30; a new overlay needs a place in that order.
        var canvas = UiKit.Canvas(parent, "Message", 30);
        var box = UiKit.Box(canvas.transform, "Box", new Vector2(0, 0), new Vector2(940, 260), UiKit.Panel);
        box.raycastTarget = true;
        UiKit.Label(box.transform, "Text", "", 48, Vector2.Zero, new Vector2(880, 220), UiKit.Paper);
        var message = canvas.gameObject.AddComponent<Message>();
        // The button covers the whole box, so a tap anywhere on it reaches Message.Pressed.
        box.gameObject.AddComponent<Button>().onClick.AddListener(message.Pressed);
    }

    private static void BuildLoading(Transform parent)
    {
        var canvas = UiKit.Canvas(parent, "Loading", 25);
        canvas.gameObject.AddComponent<Loading>();
        // As a raycast target the full sheet takes the taps while loading shows, so the page below
        // does not react.
        UiKit.Backdrop(canvas.transform, "Sheet", new Color(0, 0, 0, 0.25f)).raycastTarget = true;
        var spinner = UiKit.Box(canvas.transform, "Spinner", Vector2.Zero, new Vector2(120, 120), UiKit.Accent);
        spinner.gameObject.AddComponent<RotateWithoutTimeScale>().speedY = 0;
        // With no turn about y and -240 about z, the square spins flat in the screen plane.
        spinner.GetComponent<RotateWithoutTimeScale>()!.speedZ = -240;
        UiKit.Label(canvas.transform, "Text", "Loading...", 48, new Vector2(0, -130), new Vector2(600, 80), UiKit.Paper);
    }
}
