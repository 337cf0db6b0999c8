using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine;

public enum RuntimePlatform { Other, Android, IPhonePlayer }

/// <summary>
/// Facts about the machine: a device id made once and stored, the platform kind, the system
/// language's English name, internet reachability, the local clock, and opening an address.
/// </summary>
public sealed class Device
{
    private readonly Log? log;
    private readonly Lazy<string> id;

    /// <param name="dataFolder">Where the device id is kept; null keeps a fresh id in memory.</param>
    public Device(string? dataFolder, Log? log = null)
    {
        this.log = log;
        DataFolder = dataFolder;
        id = new Lazy<string>(() => LoadOrCreateId(dataFolder));
    }

    public string? DataFolder { get; }
    public string deviceUniqueIdentifier => id.Value;
    public RuntimePlatform platform => RuntimePlatform.Other;

    /// <summary>Overrides the language (for example from a setting); null uses the system's.</summary>
    public string? LanguageOverride { get; set; }
    /// <summary>The English name of the system language's neutral culture ("English", "German", ...).</summary>
    public string systemLanguage => LanguageOverride ?? LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>Overrides reachability (tests, offline mode); null asks the operating system.</summary>
    public bool? ReachabilityOverride { get; set; }
    public bool internetReachable => ReachabilityOverride ?? SystemReachable();

    /// <summary>The local clock; replaceable for tests of time-of-day rules.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
    public DateTime now => LocalNow();

    /// <summary>Addresses actually handed to the system, newest last (kept for checks and logs).</summary>
    public List<string> OpenedAddresses { get; } = new();
    /// <summary>Replaces the launcher (tests); it gets the checked address.</summary>
    public Action<string>? Launcher { get; set; }

    public static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && !Equals(c.Parent, c)) c = c.Parent;
        if (Equals(c, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(c.Name)) return "English";
        return c.EnglishName;
    }

    /// <summary>
    /// Opens an http, https or mailto address with the system's handler, never through a shell.
    /// Anything else is refused; false when refused or when no handler could be started.
    /// </summary>
    public bool OpenURL(string address)
    {
        if (!IsOpenable(address))
        {
            log?.Warning("refused to open an address that is not http, https or mailto");
            return false;
        }
        OpenedAddresses.Add(address);
        if (Launcher is not null)
        {
            Launcher(address);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log?.Warning($"no handler could open the address: {e.Message}");
            return false;
        }
    }

    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto";
    }

    private static bool SystemReachable()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private string LoadOrCreateId(string? folder)
    {
        if (folder is null) return NewId();
        var file = Path.Combine(folder, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
                log?.Warning("the stored device id was unreadable; a new one was made");
            }
            var fresh = NewId();
            Directory.CreateDirectory(folder);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, fresh);
            File.Move(tmp, file, overwrite: true);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"the device id could not be stored: {e.Message}");
            return NewId();
        }
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The per-user data folder of the program ("Arena" under the local application data).</summary>
    public static string DefaultDataFolder(string app = "Arena")
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "arena-user");
        return Path.Combine(baseDir, app);
    }
}
