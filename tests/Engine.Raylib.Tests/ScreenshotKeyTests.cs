using Xunit;

namespace Engine.Raylib.Tests;

public class ScreenshotKeyTests
{
    [Fact]
    public void F12_leaves_one_file_the_librarys_own_is_removed_and_an_older_file_of_that_name_kept()
    {
        var root = Path.Combine(Path.GetTempPath(), "arena-shots-" + Guid.NewGuid().ToString("N")[..12]);
        var library = Path.Combine(root, "cwd");
        Directory.CreateDirectory(library);
        try
        {
            // A file of the user's from before, named as the library's second one will be.
            var old = Path.Combine(library, "screenshot001.png");
            File.WriteAllText(old, "mine");
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
            var keys = new ScreenshotKey(Path.Combine(root, "screenshots"), library);

            var first = keys.Take();
            Assert.Equal(Path.Combine(root, "screenshots"), Path.GetDirectoryName(first));
            Assert.EndsWith(".png", first);
            // The library writes its file a frame later.
            keys.AfterPresent();
            File.WriteAllText(Path.Combine(library, "screenshot000.png"), "library");
            keys.AfterPresent();
            Assert.False(File.Exists(Path.Combine(library, "screenshot000.png")));

            keys.Take();
            for (var i = 0; i < 5; i++) keys.AfterPresent();
            Assert.Equal("mine", File.ReadAllText(old));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
