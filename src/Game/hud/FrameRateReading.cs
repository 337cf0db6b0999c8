using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The frame-rate reading: the frames of the last whole second of real time, also kept for the match's frame-rate log.</summary>
public sealed class FrameRateReading : Component, IFrameRateTracker
{
    public Text text = null!;
    private int frames;
    private float elapsed;

    public int fps { get; private set; }

    /// <summary>Counting goes on while the reading is hidden: the match's log needs it either way.</summary>
    public bool shown { get => text.enabled; set => text.enabled = value; }

    public static FrameRateReading Build(Transform parent)
    {
        var label = HudKit.Label(parent, "Fps", "", HudKit.SmallText, new Vector2(100, -40), new Vector2(200, 56), new Color(0.7f, 1f, 0.7f)).At(0f, 1f);
        return label.gameObject.AddComponent<FrameRateReading>();
    }

    protected override void Awake()
    {
        text = GetComponent<Text>()!;
        World.SetSingleton<IFrameRateTracker>(this);
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<IFrameRateTracker>() == this) World.SetSingleton<IFrameRateTracker>(null);
    }

    protected override void Update()
    {
        frames++;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < 1f) return;
        fps = frames;
        frames = 0;
        elapsed -= MathF.Floor(elapsed);
        text.text = fps.ToString(CultureInfo.InvariantCulture) + " fps";
    }
}
