using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Arena;

/// <summary>What the balance lab plays: a map, how many matches from which seed, the line-ups and the threads.</summary>
public sealed record BalanceRun(string map, int matches, int seed, IReadOnlyList<string> team1, IReadOnlyList<string> team2,
    bool swapSides = false, int threads = 1, int maxSeconds = BotMatch.DefaultMaxSeconds);

/// <summary>
/// The balance lab: whole bot matches in solo rooms, far faster than real time, and their table:
/// per hero matches, wins, win % with its 95 % interval, kills per death and mean level; per team
/// wins; match lengths; stuck units; and a digest over every result, the same for the same run
/// whatever the thread count. It reads the matches and changes no rule.
/// </summary>
public static class BalanceLab
{
    /// <summary>Every match of the run, in match order (with swapped sides, each seed twice: as given, then exchanged).</summary>
    public static List<BotMatchResult> Play(BalanceRun run, Action<int>? done = null)
    {
        var places = PlacesOf(run.map);
        var count = run.swapSides ? run.matches * 2 : run.matches;
        var results = new BotMatchResult[count];
        var finished = 0;
        void One(int i)
        {
            var seed = run.seed + (run.swapSides ? i / 2 : i);
            var lineup = LineupFor(run, places, seed);
            if (run.swapSides && i % 2 == 1) lineup = lineup.Swapped();
            using var match = BotMatch.Solo(run.map, seed, lineup);
            results[i] = match.Play(run.maxSeconds);
            done?.Invoke(Interlocked.Increment(ref finished));
        }
        if (run.threads <= 1) for (var i = 0; i < count; i++) One(i);
        else Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = run.threads }, One);
        return results.ToList();
    }

    /// <summary>The places per team of a map, from its size ("3v3" → 3 and 3).</summary>
    public static (int t1, int t2) PlacesOf(string map)
    {
        var m = new FileLobbyCatalogue().GetMapByName(map) ?? throw new ArgumentException($"no map \"{map}\"");
        var size = Lobby.RoomSize(m.vsMode) ?? throw new ArgumentException($"map \"{map}\" has no room size");
        return (size.t1, size.t2);
    }

    /// <summary>The given heroes, and for a team not given one hero per place drawn from the roster by the seed.</summary>
    public static BotLineup LineupFor(BalanceRun run, (int t1, int t2) places, int seed)
    {
        var random = new WorldRandom(seed * 7919 + 17);
        List<string> Team(IReadOnlyList<string> given, int n) =>
            Enumerable.Range(0, n).Select(i => given.Count > 0 ? given[i % given.Count] : random.Pick(HeroRoster.All)!.slug).ToList();
        var t1 = Team(run.team1, places.t1);
        var t2 = Team(run.team2, places.t2);
        return new BotLineup(t1, t2);
    }

    /// <summary>One line per match, as the digest and the CSV file take them.</summary>
    public static string CsvLine(BotMatchResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.seed},{r.winner},{r.reason},{r.seconds},{r.stuckRetreats},{r.idleUnits},{string.Join(';', r.heroes.Select(h => $"{h.kind}:t{h.team}:{h.kills}/{h.deaths}/L{h.level}"))}");

    public const string CsvHeader = "seed,winner,reason,seconds,stuckRetreats,idleUnits,heroes";

    public static string Digest(IEnumerable<BotMatchResult> results)
    {
        var text = string.Join('\n', results.Select(CsvLine));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();
    }

    /// <summary>The Wilson score interval of a share at 95 %.</summary>
    public static (double low, double high) Wilson(int wins, int n)
    {
        if (n == 0) return (0, 0);
        const double z = 1.96;
        var p = (double)wins / n;
        var centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / (1 + z * z / n);
        return (centre - half, centre + half);
    }

    /// <summary>The lab's table.</summary>
    public static List<string> Table(BalanceRun run, IReadOnlyList<BotMatchResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            $"balance {run.map} matches {results.Count} seed {run.seed}{(run.swapSides ? " swap-sides" : "")}",
            "hero matches wins win% ci95low ci95high K/D level",
        };
        // Every hero on a side counts: a hero twice in a match (on one side or both) counts twice.
        var kinds = results.SelectMany(r => r.heroes.Select(h => h.kind)).Distinct().OrderBy(k => k, StringComparer.Ordinal);
        foreach (var kind in kinds)
        {
            int matches = 0, wins = 0, kills = 0, deaths = 0, levels = 0;
            foreach (var r in results)
                foreach (var h in r.heroes)
                {
                    if (h.kind != kind) continue;
                    matches++;
                    if (h.team == r.winner) wins++;
                    kills += h.kills;
                    deaths += h.deaths;
                    levels += h.level;
                }
            var (low, high) = Wilson(wins, matches);
            var kd = deaths == 0 ? kills : (double)kills / deaths;
            lines.Add(string.Create(inv, $"{kind} {matches} {wins} {100.0 * wins / matches:0.0} {100 * low:0.0} {100 * high:0.0} {kd:0.00} {(double)levels / matches:0.0}"));
        }
        var t1 = results.Count(r => r.winner == 1);
        var t2 = results.Count(r => r.winner == 2);
        var capped = results.Count(r => r.winner == 0);
        lines.Add(string.Create(inv, $"team 1 wins {t1} ({100.0 * t1 / Math.Max(1, results.Count):0.0} %)  team 2 wins {t2} ({100.0 * t2 / Math.Max(1, results.Count):0.0} %)  capped {capped}"));
        var lengths = results.Select(r => (double)r.seconds).OrderBy(x => x).ToList();
        lines.Add(string.Create(inv, $"match length (s): mean {lengths.DefaultIfEmpty(0).Average():0} median {Quantile(lengths, 0.5):0} p10 {Quantile(lengths, 0.1):0} p90 {Quantile(lengths, 0.9):0}"));
        lines.Add($"stuck: {results.Sum(r => r.stuckRetreats)} quick retreats ended after {HeroAI.RetreatQuicklyLimit} s without getting closer, {results.Sum(r => r.idleUnits)} heroes idle over {BotWatch.IdleLimit} s while free to move");
        lines.Add("digest " + Digest(results));
        return lines;
    }

    private static double Quantile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        var pos = q * (sorted.Count - 1);
        var lo = (int)Math.Floor(pos);
        var hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
