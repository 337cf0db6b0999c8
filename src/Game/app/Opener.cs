using System.Reflection;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The splash view: the game's title, the loading progress and the version line, coloured for day
/// or night; a start-up failure replaces the content with its message.
/// </summary>
public sealed class Opener : Component, IDaytimeLook
{
    public Text? version;
    public GameObject? content;
    public GameObject? message;
    public Text? messageText;
    public Image? progress;
    public Image? background;
    public Camera? camera;
    public Color[] fogDaytimes = [new(0.62f, 0.78f, 0.92f), new(0.06f, 0.08f, 0.18f)];
    public Color[] cameraDaytimes = [new(0.22f, 0.48f, 0.78f), new(0.05f, 0.07f, 0.16f)];
    /// <summary>How far the backend client's start-up has come (0 to 1).</summary>
    public Func<float>? loadingProgress;

    protected override void Awake()
    {
        camera = GetComponentInChildren<Camera>(true);
        if (version is not null) version.text = "Prototype " + VersionText();
    }

    protected override void OnEnable() => SetDaytime(Daytimes.Find(World));

    public static string VersionText()
    {
        var v = Assembly.GetExecutingAssembly().GetName().Version;
        return v is null ? "0.1" : $"{v.Major}.{v.Minor}.{v.Build}";
    }

    public void SetDaytime(int index)
    {
        if (index < 0 || index >= cameraDaytimes.Length) return;
        if (camera is not null) camera.backgroundColor = cameraDaytimes[index];
        if (background is not null) background.color = cameraDaytimes[index];
        World.GetSystem<RenderSettings>().fogColor = fogDaytimes[index];
    }

    public void ShowMessage(string text)
    {
        content?.SetActive(false);
        message?.SetActive(true);
        if (messageText is not null) messageText.text = text;
    }

    /// <summary>Back to the normal splash content.</summary>
    public void HideMessage()
    {
        message?.SetActive(false);
        content?.SetActive(true);
    }

    public string? ShownMessage => message is not null && message.activeSelf ? messageText?.text : null;

    protected override void Update()
    {
        if (progress is not null && loadingProgress is not null) progress.fillAmount = Mathf.Clamp01(loadingProgress());
    }
}
