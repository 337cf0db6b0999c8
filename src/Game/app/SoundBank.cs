using Engine;

namespace Arena;

/// <summary>
/// The game's clips by name: every synthesised effect, rendered once per process and handed to
/// each world as its own clips, and the menu music streamed from its file. A name nobody made
/// yields null and is reported once.
/// </summary>
public sealed class SoundBank : WorldSystem
{
    /// <summary>The menu music beside the game: sounds/menu-music.ogg.</summary>
    public const string MusicFile = "menu-music.ogg";

    private static readonly Lazy<Dictionary<string, float[]>> rendered = new(() =>
        SoundRecipes.All.ToDictionary(r => r.name, Synth.Render, StringComparer.Ordinal));

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private AudioClip? music;
    private bool musicTried;

    public static IEnumerable<string> Names => SoundRecipes.All.Select(r => r.name);
    public static bool Has(string name) => rendered.Value.ContainsKey(name);

    /// <summary>The samples of a synthesised clip, or null.</summary>
    public static float[]? Samples(string name) => rendered.Value.GetValueOrDefault(name);

    public static SoundBank Of(World world) => world.GetSystem<SoundBank>();

    /// <summary>The clip of that name, or null (with one warning per unknown name).</summary>
    public AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (clips.TryGetValue(name, out var clip)) return clip;
        if (rendered.Value.TryGetValue(name, out var samples))
            return clips[name] = AudioClip.FromSamples(name, samples, 1, Synth.SampleRate);
        if (reported.Add(name)) World.Log.Warning($"no sound named \"{name}\"");
        return null;
    }

    /// <summary>
    /// Makes every synthesised clip of this world now, as a match begins, instead of at each one's
    /// first sound in play (the first sound of the process rendered the whole bank in that frame).
    /// </summary>
    public void LoadAll()
    {
        foreach (var (name, samples) in rendered.Value)
            if (!clips.ContainsKey(name)) clips[name] = AudioClip.FromSamples(name, samples, 1, Synth.SampleRate);
    }

    /// <summary>The menu music, opened once; null where it cannot be played (no file, or no decoder for it).</summary>
    public AudioClip? Music()
    {
        if (musicTried) return music;
        musicTried = true;
        var path = Path.Combine(AppContext.BaseDirectory, "sounds", MusicFile);
        if (!File.Exists(path) || !World.GetSystem<AudioSystem>().Backend.IsAvailable) return null;
        return music = World.GetSystem<AudioSystem>().OpenMusic(path);
    }

    /// <summary>Writes every synthesised clip as 16-bit PCM WAV into the folder; returns the files written.</summary>
    public static List<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var (name, samples) in rendered.Value.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var file = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(file, Synth.ToWav(samples));
            files.Add(file);
        }
        return files;
    }
}
