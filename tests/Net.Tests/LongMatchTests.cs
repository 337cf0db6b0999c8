/*
 * Checks how the room server's replay cache grows, stays bounded and is given up under many
 * buffered calls. One test runs a synthetic match and reads its statistics, others feed RoomCache
 * hand-made entries, and the rest use MemoryRoom to see what a late joiner gets. Two kinds of call
 * matter: a latest-wins call replaces its predecessor for the same view and method, while a
 * cumulative one stays. A room past a limit drops its history and refuses joiners but goes on
 * relaying.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;
using Xunit.Abstractions;

namespace Net.Tests;

/// <summary>A room carries a long, busy match: nothing refused, its cache compacted and bounded.</summary>
public class LongMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// The bound is 1 MiB (1 &lt;&lt; 20 = 1,048,576 bytes) with the flag on and 24 MiB with it
    /// off; the flatness check at the end applies to the first case.
    /// </summary>
    [Theory]
    [InlineData(true, 1 << 20)]
    [InlineData(false, 24 << 20)]
    public void AThirtyMinuteMatchIsCarriedWholeOnTheDefaultLimits(bool lifecycleLatestWins, long cacheBound)
    {
        var run = SyntheticMatch.InMemory(30, new RoomServerOptions { Log = new Log { Sink = null } }, lifecycleLatestWins);
        output.WriteLine($"master {run.MasterCalls} human {run.HumanCalls} buffered {run.BufferedCalls} peak/s per minute {string.Join(",", run.PeakPerMinute)}");
        output.WriteLine("cache per minute " + string.Join(" ", run.CachePerMinute.Select(c => $"{c.Count}/{c.Bytes}")));
        // Each side's sent count must equal what the other side received, so a lost or doubled
        // call shows up here.
        Assert.Equal(run.MasterCalls, run.CallsReceivedByHuman);
        Assert.Equal(run.HumanCalls, run.CallsReceivedByMaster);
        Assert.Equal(0, run.Stats.RateLimited + run.Stats.RejectedCalls + run.Stats.RejectedSpawns + run.Stats.UncachedMessages);
        Assert.False(run.Sealed);
        Assert.True(run.BufferedCalls > 100_000, "a busy match sends more buffered calls than the old 50,000 cap");
        // Takes the last sample of the match. The lower bound of 1 below also rejects an empty
        // cache, which an upper limit alone would let pass.
        var (_, bytes) = run.CachePerMinute[^1];
        Assert.InRange(bytes, 1, cacheBound);
        // Flat: the last ten minutes add no more than the first ten held.
        if (lifecycleLatestWins) Assert.True(bytes - run.CachePerMinute[19].Bytes < run.CachePerMinute[9].Bytes);
    }
}

public class RoomCacheTests
{
    /// <summary>
    /// A null latest makes a cumulative entry; a method name makes it latest-wins for that view.
    /// </summary>
    private static CacheEntry Entry(int view, string? latest = null, int sender = 1, int size = 10) => new(sender, view, false, new byte[size], latest);

    [Fact]
    public void LatestWinsKeepsTheNewestPerViewAndMethodAtItsOwnPlace()
    {
        var cache = new RoomCache();
        cache.Add(Entry(7, "RPC_Level"));
        cache.Add(Entry(7));
        cache.Add(Entry(8, "RPC_Level"));
        var newest = Entry(7, "RPC_Level");
        // Drops the first entry and goes to the end, not into the old place: what remains is 7
        // (cumulative), 8, 7 (newest), and then 7 for RPC_Other.
        cache.Add(newest);
        cache.Add(Entry(7, "RPC_Other"));
        Assert.Equal(4, cache.Count);
        Assert.Equal(new[] { 7, 8, 7, 7 }, cache.InOrder().Select(e => e.ViewId));
        Assert.Same(newest, cache.InOrder().ElementAt(2));
        // The replaced entry's cost must be gone too, leaving four entries of 10 bytes plus
        // overhead.
        Assert.Equal(4L * (10 + RoomCache.EntryOverhead), cache.Bytes);
    }

    [Fact]
    public void RemovalsSurviveTheSqueezeOfHoles()
    {
        var cache = new RoomCache();
        // Even i gives the 25 even views a latest-wins call, which leaves one entry each; odd i
        // adds 2500 cumulative ones, 2525 in all. Senders rotate over three, so the count also
        // shows that the sender is not part of the latest-wins key.
        for (var i = 0; i < 5000; i++) cache.Add(Entry(100 + i % 50, i % 2 == 0 ? "RPC_Level" : null, sender: 1 + i % 3));
        Assert.Equal(50 / 2 + 2500, cache.Count);
        var freed = cache.RemoveView(100);
        Assert.Equal(cache.InOrder().Count(), cache.Count);
        Assert.DoesNotContain(cache.InOrder(), e => e.ViewId == 100);
        Assert.True(freed > 0);
        cache.RemoveSpawnsAndCallsTo(2, new HashSet<int> { 101 });
        Assert.DoesNotContain(cache.InOrder(), e => (e.IsSpawn && e.Sender == 2) || e.ViewId == 101);
        Assert.Equal(cache.InOrder().Sum(e => (long)e.Cost), cache.Bytes);
        // View 102 already holds such an entry, from another sender. Finding a single one
        // afterwards shows that the cache still locates the old entry after the removals.
        cache.Add(Entry(102, "RPC_Level"));
        Assert.Single(cache.InOrder(), e => e.ViewId == 102 && e.LatestWinsMethod is not null);
    }
}

public class CacheLimitTests
{
    [Fact]
    public void ALateJoinerReplaysOnlyTheNewestLatestWinsCallButEveryCumulativeOne()
    {
        using var net = new MemoryRoom();
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        net.Room();
        var view = Drive.Unit(a);
        for (var i = 1; i <= 5; i++)
        {
            view.RPC("RPC_Level", RpcTarget.OthersBuffered, i);
            view.RPC("RPC_Note", RpcTarget.OthersBuffered, i);
        }
        // Lets the calls reach the server before its count is read: one spawn, one level and five
        // notes make 7. The joiner then records 6 calls, with "level 5" between "note 4" and "note
        // 5", where it was sent.
        net.Step(2);
        Assert.Equal(1 + 1 + 5, net.Rooms.Server.BufferedCount("room"));
        var late = net.Add("late", lib);
        net.Until(() => late.Client.IsConnectedAndReady, "connection");
        late.Client.JoinRoom("room");
        net.Until(() => late.Session.Find(view.viewID)?.GetComponent<Recorder>()!.Calls.Count == 6, "replay");
        Assert.Equal(new[] { "note 1", "note 2", "note 3", "note 4", "level 5", "note 5" }, late.Session.Find(view.viewID)!.GetComponent<Recorder>()!.Calls);
    }

    /// <summary>
    /// Each case lowers one limit and leaves the others out of reach: entries per room, bytes per
    /// room, bytes per server, entries per server.
    /// </summary>
    [Theory]
    [InlineData(50, long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(1_000_000, 3000, long.MaxValue, long.MaxValue)]
    [InlineData(1_000_000, long.MaxValue, 3000, long.MaxValue)]
    [InlineData(1_000_000, long.MaxValue, long.MaxValue, 50)]
    public void APastItsLimitRoomKeepsRelayingAndTurnsJoinersAwayWithACause(int maxEntries, long maxRoomBytes, long maxServerBytes, long maxServerEntries)
    {
        var lines = new List<string>();
        using var net = new MemoryRoom(configure: o =>
        {
            o.MaxBufferedPerRoom = maxEntries;
            o.MaxBufferedBytesPerRoom = maxRoomBytes;
            o.MaxBufferedBytes = maxServerBytes;
            o.MaxBuffered = maxServerEntries;
            o.Log = new Log { Sink = (_, line) => lines.Add(line) };
        });
        var lib = Content.Templates();
        var a = net.Add("a", lib);
        var b = net.Add("b", lib);
        net.Room();
        var view = Drive.Unit(a);
        // With the spawn this makes 101 entries, well past the limit of 50, and b must still
        // receive all 100 calls.
        for (var i = 0; i < 100; i++)
        {
            view.RPC("RPC_Note", RpcTarget.OthersBuffered, i);
            if (i % 10 == 0) net.Step();
        }
        net.Until(() => b.Session.Find(view.viewID)?.GetComponent<Recorder>()!.Calls.Count == 100, "every call relayed");
        var stats = net.Rooms.Server.GetStats();
        Assert.Equal(0, stats.RejectedCalls);
        // Some messages went uncached, and the cache is empty afterwards: sealing throws away what
        // was stored, since a partial history could not be replayed.
        Assert.True(stats.UncachedMessages > 0);
        Assert.Equal(1, stats.SealedRooms);
        Assert.Equal((0, 0), (stats.CacheBytes, stats.CachedEntries));
        Assert.False(b.Client.CurrentRoom!.IsOpen);
        Assert.Single(lines, l => l.Contains("room \"room\" closed to new players"));

        var late = net.Add("late", lib);
        // Subscribed before the join is requested, so the refusal and its text land in the event
        // list.
        late.Client.OnJoinRoomFailed += (code, message) => late.Events.Add($"joinFailed {code} {message}");
        net.Until(() => late.Client.IsConnectedAndReady, "connection");
        late.Client.JoinRoom("room");
        net.Until(() => late.Events.Any(e => e.StartsWith("joinFailed")), "refusal");
        Assert.Contains($"joinFailed {RoomErrorCode.GameClosed} Game closed: its history is too long to replay", late.Events);
        // A member cannot open it again.
        a.Client.SetRoomFlags(true, true);
        // Gives the request time to reach the server and any change time to come back; without
        // these frames the room would look closed just because nothing had travelled yet.
        net.Step(3);
        Assert.False(b.Client.CurrentRoom!.IsOpen);
    }
}
