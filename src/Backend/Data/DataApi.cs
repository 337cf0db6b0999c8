/*
 * Serves list reads of one record type as JSON. HandleAsync resolves the type name, tries the
 * shared ReadCache, and on a miss checks the query parameters, lets Query build the filters and
 * order, and has RecordJson write the page. Because the record type is known only at run time, the
 * generic ReadAsync is reached through a table of delegates keyed by CLR type. Refused input
 * surfaces as ApiException before the database is read or an answer is cached.
 */
using System.Globalization;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Primitives;

namespace Arena.Backend.Data;

/// <summary>GET {base}api/1.1/obj/{type} with constraints, sort_field, descending, cursor and limit.</summary>
public sealed class DataApi(Databases dbs, BackendOptions options)
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 100;

    private delegate Task<(List<Record> Page, int Remaining)> Reader(ArenaDb db, List<Constraint> constraints,
        FieldInfo? sort, bool descending, int cursor, int limit, CancellationToken ct);

    /// <summary>
    /// Reflection closes ReadAsync over each record type once, so a request costs only a dictionary
    /// lookup. ReadAsync must keep the exact signature of Reader, or CreateDelegate throws while
    /// this class initialises.
    /// </summary>
    private static readonly Dictionary<Type, Reader> Readers = RecordTypes.All.ToDictionary(t => t.ClrType, t =>
        (Reader)Delegate.CreateDelegate(typeof(Reader), typeof(DataApi).GetMethod(nameof(ReadAsync),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(t.ClrType)));

    public async Task HandleAsync(HttpContext http, bool testBase)
    {
        var name = (string?)http.Request.RouteValues["type"] ?? "";
        var type = RecordTypes.Find(name) ?? throw ApiException.NotFound("unknown data type");
        var cache = dbs.Cache;
        // The prefix keeps the two bases apart. The raw query string is used, so the same
        // parameters in another order form a separate entry.
        var key = (testBase ? "t/" : "l/") + name + http.Request.QueryString.Value;
        // Must be read before the query runs: a change committed meanwhile raises the version, so
        // an answer stored under the old one is not served.
        var version = cache.Version(testBase, type.ClrType);
        if (cache.Get(key, version) is { } cached)
        {
            await WriteAsync(http, cached);
            return;
        }
        var q = http.Request.Query;
        var constraints = Query.ParseConstraints(type, Single(q, "constraints"), options.MaxConstraintsLength);
        FieldInfo? sort = null;
        if (Single(q, "sort_field") is { Length: > 0 } sortName)
            sort = type.SortField(sortName) ?? throw ApiException.BadRequest($"unknown sort_field for {type.Name}");
        var descending = Single(q, "descending") switch
        {
            null or "" => false,
            var d when bool.TryParse(d, out var b) => b,
            _ => throw ApiException.BadRequest("descending must be True or False"),
        };
        var cursor = Count(q, "cursor", 0);
        // A limit of 500 is lowered to 100 rather than refused.
        var limit = Math.Min(Count(q, "limit", DefaultLimit), MaxLimit);

        await using var db = dbs.Records(testBase);
        var (page, remaining) = await Readers[type.ClrType](db, constraints, sort, descending, cursor, limit, http.RequestAborted);
        var body = RecordJson.ListAnswer(type, page, cursor, remaining).WrittenMemory.ToArray();
        cache.Put(key, version, body);
        await WriteAsync(http, body);
    }

    private static async Task WriteAsync(HttpContext http, byte[] body)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body, http.RequestAborted);
    }

    /// <summary>One page plus the exact number of matches after it. A short page needs no count:
    /// nothing follows it.</summary>
    private static async Task<(List<Record>, int)> ReadAsync<T>(ArenaDb db, List<Constraint> constraints,
        FieldInfo? sort, bool descending, int cursor, int limit, CancellationToken ct) where T : Record
    {
        IQueryable<T> q = db.Set<T>().AsNoTracking();
        foreach (var c in constraints) q = Query.Where(q, c, db.IsPostgres);
        // One row beyond the limit shows whether more follow. With 250 matches, cursor 0 and limit
        // 100, 101 rows are read, one is dropped, and the count gives 150 remaining.
        var page = await Query.OrderBy(q, sort, descending).Skip(cursor).Take(limit + 1).ToListAsync(ct);
        var remaining = 0;
        if (page.Count > limit)
        {
            page.RemoveRange(limit, page.Count - limit);
            var total = await q.CountAsync(ct);
            // The count is a second query, so rows deleted in between could otherwise make this
            // negative.
            remaining = Math.Max(0, total - cursor - limit);
        }
        return (page.Cast<Record>().ToList(), remaining);
    }

    private static string? Single(IQueryCollection q, string key)
    {
        if (!q.TryGetValue(key, out StringValues v) || v.Count == 0) return null;
        if (v.Count > 1) throw ApiException.BadRequest($"{key} given twice");
        return v[0];
    }

    private static int Count(IQueryCollection q, string key, int fallback)
    {
        var text = Single(q, key);
        if (string.IsNullOrEmpty(text)) return fallback;
        // NumberStyles.None admits digits only: "-1", "+5", " 5" and numbers beyond int range are
        // answered with 400.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
            : throw ApiException.BadRequest($"{key} must be a whole number of 0 or more");
    }
}
