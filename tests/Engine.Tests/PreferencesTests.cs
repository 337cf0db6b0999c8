/*
 * Checks that a Preferences object writes each change to disk at once, by opening a second object
 * on the same folder and reading the value back there. The tests cover typed reads, damaged files
 * and parallel writes. Every test instance gets its own random temp folder, which Dispose removes,
 * so no test sees another's keys.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "arena-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "preferences.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would hide the real failure of a test
        // that stopped before creating one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_are_stored_at_once_and_read_back_by_type()
    {
        var prefs = Preferences.InDataFolder(dir);
        Assert.False(prefs.HasKey("SoundMode"));
        Assert.Equal(5, prefs.GetInt("SoundMode", 5));
        prefs.SetInt("SoundMode", 1);
        prefs.SetString("selectedHero", "Мороз_冰霜");

        var again = Preferences.InDataFolder(dir);
        Assert.True(again.HasKey("SoundMode"));
        Assert.Equal(1, again.GetInt("SoundMode"));
        Assert.Equal("Мороз_冰霜", again.GetString("selectedHero"));
        Assert.Equal("", again.GetString("SoundMode")); // an integer is not a text
        Assert.Equal(0, again.GetInt("selectedHero"));
        again.DeleteKey("SoundMode");
        // A third object shows that the deletion reached the file and not just memory.
        Assert.False(Preferences.InDataFolder(dir).HasKey("SoundMode"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ \"SoundMode\": 1, ")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"SoundMode\": 1, \"SoundMode\": 2 }")]
    public void A_corrupt_file_gives_defaults_and_a_warning_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var log = new Log { Sink = null };
        var prefs = Preferences.InDataFolder(dir, log);
        Assert.Equal(1, log.Warnings);
        Assert.Equal(3, prefs.GetInt("SoundMode", 3));

        prefs.SetInt("FPSMode", 1);
        // The unreadable text must survive the first write, which puts a readable preferences.json
        // in its place.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal(1, Preferences.InDataFolder(dir).GetInt("FPSMode"));
    }

    [Fact]
    public void Writes_from_many_threads_lose_no_key()
    {
        var prefs = Preferences.InDataFolder(dir);
        Parallel.For(0, 64, i => prefs.SetInt("k" + i, i));
        var again = Preferences.InDataFolder(dir);
        // The default of -1 tells a lost key from the stored value 0.
        for (var i = 0; i < 64; i++) Assert.Equal(i, again.GetInt("k" + i, -1));
    }
}
