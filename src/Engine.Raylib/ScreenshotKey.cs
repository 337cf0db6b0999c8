namespace Engine.Raylib;

/// <summary>
/// F12: one file in the screenshots folder. The window library also answers F12 by itself, with a
/// picture of the whole window as screenshot000.png, screenshot001.png… in the folder the program
/// was started in, within a frame of the press; that second file is removed (a file of that name
/// written before the press is left alone).
/// </summary>
/// <param name="folder">Where this program's screenshots go.</param>
/// <param name="libraryFolder">Where the library writes its own: the working folder when the window opened.</param>
public sealed class ScreenshotKey(string folder, string libraryFolder)
{
    private readonly List<(string path, DateTime since, int framesLeft)> libraryFiles = new();
    private int libraryCount;

    /// <summary>The path for the screenshot of this press.</summary>
    public string Take()
    {
        var library = Path.Combine(libraryFolder, $"screenshot{libraryCount++:000}.png");
        libraryFiles.Add((library, DateTime.UtcNow.AddSeconds(-1), 3));
        AfterPresent();
        return Path.Combine(folder, $"arena-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Called after each shown frame: removes the library's file once it is written.</summary>
    public void AfterPresent()
    {
        for (var i = libraryFiles.Count - 1; i >= 0; i--)
        {
            var (path, since, left) = libraryFiles[i];
            var gone = false;
            try
            {
                if (File.Exists(path) && File.GetLastWriteTimeUtc(path) >= since)
                {
                    File.Delete(path);
                    gone = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                gone = true;
            }
            if (gone || left <= 1) libraryFiles.RemoveAt(i);
            else libraryFiles[i] = (path, since, left - 1);
        }
    }
}
