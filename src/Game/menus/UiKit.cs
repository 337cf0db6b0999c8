using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The menus' building blocks, made in code: panels, labels and buttons on the 1080 × 2340
/// reference page, and the shared colours of the game's menu look.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.12f, 0.13f, 0.18f);
    public static readonly Color Paper = new(0.97f, 0.95f, 0.9f);
    public static readonly Color Accent = new(0.98f, 0.72f, 0.2f);
    public static readonly Color AccentDark = new(0.78f, 0.45f, 0.1f);
    public static readonly Color Sky = new(0.36f, 0.6f, 0.86f);
    public static readonly Color Panel = new(0.1f, 0.12f, 0.2f, 0.88f);
    public static readonly Color Muted = new(0.55f, 0.58f, 0.66f);

    /// <summary>A root canvas under <paramref name="parent"/> covering the screen.</summary>
    public static Canvas Canvas(Transform parent, string name, int sortingOrder)
    {
        var go = new GameObject(name, parent.gameObject.World);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An object stretched over its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A coloured rectangle at a position (pixels from the parent's centre).</summary>
    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var rt = RectTransform.Create(name, parent, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A full-size coloured background.</summary>
    public static Image Backdrop(Transform parent, string name, Color color)
    {
        var rt = Fill(parent, name);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, Color color,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var rt = RectTransform.Create(name, parent, position, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        t.raycastTarget = false;
        // Names and texts may come from other players or the backend: shown as written.
        t.supportRichText = false;
        return t;
    }

    /// <summary>A button: a coloured plate with a caption, the press effect and the click sound.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color plate, Action onClick,
        float fontSize = 52)
    {
        var image = Box(parent, name, position, size, plate);
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Label(image.transform, "Text", caption, fontSize, Vector2.Zero, size - new Vector2(24, 8), Ink);
        label.rectTransform.Stretch();
        image.gameObject.AddComponent<ButtonEffect>().movingElement = label.gameObject;
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Anchors an object to a point of its parent (0..1 on each axis), keeping its offset from there.</summary>
    public static T At<T>(this T c, float ax, float ay) where T : Component
    {
        var rt = RectTransform.Of(c.gameObject);
        var p = rt.anchoredPosition;
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.anchoredPosition = p;
        return c;
    }
}
