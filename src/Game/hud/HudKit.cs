using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The heads-up display's building blocks on the 1080 × 2340 reference page. Text is never set
/// smaller than <see cref="SmallText"/>: at the 444 × 961 window the page is drawn at 0.41, and
/// smaller labels lose their strokes.
/// </summary>
public static class HudKit
{
    public const float SmallText = 44f, Text = 52f, LargeText = 64f;
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Energy = new(0.35f, 0.75f, 1f);
    public static readonly Color EnergyLoading = new(0.35f, 0.75f, 1f, 0.35f);
    public static readonly Color Xp = new(0.98f, 0.8f, 0.25f);
    public static readonly Color Gold = new(1f, 0.85f, 0.3f);

    /// <summary>A filled bar: a dark plate with a fill image that grows from the left.</summary>
    public static Image Fill(Transform parent, string name, Vector2 position, Vector2 size, Color color, Color? plate = null)
    {
        var back = UiKit.Box(parent, name, position, size, plate ?? Shadow);
        var fill = UiKit.Box(back.transform, "Fill", Vector2.Zero, size - new Vector2(8, 8), color);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        return fill;
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, Color? color = null,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        size = MathF.Max(size, SmallText);
        // A line that does not fit its box's height is cut away whole: the box is made tall enough.
        var label = UiKit.Label(parent, name, text, size, position, new Vector2(box.X, MathF.Max(box.Y, size * 1.4f)), color ?? Color.white, anchor);
        label.verticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }

    /// <summary>Shows or hides an object, touching it only on a change.</summary>
    public static void Show(this GameObject? go, bool on)
    {
        if (go is not null && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>Plays a flat sound through the menus' sound player.</summary>
    public static void Play(World world, string clip) => world.GetSingleton<Sounds2D>()?.Play2DSound(clip, 1f);

    /// <summary>
    /// Adds a widget's component to an object switched off first, so that it wakes (and is enabled)
    /// only once its builder has set its parts; the builder switches it on when it should show.
    /// </summary>
    public static T AddInactive<T>(GameObject go) where T : Component, new()
    {
        go.SetActive(false);
        return go.AddComponent<T>();
    }
}
