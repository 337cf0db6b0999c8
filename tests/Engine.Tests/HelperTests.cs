/*
 * Covers the engine's small helpers: the interval timer, the seeded random numbers, vector copies,
 * timed self-destruction, and the device's address opening and stored id. The timer, random and
 * vector tests need no world; only the self-destruct test steps one, since it depends on game
 * time. The device tests replace or isolate what would reach outside the process, namely the
 * launcher and the data directory.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class HelperTests
{
    [Theory]
    // period, frame times, expected fire pattern
    [InlineData(1.0f, new[] { 0.5f, 0.5f, 0.5f }, "--F")]          // equal to the period is not enough
    [InlineData(1.0f, new[] { 0.6f, 0.6f, 0.6f, 0.6f }, "-F-F")]   // the 0.2 remainder is discarded
    [InlineData(0.0f, new[] { 0.0f, 0.01f, 0.01f }, "-FF")]        // period 0 fires on any positive time
    [InlineData(0.5f, new[] { 2.0f, 0.1f }, "F-")]                 // a long frame fires once only
    public void Interval_timer_fires_when_strictly_greater_then_restarts_at_zero(float period, float[] steps, string expected)
    {
        var timer = new IntervalTimer();
        // Select visits the times in order against one timer, so each letter depends on the time
        // built up before it. With period 1 and steps of 0.5, the sum 1.0 gives no fire and 1.5
        // does.
        var got = string.Concat(steps.Select(dt => timer.Tick(dt, period) ? "F" : "-"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_end_and_float_ranges_stay_inside_both_ends()
    {
        var r = new WorldRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            // The upper bound is left out, so ten values from -5 to 4 are possible; 20000 draws
            // are plenty to meet each one, and the fixed seed makes the run repeatable.
            var v = r.Range(-5, 5);
            Assert.InRange(v, -5, 4);
            seen.Add(v);
            var f = r.Range(-10f, 10f);
            Assert.InRange(f, -10f, 10f);
            Assert.InRange(r.value, 0f, 1f);
        }
        Assert.Equal(10, seen.Count);
        // Equal bounds return that bound instead of failing, although the range is then empty.
        Assert.Equal(3, r.Range(3, 3));
        Assert.Equal(0, r.Range(0, 1));
        Assert.Equal(2f, r.Range(2f, 2f));
        var a = new WorldRandom(9);
        var b = new WorldRandom(9);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(0, 999999)), Enumerable.Range(0, 50).Select(_ => b.Range(0, 999999)));
    }

    [Fact]
    public void Vector_copies_replace_one_component()
    {
        var v = new System.Numerics.Vector3(1, 2, 3);
        Assert.Equal(new System.Numerics.Vector3(9, 2, 3), v.WithX(9));
        Assert.Equal(new System.Numerics.Vector3(1, 9, 3), v.WithY(9));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 9), v.WithZ(9));
    }

    [Fact]
    public void SelfDestruct_destroys_after_its_game_time_and_zero_means_never()
    {
        var world = new World();
        GameObject timed, never;
        using (world.Enter())
        {
            timed = new GameObject("timed");
            timed.AddComponent<SelfDestruct>().selfdestruct_in = 0.5f;
            never = new GameObject("never");
            never.AddComponent<SelfDestruct>();
        }
        // 25 frames stay short of 0.5 s. The 100 frames at time scale 0 must add nothing, and 10
        // more frames then carry the total past the limit.
        world.Run(25);
        Assert.True(timed.IsAlive);
        world.Time.timeScale = 0;
        world.Run(100);
        Assert.True(timed.IsAlive);
        world.Time.timeScale = 1;
        world.Run(10);
        Assert.False(timed.IsAlive);
        world.Run(600);
        Assert.True(never.IsAlive);
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\n--evil", false)]
    [InlineData("-flag", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_web_and_mail_addresses_are_opened(string address, bool opens)
    {
        // The empty launcher keeps accepted addresses from opening a real browser or mail program
        // during the test.
        var device = new Device(null) { Launcher = _ => { } };
        Assert.Equal(opens, device.OpenURL(address));
        Assert.Equal(opens ? 1 : 0, device.OpenedAddresses.Count);
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        // A fresh directory for each run means the first Device cannot find an id left by an
        // earlier one.
        var dir = Path.Combine(Path.GetTempPath(), "arena-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new Device(dir).deviceUniqueIdentifier;
            Assert.Equal(32, first.Length);
            // A second Device shares only the directory with the first, so equal ids mean the
            // value was stored there.
            Assert.Equal(first, new Device(dir).deviceUniqueIdentifier);
            Assert.Equal("Other", new Device(dir).platform.ToString());
            // The region is ignored, so Austrian German gives German, and the invariant culture
            // falls back to English.
            Assert.Equal("German", Device.LanguageName(new System.Globalization.CultureInfo("de-AT")));
            Assert.Equal("English", Device.LanguageName(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
