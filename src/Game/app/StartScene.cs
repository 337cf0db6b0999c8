using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The first scene and the menu scene. The first holds the long-lived objects, each kept across
/// every later load: the start-up controller with its splash, the catalogue with the settings and
/// the daytimes, the lobby and the screen manager. The menu scene adds nothing: the menus
/// are the screen manager's own.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>Registers the first scene and the menu scene; with <paramref name="recordSearchesOnly"/> the lobby's face only records the searches (tests of the menus).</summary>
    public static void Register(SceneManager scenes, bool recordSearchesOnly = false)
    {
        scenes.Register(Name, world => Build(world, recordSearchesOnly));
        scenes.Register(Loader.MenuScene, _ => { });
    }

    public static void Build(World world, bool recordSearchesOnly = false)
    {
        using var _ = world.Enter();
        // A second visit to the first scene keeps the objects of the first.
        if (world.GetSingleton<Loader>() is not null || world.GetSingleton<Screens>() is not null) return;
        BuildLoader(world);
        var meta = new GameObject("Meta", world);
        meta.SetActive(false);
        AddChild<Settings>(meta, "Settings");
        AddChild<Daytimes>(meta, "Daytimes");
        meta.AddComponent<Meta>();
        world.DontDestroyOnLoad(meta);
        meta.SetActive(true);
        if (recordSearchesOnly)
        {
            var recorder = new GameObject("Lobby", world);
            recorder.AddComponent<LobbyRecorder>();
            world.DontDestroyOnLoad(recorder);
        }
        else
        {
            var lobby = Lobby.Create(world);
            // The match's screens and the screen after a match are the screen manager's.
            world.SetSingleton<IMatchScreens>(new MenuMatchScreens(world));
            lobby.ScreenAfterQuit += (screen, button) => world.GetSingleton<Screens>()?.GoToScreen(screen, "", button);
        }
        MenuLayout.Build(world);
    }

    private static T AddChild<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    private static void BuildLoader(World world)
    {
        var root = new GameObject("Loader", world);
        root.SetActive(false);
        var splash = UiKit.Canvas(root.transform, "Opener", 50);
        var opener = splash.gameObject.AddComponent<Opener>();
        var cam = new GameObject("Camera", world);
        cam.transform.SetParent(splash.transform, false);
        var camera = cam.AddComponent<Camera>();
        camera.cullingMask = 0;
        camera.depth = -10;
        opener.background = UiKit.Backdrop(splash.transform, "Background", Color.black);
        var content = UiKit.Fill(splash.transform, "Content").transform;
        opener.content = content.gameObject;
        UiKit.Label(content, "Title", "ARENA", 190, new Vector2(0, 260), new Vector2(1000, 260), UiKit.Paper);
        UiKit.Label(content, "Subtitle", "heroes · minions · towers", 48, new Vector2(0, 100), new Vector2(1000, 80), UiKit.Paper);
        UiKit.Box(content, "ProgressBack", new Vector2(0, -420), new Vector2(700, 36), new Color(0, 0, 0, 0.35f));
        var bar = UiKit.Box(content, "Progress", new Vector2(0, -420), new Vector2(700, 36), UiKit.Accent);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        opener.progress = bar;
        opener.loadingProgress = () => world.GetSingleton<VantorAPI.Vantor>()?.GetPercentageOfLoading() / 100f ?? 0f;
        opener.version = UiKit.Label(content, "Version", "", 36, new Vector2(0, 80), new Vector2(800, 60), UiKit.Paper).At(0.5f, 0f);
        var message = UiKit.Fill(splash.transform, "Message").transform;
        opener.message = message.gameObject;
        UiKit.Box(message, "Box", Vector2.Zero, new Vector2(940, 320), UiKit.Panel);
        opener.messageText = UiKit.Label(message, "Text", "", 60, Vector2.Zero, new Vector2(880, 280), UiKit.Paper);
        message.gameObject.SetActive(false);
        root.AddComponent<Loader>();
        root.SetActive(true);
    }
}

/// <summary>The match's screens shown by the screen manager.</summary>
internal sealed class MenuMatchScreens(World world) : IMatchScreens
{
    public void GoToScreen(string screen) => world.GetSingleton<Screens>()?.GoToScreen(screen, "", "");
}
