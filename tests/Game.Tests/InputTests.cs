/*
 * Feeds touches and keys to the Controller of a small world and reads back the stick and the dash
 * and skill requests. Controlled builds the map, steps once and sets the scheme. Frame then places
 * the finger in plane units and steps one frame, and Lift releases it. The stick runs from
 * moveStart to moveTouch, and ShouldRoll and ShouldAbility are asked after a release. The order
 * and number of frames matter, since the length of a touch decides what it means.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Arena.Tests;

/// <summary>The touch controller, fed frame by frame through the input state of a world with a map.</summary>
public class InputTests
{
    private static (World world, Controller c) Controlled(int scheme, int floating)
    {
        var world = Harness.NewWorld();
        MapLoader.Build(world, Harness.Map(MapGoal.None));
        world.Step(HeroRoom.Frame);
        var c = Controller.Of(world)!;
        c.SetMode(scheme, floating);
        return (world, c);
    }

    private static void Frame(World world, Vector2 plane, bool down = true)
    {
        HeroRoom.Touch(world, plane, down);
        world.Step(HeroRoom.Frame);
    }

    /// <summary>
    /// Releases at the last pointer position, so that letting go adds no movement of its own to the
    /// gesture.
    /// </summary>
    private static void Lift(World world)
    {
        world.Input.SetPointer(world.Input.mousePosition, false);
        world.Step(HeroRoom.Frame);
        world.Step(HeroRoom.Frame);
    }

    [Theory]
    // scheme, floating style, a touch on the right half moves, a flick dashes, a quick tap asks for the skill
    [InlineData(0, 0, false, true, false)]
    [InlineData(0, 1, false, true, false)]
    [InlineData(1, 0, false, false, false)]
    [InlineData(1, 1, false, false, false)]
    [InlineData(2, 0, true, true, true)]
    [InlineData(2, 1, true, true, true)]
    public void Each_scheme_and_joystick_style_reads_touches_as_its_table_says(int scheme, int floating, bool rightHalfMoves, bool flickDashes, bool tapAsksSkill)
    {
        var (world, c) = Controlled(scheme, floating);
        Assert.Equal(floating != 1, c.floatingJoystick);

        // A drag of 10 units: the static knob stays at the rim, the floating base follows the finger.
        Frame(world, new Vector2(-11, -10));
        Frame(world, new Vector2(-1, -10));
        // The finger is 10 units away but the stick reaches 4. In style 1 the start stays at -11
        // and the knob stops short of the finger; otherwise the start is pulled along to 4 behind
        // it, from -11 to -5.
        Assert.Equal(4f, Vector2.Distance(c.moveTouch, c.moveStart), 3);
        if (floating == 1) Assert.Equal(new Vector2(-11, -10), c.moveStart);
        else Assert.Equal(new Vector2(-5, -10), c.moveStart);
        // Released at once, the drag was a flick.
        Lift(world);
        Assert.Equal(flickDashes, c.ShouldRoll());
        Assert.False(c.hasMoveTouch);

        // The same distance dragged slowly does not dash: the dash start caught up.
        Frame(world, new Vector2(-11, -10));
        // Moves 0.1 units a frame for a second, from -11 to -5; the 40 frames after it hold the
        // finger still.
        for (var i = 1; i <= 60; i++) Frame(world, new Vector2(-11 + i * 0.1f, -10));
        for (var i = 0; i < 40; i++) Frame(world, new Vector2(-5, -10));
        Lift(world);
        Assert.False(c.ShouldRoll());

        // The right half holds the buttons in schemes 0 and 1.
        Frame(world, new Vector2(5, -10));
        Frame(world, new Vector2(6, -10));
        Assert.Equal(rightHalfMoves, c.hasMoveTouch);
        Lift(world);
        // Both answers are thrown away, so that a request left by the touch on the right half is
        // not taken for one of the taps below.
        c.ShouldRoll();
        c.ShouldAbility();

        // A 0.1 s tap that moved 20 pixels; then a 0.2 s tap.
        var start = new Vector2(-3, -3);
        var twentyPixels = new Vector2(20f / TouchPlane.ReferencePixelsPerUnit, 0);
        // Six frames make 0.1 seconds, and i / 5 runs from 0 to 1, so the finger ends exactly 20
        // pixels from its start.
        for (var i = 0; i < 6; i++) Frame(world, start + twentyPixels * (i / 5f));
        Lift(world);
        Assert.Equal(tapAsksSkill, c.ShouldAbility());
        // Twelve frames make 0.2 seconds, too long for a tap in any scheme, even with the finger
        // still.
        for (var i = 0; i < 12; i++) Frame(world, start);
        Lift(world);
        Assert.False(c.ShouldAbility());
    }

    [Fact]
    public void A_tap_that_begins_on_a_button_asks_for_nothing()
    {
        // Scheme 2 is the one that reads taps as skill requests, so a refusal here is due to the
        // button.
        var (world, c) = Controlled(2, 0);
        using (world.Enter())
        {
            var canvas = Canvas.Create(world, "Buttons");
            // Turns the touch point into an offset from the middle of the screen, so that the
            // button lies right under the finger.
            var at = TouchPlane.ToScreen(new Vector2(-3, -3), world.Screen) - new Vector2(world.Screen.width, world.Screen.height) / 2f;
            RectTransform.Create("Button", canvas.transform, at, new Vector2(200, 200)).gameObject.AddComponent<Image>();
        }
        world.Step(HeroRoom.Frame);
        for (var i = 0; i < 4; i++) Frame(world, new Vector2(-3, -3));
        Lift(world);
        Assert.False(c.ShouldAbility());
        // The same tap beside the button asks for the skill.
        for (var i = 0; i < 4; i++) Frame(world, new Vector2(-3, 8));
        Lift(world);
        Assert.True(c.ShouldAbility());
    }

    [Fact]
    public void A_finger_that_crosses_into_the_button_half_and_back_starts_a_new_movement()
    {
        var (world, c) = Controlled(0, 0);
        Frame(world, new Vector2(-6, -10));
        Frame(world, new Vector2(2, -10));
        Assert.False(c.hasMoveTouch);
        Frame(world, new Vector2(-3, -10));
        // Back on the left, the touch begins anew where it is: no pull towards a stale start.
        Assert.True(c.hasMoveTouch);
        Assert.Equal(c.moveTouch, c.moveStart);
        // Three units are within the reach of 4, so even the floating start stays where the touch
        // began anew.
        Frame(world, new Vector2(-3, -7));
        Assert.Equal(new Vector2(-3, -10), c.moveStart);
    }

    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.RightArrow }, 1f, 1f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.S, KeyCode.D }, 1f, -1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0f, 0f)]
    public void Movement_keys_hold_the_stick_at_full_reach_their_way(KeyCode[] keys, float x, float y)
    {
        var (world, c) = Controlled(0, 0);
        c.keys.enabled = true;
        foreach (var k in keys) world.Input.SetKey(k, true);
        world.Step(HeroRoom.Frame);
        var wanted = new Vector2(x, y);
        // Opposite keys cancel out to no touch at all. The test returns here because a zero vector
        // has no direction to normalise.
        if (wanted == Vector2.Zero)
        {
            Assert.False(c.hasMoveTouch);
            Assert.False(c.inputPresent);
            return;
        }
        Assert.True(c.inputPresent);
        Assert.Equal(c.keys.restPoint, c.moveStart);
        var stick = c.moveTouch - c.moveStart;
        // Two keys together reach no further than one: a diagonal has the same length as a
        // straight push.
        Assert.Equal(c.maxMovementDelta, stick.Length(), 3);
        Assert.Equal(Vector2.Normalize(wanted).X, Vector2.Normalize(stick).X, 3);
        Assert.Equal(Vector2.Normalize(wanted).Y, Vector2.Normalize(stick).Y, 3);
    }

    [Fact]
    public void Keys_do_nothing_unless_the_desktop_turned_them_on()
    {
        var (world, c) = Controlled(0, 0);
        world.Input.SetKey(KeyCode.W, true);
        world.Input.SetKey(KeyCode.Space, true);
        world.Input.SetKey(KeyCode.Q, true);
        world.Step(HeroRoom.Frame);
        Assert.False(c.inputPresent);
        Assert.False(c.ShouldRoll());
        Assert.False(c.ShouldAbility());
    }

    /// <summary>
    /// A line holds two numbers and a key name, which may be in lower case. Empty lines and text
    /// after # are skipped, which leaves two entries in the first script.
    /// </summary>
    [Theory]
    [InlineData("1.0 1.0 W\n3 0.05 space # dash\n\n# nothing\n", 2)]
    [InlineData("0 2 LeftArrow", 1)]
    public void A_key_script_is_read_line_by_line(string text, int holds)
    {
        var list = ScriptedInput.Parse(text);
        Assert.Equal(holds, list.Count);
        Assert.Equal(list[0].key, text.StartsWith('0') ? KeyCode.LeftArrow : KeyCode.W);
    }

    /// <summary>
    /// The rows are a missing field, an unknown key, a negative first number, and a second number
    /// that is not a number or is zero. A first number of 0 is accepted.
    /// </summary>
    [Theory]
    [InlineData("1 W")]
    [InlineData("1 1 Nothing")]
    [InlineData("-1 1 W")]
    [InlineData("1 NaN W")]
    [InlineData("1 0 W")]
    public void A_key_script_line_that_cannot_be_read_is_named(string line)
    {
        // A good line goes first, so the message has to count lines from one and name the second.
        var e = Assert.Throws<InvalidDataException>(() => ScriptedInput.Parse("0 1 W\n" + line));
        Assert.Contains("line 2", e.Message);
    }
}
