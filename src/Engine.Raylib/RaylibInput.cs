/*
 * Connects the engine to raylib's window for input, clipboard text and image decoding. On each
 * Poll the key states are read through a table built once, then the queued characters, the pointer
 * and the wheel are passed to the given input state. The clipboard and the decoder are independent
 * of that polling; the decoder turns PNG or JPEG bytes into pixels in the engine's row order.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Feeds the world's input from the window: keys, typed characters, and the mouse as the first touch.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode code, KeyboardKey key)[] keys = BuildKeys();
    private readonly Func<Letterbox.Area> area;

    /// <param name="area">Where the game area lies in the window (pointer positions are relative to it, y up).</param>
    public RaylibInput(Func<Letterbox.Area> area) => this.area = area;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Pairs keys by offset, so these loops rely on both enums numbering letters, digits and
        // function keys consecutively: i = 3 pairs Alpha0 + 3 with Zero + 3.
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    public void Poll(InputState input)
    {
        // Sends the current state of each listed key on every poll, up as well as down, so a
        // release needs no event of its own.
        foreach (var (code, key) in keys) input.SetKey(code, Rl.IsKeyDown(key));
        input.SetKey(KeyCode.Mouse1, Rl.IsMouseButtonDown(MouseButton.Right));
        int cp;
        // Empties raylib's queue, where 0 means no more, so several characters typed within one
        // frame all arrive in order.
        while ((cp = Rl.GetCharPressed()) != 0)
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so these are
            // dropped. A code point above 0xFFFF becomes a string of two chars.
            if (cp is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.TypeText(char.ConvertFromUtf32(cp));
        }
        // The area is asked for on each poll, so a change of the window's layout is followed at
        // once.
        var a = area();
        var m = Rl.GetMousePosition();
        var p = a.ToGame(m);
        input.SetPointer(p, Rl.IsMouseButtonDown(MouseButton.Left));
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }
}

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Rl.GetClipboardText_();
    public void SetText(string text) => Rl.SetClipboardText(text);
}

/// <summary>PNG and JPEG decoding for textures made from downloaded bytes.</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    /// <summary>
    /// On failure the sizes are 0 and the array is empty, because they are filled only after
    /// decoding has succeeded.
    /// </summary>
    public bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        // Raylib picks its decoder by file extension, so one is derived from the leading bytes;
        // other formats are refused.
        var ext = data.Length > 3 && data[0] == 0x89 && data[1] == 'P' ? ".png" : data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : null;
        if (ext is null) return false;
        var img = Rl.LoadImageFromMemory(ext, data);
        if (img.Data == null || img.Width <= 0) return false;
        // Forces four bytes per pixel, which the cast to Color32 below depends on.
        Rl.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        width = img.Width;
        height = img.Height;
        pixels = new Color32[width * height];
        // For a 3 by 2 image, the source pixel x = 1, y = 0 lands at index (2 - 1 - 0) * 3 + 1 =
        // 4.
        var src = (Color32*)img.Data;
        // Images come top row first; engine textures keep the bottom row first.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[(height - 1 - y) * width + x] = src[y * width + x];
        Rl.UnloadImage(img);
        return true;
    }
}
