namespace Engine;

/// <summary>
/// One world's seedable random generator (xoshiro128**). Float ranges include both ends; integer
/// ranges exclude the upper end.
/// </summary>
public sealed class WorldRandom
{
    private uint s0, s1, s2, s3;

    public WorldRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // splitmix32 spreads the seed over the state; the state is never all zero.
        var x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint Mix(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        var result = BitRotate(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    private static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        var r = min + (max - min) * value;
        return r > max && max >= min ? max : r;
    }

    /// <summary>An integer in [min, max): the upper end is excluded; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        // Rejection sampling keeps the distribution even.
        var limit = uint.MaxValue - (uint)((((ulong)uint.MaxValue) + 1) % span);
        uint r;
        do r = NextUInt(); while (span <= uint.MaxValue && r > limit);
        return (int)(min + (long)(r % span));
    }

    /// <summary>A uniformly chosen element; default when the list is empty.</summary>
    public T? Pick<T>(IReadOnlyList<T> list) => list.Count == 0 ? default : list[Range(0, list.Count)];
}

/// <summary>
/// The periodic timer every rule uses: add the frame time; when the sum is strictly greater than
/// the period it fires and restarts at 0, the remainder discarded.
/// </summary>
public struct IntervalTimer
{
    public float elapsed;

    /// <summary>Adds the time; true when the timer fires this call.</summary>
    public bool Tick(float dt, float period)
    {
        elapsed += dt;
        if (elapsed > period)
        {
            elapsed = 0f;
            return true;
        }
        return false;
    }

    public void Reset() => elapsed = 0f;
}
