using System.Numerics;
using System.Security.Cryptography;
using Engine;

namespace VantorAPI;

/// <summary>
/// Named integer and float counters that resist tampering with the process memory: each value is
/// kept masked with a random key made for the store, together with a keyed checksum of the plain
/// value. A value whose checksum no longer matches is reported and read as 0. The store lives as
/// long as its world; a name never set reads 0.
/// </summary>
public sealed class AntiCheatStore
{
    private struct Slot
    {
        public int masked;
        public uint check;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Slot> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Slot> floats = new(StringComparer.Ordinal);
    private readonly int mask = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
    private readonly uint checkKey = (uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
    private readonly Log? log;

    public AntiCheatStore(Log? log = null) => this.log = log;

    /// <summary>Number of reads that found a changed value.</summary>
    public int TamperingDetected { get; private set; }

    public static AntiCheatStore Of(World world)
    {
        var store = world.GetSingleton<AntiCheatStore>();
        if (store is null)
        {
            store = new AntiCheatStore(world.Log);
            world.SetSingleton(store);
        }
        return store;
    }

    private uint Check(int plain, string name)
    {
        var h = (uint)plain ^ checkKey;
        h = BitOperations.RotateLeft(h * 0x85EBCA6Bu, 13) ^ (uint)name.Length;
        return h * 0xC2B2AE35u ^ checkKey;
    }

    private void Write(Dictionary<string, Slot> map, string name, int plain)
    {
        lock (gate) map[name] = new Slot { masked = plain ^ mask, check = Check(plain, name) };
    }

    private int Read(Dictionary<string, Slot> map, string name)
    {
        lock (gate)
        {
            if (!map.TryGetValue(name, out var slot)) return 0;
            var plain = slot.masked ^ mask;
            if (slot.check == Check(plain, name)) return plain;
            TamperingDetected++;
            map.Remove(name);
        }
        log?.Warning($"anti-cheat: the counter \"{name}\" was changed from outside and was reset");
        return 0;
    }

    public void SetInt(string name, int value) => Write(ints, name, value);
    public int GetInt(string name) => Read(ints, name);
    public void AddInt(string name, int amount) { lock (gate) SetInt(name, unchecked(GetInt(name) + amount)); }
    public void MultiplyInt(string name, int factor) { lock (gate) SetInt(name, unchecked(GetInt(name) * factor)); }
    public void ResetInt(string name) => SetInt(name, 0);

    public void SetFloat(string name, float value) => Write(floats, name, BitConverter.SingleToInt32Bits(value));
    public float GetFloat(string name) => BitConverter.Int32BitsToSingle(Read(floats, name));
    public void AddFloat(string name, float amount) { lock (gate) SetFloat(name, GetFloat(name) + amount); }
    public void MultiplyFloat(string name, float factor) { lock (gate) SetFloat(name, GetFloat(name) * factor); }
    public void ResetFloat(string name) => SetFloat(name, 0f);

    /// <summary>Flips bits of a stored value as a memory editor would (for tests of the check).</summary>
    internal void CorruptForTest(string name, bool isFloat)
    {
        lock (gate)
        {
            var map = isFloat ? floats : ints;
            var slot = map[name];
            slot.masked ^= 0x10;
            map[name] = slot;
        }
    }
}

/// <summary>The tamper-resistant counters of the current world.</summary>
public static class VantorAntiCheat
{
    private static AntiCheatStore Store => AntiCheatStore.Of(World.Current);

    public static void SetInt(string name, int value) => Store.SetInt(name, value);
    public static void AddInt(string name, int amount) => Store.AddInt(name, amount);
    public static void MultiplyInt(string name, int factor) => Store.MultiplyInt(name, factor);
    public static void ResetInt(string name) => Store.ResetInt(name);
    public static int GetInt(string name) => Store.GetInt(name);

    public static void SetFloat(string name, float value) => Store.SetFloat(name, value);
    public static void AddFloat(string name, float amount) => Store.AddFloat(name, amount);
    public static void MultiplyFloat(string name, float factor) => Store.MultiplyFloat(name, factor);
    public static void ResetFloat(string name) => Store.ResetFloat(name);
    public static float GetFloat(string name) => Store.GetFloat(name);
}
