using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Glyph measures of the interface font at a given size (in reference units).</summary>
public interface IFontMetrics
{
    /// <summary>Distance between two baselines at that size.</summary>
    float LineHeight(float size);
    /// <summary>How far the pen moves after the character at that size.</summary>
    float Advance(int codepoint, float size);
}

/// <summary>Rough measures used until the window supplies the real font (headless runs, tests).</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float LineHeight(float size) => size * 1.2f;
    public float Advance(int codepoint, float size) =>
        codepoint == ' ' ? size * 0.3f : TextLayout.IsWide(codepoint) ? size : size * 0.55f;
}

/// <summary>A line of the interface in the bundled font, with alignment, wrapping, upper-casing and colour markup.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }
    public float fontSize { get; set; } = 40f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Reads &lt;color=…&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=…&gt; tags.</summary>
    public bool supportRichText { get; set; } = true;
    /// <summary>Shows the text in capitals (tags are not touched).</summary>
    public bool upperCase { get; set; }

    public TextLayout Layout(IFontMetrics metrics)
    {
        var r = rectTransform.rect;
        var runs = supportRichText ? Markup.Parse(value, color) : new List<TextRun> { new(value, color, 1f) };
        if (upperCase) runs = runs.Select(x => x with { text = x.text.ToUpper(CultureInfo.InvariantCulture) }).ToList();
        return TextLayout.Build(runs, metrics, fontSize, lineSpacing, alignment,
            horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity,
            r.width, r.height, verticalOverflow == VerticalWrapMode.Truncate);
    }

    /// <summary>Width of the text on one line (no wrapping), in reference units.</summary>
    public float PreferredWidth(IFontMetrics metrics)
    {
        var runs = supportRichText ? Markup.Parse(value, color) : new List<TextRun> { new(value, color, 1f) };
        if (upperCase) runs = runs.Select(x => x with { text = x.text.ToUpper(CultureInfo.InvariantCulture) }).ToList();
        return TextLayout.Build(runs, metrics, fontSize, lineSpacing, TextAnchor.UpperLeft, float.PositiveInfinity, 0, 0, false).width;
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float PreferredHeight(IFontMetrics metrics)
    {
        var r = rectTransform.rect;
        var runs = supportRichText ? Markup.Parse(value, color) : new List<TextRun> { new(value, color, 1f) };
        return TextLayout.Build(runs, metrics, fontSize, lineSpacing, TextAnchor.UpperLeft,
            horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, r.width, 0, false).height;
    }

    /// <summary>The text without its markup tags.</summary>
    public string PlainText => string.Concat((supportRichText ? Markup.Parse(value, color) : new List<TextRun> { new(value, color, 1f) }).Select(x => x.text));
}

/// <summary>A piece of text in one colour and size scale.</summary>
public readonly record struct TextRun(string text, Color color, float sizeScale, bool bold = false, bool italic = false);

/// <summary>The colour markup of interface texts.</summary>
public static class Markup
{
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black, ["white"] = Color.white, ["red"] = Color.red, ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.green, ["blue"] = Color.blue, ["yellow"] = new(1, 1, 0), ["cyan"] = Color.cyan,
        ["aqua"] = Color.cyan, ["magenta"] = Color.magenta, ["fuchsia"] = Color.magenta, ["grey"] = Color.grey,
        ["gray"] = Color.grey, ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.65f, 0.16f, 0.16f),
        ["maroon"] = new(0.5f, 0, 0), ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0), ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["teal"] = new(0, 0.5f, 0.5f), ["darkblue"] = new(0, 0, 0.63f), ["lightblue"] = new(0.68f, 0.85f, 0.9f),
    };

    /// <summary>A colour by name or as #RGB, #RGBA, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseColor(string s, out Color color)
    {
        color = Color.white;
        s = s.Trim().Trim('"', '\'');
        if (named.TryGetValue(s, out color)) return true;
        if (s.Length < 2 || s[0] != '#') return false;
        var hex = s[1..];
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => $"{c}{c}"));
        if (hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Splits text into runs. Known tags (color, b, i, size) change the runs and are removed; a
    /// closing tag with no open tag of its kind, an unknown tag or a malformed one is kept as text.
    /// A tag left open applies to the end.
    /// </summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        Color Current() => colors.Count > 0 ? colors.Peek() : baseColor;
        float Size() => sizes.Count > 0 ? sizes.Peek() : 1f;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), Current(), Size(), bold > 0, italic > 0));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;

        bool TryApply(string tag)
        {
            var t = tag.Trim();
            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count == 0) return false; Flush(); colors.Pop(); return true; }
            if (t.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count == 0) return false; Flush(); sizes.Pop(); return true; }
            if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; return true; }
            if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; Flush(); bold--; return true; }
            if (t.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(); italic++; return true; }
            if (t.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; Flush(); italic--; return true; }
            var eq = t.IndexOf('=');
            if (eq <= 0) return false;
            var key = t[..eq].Trim();
            var arg = t[(eq + 1)..];
            if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseColor(arg, out var c)) return false;
                Flush();
                colors.Push(c);
                return true;
            }
            if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                var a = arg.Trim().Trim('"');
                var percent = a.EndsWith('%');
                if (!float.TryParse(percent ? a[..^1] : a, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
                Flush();
                // Sizes are relative: a percentage, or an absolute size over the reference size of 40.
                sizes.Push(percent ? s / 100f : s / 40f);
                return true;
            }
            return false;
        }
    }
}

