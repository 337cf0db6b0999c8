using Engine;

namespace Arena.Desktop;

/// <summary>A reason the program cannot start, said in one line (exit code 2).</summary>
public sealed class CannotStartException(string message) : Exception(message);

/// <summary>
/// The folder of the preferences, the device id, the embedded backend's databases and the screenshots:
/// the user's data folder of the system, or --data DIR.
/// </summary>
public static class DataFolder
{
    public static string Of(CommandLine options) => options.GetValue("data") ?? Device.DefaultDataFolder();

    /// <summary>Null when the folder can be made and written; otherwise why not.</summary>
    public static string? Problem(string folder)
    {
        try
        {
            if (File.Exists(folder)) return "it is a file, not a folder";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "it cannot be written";
        }
        catch (IOException e)
        {
            return e.Message.TrimEnd('.');
        }
    }

    /// <summary>
    /// Checks the folder before anything is started in it. The embedded backend cannot run without it,
    /// so then it stops the start; offline or with another backend only the preferences and the device
    /// id are lost, which is said once.
    /// </summary>
    public static void Check(CommandLine options, Log log)
    {
        var folder = Of(options);
        if (Problem(folder) is not { } why) return;
        var needed = !options.Has("offline") && !options.Has("backend") && !options.Has("headless");
        if (needed)
            throw new CannotStartException($"the data folder {folder} cannot be used: {why}; choose another with --data DIR, or play with --offline (nothing is saved)");
        log.Warning($"the data folder {folder} cannot be used: {why}; preferences and the device id will not be saved (--data DIR chooses another)");
    }
}
