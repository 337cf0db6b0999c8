using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A pressable control. Press and release are reported as they happen; a click is a release over
/// the same control that was pressed, unless a drag (for example of a scroll list) took the press
/// over. While <see cref="interactable"/> is off nothing fires and the control shows its disabled tint.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool clickable = true;

    /// <summary>The clickable flag.</summary>
    public bool interactable
    {
        get => clickable;
        set
        {
            clickable = value;
            if (!value) isPressed = false;
            ApplyTint();
        }
    }
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public bool isPressed { get; private set; }

    public UIEvent onClick { get; } = new();
    public UIEvent onPress { get; } = new();
    public UIEvent onRelease { get; } = new();

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        isPressed = false;
        ApplyTint();
    }

    private bool Usable => clickable && isActiveAndEnabled && GroupInteractable(transform);

    internal static bool GroupInteractable(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Usable) return;
        isPressed = true;
        ApplyTint();
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!isPressed) return;
        isPressed = false;
        ApplyTint();
        onRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Usable) onClick.Invoke();
    }

    private void ApplyTint()
    {
        if (targetGraphic is null) return;
        targetGraphic.stateTint = !clickable ? disabledColor : isPressed ? pressedColor : normalColor;
    }
}

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, PIN }

/// <summary>
/// A one-line text entry. Pressing it gives it the keyboard; typed characters go in at the caret,
/// Backspace and Delete remove, the arrows, Home and End move the caret, Ctrl+V pastes and Return
/// ends the edit. A password field shows one mask character per character.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, IPointerDownHandler
{
    private string value = "";
    private int caret;
    private float repeatAt;

    public string text
    {
        get => value;
        set
        {
            var v = Filter(value ?? "");
            if (v == this.value) { Refresh(); return; }
            this.value = v;
            caret = Math.Min(caret, v.Length);
            Refresh();
            onValueChanged.Invoke(v);
        }
    }
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public char asteriskChar { get; set; } = '*';
    public bool interactable { get; set; } = true;
    public bool isFocused { get; private set; }
    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }
    public float caretBlinkRate { get; set; } = 0.85f;
    /// <summary>Whether the caret is lit right now (it blinks while focused).</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0 || (World.Time.unscaledTime - focusTime) * caretBlinkRate % 1f < 0.5f);
    private float focusTime;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>What the text component shows: the text, or its mask for a password.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.PIN ? new string(asteriskChar, value.Length) : value;

    protected override void Awake() => Refresh();

    protected override void OnDisable()
    {
        if (isFocused) DeactivateInputField();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (interactable && Button.GroupInteractable(transform)) ActivateInputField();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void ActivateInputField()
    {
        if (isFocused || !isActiveAndEnabled) return;
        var ui = World.GetSystem<UISystem>();
        if (ui.focused is not null && ui.focused != this) ui.focused.DeactivateInputField();
        ui.focused = this;
        isFocused = true;
        caret = value.Length;
        focusTime = World.Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        var ui = World.GetSystem<UISystem>();
        if (ui.focused == this) ui.focused = null;
        Refresh();
        onEndEdit.Invoke(value);
    }

    /// <summary>Takes one frame of keyboard input (called by the interface system while focused).</summary>
    internal void ProcessKeys(InputState input, IClipboard? clipboard)
    {
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            return;
        }
        if (ctrl && input.GetKeyDown(KeyCode.V) && clipboard is not null)
        {
            Insert(clipboard.GetText() ?? "");
            return;
        }
        if (ctrl && input.GetKeyDown(KeyCode.C) && clipboard is not null && contentType is not (ContentType.Password or ContentType.PIN))
            clipboard.SetText(value);
        if (Repeats(input, KeyCode.Backspace) && caret > 0)
        {
            var n = caret >= 2 && char.IsSurrogatePair(value[caret - 2], value[caret - 1]) ? 2 : 1;
            Set(value.Remove(caret - n, n), caret - n);
        }
        if (Repeats(input, KeyCode.Delete) && caret < value.Length)
        {
            var n = caret + 1 < value.Length && char.IsSurrogatePair(value[caret], value[caret + 1]) ? 2 : 1;
            Set(value.Remove(caret, n), caret);
        }
        if (Repeats(input, KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (Repeats(input, KeyCode.RightArrow)) caret = Math.Min(value.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = value.Length;
        if (!ctrl && input.inputString.Length > 0) Insert(input.inputString);
    }

    private bool Repeats(InputState input, KeyCode key)
    {
        var now = World.Time.unscaledTime;
        if (input.GetKeyDown(key))
        {
            repeatAt = now + 0.45f;
            return true;
        }
        if (input.GetKey(key) && now >= repeatAt)
        {
            repeatAt = now + 0.04f;
            return true;
        }
        return false;
    }

    /// <summary>Puts text in at the caret, dropping what the content type does not allow and what passes the limit.</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder();
        foreach (var ch in typed)
            if (Allowed(ch, value.Length + sb.Length)) sb.Append(ch);
        var add = sb.ToString();
        if (characterLimit > 0 && value.Length + add.Length > characterLimit)
            add = add[..Math.Max(0, characterLimit - value.Length)];
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        if (add.Length == 0) return;
        Set(value.Insert(caret, add), caret + add.Length);
    }

    private void Set(string v, int newCaret)
    {
        value = v;
        caret = Math.Clamp(newCaret, 0, v.Length);
        focusTime = World.Time.unscaledTime;
        Refresh();
        onValueChanged.Invoke(v);
    }

    private bool Allowed(char ch, int position)
    {
        if (char.IsControl(ch)) return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && caret == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || ch == '.' && !value.Contains('.') || (ch == '-' && caret == 0),
            ContentType.PIN => char.IsAsciiDigit(ch),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            ContentType.EmailAddress => !char.IsWhiteSpace(ch),
            _ => true,
        };
    }

    private string Filter(string v)
    {
        var sb = new StringBuilder();
        foreach (var ch in v)
            if (!char.IsControl(ch)) sb.Append(ch);
        var s = sb.ToString();
        return characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder is not null) placeholder.enabled = value.Length == 0;
    }
}

