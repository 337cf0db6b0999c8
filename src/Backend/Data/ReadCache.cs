using System.Collections.Concurrent;

namespace Arena.Backend.Data;

/// <summary>Answers of recent Data API reads, kept for a short time. Every committed change of a
/// record type in this process drops that type's answers at once; changes made to the database
/// from outside (by hand, or by another backend process) show after at most the entry lifetime.</summary>
public sealed class ReadCache(TimeSpan lifetime, long maxBytes = 64L * 1024 * 1024)
{
    private sealed record Entry(long Version, byte[] Body, long ExpiresAt);

    private readonly ConcurrentDictionary<(bool Test, Type Type), long> versions = new();
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long bytes;
    /// <summary>Bytes an entry takes besides its key and body (objects, dictionary slot).</summary>
    private const int EntryOverhead = 128;

    public bool Enabled => lifetime > TimeSpan.Zero;

    public long Version(bool test, Type type) => versions.GetValueOrDefault((test, type));

    public byte[]? Get(string key, long version)
    {
        if (!Enabled || !entries.TryGetValue(key, out var e)) return null;
        return e.Version == version && e.ExpiresAt > Environment.TickCount64 ? e.Body : null;
    }

    /// <summary>Keeps an answer computed from data of the given version (read before the query ran).</summary>
    public void Put(string key, long version, byte[] body)
    {
        if (!Enabled) return;
        // The key is the request's own query text, so it counts towards the budget as well: many
        // small answers under long keys must not grow the cache without end.
        var size = body.Length + 2L * key.Length + EntryOverhead;
        if (Interlocked.Add(ref bytes, size) > maxBytes)
        {
            entries.Clear();
            Interlocked.Exchange(ref bytes, size);
        }
        entries[key] = new Entry(version, body, Environment.TickCount64 + (long)lifetime.TotalMilliseconds);
    }

    /// <summary>Called after a change of these record types was committed.</summary>
    public void Changed(bool test, IEnumerable<Type> types)
    {
        foreach (var t in types) versions.AddOrUpdate((test, t), 1, (_, v) => v + 1);
    }
}
