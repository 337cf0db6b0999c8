using System.Diagnostics;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Arena";
    /// <summary>Window size; null picks the default that fits a 1080-pixel-high screen.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>Save a PNG of the game area here after <see cref="Frames"/> frames, then stop.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Stop after this many frames (null: run until closed).</summary>
    public int? Frames { get; init; }
    /// <summary>Where F12 puts its screenshots (made when the first is taken).</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";
    /// <summary>Lets the frame rate run free (benchmarks).</summary>
    public bool Unthrottled { get; init; }
    /// <summary>Lets the window and sound libraries print all their lines.</summary>
    public bool Verbose { get; init; }
}

/// <summary>
/// The desktop window: portrait, resizable, letterboxed to 9 : 19.5, 60 frames per second. Each
/// frame polls input into the world, steps it, draws it and shows the game area. F11 (or
/// Alt+Enter) toggles full screen, which covers the monitor with a borderless window (a change of
/// video mode would leave the picture in a corner where the mode cannot change); F12 saves a screenshot.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly WindowOptions options;
    private RaylibFont? font;
    private Renderer? renderer;
    private IAudioBackend? audio;
    private Letterbox.Area area;
    private bool open;

    public GameWindow(WindowOptions options) => this.options = options;

    public Renderer Renderer => renderer ?? throw new InvalidOperationException("the window is not open");
    public Letterbox.Area Area => area;
    public IAudioBackend Audio => audio ?? new SilentAudioBackend();

    /// <exception cref="NoDisplayException">There is no screen to open the window on.</exception>
    public void Open()
    {
        if (open) return;
        Display.Require();
        LibraryLog.Install(options.Verbose);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Unthrottled ? 0 : ConfigFlags.VSyncHint));
        var (dw, dh) = Letterbox.DefaultWindow();
        Rl.InitWindow(options.Width ?? dw, options.Height ?? dh, options.Title);
        if (!Rl.IsWindowReady()) throw new NoDisplayException("the window could not be opened on this display; " + Display.Advice);
        open = true;
        Rl.SetWindowMinSize(180, 390);
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(options.Unthrottled ? 0 : 60);
        if (options.Width is null && options.Height is null)
        {
            // Shrink to the monitor when it is smaller than the 1080-high default expects.
            var mh = Rl.GetMonitorHeight(Rl.GetCurrentMonitor());
            if (mh > 0 && mh < 1080)
            {
                var (w, h) = Letterbox.DefaultWindow(mh);
                Rl.SetWindowSize(w, h);
            }
        }
        if (options.FullScreen) SetFullScreen(true);
        var fontPath = RaylibFont.FindBundled() ?? throw new FileNotFoundException("the bundled font content/fonts/WenQuanYiMicroHei.ttf is missing");
        font = new RaylibFont(fontPath);
        renderer = new Renderer(font);
        renderer.Init();
        ImageDecoder.Current ??= new RaylibImageDecoder();
        audio = RaylibAudio.TryOpen();
        shots = new ScreenshotKey(options.ScreenshotFolder, Directory.GetCurrentDirectory());
        UpdateArea();
    }

    private void UpdateArea() => area = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>Connects a world to the window: input, font, clipboard, sound and display size.</summary>
    public void Attach(World world)
    {
        world.Input.Source = new RaylibInput(() => area);
        var ui = world.GetSystem<UISystem>();
        ui.Font = font!;
        ui.Clipboard = new RaylibClipboard();
        var audioSystem = world.GetSystem<AudioSystem>();
        if (audio is not null) audioSystem.Backend = audio;
        else world.Log.Info("no sound device: playing silently");
        var settings = world.GetSystem<RenderSettings>();
        var mon = Rl.GetCurrentMonitor();
        var mw = Rl.GetMonitorWidth(mon);
        var mh = Rl.GetMonitorHeight(mon);
        if (mw > 0 && mh > 0)
        {
            settings.displayWidth = mw;
            settings.displayHeight = mh;
        }
        world.Screen.Resize(area.width, area.height);
    }

    /// <summary>Runs the world until the window closes, <paramref name="stop"/> is cancelled (Ctrl+C, a
    /// termination signal) or the frame budget is spent; returns the exit code.</summary>
    public int Run(World world, CancellationToken stop = default)
    {
        Open();
        Attach(world);
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Rl.WindowShouldClose() && !stop.IsCancellationRequested)
        {
            if (Rl.IsWindowResized()) UpdateArea();
            if (Rl.IsKeyPressed(KeyboardKey.F11) || (Rl.IsKeyPressed(KeyboardKey.Enter) && (Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt))))
                SetFullScreen(!fullScreen);
            // The game may ask for full screen too; a key press above wins over its older wish.
            if (world.Screen.fullScreen != fullScreen && world.Screen.fullScreen != wasFull) SetFullScreen(world.Screen.fullScreen);
            wasFull = world.Screen.fullScreen = fullScreen;
            ApplyFrameRate(world.Screen.targetFrameRate);
            world.Screen.Resize(area.width, area.height);
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(0.1, now - last);
            last = now;
            world.Step(options.Unthrottled || frames == 0 ? 1f / 60f : dt);
            renderer!.Render(world);
            Present();
            frames++;
            shots!.AfterPresent();
            if (Rl.IsKeyPressed(KeyboardKey.F12))
            {
                var shot = shots.Take();
                if (SaveScreenshot(world, shot)) ShowNote("screenshot saved:\n" + Path.GetFullPath(shot));
                else ShowNote("the screenshot could not be saved (see the console)");
            }
            if (options.Frames is { } n && frames >= n) break;
        }
        if (options.ScreenshotPath is { } path)
        {
            if (!SaveScreenshot(world, path)) return 1;
        }
        return 0;
    }

    private bool wasFull, fullScreen;
    private ScreenshotKey? shots;
    private string? note;
    private double noteUntil;

    /// <summary>Full screen as a borderless window over the whole monitor; the picture is letterboxed into it like any window size.</summary>
    private void SetFullScreen(bool on)
    {
        if (on == fullScreen) return;
        Rl.ToggleBorderlessWindowed();
        fullScreen = on;
        UpdateArea();
    }

    /// <summary>A line shown over the picture for a few seconds.</summary>
    private void ShowNote(string text)
    {
        note = text;
        noteUntil = Rl.GetTime() + 4;
    }
    private int appliedFrameRate = 60;

    /// <summary>Follows the game's target frame rate; 0 or less means the default of 60.</summary>
    private void ApplyFrameRate(int wanted)
    {
        if (options.Unthrottled) return;
        wanted = wanted > 0 ? wanted : 60;
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        Rl.SetTargetFPS(wanted);
    }

    private bool SaveScreenshot(World world, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        try
        {
            if (folder is not null) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        var ok = renderer!.SavePng(path);
        if (ok) world.Log.Info($"screenshot saved: {path} ({renderer.Width} × {renderer.Height})");
        else world.Log.Error($"the screenshot could not be written to {path}");
        return ok;
    }

    /// <summary>Shows the finished frame in the game area, black bars around it.</summary>
    public void Present()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        var tex = renderer!.Frame.Texture;
        Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(area.x, area.y, area.width, area.height),
            System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        if (note is not null && Rl.GetTime() < noteUntil)
        {
            var lines = note.Split('\n');
            // As large as fits the longest line, down to a size that stays readable.
            var size = Math.Max(10, area.width / 30);
            while (size > 10 && lines.Max(l => Rl.MeasureText(l, size)) > area.width - size) size--;
            Rl.DrawRectangle(area.x, area.y, area.width, size * (lines.Length + 1), new Raylib_cs.Color(0, 0, 0, 170));
            for (var i = 0; i < lines.Length; i++)
                Rl.DrawText(lines[i], area.x + size / 2, area.y + size / 2 + i * size, size, Raylib_cs.Color.White);
        }
        Rl.EndDrawing();
    }

    public void Dispose()
    {
        if (!open) return;
        renderer?.Dispose();
        font?.Dispose();
        audio?.Dispose();
        Rl.CloseWindow();
        open = false;
    }
}

/// <summary>The same frame loop without a window: input stays empty, nothing is drawn, time runs at 60 frames per second.</summary>
public static class HeadlessLoop
{
    public static int Run(World world, int? frames, CancellationToken cancel = default)
    {
        // Decoding pictures needs no display, so downloaded images get their real size here too.
        ImageDecoder.Current ??= new RaylibImageDecoder();
        const double frame = 1.0 / 60.0;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        for (var i = 0; frames is null || i < frames; i++)
        {
            if (cancel.IsCancellationRequested) break;
            world.Step((float)frame);
            next += frame;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return 0;
    }
}
