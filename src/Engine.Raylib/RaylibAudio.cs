/*
 * Plays clips through raylib's audio device, either from samples held in memory or as music
 * streamed from a path. Load and OpenStream make clips, and CreateVoice turns a clip into a voice
 * that is kept in a shared list. Clips in memory go through a cache of loaded sounds, and their
 * voices play aliases of the cached sound, so several voices share one sample buffer. Update has
 * to run regularly, because it refills streams and restarts loops. Dispose releases the voices
 * first, then the sounds they alias, then the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through the window's audio device. <see cref="TryOpen"/> gives null when there is no
/// device (then the silent backend is used and nothing else changes).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// A voice removes itself from this list in its Dispose, so loops that call into voices walk a
    /// copy.
    /// </summary>
    private readonly List<Voice> voices = new();
    /// <summary>
    /// Keyed by reference, so two clips with equal contents still get separate entries. The version
    /// records which state of the clip's samples was loaded.
    /// </summary>
    private readonly Dictionary<AudioClip, (Sound sound, int version)> sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio() { }

    public static RaylibAudio? TryOpen()
    {
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady()) return new RaylibAudio();
        return null;
    }

    public bool IsAvailable => true;
    public float masterVolume { set => Rl.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }

    public AudioClip? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var wave = Rl.LoadWave(path);
        if (wave.Data == null || wave.SampleCount == 0) return null;
        try
        {
            var samples = Rl.LoadWaveSamples(wave);
            // SampleCount is per channel while the floats are interleaved: 44100 stereo frames
            // give 88200 values.
            var n = (int)(wave.SampleCount * wave.Channels);
            var copy = new float[n];
            // The samples lie in native memory, so they must be copied into the managed array
            // before they are unloaded.
            Marshal.Copy((IntPtr)samples, copy, 0, n);
            Rl.UnloadWaveSamples(samples);
            var ch = (int)Math.Min(2, wave.Channels);
            // More than two channels are refused; the finally block still frees the wave on this
            // return.
            if (wave.Channels > 2) return null;
            return AudioClip.FromSamples(Path.GetFileNameWithoutExtension(path), copy, ch, (int)wave.SampleRate);
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }

    public AudioClip? OpenStream(string path)
    {
        if (!File.Exists(path)) return null;
        var m = Rl.LoadMusicStream(path);
        if (!Rl.IsMusicValid(m)) return null;
        // The stream is opened here just to validate it and read its length. The clip keeps the
        // full path, and CreateVoice opens a stream of its own for each voice.
        var len = Rl.GetMusicTimeLength(m);
        Rl.UnloadMusicStream(m);
        return AudioClip.Streamed(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), len);
    }

    public IVoice CreateVoice(AudioClip clip)
    {
        Voice v;
        if (clip.isStreamed)
        {
            var m = Rl.LoadMusicStream(clip.streamPath!);
            v = new Voice(this, null, m);
        }
        else
        {
            // An alias shares the sample data but has its own play position, volume and pitch, so
            // voices of one clip can overlap.
            v = new Voice(this, Rl.LoadSoundAlias(SoundOf(clip)), null);
        }
        voices.Add(v);
        return v;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s) && s.version == clip.Version) return s.sound;
        // When only the version differs, TryGetValue has still filled s with the old sound, which
        // is released here before the entry is replaced below.
        if (sounds.ContainsKey(clip)) Rl.UnloadSound(s.sound);
        var data = clip.Data.ToArray();
        fixed (float* p = data)
        {
            // The samples are 32-bit floats. LoadSoundFromWave copies them into its own buffer, so
            // the pointer has to stay pinned only during that call.
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
            var sound = Rl.LoadSoundFromWave(wave);
            sounds[clip] = (sound, clip.Version);
            return sound;
        }
    }

    public void Update()
    {
        foreach (var v in voices.ToArray()) v.Update();
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var (s, _) in sounds.Values) Rl.UnloadSound(s);
        sounds.Clear();
        Rl.CloseAudioDevice();
    }

    private sealed class Voice : IVoice
    {
        private readonly RaylibAudio owner;
        private Sound? sound;
        private Music? music;
        /// <summary>
        /// Playing means that playback is wanted: Stop, Pause and the end of a voice that does not
        /// loop clear it.
        /// </summary>
        private bool looping, playing;

        public Voice(RaylibAudio owner, Sound? sound, Music? music)
        {
            this.owner = owner;
            this.sound = sound;
            this.music = music;
            if (music is { } m)
            {
                // Looping is off in raylib so that the stream really ends and Update can decide
                // about a restart. Music is a struct, so the changed copy is stored back.
                var mm = m;
                mm.Looping = false;
                this.music = mm;
            }
        }

        public void Play()
        {
            playing = true;
            if (sound is { } s) Rl.PlaySound(s);
            if (music is { } m) Rl.PlayMusicStream(m);
        }

        public void Stop()
        {
            playing = false;
            if (sound is { } s) Rl.StopSound(s);
            if (music is { } m) Rl.StopMusicStream(m);
        }

        public void Pause()
        {
            playing = false;
            if (sound is { } s) Rl.PauseSound(s);
            if (music is { } m) Rl.PauseMusicStream(m);
        }

        public void Resume()
        {
            playing = true;
            if (sound is { } s) Rl.ResumeSound(s);
            if (music is { } m) Rl.ResumeMusicStream(m);
        }

        public float volume
        {
            set
            {
                if (sound is { } s) Rl.SetSoundVolume(s, value);
                if (music is { } m) Rl.SetMusicVolume(m, value);
            }
        }

        public float pitch
        {
            set
            {
                if (sound is { } s) Rl.SetSoundPitch(s, value);
                if (music is { } m) Rl.SetMusicPitch(m, value);
            }
        }

        public bool loop { set => looping = value; }

        public void Update()
        {
            // A paused voice must leave here: raylib reports a paused sound as not playing, and
            // the code below would restart it or take it as finished.
            if (!playing) return;
            if (music is { } m)
            {
                // Refills the stream's buffers; without regular calls the music runs dry.
                Rl.UpdateMusicStream(m);
                if (!Rl.IsMusicStreamPlaying(m))
                {
                    if (looping) Rl.PlayMusicStream(m);
                    else playing = false;
                }
            }
            else if (sound is { } s && !Rl.IsSoundPlaying(s))
            {
                if (looping) Rl.PlaySound(s);
                else playing = false;
            }
        }

        public void Dispose()
        {
            if (sound is { } s) Rl.UnloadSoundAlias(s);
            if (music is { } m) Rl.UnloadMusicStream(m);
            // With both cleared, later calls on this voice do nothing to the device and a second
            // Dispose unloads nothing.
            sound = null;
            music = null;
            owner.voices.Remove(this);
        }
    }
}
