using System.Collections.Concurrent;

namespace Arena.Backend.Workflows;

/// <summary>
/// Applies a workflow call that carries a "requestID" once: a repeat of it by the same account (the
/// client tries a write again when the answer did not reach it) gets the first call's answer and
/// changes nothing. A repeat that comes while the first is still running waits for it; a first call
/// that failed leaves no trace, so its repeat runs anew. The calls are remembered in memory for a day
/// (at most <see cref="MaxEntries"/>): a repeat after a restart of this process is applied again.
/// </summary>
public sealed class RepeatGuard
{
    public const int MaxEntries = 200_000;
    public const int MaxIdLength = 64;
    public static readonly TimeSpan Window = TimeSpan.FromDays(1);

    private sealed record Entry(Task<byte[]?> Answer, DateTime At);

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    /// <summary>The answer of the call named <paramref name="key"/>: <paramref name="run"/>'s, or that of the first call of that name.</summary>
    public async Task<byte[]> RunOnceAsync(string key, Func<Task<byte[]>> run)
    {
        while (true)
        {
            var now = DateTime.UtcNow;
            var mine = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var entry = new Entry(mine.Task, now);
            var found = entries.GetOrAdd(key, entry);
            if (found != entry)
            {
                if (now - found.At > Window)
                {
                    entries.TryRemove(new KeyValuePair<string, Entry>(key, found));
                    continue;
                }
                // A failed first call answers null: run this one as the first.
                if (await found.Answer is { } earlier) return earlier;
                continue;
            }
            if (entries.Count > MaxEntries) Prune(now);
            try
            {
                var answer = await run();
                mine.SetResult(answer);
                return answer;
            }
            catch
            {
                entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
                mine.SetResult(null);
                throw;
            }
        }
    }

    private void Prune(DateTime now)
    {
        foreach (var (k, e) in entries)
            if (now - e.At > Window) entries.TryRemove(new KeyValuePair<string, Entry>(k, e));
        if (entries.Count <= MaxEntries) return;
        // Still full within the window: forget the oldest tenth.
        foreach (var (k, e) in entries.OrderBy(p => p.Value.At).Take(MaxEntries / 10).ToList())
            entries.TryRemove(new KeyValuePair<string, Entry>(k, e));
    }
}
