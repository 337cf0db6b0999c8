using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value preferences with integer and text values. Every write is stored at once: the whole
/// set is written to a temporary file beside the real one and moved over it, so a crash leaves the
/// old or the new file, never half of one. A corrupt or unreadable file yields defaults and a
/// warning; it is kept aside as "*.corrupt" before the next write replaces it.
/// </summary>
public sealed class Preferences
{
    private readonly object gate = new();
    private readonly string? path;
    private readonly Log? log;
    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private bool corruptOnDisk;

    /// <param name="path">The file; null keeps the values in memory only.</param>
    public Preferences(string? path, Log? log = null)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    /// <summary>Preferences in the user's data folder of the program.</summary>
    public static Preferences InDataFolder(string dataFolder, Log? log = null) =>
        new(System.IO.Path.Combine(dataFolder, "preferences.json"), log);

    public string? FilePath => path;

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i)) return i;
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
            return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    private void Set(string key, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = node;
            Save();
        }
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && (jv.TryGetValue<int>(out _) || jv.TryGetValue<string>(out _)))
                    values[k] = jv.DeepClone();
            }
        }
        // A repeated key surfaces as an ArgumentException while the object is read.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            values.Clear();
            corruptOnDisk = true;
            log?.Warning($"preferences at {path} could not be read ({e.GetType().Name}); using defaults");
        }
    }

    private void Save()
    {
        if (path is null) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (corruptOnDisk && File.Exists(path))
            {
                File.Copy(path, path + ".corrupt", overwrite: true);
                corruptOnDisk = false;
            }
            var obj = new JsonObject();
            foreach (var (k, v) in values) obj[k] = v.DeepClone();
            var tmp = path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                obj.WriteTo(writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"preferences could not be stored at {path}: {e.Message}");
        }
    }
}
