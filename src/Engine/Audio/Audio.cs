using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound: samples in memory (made in code or read from a WAV file), or a file streamed while it
/// plays (music). Samples are interleaved floats from −1 to 1.
/// </summary>
public sealed class AudioClip
{
    private float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency, string? streamPath, float streamLength)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        this.streamPath = streamPath;
        this.streamLength = streamLength;
    }

    private readonly float streamLength;
    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int samples => data.Length / Math.Max(1, channels);
    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => streamPath is not null ? streamLength : samples / (float)Math.Max(1, frequency);
    /// <summary>The file played as a stream, or null for a clip in memory.</summary>
    public string? streamPath { get; }
    public bool isStreamed => streamPath is not null;
    /// <summary>Grows on each change of the samples, so the player uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>A silent clip of that many frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        if (frequency <= 0 || lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency, null, 0);
    }

    /// <summary>A clip from samples made in code.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        var c = Create(name, interleaved.Length / channels, channels, frequency);
        c.SetData(interleaved, 0);
        return c;
    }

    /// <summary>A clip played from its file as it goes (long music); its length is given by whoever opened it.</summary>
    public static AudioClip Streamed(string name, string path, float lengthSeconds) =>
        new(name, Array.Empty<float>(), 2, 44100, path, lengthSeconds);

    public bool SetData(float[] interleaved, int offsetSamples)
    {
        if (isStreamed || offsetSamples < 0) return false;
        var start = offsetSamples * channels;
        var n = Math.Min(interleaved.Length, data.Length - start);
        if (n <= 0) return false;
        for (var i = 0; i < n; i++) data[start + i] = Math.Clamp(interleaved[i], -1f, 1f);
        Version++;
        return true;
    }

    public bool GetData(float[] into, int offsetSamples)
    {
        if (isStreamed || offsetSamples < 0) return false;
        var start = offsetSamples * channels;
        var n = Math.Min(into.Length, data.Length - start);
        if (n <= 0) return false;
        Array.Copy(data, start, into, 0, n);
        return true;
    }

    public ReadOnlySpan<float> Data => data;

    /// <summary>A sine tone with a short fade in and out (for placeholder sounds).</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float volume = 0.5f, int frequency = 22050)
    {
        var n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        var fade = Math.Max(1, frequency / 100);
        for (var i = 0; i < n; i++)
        {
            var env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            s[i] = MathF.Sin(2 * MathF.PI * hertz * i / frequency) * volume * env;
        }
        return FromSamples(name, s, 1, frequency);
    }

    /// <summary>Reads a PCM WAV file (8, 16, 24 or 32-bit integer, or 32-bit float; mono or stereo); null when it is not one.</summary>
    public static AudioClip? ReadWav(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > bytes.Length) size = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 2 || rate <= 0 || bits is not (8 or 16 or 24 or 32)) return null;
                if (format != 1 && !(format == 3 && bits == 32)) return null;
                var bps = bits / 8;
                var count = size / bps;
                count -= count % channels;
                var s = new float[count];
                var p = body;
                for (var i = 0; i < count; i++, p += bps)
                {
                    s[i] = bits switch
                    {
                        8 => (bytes[p] - 128) / 128f,
                        16 => BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(p, 2)) / 32768f,
                        24 => ((bytes[p] | (bytes[p + 1] << 8) | ((sbyte)bytes[p + 2] << 16))) / 8388608f,
                        _ => format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(p, 4)) : BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(p, 4)) / 2147483648f,
                    };
                }
                return FromSamples(name, s, channels, rate);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }
}

/// <summary>Plays sounds on the machine. The window installs a real one; without sound hardware the silent one is used.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>Decodes a sound file (WAV, OGG, MP3) into a clip in memory, or null.</summary>
    AudioClip? Load(string path);
    /// <summary>Opens a file for streaming (music), or null.</summary>
    AudioClip? OpenStream(string path);
    IVoice CreateVoice(AudioClip clip);
    float masterVolume { set; }
    /// <summary>Keeps streams fed; called once a frame.</summary>
    void Update();
}

/// <summary>One playing sound in the backend.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    float volume { set; }
    float pitch { set; }
    bool loop { set; }
}

