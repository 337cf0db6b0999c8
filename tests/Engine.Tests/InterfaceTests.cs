/*
 * Tests the interface layer from geometry up to whole widgets: anchored layout, partial image
 * fills, text layout and markup, then buttons, scroll lists and input fields. The layout and
 * widget tests build a canvas on a screen of known pixel size, so expected positions can be worked
 * out by hand. Widgets are driven through a scripted input source: a test changes the pointer or
 * keys and then steps the world, and the step delivers the change. Text tests use a fixed-width
 * font so that line widths are simple products.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Screen points have their origin at the bottom left with y going up, while anchored positions are
/// offsets from the anchor in reference units; multiplying by the canvas scale factor leads from
/// the second to the first.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Sets the size before creating the canvas. The world is entered only for the creation and
    /// left again on return, so callers enter it themselves. At the default size one reference unit
    /// is one pixel.
    /// </summary>
    private static (World world, Canvas canvas) Screen(int w = 1080, int h = 2340)
    {
        var world = new World();
        world.Screen.Resize(w, h);
        using var _ = world.Enter();
        var canvas = Canvas.Create(world, "Canvas");
        return (world, canvas);
    }

    [Fact]
    public void Reference_units_scale_to_the_window_and_world_positions_are_screen_pixels()
    {
        var (world, canvas) = Screen(540, 1170);
        using var _ = world.Enter();
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        var rt = RectTransform.Create("box", canvas.transform, new Vector2(0, -100), new Vector2(200, 100));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        // Set again after the anchors, because the offset is measured from them.
        rt.anchoredPosition = new Vector2(0, -100);
        // Top centre, 100 reference pixels down: (270, 1170 − 50) on a half-size screen.
        Assert.Equal(new Vector3(270, 1120, 0), rt.transform.position);
        var corners = new Vector3[4];
        // The box of 200 by 100 units covers 100 by 50 pixels around (270, 1120); corner 0 is the
        // bottom left and corner 2 the top right.
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(220, 1095, 0), corners[0]);
        Assert.Equal(new Vector3(320, 1145, 0), corners[2]);
    }

    [Fact]
    public void Anchored_position_survives_a_resize_and_follows_direct_position_writes()
    {
        var (world, canvas) = Screen();
        using var _ = world.Enter();
        var rt = RectTransform.Create("top", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-50, -50);
        // The anchor is the top right corner, so 1080 - 50 and 2340 - 50 give the position.
        Assert.Equal(new Vector3(1030, 2290, 0), rt.transform.position);
        world.Screen.Resize(1080, 1800);
        world.GetSystem<UISystem>().Layout();
        Assert.Equal(new Vector2(-50, -50), rt.anchoredPosition);
        // Read after the resize, since the new height can change the scale and the 50 units then
        // cover a different number of pixels.
        var s = canvas.scaleFactor;
        Assert.Equal(1800f - 50 * s, rt.transform.position.Y, 3);
        // The game places widgets by screen position (e.g. width ÷ 2, −500).
        rt.transform.position = new Vector3(540, -500, 0);
        // Measured from the anchor at (1080, 1800), the point lies 540 - 1080 = -540 and -500 -
        // 1800 = -2300 pixels away, divided by the scale to get units.
        Assert.Equal(-540f / s, rt.anchoredPosition.X, 2);
        Assert.Equal(-2300f / s, rt.anchoredPosition.Y, 2);
        // Another layout pass must keep the written position, which works only if the write was
        // turned into an anchored position.
        world.GetSystem<UISystem>().Layout();
        Assert.Equal(new Vector3(540, -500, 0), rt.transform.position);
    }

    [Fact]
    public void Stretched_rectangles_take_the_parents_size_less_the_offsets()
    {
        var (world, canvas) = Screen();
        using var _ = world.Enter();
        var rt = RectTransform.Create("panel", canvas.transform, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        rt.offsetMin = new Vector2(20, 40);
        rt.offsetMax = new Vector2(-20, -40);
        // Offsets of 20 and 40 on both sides leave 1080 - 40 = 1040 by 2340 - 80 = 2260, and the
        // rectangle is given relative to its centre, hence the corner at (-520, -1130).
        Assert.Equal(new RectF(-520, -1130, 1040, 2260), rt.rect);
        Assert.Equal(new Vector3(540, 1170, 0), rt.transform.position);
    }

    [Fact]
    public void Rotated_widgets_hit_test_in_their_own_frame()
    {
        var (world, canvas) = Screen();
        using var _ = world.Enter();
        var rt = RectTransform.Create("bar", canvas.transform, Vector2.Zero, new Vector2(400, 40));
        // The quarter turn stands the bar upright, reaching 200 up and down but only 20 sideways,
        // so 150 above the centre hits and 150 beside it misses.
        rt.transform.localRotation = Rotation.Euler(0, 0, 90);
        Assert.True(rt.ContainsWorldPoint(new Vector2(540, 1170 + 150)));
        Assert.False(rt.ContainsWorldPoint(new Vector2(540 + 150, 1170)));
    }
}

/// <summary>
/// Fills are flat lists of points in a unit square, three per triangle, so area and coverage can be
/// checked without drawing anything.
/// </summary>
public class FillTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.875f, 0.875f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    public void Filled_area_matches_the_amount_where_the_square_is_symmetric(FillMethod method, int origin, float amount, float area)
    {
        var tris = ImageFill.Triangles(method, origin, true, amount);
        // A radial fill sweeps an angle, and its area equals the amount only where the square's
        // symmetry makes it so. The full-circle cases therefore use multiples of an eighth, such
        // as 0.875.
        Assert.Equal(area, ImageFill.Area(tris), 3);
        Assert.All(tris, p => Assert.InRange(p.X, 0f, 1f));
    }

    [Theory]
    [InlineData(true, 0.1f, 0.9f)] // clockwise from the bottom: the quarter goes to the left side
    [InlineData(false, 0.9f, 0.1f)]
    public void Radial_fill_turns_the_chosen_way(bool clockwise, float insideX, float outsideX)
    {
        // A quarter turn from the bottom centre fills one lower quadrant, and the two test points
        // mirror each other about the middle, so swapping the direction swaps the results.
        var tris = ImageFill.Triangles(FillMethod.Radial360, 0, clockwise, 0.25f);
        Assert.True(Covers(tris, new Vector2(insideX, 0.2f)));
        Assert.False(Covers(tris, new Vector2(outsideX, 0.2f)));
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_part()
    {
        // A quarter kept from the right covers x from 0.75 to 1, which includes 0.9 and leaves out
        // 0.5.
        var tris = ImageFill.Triangles(FillMethod.Horizontal, 1, true, 0.25f);
        Assert.True(Covers(tris, new Vector2(0.9f, 0.5f)));
        Assert.False(Covers(tris, new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Tells whether a point lies in at least one triangle, whichever way round its corners are
    /// listed.
    /// </summary>
    private static bool Covers(List<Vector2> tris, Vector2 p)
    {
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = tris[i];
            var b = tris[i + 1];
            var c = tris[i + 2];
            float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
            var neg = d1 < 0 || d2 < 0 || d3 < 0;
            var pos = d1 > 0 || d2 > 0 || d3 > 0;
            // A point outside sees edges with both signs. Zero counts as neither, so a point on an
            // edge is taken as covered.
            if (!(neg && pos)) return true;
        }
        return false;
        // The sign tells on which side of the line through a and b the point lies. For a = (0, 0)
        // and b = (1, 0), the point (0, 1) gives 1 and (0, -1) gives -1.
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
    }
}

public class TextTests
{
    /// <summary>Every character 10 units wide at size 10, lines 12 high.</summary>
    private sealed class Mono : IFontMetrics
    {
        public float LineHeight(float size) => size * 1.2f;
        /// <summary>
        /// The character is ignored, so a line's width is its length times the size: seven
        /// characters at size 10 take 70.
        /// </summary>
        public float Advance(int cp, float size) => size;
    }

    /// <summary>
    /// Lays the text out and turns each line back into a string, so wrapping can be compared as
    /// plain words.
    /// </summary>
    private static List<string> Lines(string text, float width, string? markup = null)
    {
        var layout = TextLayout.Build(Markup.Parse(text, Color.white), new Mono(), 10, 1, TextAnchor.UpperLeft, width, width, 1000, false);
        return layout.lines.Select(l =>
        {
            var sb = new System.Text.StringBuilder();
            PlacedGlyph? prev = null;
            // A line holds only a start and a count into the glyph list that the whole layout
            // shares.
            foreach (var g in layout.glyphs.Skip(l.first).Take(l.count))
            {
                // Spaces leave no glyph, so they are recovered from the gap: neighbours stand 10
                // apart and letters across a space 20. The limit of 10.5 leaves room for rounding.
                if (prev is { } pg && g.x - pg.x > 10.5f) sb.Append(' ');
                sb.Append(char.ConvertFromUtf32(g.codepoint));
                prev = g;
            }
            return sb.ToString();
        }).ToList();
    }

    [Fact]
    public void Wraps_at_spaces_splits_long_words_and_keeps_explicit_breaks()
    {
        // "one two" needs 70, too much for 55 but within 75. A word longer than the line is cut
        // where it is full, after five characters at width 50.
        Assert.Equal(new[] { "one", "two", "three" }, Lines("one two three", 55));
        Assert.Equal(new[] { "one two", "three" }, Lines("one two three", 75));
        Assert.Equal(new[] { "abcde", "fgh" }, Lines("abcdefgh", 50));
        Assert.Equal(new[] { "a", "b" }, Lines("a\nb", 1000));
    }

    [Fact]
    public void Chinese_breaks_between_characters()
    {
        // Three characters fill a width of 30, and the break comes without any space to mark it.
        Assert.Equal(new[] { "冰霜冰", "霜" }, Lines("冰霜冰霜", 30));
        Assert.Equal(new[] { "ab冰", "霜" }, Lines("ab冰霜", 30));
    }

    [Fact]
    public void Markup_colours_runs_and_leaves_broken_tags_as_text()
    {
        var runs = Markup.Parse("a<color=grey> | </color>b<color=#FF000080>c</color>", Color.white);
        Assert.Equal(new[] { "a", " | ", "b", "c" }, runs.Select(r => r.text));
        Assert.Equal(Color.grey, runs[1].color);
        Assert.Equal(Color.white, runs[2].color);
        // The last two hex digits are the alpha: 80 is 128, so the value is 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[3].color);
        // A closing tag without an opening one, a misspelt tag and an unknown colour name stay in
        // the text, so joining the runs gives back the input.
        Assert.Equal("x</color><colour=red>y<color=nothing>z", string.Concat(Markup.Parse("x</color><colour=red>y<color=nothing>z", Color.white).Select(r => r.text)));
        var nested = Markup.Parse("<color=red>r<color=blue>b</color>r2</color>", Color.white);
        // Closing the inner tag returns to the colour of the enclosing one, not to the default
        // white.
        Assert.Equal(new[] { Color.red, Color.blue, Color.red }, nested.Select(r => r.color));
    }

    [Fact]
    public void Upper_casing_leaves_the_tags_readable()
    {
        var world = new World();
        using var _ = world.Enter();
        var t = RectTransform.Create("t", null, Vector2.Zero, new Vector2(1000, 100)).gameObject.AddComponent<Text>();
        t.text = "<color=grey>мороз</color> ç";
        // The casing has to apply to the text and still leave the colour name recognisable,
        // otherwise the first run would lose its grey.
        t.upperCase = true;
        var layout = t.Layout(new Mono());
        // Six glyphs are expected, as the space between the words produces none.
        Assert.Equal("МОРОЗÇ", string.Concat(layout.glyphs.Select(g => char.ConvertFromUtf32(g.codepoint))));
        Assert.Equal(Color.grey, layout.glyphs[0].color);
        Assert.Equal(Color.white, layout.glyphs[^1].color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, -44f)]
    [InlineData(TextAnchor.LowerRight, 70f, -88f)]
    public void Alignment_places_the_block(TextAnchor anchor, float x, float top)
    {
        var layout = TextLayout.Build(Markup.Parse("abc", Color.white), new Mono(), 10, 1, anchor, 100, 100, 100, true);
        // The text is 30 wide in a box of 100, so centring leaves 35 on the left and right
        // alignment 70.
        Assert.Equal(x, layout.glyphs[0].x, 3);
        // Heights run downwards as negative values: a line of 12 in a box of 100 starts at -44
        // when centred and at -88 at the bottom.
        Assert.Equal(top, layout.glyphs[0].top, 3);
    }

    [Fact]
    public void Truncation_keeps_only_whole_lines_that_fit()
    {
        // Each pair of letters is 20 wide, so a width of 25 puts one pair on a line. Two lines
        // need 24 of the height of 25, and a third would need 36.
        var layout = TextLayout.Build(Markup.Parse("aa bb cc", Color.white), new Mono(), 10, 1, TextAnchor.UpperLeft, 25, 25, 25, true);
        Assert.Equal(2, layout.lines.Count);
        // The count runs over the source text, so the space between "aa" and "bb" is included.
        Assert.Equal(5, layout.shownCharacters); // up to the end of "bb"
    }
}

/// <summary>
/// A press or release counts when the state differs between two steps, so the tests step after each
/// change of the pointer or keys. The canvas is unscaled, with its centre at (540, 1170).
/// </summary>
public class WidgetTests
{
    /// <summary>Drives the pointer like the window does.</summary>
    private sealed class Pointer : IInputSource
    {
        public Vector2 pos;
        public bool down;
        public string typed = "";
        public HashSet<KeyCode> keys = new();
        public void Poll(InputState input)
        {
            input.SetPointer(pos, down);
            // Writes the state of every key, held or not, so taking a key out of the set releases
            // it at the next poll.
            foreach (KeyCode k in Enum.GetValues<KeyCode>()) input.SetKey(k, keys.Contains(k));
            input.TypeText(typed);
            // Text is an event and not a state: without this reset the same characters would be
            // typed again in each later frame.
            typed = "";
        }
    }

    private static (World, Pointer, Canvas) Setup()
    {
        var world = new World();
        world.Screen.Resize(1080, 2340);
        var p = new Pointer();
        world.Input.Source = p;
        using var _ = world.Enter();
        return (world, p, Canvas.Create(world, "Canvas"));
    }

    /// <summary>
    /// Puts the component on a new object with its own rectangle, named after the component's type.
    /// </summary>
    private static T Widget<T>(Transform parent, Vector2 pos, Vector2 size) where T : Component, new() =>
        RectTransform.Create(typeof(T).Name, parent, pos, size).gameObject.AddComponent<T>();

    [Fact]
    public void Button_presses_releases_and_clicks_only_when_released_over_it()
    {
        var (world, p, canvas) = Setup();
        Button b;
        using (world.Enter())
        {
            Widget<Image>(canvas.transform, Vector2.Zero, new Vector2(200, 100));
            b = canvas.transform.GetChild(0).gameObject.AddComponent<Button>();
        }
        var log = new List<string>();
        b.onPress.AddListener(() => log.Add("press"));
        b.onRelease.AddListener(() => log.Add("release"));
        b.onClick.AddListener(() => log.Add("click"));
        p.pos = new Vector2(540, 1170);
        // A step with the pointer already in place but not pressed separates the arrival over the
        // button from the press.
        world.Step();
        p.down = true;
        world.Step();
        Assert.True(b.isPressed);
        p.down = false;
        world.Step();
        Assert.Equal(new[] { "press", "release", "click" }, log);

        log.Clear();
        p.down = true;
        world.Step();
        // The pointer leaves the button while held, so the press still gets its release but no
        // click follows.
        p.pos = new Vector2(900, 300);
        world.Step();
        p.down = false;
        world.Step();
        Assert.Equal(new[] { "press", "release" }, log);

        log.Clear();
        // A button that is not interactable swallows the whole sequence: neither press, release
        // nor click is reported.
        b.interactable = false;
        p.pos = new Vector2(540, 1170);
        p.down = true;
        world.Step();
        p.down = false;
        world.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Topmost_widget_takes_the_press_and_pointer_over_interface_reports_it()
    {
        var (world, p, canvas) = Setup();
        Button under, over;
        Image cover;
        using (world.Enter())
        {
            under = Widget<Image>(canvas.transform, Vector2.Zero, new Vector2(300, 300)).gameObject.AddComponent<Button>();
            // Created after the other image under the same parent, so it lies on top where the two
            // overlap.
            cover = Widget<Image>(canvas.transform, Vector2.Zero, new Vector2(100, 100));
            over = cover.gameObject.AddComponent<Button>();
        }
        var clicks = new List<string>();
        under.onClick.AddListener(() => clicks.Add("under"));
        over.onClick.AddListener(() => clicks.Add("over"));
        var ui = world.GetSystem<UISystem>();
        p.pos = new Vector2(540, 1170);
        world.Step();
        Assert.True(ui.IsPointerOverGameObject());
        p.down = true; world.Step(); p.down = false; world.Step();
        // Without being a raycast target the cover lets the press through, so the second click
        // reaches the button below.
        cover.raycastTarget = false;
        p.down = true; world.Step(); p.down = false; world.Step();
        Assert.Equal(new[] { "over", "under" }, clicks);
        p.pos = new Vector2(10, 10);
        world.Step();
        Assert.False(ui.IsPointerOverGameObject());
    }

    [Fact]
    public void Scroll_list_drags_within_its_edges_and_a_drag_cancels_the_row_click()
    {
        var (world, p, canvas) = Setup();
        ScrollList list;
        RectTransform content;
        Button row;
        using (world.Enter())
        {
            // Centred on the canvas, the view spans y from 970 to 1370. The content is 1000 tall,
            // which leaves 1000 - 400 = 600 to scroll.
            var view = Widget<Image>(canvas.transform, Vector2.Zero, new Vector2(400, 400));
            view.gameObject.AddComponent<Mask>();
            list = view.gameObject.AddComponent<ScrollList>();
            content = RectTransform.Create("content", view.transform, Vector2.Zero, new Vector2(400, 1000));
            // With the anchor and pivot at the top centre, an anchored y of 0 shows the start of
            // the list and growing values scroll down it.
            content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
            content.anchoredPosition = Vector2.Zero;
            list.content = content;
            // Without inertia the content stops where the drag ends, so the exact offsets below
            // can be checked.
            list.inertia = false;
            row = Widget<Image>(content.transform, new Vector2(0, -50), new Vector2(400, 100)).gameObject.AddComponent<Button>();
            row.GetComponent<RectTransform>()!.anchorMin = row.GetComponent<RectTransform>()!.anchorMax = new Vector2(0.5f, 1);
        }
        var clicked = 0;
        row.onClick.AddListener(() => clicked++);
        // The normalised position counts from the bottom: 1 is the start of the list and 0 its
        // end.
        Assert.Equal(1f, list.verticalNormalizedPosition);
        // 50 below the view's top edge, which is on the row, so the drag begins with a press on
        // its button.
        p.pos = new Vector2(540, 1320);
        world.Step();
        p.down = true; world.Step();
        p.pos = new Vector2(540, 1520); world.Step();
        p.pos = new Vector2(540, 1620); world.Step();
        p.down = false; world.Step();
        Assert.Equal(0, clicked);
        // The pointer went from 1320 to 1620, and the content follows by the same 300.
        Assert.Equal(300f, content.anchoredPosition.Y, 2);
        // Dragging far past the end stops at the bottom edge.
        p.pos = new Vector2(540, 1200); world.Step();
        p.down = true; world.Step();
        // This drag asks for 1100 more on top of 300, and the result is held at the limit of 600.
        p.pos = new Vector2(540, 2300); world.Step();
        p.down = false; world.Step();
        Assert.Equal(600f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        // Outside the mask the rows catch nothing.
        Assert.Null(world.GetSystem<UISystem>().Raycast(new Vector2(540, 1170 + 450)));
    }

    [Fact]
    public void Input_field_types_edits_pastes_masks_and_ends_on_return()
    {
        var (world, p, canvas) = Setup();
        InputField field;
        Text shown;
        using (world.Enter())
        {
            field = Widget<Image>(canvas.transform, Vector2.Zero, new Vector2(400, 80)).gameObject.AddComponent<InputField>();
            shown = Widget<Text>(field.transform, Vector2.Zero, new Vector2(400, 80));
            field.textComponent = shown;
            // Limits the whole text and not a single insertion, which the paste below depends on.
            field.characterLimit = 8;
        }
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        var ui = world.GetSystem<UISystem>();
        ui.Clipboard.SetText("XYZ12345");
        p.pos = new Vector2(540, 1170);
        // The field takes keys only while focused, and a click on it gives it the focus.
        p.down = true; world.Step(); p.down = false; world.Step();
        Assert.True(field.isFocused);
        p.typed = "abc"; world.Step();
        // Moves the caret from the end to between b and c, so the backspace that follows removes
        // b. Clearing the keys and stepping again lets the next key count as a new press.
        p.keys.Add(KeyCode.LeftArrow); world.Step(); p.keys.Clear(); world.Step();
        p.keys.Add(KeyCode.Backspace); world.Step(); p.keys.Clear(); world.Step();
        Assert.Equal("ac", field.text);
        Assert.Equal(1, field.caretPosition);
        // The text "ac" leaves room for 6 of the 8 pasted characters, so "XYZ123" goes in after
        // the a and "45" is dropped.
        p.keys.UnionWith(new[] { KeyCode.LeftControl, KeyCode.V }); world.Step(); p.keys.Clear(); world.Step();
        Assert.Equal("aXYZ123c", field.text); // pasted at the caret, cut at the limit of 8
        field.contentType = ContentType.Password;
        field.text = "secret";
        // Only the shown text is masked, one star per character; field.text keeps the real value,
        // which is also what the end of editing reports.
        Assert.Equal("******", shown.text);
        p.keys.Add(KeyCode.Return); world.Step(); p.keys.Clear(); world.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "secret" }, ended);
        // Typing with no focus changes nothing.
        p.typed = "zz"; world.Step();
        Assert.Equal("secret", field.text);
    }

    [Fact]
    public void Number_fields_take_only_digits()
    {
        var (world, _, canvas) = Setup();
        using var _s = world.Enter();
        var field = Widget<InputField>(canvas.transform, Vector2.Zero, new Vector2(100, 50));
        field.contentType = ContentType.IntegerNumber;
        // The leading minus is kept while the letter and the decimal point are dropped, and the
        // digits around them close up.
        field.Insert("-1a2.3");
        Assert.Equal("-123", field.text);
    }
}