/// <summary>Where the interface reads and writes the system clipboard.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard kept in memory (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string? GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// A scrolling list: its <see cref="content"/> (a child of the <see cref="viewport"/>, usually
/// under a mask) is dragged or wheeled and stays inside the viewport's edges; it glides on after a
/// flick. A normalised position of 1 is the top (or left) end, 0 the bottom (or right) end.
/// </summary>
public sealed class ScrollList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Reference pixels per wheel line.</summary>
    public float scrollSensitivity { get; set; } = 80f;
    public Vector2 velocity { get; set; }
    public bool dragging { get; private set; }
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform View => viewport ?? RectTransform.Of(gameObject);

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var d = ToLocal(e.delta);
        MoveBy(d);
        var dt = MathF.Max(World.Time.unscaledDeltaTime, 1e-4f);
        velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        velocity = Vector2.Zero;
        // Wheel up shows what lies above: the content moves down.
        MoveBy(new Vector2(0, -e.scrollDelta * scrollSensitivity));
    }

    protected override void LateUpdate()
    {
        if (dragging || content is null) return;
        if (!inertia || velocity.LengthSquared() < 1f)
        {
            velocity = Vector2.Zero;
            return;
        }
        var dt = World.Time.unscaledDeltaTime;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (!MoveBy(velocity * dt)) velocity = Vector2.Zero;
    }

    private Vector2 ToLocal(Vector2 screenDelta)
    {
        var s = View.transform.lossyScale;
        return new Vector2(s.X == 0 ? 0 : screenDelta.X / s.X, s.Y == 0 ? 0 : screenDelta.Y / s.Y);
    }

    /// <summary>Moves the content by a delta in viewport units, within the edges; false when it could not move.</summary>
    public bool MoveBy(Vector2 delta)
    {
        if (content is null) return false;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var before = content.anchoredPosition;
        content.anchoredPosition = before + delta;
        Clamp();
        var moved = content.anchoredPosition != before;
        if (moved) onValueChanged.Invoke(normalizedPosition);
        return moved;
    }

    /// <summary>Content edges in viewport units: (min, max) per axis.</summary>
    private (RectF view, RectF content) Bounds()
    {
        var v = View.rect;
        var c = content!.rect;
        var lp = content.transform.localPosition;
        var s = content.transform.localScale;
        var cr = new RectF(lp.X + c.x * s.X, lp.Y + c.y * s.Y, c.width * s.X, c.height * s.Y);
        return (v, cr);
    }

    private void Clamp()
    {
        var (v, c) = Bounds();
        var shift = Vector2.Zero;
        if (c.height <= v.height) shift.Y = v.yMax - c.yMax; // short content sits at the top
        else if (c.yMax < v.yMax) shift.Y = v.yMax - c.yMax;
        else if (c.yMin > v.yMin) shift.Y = v.yMin - c.yMin;
        if (c.width <= v.width) shift.X = v.xMin - c.xMin;
        else if (c.xMin > v.xMin) shift.X = v.xMin - c.xMin;
        else if (c.xMax < v.xMax) shift.X = v.xMax - c.xMax;
        if (shift != Vector2.Zero) content!.anchoredPosition += shift;
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content is null) return 1f;
            var (v, c) = Bounds();
            var range = c.height - v.height;
            return range <= 0 ? 1f : Mathf.Clamp01((v.yMin - c.yMin) / range);
        }
        set
        {
            if (content is null) return;
            var (v, c) = Bounds();
            var range = c.height - v.height;
            if (range <= 0) return;
            var targetMin = v.yMin - Mathf.Clamp01(value) * range;
            content.anchoredPosition += new Vector2(0, targetMin - c.yMin);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content is null) return 0f;
            var (v, c) = Bounds();
            var range = c.width - v.width;
            return range <= 0 ? 0f : Mathf.Clamp01((v.xMin - c.xMin) / range);
        }
        set
        {
            if (content is null) return;
            var (v, c) = Bounds();
            var range = c.width - v.width;
            if (range <= 0) return;
            var targetMin = v.xMin - Mathf.Clamp01(value) * range;
            content.anchoredPosition += new Vector2(targetMin - c.xMin, 0);
        }
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);
}
