using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// A unit's health bar drawn flat on the screen over the unit, in its team's colour: buildings get
/// the large one. The display's bar host places it each frame.
/// </summary>
public sealed class HudHealthBar : HealthBar
{
    public const float Width = 110f, Height = 16f;
    public Image background = null!, fillImage = null!;

    public static readonly Template Normal = new("HudHealthBar", go => Build(go, false));
    public static readonly Template Large = new("HudHealthBarLarge", go => Build(go, true));

    private static void Build(GameObject go, bool large)
    {
        var scale = large ? 1.7f : 1f;
        var size = new Vector2(Width, Height) * scale;
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        var bar = go.AddComponent<HudHealthBar>();
        bar.large = large;
        bar.background = go.AddComponent<Image>();
        bar.background.color = new Color(0.05f, 0.05f, 0.07f, 0.85f);
        bar.background.raycastTarget = false;
        bar.fillImage = UiKit.Box(go.transform, "Fill", Vector2.Zero, size - new Vector2(4, 4), Color.white);
        bar.fillImage.type = ImageType.Filled;
        bar.fillImage.fillMethod = FillMethod.Horizontal;
        bar.fillImage.fillAmount = 1f;
    }

    public override void Draw(float health, float maxHealth)
    {
        base.Draw(health, maxHealth);
        fillImage.fillAmount = fill;
    }

    public override void SetValues(float r, float g, float b, float a, bool large)
    {
        base.SetValues(r, g, b, a, large);
        fillImage.color = color;
    }
}