/// <summary>Plays nothing; the sources still keep time, so game logic that waits for sounds works the same.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public AudioClip? Load(string path)
    {
        try
        {
            return path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? AudioClip.ReadWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
    public AudioClip? OpenStream(string path) => Load(path);
    public IVoice CreateVoice(AudioClip clip) => new Quiet();
    public float masterVolume { set { } }
    public void Update() { }
    public void Dispose() { }

    private sealed class Quiet : IVoice
    {
        public void Play() { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public float volume { set { } }
        public float pitch { set { } }
        public bool loop { set { } }
        public void Dispose() { }
    }
}

/// <summary>
/// The sound of one world: the backend, the listener volume and the playing sources. A source's
/// playing state is kept here by the clock (unscaled time × pitch), so it ends on time whether or
/// not there is sound hardware.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private IAudioBackend backend = new SilentAudioBackend();
    private float listener = 1f;
    internal readonly List<AudioSource> playing = new();
    private readonly List<AudioSource> ticking = new();
    private readonly List<(IVoice voice, float left)> oneShots = new();

    /// <summary>Plays a clip once and frees its voice when it has played out.</summary>
    public void PlayOneShot(AudioClip clip, float volume, float pitch = 1f)
    {
        var v = backend.CreateVoice(clip);
        v.volume = Mathf.Clamp01(volume);
        v.pitch = MathF.Max(0.01f, pitch);
        v.Play();
        oneShots.Add((v, clip.length / MathF.Max(0.01f, pitch) + 0.1f));
    }

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            foreach (var s in playing.ToArray()) s.Stop();
            backend = value ?? new SilentAudioBackend();
            backend.masterVolume = listener;
        }
    }

    /// <summary>The listener's volume: 0 mutes everything, 1 is full.</summary>
    public float listenerVolume
    {
        get => listener;
        set
        {
            listener = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
            backend.masterVolume = listener;
        }
    }

    /// <summary>Loads a sound file into memory; null (and a warning) when it cannot be read.</summary>
    public AudioClip? LoadClip(string path)
    {
        var clip = backend.Load(path);
        if (clip is null) World.Log.Warning($"sound {Path.GetFileName(path)} could not be loaded");
        return clip;
    }

    /// <summary>Opens music for streaming; null (and a warning) when it cannot be read.</summary>
    public AudioClip? OpenMusic(string path)
    {
        var clip = backend.OpenStream(path);
        if (clip is null) World.Log.Warning($"music {Path.GetFileName(path)} could not be opened");
        return clip;
    }

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Render, Tick);

    private void Tick()
    {
        var dt = World.Time.unscaledDeltaTime;
        // A copy, as a source that ends leaves the list; kept from frame to frame.
        ticking.AddRange(playing);
        try
        {
            foreach (var s in ticking) s.Advance(dt);
        }
        finally
        {
            ticking.Clear();
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left) = oneShots[i];
            left -= dt;
            if (left > 0) { oneShots[i] = (v, left); continue; }
            v.Dispose();
            oneShots.RemoveAt(i);
        }
        backend.Update();
    }
}

/// <summary>The ears of the scene; the listener volume is the world's.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The current world's listener volume.</summary>
    public static float volume
    {
        get => World.Current.GetSystem<AudioSystem>().listenerVolume;
        set => World.Current.GetSystem<AudioSystem>().listenerVolume = value;
    }
}

/// <summary>Plays a clip: play, stop, pause, volume, pitch, loop and is-playing.</summary>
public sealed class AudioSource : Component
{
    private IVoice? voice;
    private AudioClip? voiceClip;
    private int voiceVersion;
    private float vol = 1f, pit = 1f;
    private bool looping, paused;

    public AudioClip? clip { get; set; }
    public float volume
    {
        get => vol;
        set
        {
            vol = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
            if (voice is not null) voice.volume = mute ? 0 : vol;
        }
    }
    /// <summary>Speed and pitch together (0.5 is an octave down and twice as long).</summary>
    public float pitch
    {
        get => pit;
        set
        {
            pit = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f);
            if (voice is not null) voice.pitch = MathF.Max(0.01f, pit);
        }
    }
    public bool loop
    {
        get => looping;
        set
        {
            looping = value;
            if (voice is not null) voice.loop = value;
        }
    }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    private AudioSystem Audio => World.GetSystem<AudioSystem>();

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => ReleaseVoice();

    public void Play()
    {
        if (clip is null) return;
        if (voice is null || voiceClip != clip || voiceVersion != clip.Version)
        {
            ReleaseVoice();
            voice = Audio.Backend.CreateVoice(clip);
            voiceClip = clip;
            voiceVersion = clip.Version;
        }
        voice.volume = mute ? 0 : vol;
        voice.pitch = MathF.Max(0.01f, pit);
        voice.loop = looping;
        voice.Stop();
        voice.Play();
        time = 0;
        paused = false;
        isPlaying = true;
        if (!Audio.playing.Contains(this)) Audio.playing.Add(this);
    }

    /// <summary>Plays a clip once over whatever this source plays (fire and forget).</summary>
    public void PlayOneShot(AudioClip one, float volumeScale = 1f) => Audio.PlayOneShot(one, vol * volumeScale, pit);

    public void Stop()
    {
        if (voice is not null) voice.Stop();
        isPlaying = false;
        paused = false;
        time = 0;
        if (gameObject is not null) World.GetSystem<AudioSystem>().playing.Remove(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        voice?.Pause();
        isPlaying = false;
        paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        voice?.Resume();
        paused = false;
        isPlaying = true;
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip is null) return;
        time += dt * pit;
        var len = clip.length;
        if (len <= 0) return; // a stream of unknown length plays until stopped
        if (time < len) return;
        if (looping) time %= len;
        else Stop();
    }

    private void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
    }
}
