using Arena.Desktop;
using Xunit;

namespace Engine.Raylib.Tests;

public class DataFolderTests
{
    [Fact]
    public void A_folder_that_is_a_file_stops_the_embedded_backend_and_only_warns_offline()
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal("it is a file, not a folder", DataFolder.Problem(file));
            var e = Assert.Throws<CannotStartException>(() => DataFolder.Check(Options.Parse(["--data", file]), new Log { Sink = null }));
            Assert.Contains("--data DIR", e.Message);
            Assert.Contains("--offline", e.Message);

            foreach (var way in new[] { "--offline", "--headless" })
            {
                var log = new Log { Sink = null };
                DataFolder.Check(Options.Parse(["--data", file, way]), log);
                Assert.Equal(1, log.Warnings);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_folder_is_made_and_a_writable_one_passes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arena-data-" + Guid.NewGuid().ToString("N")[..12], "nested");
        try
        {
            Assert.Null(DataFolder.Problem(dir));
            Assert.True(Directory.Exists(dir));
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }
}
