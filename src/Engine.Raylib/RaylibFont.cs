using System.Text;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The interface font: a TTF rasterised into an atlas at one base size. The atlas starts with
/// Latin, Cyrillic and common punctuation and grows by blocks of 128 characters when a text shows
/// one it lacks (Chinese, for instance), so the whole font never has to be rasterised.
/// </summary>
public sealed unsafe class RaylibFont : IFontMetrics, IDisposable
{
    private readonly byte[] data;
    private readonly string extension;
    private readonly SortedSet<int> wanted = new();
    private readonly HashSet<int> blocks = new();
    private readonly Dictionary<int, int> index = new();
    private Font font;
    private bool loaded, dirty;

    public int BaseSize { get; }
    public Font Atlas
    {
        get
        {
            if (dirty || !loaded) Rebuild();
            return font;
        }
    }
    /// <summary>Times the atlas was built (for checks).</summary>
    public int Builds { get; private set; }

    public RaylibFont(string path, int baseSize = 48)
    {
        data = File.ReadAllBytes(path);
        extension = Path.GetExtension(path).ToLowerInvariant();
        BaseSize = baseSize;
        AddRange(0x20, 0x17F);
        AddRange(0x400, 0x45F);
        AddRange(0x2010, 0x2044);
        AddRange(0x20AC, 0x20AC);
        AddRange(0x2190, 0x2193);
        AddRange(0x3000, 0x303F);
        AddRange(0xFF01, 0xFF5E);
        dirty = true;
    }

    /// <summary>The bundled font in the content folder next to the program or above it.</summary>
    public static string? FindBundled(string fileName = "WenQuanYiMicroHei.ttf")
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "fonts", fileName);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private void AddRange(int a, int b)
    {
        for (var c = a; c <= b; c++) wanted.Add(c);
    }

    /// <summary>Adds the characters of a text to the atlas (rebuilt before the next draw if any were new).</summary>
    public void Ensure(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Want(rune.Value);
    }

    private void Want(int cp)
    {
        if (cp < 0x20 || wanted.Contains(cp)) return;
        var block = cp >> 7;
        if (!blocks.Add(block)) { wanted.Add(cp); dirty = true; return; }
        AddRange(block << 7, (block << 7) + 127);
        dirty = true;
    }

    private void Rebuild()
    {
        if (loaded) Rl.UnloadFont(font);
        var cps = wanted.ToArray();
        font = Rl.LoadFontFromMemory(extension, data, BaseSize, cps, cps.Length);
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        index.Clear();
        for (var i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
        loaded = true;
        dirty = false;
        Builds++;
    }

    public bool TryGlyph(int cp, out GlyphInfo info, out Rectangle rec)
    {
        var f = Atlas;
        if (!index.TryGetValue(cp, out var i) && !index.TryGetValue('?', out i))
        {
            info = default;
            rec = default;
            return false;
        }
        info = f.Glyphs[i];
        rec = f.Recs[i];
        return rec.Width > 0;
    }

    public float LineHeight(float size) => size * 1.25f;

    public float Advance(int codepoint, float size)
    {
        if (codepoint < 0x20) return 0;
        Want(codepoint);
        if (!TryGlyphAdvance(codepoint, out var adv)) return size * 0.5f;
        return adv * size / BaseSize;
    }

    private bool TryGlyphAdvance(int cp, out float adv)
    {
        var f = Atlas;
        if (!index.TryGetValue(cp, out var i))
        {
            adv = 0;
            return false;
        }
        adv = f.Glyphs[i].AdvanceX != 0 ? f.Glyphs[i].AdvanceX : f.Recs[i].Width;
        return true;
    }

    public void Dispose()
    {
        if (loaded) Rl.UnloadFont(font);
        loaded = false;
    }
}
