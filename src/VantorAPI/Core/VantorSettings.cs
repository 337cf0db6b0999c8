using System.Text.Json;

namespace VantorAPI;

/// <summary>
/// The client's configuration, filled by the program (for example from the "Vantor" section of
/// appsettings.json). Nothing here has a built-in value that a deployment relies on.
/// </summary>
public sealed class VantorSettings
{
    /// <summary>Interface level of this client build; must equal one level accepted by the backend.</summary>
    public float apiLevel { get; set; }
    /// <summary>True: requests go to the live base address; false: to its "version-test/" address.</summary>
    public bool liveVersion { get; set; } = true;
    /// <summary>Writes the library's informational lines to the log.</summary>
    public bool showConsole { get; set; }
    /// <summary>Reference of this game's application record.</summary>
    public string appReference { get; set; } = "";
    /// <summary>The text the backend's key for <see cref="appReference"/> must equal.</summary>
    public string appKey { get; set; } = "";
    /// <summary>Minimum seconds of game time the loading screen stays before the content is announced.</summary>
    public float secondsInLoadingScreen { get; set; }
    /// <summary>The account service's title identifier of this game.</summary>
    public string titleId { get; set; } = "";
    /// <summary>Live base address of the backend application, ending in "/".</summary>
    public string liveBaseUrl { get; set; } = "";
    /// <summary>Base address of the account service, ending in "/"; empty: the live base address.</summary>
    public string accountServiceUrl { get; set; } = "";
    /// <summary>Time-out of each request while start-up runs, in seconds: a silent server is told
    /// from a slow one within a few seconds, and the request is tried again.</summary>
    public float startupTimeoutSeconds { get; set; } = 5;
    /// <summary>Wait before the first repeat of a request that failed for a transport reason; each
    /// further repeat waits twice as long, up to <see cref="retryMaxDelaySeconds"/>.</summary>
    public float retryDelaySeconds { get; set; } = 1;
    public float retryMaxDelaySeconds { get; set; } = 30;
    /// <summary>Allows plain http to addresses outside this machine and the private network. Off:
    /// passwords and session tickets never cross the internet in clear.</summary>
    public bool allowInsecureTransport { get; set; }

    private static readonly JsonSerializerOptions readOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the settings from a JSON object, or from its member <paramref name="section"/> when given.</summary>
    public static VantorSettings FromJson(string json, string? section = "Vantor")
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var element = doc.RootElement;
        if (section is not null && element.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in element.EnumerateObject())
                if (string.Equals(p.Name, section, StringComparison.OrdinalIgnoreCase)) { element = p.Value; break; }
        }
        return element.Deserialize<VantorSettings>(readOptions) ?? new VantorSettings();
    }

    /// <summary>The name of the settings file shipped beside the program.</summary>
    public const string FileName = "vantor.json";

    /// <summary>Reads the "Vantor" section of the first of the given files that exists, else of the shipped
    /// <see cref="FileName"/> beside the program; empty settings when none exists.</summary>
    public static VantorSettings Load(params string[] files)
    {
        foreach (var f in files.Append(Path.Combine(AppContext.BaseDirectory, FileName)))
        {
            if (!File.Exists(f)) continue;
            var text = File.ReadAllText(f);
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.EnumerateObject().Any(p => string.Equals(p.Name, "Vantor", StringComparison.OrdinalIgnoreCase)))
                    continue;
            }
            return FromJson(text);
        }
        return new VantorSettings();
    }

    public VantorSettings Clone() => (VantorSettings)MemberwiseClone();

    /// <summary>The base address with a trailing "/".</summary>
    internal static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";
}