/// <summary>A character placed by the layout: its cell's top-left corner in the rectangle's local units (y up).</summary>
public readonly record struct PlacedGlyph(int codepoint, float x, float top, float size, Color color, int sourceIndex, bool bold, bool italic);

/// <summary>Text broken into lines and placed inside a rectangle.</summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> glyphs { get; } = new();
    /// <summary>Per line: (first glyph index, glyph count, left x, top y, width, height).</summary>
    public List<(int first, int count, float x, float top, float width, float height)> lines { get; } = new();
    public float width { get; private set; }
    public float height { get; private set; }
    /// <summary>Number of source characters laid out (less than the whole when lines were cut off).</summary>
    public int shownCharacters { get; private set; }

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    private readonly record struct Item(int cp, float adv, float size, Color color, int src, bool bold, bool italic);

    /// <summary>
    /// Lays the runs out in a rectangle <paramref name="rectWidth"/> wide and <paramref name="rectHeight"/>
    /// high. Positions are relative to the rectangle's top-left corner: x grows to the right, y is 0 at
    /// the top edge and negative below it. Lines wrap when wider than <paramref name="wrapWidth"/>: at
    /// spaces, and before or after wide (CJK) characters; a word longer than a line is split between
    /// characters. With <paramref name="truncate"/> only lines that fit in the height are kept.
    /// </summary>
    public static TextLayout Build(List<TextRun> runs, IFontMetrics metrics, float fontSize, float lineSpacing, TextAnchor anchor,
        float wrapWidth, float rectWidth, float rectHeight, bool truncate)
    {
        var items = new List<Item>();
        var src = 0;
        foreach (var run in runs)
        {
            var size = fontSize * run.sizeScale;
            foreach (var rune in run.text.EnumerateRunes())
            {
                var cp = rune.Value;
                items.Add(new Item(cp, cp is '\n' or '\r' ? 0 : metrics.Advance(cp, size), size, run.color, src, run.bold, run.italic));
                src += rune.Utf16SequenceLength;
            }
        }

        var lineRanges = new List<(int start, int end)>();
        var startIdx = 0;
        var widthSoFar = 0f;
        // The last place the line may end: the line stops at breakEnd and the next starts at breakNext.
        int breakEnd = -1, breakNext = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.cp == '\n')
            {
                lineRanges.Add((startIdx, i));
                startIdx = i + 1;
                widthSoFar = 0;
                breakEnd = -1;
                continue;
            }
            if (it.cp == '\r') continue;
            if (it.cp == ' ')
            {
                breakEnd = i;
                breakNext = i + 1;
                widthSoFar += it.adv;
                continue;
            }
            if (i > startIdx && items[i - 1].cp != ' ' && (IsWide(it.cp) || IsWide(items[i - 1].cp)))
            {
                breakEnd = i;
                breakNext = i;
            }
            if (widthSoFar + it.adv > wrapWidth + 0.01f && i > startIdx)
            {
                if (breakEnd > startIdx)
                {
                    lineRanges.Add((startIdx, breakEnd));
                    startIdx = breakNext;
                }
                else
                {
                    lineRanges.Add((startIdx, i));
                    startIdx = i;
                }
                breakEnd = -1;
                widthSoFar = 0;
                for (var k = startIdx; k < i; k++) widthSoFar += items[k].adv;
            }
            widthSoFar += it.adv;
        }
        lineRanges.Add((startIdx, items.Count));
        return Place(items, lineRanges, metrics, fontSize, lineSpacing, anchor, rectWidth, rectHeight, truncate, src);
    }

    private static TextLayout Place(List<Item> items, List<(int start, int end)> ranges, IFontMetrics metrics, float fontSize,
        float lineSpacing, TextAnchor anchor, float rectWidth, float rectHeight, bool truncate, int totalLength)
    {
        var layout = new TextLayout();
        var top = 0f;
        var shown = 0;
        var cut = false;
        var lineInfos = new List<(int start, int end, float width, float height)>();
        foreach (var (start, end) in ranges)
        {
            // Trailing spaces do not count for alignment.
            var e = end;
            while (e > start && items[e - 1].cp == ' ') e--;
            var w = 0f;
            var maxSize = fontSize;
            for (var k = start; k < e; k++)
            {
                w += items[k].adv;
                maxSize = MathF.Max(maxSize, items[k].size);
            }
            var h = metrics.LineHeight(maxSize) * lineSpacing;
            if (truncate && top + h > rectHeight + 0.01f)
            {
                cut = true;
                break;
            }
            lineInfos.Add((start, e, w, h));
            top += h;
            shown = end < items.Count ? items[end].src : totalLength;
        }
        var total = top;
        layout.height = total;
        layout.shownCharacters = cut ? shown : totalLength;
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var blockTop = row switch { 0 => 0f, 1 => -(rectHeight - total) * 0.5f, _ => -(rectHeight - total) };
        var y = blockTop;
        foreach (var (start, end, w, h) in lineInfos)
        {
            var x = col switch { 0 => 0f, 1 => (rectWidth - w) * 0.5f, _ => rectWidth - w };
            var first = layout.glyphs.Count;
            var pen = x;
            for (var k = start; k < end; k++)
            {
                var it = items[k];
                if (it.cp != ' ' && it.cp != '\r') layout.glyphs.Add(new PlacedGlyph(it.cp, pen, y, it.size, it.color, it.src, it.bold, it.italic));
                pen += it.adv;
            }
            layout.lines.Add((first, layout.glyphs.Count - first, x, y, w, h));
            layout.width = MathF.Max(layout.width, w);
            y -= h;
        }
        return layout;
    }
}
