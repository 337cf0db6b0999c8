namespace Arena;

/// <summary>The shape of an oscillator.</summary>
public enum Wave { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// One layer of a synthesised sound: an oscillator whose pitch slides from <paramref name="hz"/> to
/// <paramref name="toHz"/>, shaped by an attack-hold-decay envelope, passed through one-pole low- and
/// high-pass filters, starting <paramref name="at"/> seconds into the sound.
/// </summary>
public sealed record Layer(
    Wave wave,
    float hz,
    float toHz = 0,
    float at = 0,
    float attack = 0.002f,
    float hold = 0,
    float decay = 0.1f,
    float gain = 1,
    float lowPass = 0,
    float highPass = 0,
    float vibratoHz = 0,
    float vibratoDepth = 0)
{
    public float Length => at + attack + hold + decay;
}

/// <summary>A named sound made from layers; <see cref="Synth.Render"/> turns it into samples.</summary>
public sealed record SoundRecipe(string name, int seed, params Layer[] layers)
{
    public float Length => layers.Length == 0 ? 0 : layers.Max(l => l.Length);
}

/// <summary>
/// A small synthesiser: oscillators, noise, envelopes and filters mixed into mono samples. The
/// result is normalised to <see cref="Peak"/>, so no clip is clipped and none is silent.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;
    /// <summary>The loudest sample a rendered clip reaches.</summary>
    public const float Peak = 0.9f;

    public static float[] Render(SoundRecipe recipe)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(recipe.Length * SampleRate));
        var mix = new float[n];
        var noise = new System.Random(recipe.seed);
        foreach (var layer in recipe.layers) AddLayer(mix, layer, noise);
        Normalise(mix);
        return mix;
    }

    private static void AddLayer(float[] mix, Layer l, System.Random noise)
    {
        var start = (int)(l.at * SampleRate);
        var count = (int)((l.attack + l.hold + l.decay) * SampleRate);
        var to = l.toHz > 0 ? l.toHz : l.hz;
        double phase = 0;
        float low = 0, highIn = 0, highOut = 0;
        var lowA = l.lowPass > 0 ? OnePole(l.lowPass) : 1f;
        var highA = l.highPass > 0 ? 1f - OnePole(l.highPass) : 0f;
        for (var i = 0; i < count && start + i < mix.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = i / (float)Math.Max(1, count);
            // An exponential slide sounds even across octaves.
            var hz = l.hz * MathF.Pow(to / l.hz, f);
            if (l.vibratoHz > 0) hz *= 1 + l.vibratoDepth * MathF.Sin(2 * MathF.PI * l.vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var s = l.wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Saw => (2 * p - 1) * 0.7f,
                Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                _ => (float)(noise.NextDouble() * 2 - 1),
            };
            low += lowA * (s - low);
            s = low;
            if (l.highPass > 0)
            {
                var h = highA * (highOut + s - highIn);
                highIn = s;
                highOut = h;
                s = h;
            }
            mix[start + i] += s * Envelope(l, t) * l.gain;
        }
    }

    /// <summary>Rises linearly over the attack, holds, then falls exponentially to silence at the end.</summary>
    public static float Envelope(Layer l, float t)
    {
        if (t < l.attack) return t / MathF.Max(1e-6f, l.attack);
        t -= l.attack;
        if (t < l.hold) return 1;
        t -= l.hold;
        if (t >= l.decay) return 0;
        var f = t / MathF.Max(1e-6f, l.decay);
        return MathF.Exp(-5f * f) * (1 - f);
    }

    private static float OnePole(float cutoff) => 1f - MathF.Exp(-2 * MathF.PI * MathF.Min(cutoff, SampleRate / 2f) / SampleRate);

    private static void Normalise(float[] s)
    {
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 1e-6f) return;
        var g = Peak / peak;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Samples as a 16-bit PCM mono WAV file.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples, int rate = SampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var v in samples) w.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        w.Flush();
        return bytes;
    }
}
