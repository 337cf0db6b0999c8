/*
 * Exercises audio clips and playback by stepping a World frame by frame, so the expected values
 * follow from arithmetic and not from anything heard. The playback and listener tests need a world
 * to own the audio objects, while the clip tests work on AudioClip alone. Wav assembles a small
 * file in memory for the reading test to parse.
 */
using System.Text;
using Engine;
using Xunit;

namespace Engine.Tests;

public class AudioTests
{
    [Fact]
    public void Sources_play_for_the_clips_length_scaled_by_pitch_without_sound_hardware()
    {
        var world = new World();
        AudioSource src;
        using (world.Enter()) src = new GameObject("sound", world).AddComponent<AudioSource>();
        src.clip = AudioClip.Tone("beep", 440, 0.5f);
        Assert.Equal(0.5f, src.clip.length, 3);
        // Half pitch stretches the 0.5 s clip to 1 s, so it still plays after 55 frames and has
        // ended after 65, which fits frames of about 1/60 s.
        src.pitch = 0.5f;
        src.Play();
        world.Run(55);
        Assert.True(src.isPlaying);
        world.Run(10);
        Assert.False(src.isPlaying);

        src.pitch = 1;
        src.loop = true;
        src.Play();
        world.Run(120);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Listener_volume_is_clamped_and_shared_through_the_world()
    {
        var world = new World();
        using var _ = world.Enter();
        AudioListener.volume = 3;
        Assert.Equal(1f, world.GetSystem<AudioSystem>().listenerVolume);
        AudioListener.volume = 0;
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void Wav_files_are_read_and_bad_ones_refused()
    {
        var samples = new short[] { 0, 16384, -32768, 32767 };
        var wav = Wav(samples, channels: 2, rate: 8000);
        var clip = AudioClip.ReadWav("w", wav)!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(2, clip.samples);
        Assert.Equal(8000, clip.frequency);
        // Samples are divided by 32768: 16384 gives 0.5 and -32768 gives exactly -1, while 32767
        // stays just under 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, clip.Data.ToArray());
        Assert.Null(AudioClip.ReadWav("bad", Encoding.ASCII.GetBytes("RIFF....WAVEjunk")));
        Assert.Null(AudioClip.ReadWav("short", new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void Clips_from_code_are_clamped_and_bounded()
    {
        var c = AudioClip.Create("c", 4, 1, 100);
        // Writing at offset 1 leaves the first sample at 0, and 2 and -3 are cut to 1 and -1.
        Assert.True(c.SetData(new[] { 2f, -3f, 0.25f }, 1));
        Assert.Equal(new[] { 0f, 1f, -1f, 0.25f }, c.Data.ToArray());
        Assert.False(c.SetData(new[] { 1f }, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 1, 3, 100));
    }

    private static byte[] Wav(short[] data, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size counts what follows it: 4 bytes of WAVE, 24 of fmt chunk and 8 of data header
        // make 36, plus 2 per sample.
        w.Write("RIFF"u8); w.Write(36 + data.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length * 2);
        foreach (var s in data) w.Write(s);
        return ms.ToArray();
    }
}
