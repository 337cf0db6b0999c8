using System.Numerics;

namespace Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Home, End,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch in screen pixels (y up).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Polled by the world's input step to fill <see cref="InputState"/> (the window, a test script).</summary>
public interface IInputSource
{
    void Poll(InputState input);
}

/// <summary>
/// One frame's input. A source reports the raw state (keys held, typed characters, the pointer);
/// this class derives the down and up edges and the first touch, which the pointer stands in for.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> previous = new();
    private readonly HashSet<KeyCode> reported = new();
    private readonly System.Text.StringBuilder typed = new();
    private bool pointerDown, pointerWasDown;
    private Vector2 pointer, pointerBefore;

    public IInputSource? Source { get; set; }

    /// <summary>Characters typed this frame.</summary>
    public string inputString { get; private set; } = "";
    public Vector2 mousePosition => pointer;
    public int touchCount { get; private set; }
    public Touch firstTouch { get; private set; }
    /// <summary>The pointer's scroll this frame (lines; positive is up).</summary>
    public float scrollDelta { get; private set; }
    private float scrollPending;

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => held.Contains(key) && !previous.Contains(key);
    public bool GetKeyUp(KeyCode key) => !held.Contains(key) && previous.Contains(key);
    public Touch GetTouch(int index) => index == 0 && touchCount > 0 ? firstTouch : throw new ArgumentOutOfRangeException(nameof(index));

    // ----- what a source reports -----
    public void SetKey(KeyCode key, bool down)
    {
        if (down) reported.Add(key); else reported.Remove(key);
    }
    public void TypeCharacter(char c) => typed.Append(c);
    public void TypeText(string text) => typed.Append(text);
    public void SetPointer(Vector2 position, bool pressed)
    {
        pointer = position;
        pointerDown = pressed;
    }
    public void AddScroll(float lines) => scrollPending += lines;

    /// <summary>Runs at the input step: asks the source, then derives this frame's edges.</summary>
    internal void Frame()
    {
        Source?.Poll(this);
        previous.Clear();
        previous.UnionWith(held);
        held.Clear();
        held.UnionWith(reported);
        inputString = typed.ToString();
        typed.Clear();
        scrollDelta = scrollPending;
        scrollPending = 0;

        var delta = pointer - pointerBefore;
        if (pointerDown)
        {
            var phase = !pointerWasDown ? TouchPhase.Began : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            firstTouch = new Touch(0, pointer, pointerWasDown ? delta : Vector2.Zero, phase);
            touchCount = 1;
        }
        else if (pointerWasDown)
        {
            firstTouch = new Touch(0, pointer, delta, TouchPhase.Ended);
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }
        if (pointerDown) held.Add(KeyCode.Mouse0);
        pointerWasDown = pointerDown;
        pointerBefore = pointer;
    }
}

/// <summary>The screen as the game sees it: pixels, target frame rate and orientation.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1080;
    public int height { get; set; } = 2340;
    public bool fullScreen { get; set; }
    public int targetFrameRate { get; set; } = 60;
    public string orientation { get; set; } = "Portrait";
    /// <summary>Set by the window when the size changes.</summary>
    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
