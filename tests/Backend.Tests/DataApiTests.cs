/*
 * Tests the read API over HTTP: the list envelope, filters, sorting, paging, the limit, and the
 * refusal of malformed reads. Records come from the seed, from workflows or straight from the
 * database context, and are given random names or an app reference of their own, so that exact
 * results can be expected on a shared backend. Theories with a store argument expect the same
 * answer from SQLite and PostgreSQL. The cache tests at the end start their own backends or use a
 * ReadCache directly, since they depend on its lifetime and budget.
 */
using System.Net;
using System.Text.Json;
using Arena.Backend.Storage;
using Xunit;
using static Arena.Backend.Tests.TestBackend;

namespace Arena.Backend.Tests;

public sealed class DataApiTests(Backends backends) : IClassFixture<Backends>
{
    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Seeded_catalogues_answer_in_the_list_envelope(string store)
    {
        var b = await backends.Get(store);
        var apps = await b.ReadAsync("app", Constraints(("reference", "equals", AppRef), ("activated", "equals", "true")));
        // Compares names and order, so a reordered or additional envelope member fails here.
        Assert.Equal(["cursor", "results", "count", "remaining"], apps.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, apps.GetProperty("count").GetInt32());
        var app = apps.GetProperty("results")[0];
        // The first four members of a record are fixed too, including the space in the date names
        // that sort fields and constraints also use.
        Assert.Equal(["Created Date", "Modified Date", "_id", "_type"], app.EnumerateObject().Take(4).Select(p => p.Name));
        Assert.Equal("app", app.GetProperty("_type").GetString());
        Assert.Equal(JsonValueKind.Number, app.GetProperty("maxClanMembers").ValueKind);
        // UTC with exactly three fraction digits and a closing Z, such as
        // 2030-01-02T00:00:00.000Z.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", app.GetProperty("Created Date").GetString());

        // apilevel and country are read without any parameters.
        var levels = await b.ReadAsync("apilevel");
        Assert.Contains(levels.GetProperty("results").EnumerateArray(), l => l.GetProperty("level").GetDouble() == 1);
        Assert.True((await b.ReadAsync("country")).GetProperty("count").GetInt32() > 0);

        // The sort field is written "Price" although the record serves it as "price": its case
        // does not matter, unlike that of a type name.
        var shop = (await b.ReadAsync("shopItem", Constraints(("appReference", "equals", AppRef), ("activated", "equals", "true")),
            "sort_field=Price&descending=False")).GetProperty("results").EnumerateArray().ToList();
        // These counts follow the seeded catalogue: 7 avatars, 14 free skins and 8 other items.
        // They must change with the seed, and they hold as long as no test in this class adds shop
        // items to this app.
        Assert.Equal(29, shop.Count);
        // Compares only the prices with a sorted copy of themselves, so it says nothing about the
        // order among equal prices.
        Assert.Equal(shop.Select(s => s.GetProperty("price").GetDouble()).Order(), shop.Select(s => s.GetProperty("price").GetDouble()));
        // Items of equal price keep the seed order: the first hero comes first.
        Assert.Equal("avatarVelaria", shop[0].GetProperty("reference").GetString());
        Assert.Equal(7, shop.Count(s => s.GetProperty("type").GetString() == "avatar"));
        // Two looks of each hero, free.
        Assert.Equal(14, shop.Count(s => s.GetProperty("type").GetString() == "skin" && s.GetProperty("price").GetDouble() == 0));

        var maps = await b.ReadAsync("map", Constraints(("appReference", "equals", AppRef)), "sort_field=index&descending=False");
        Assert.Equal("world1", maps.GetProperty("results")[0].GetProperty("reference").GetString());
        Assert.True(maps.GetProperty("results")[0].GetProperty("maxLevel").GetInt32() >= 3);
        var news = await b.ReadAsync("news", Constraints(("appReference", "equals", AppRef)), "sort_field=PublishTime&descending=True");
        Assert.True(news.GetProperty("count").GetInt32() >= 1);
    }

    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Text_contains_matches_quotes_percent_and_underscore_literally(string store)
    {
        var b = await backends.Get(store);
        var tag = Guid.NewGuid().ToString("N")[..8];
        // Two of the names have a near twin: "100%" and "100x", "a_b" and "axb". If a search text
        // went into a LIKE pattern as it is, the percent sign or underscore would match the twin
        // as well.
        string[] names = [$"{tag} O\"Brien", $"{tag} 100%", $"{tag} 100x", $"{tag} a_b", $"{tag} axb", $"{tag} back\\slash"];
        foreach (var n in names)
        {
            // A username belongs to a profile, so each name needs a user of its own.
            var u = await b.NewUserAsync();
            await b.WorkflowOkAsync("authsetusername", u, false, ("username", n));
        }
        // Sorts the names found, so the tests depend on what matches and not on the order of the
        // answer.
        async Task<string[]> Search(string text) =>
            (await b.ReadAsync("profile", Constraints(("appReference", "equals", AppRef), ("username", "text contains", text))))
            .GetProperty("results").EnumerateArray().Select(p => p.GetProperty("username").GetString()!).Order().ToArray();

        Assert.Equal([$"{tag} O\"Brien"], await Search(tag + " O\""));
        Assert.Equal([$"{tag} 100%"], await Search(tag + " 100%"));
        // With the underscore as a wildcard, "a_" would also find "axb".
        Assert.Equal([$"{tag} a_b"], await Search(tag + " a_"));
        // Searched without the tag, because the text has to straddle the backslash; it relies on
        // no other name containing it.
        Assert.Equal([$"{tag} back\\slash"], await Search("k\\s"));
        // The upper-case tag finds all six names: the search ignores case.
        Assert.Equal(names.Order().ToArray(), await Search(tag.ToUpperInvariant()));
    }

    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Paging_counts_are_exact(string store)
    {
        var b = await backends.Get(store);
        var u = await b.NewUserAsync();
        var map = "map-" + Guid.NewGuid().ToString("N")[..8];
        // Added one after another and not in parallel, so that the order of creation is the order
        // of the levels; the reads by date below need that.
        for (var level = 1; level <= 7; level++)
            await b.WorkflowOkAsync("authaddlevelsucceeded", u, false, ("mapReference", map), ("level", level.ToString()));
        var c = Constraints(("userID", "equals", u.Id), ("mapReference", "equals", map), ("appReference", "equals", AppRef));

        // Seven records, descending, three from position 0: levels 7, 6 and 5, with 7 - 0 - 3 = 4
        // remaining.
        var first = await b.ReadAsync("levelSucceeded", c, "sort_field=level&descending=True&cursor=0&limit=3");
        Assert.Equal([7, 6, 5], first.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("level").GetInt32()));
        Assert.Equal((0, 3, 4), (first.GetProperty("cursor").GetInt32(), first.GetProperty("count").GetInt32(), first.GetProperty("remaining").GetInt32()));
        // From position 6 only one record is left, although the limit would allow three.
        var last = await b.ReadAsync("levelSucceeded", c, "sort_field=level&descending=True&cursor=6&limit=3");
        Assert.Equal((6, 1, 0), (last.GetProperty("cursor").GetInt32(), last.GetProperty("count").GetInt32(), last.GetProperty("remaining").GetInt32()));
        // Past the end both numbers are 0; the remainder must not become negative.
        var past = await b.ReadAsync("levelSucceeded", c, "cursor=20");
        Assert.Equal((0, 0), (past.GetProperty("count").GetInt32(), past.GetProperty("remaining").GetInt32()));
        // A limit equal to the number of records leaves nothing over, the case where an off-by-one
        // would show.
        var exact = await b.ReadAsync("levelSucceeded", c, "limit=7");
        Assert.Equal((7, 0), (exact.GetProperty("count").GetInt32(), exact.GetProperty("remaining").GetInt32()));

        // "Created Date" as sort field, written with + and with %20.
        foreach (var sort in new[] { "Created+Date", "Created%20Date" })
        {
            var byDate = await b.ReadAsync("levelSucceeded", c, $"sort_field={sort}&descending=False");
            Assert.Equal([1, 2, 3, 4, 5, 6, 7], byDate.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("level").GetInt32()));
        }
    }

    /// <summary>The client's own sorted reads: tournaments by "CloseTime" (a date that may be missing) and
    /// profiles by a variable given unescaped. A record without a sort value comes last in both
    /// directions, the same on every store (the databases order missing values differently).</summary>
    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Sorted_reads_give_the_same_order_on_every_store(string store)
    {
        var b = await backends.Get(store);
        // An app reference of its own keeps seeded and other tests' records out, so the whole list
        // can be compared.
        var app = "sort-" + Guid.NewGuid().ToString("N")[..8];
        await using (var db = b.Host.Databases.Records(false))
        {
            // Returns a nullable date so that its results fit into one array with the entry that
            // has none.
            DateTime? Day(int d) => new DateTime(2030, 1, d, 0, 0, 0, DateTimeKind.Utc);
            // Inserted in an order that matches neither expected result, so an unsorted answer
            // cannot pass by chance.
            foreach (var (name, close) in new[] { ("open", (DateTime?)null), ("late", Day(9)), ("early", Day(2)) })
                db.Leaderboards.Add(new Leaderboard { appReference = app, name = name, state = "started", closeTime = close });
            // Closes before all the others and would lead the ascending list if the state filter
            // did not remove it.
            db.Leaderboards.Add(new Leaderboard { appReference = app, name = "hidden", state = "created", closeTime = Day(1) });
            // The profile without a name has the highest rating, 99, and would come first if
            // is_not_empty let it through.
            foreach (var (name, rating) in new[] { ("mid", 50.0), ("", 99.0), ("top", 80.0), ("low", 10.0) })
                db.Profiles.Add(new Profile { appReference = app, userID = Guid.NewGuid().ToString("N"), username = name, var_6 = rating });
            await db.SaveChangesAsync();
        }
        // The same key appears three times. All constraints must hold together; a later one must
        // not replace an earlier one.
        var open = Constraints(("appReference", "equals", app), ("state", "not equal", "archived"), ("state", "not equal", "deleted"), ("state", "not equal", "created"));
        async Task<string[]> Names(string type, string c, string more, string field) =>
            (await b.ReadAsync(type, c, more)).GetProperty("results").EnumerateArray().Select(r => r.GetProperty(field).GetString()!).ToArray();

        // Day 2, day 9, then the one without a date. In the descending read only the first two
        // change places.
        Assert.Equal(["early", "late", "open"], await Names("leaderboard", open, "sort_field=CloseTime&descending=False&cursor=0&limit=100", "name"));
        Assert.Equal(["late", "early", "open"], await Names("leaderboard", open, "sort_field=CloseTime&descending=True", "name"));
        var named = Constraints(("appReference", "equals", app), ("username", "is_not_empty", null));
        Assert.Equal(["top", "mid", "low"], await Names("profile", named, "sort_field=var_6&descending=True", "username"));
    }

    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Special_keys_and_every_constraint_type_filter(string store)
    {
        var b = await backends.Get(store);
        var u = await b.NewUserAsync();
        // One second back and cut to whole seconds, which can only move it earlier, so both events
        // are certainly later than this.
        var before = DateTime.UtcNow.AddSeconds(-1).ToString("yyyy-MM-dd'T'HH:mm:ss'.000Z'");
        var name = "ev-" + Guid.NewGuid().ToString("N")[..8];
        // The two events share parameter1 and differ in amount, parameter2 and bool2, so the
        // filters below can tell them apart.
        await b.WorkflowOkAsync("authnewevent", u, false, ("amount", "1"), ("parameter1", name), ("parameter2", "x"), ("parameter3", ""),
            ("parameter4", ""), ("parameter5", ""), ("bool1", ""), ("bool2", "True"), ("bool3", ""), ("bool4", ""), ("bool5", "false"));
        await b.WorkflowOkAsync("authnewevent", u, false, ("amount", "5"), ("parameter1", name), ("parameter2", "y"), ("parameter3", ""),
            ("parameter4", ""), ("parameter5", ""), ("bool1", ""), ("bool2", ""), ("bool3", ""), ("bool4", ""), ("bool5", ""));
        var all = await b.ReadAsync("event", Constraints(("userID", "equals", u.Id), ("appReference", "equals", AppRef), ("parameter1", "equals", name)));
        // The sum is the total number of matches, however many of them fit on the page.
        Assert.Equal(2, all.GetProperty("count").GetInt32() + all.GetProperty("remaining").GetInt32());
        var id = all.GetProperty("results")[0].GetProperty("_id").GetString()!;

        // Puts the events' common name before the given constraints, so the counts concern these
        // two records only.
        async Task<int> Count(params (string, string, string?)[] extra) =>
            (await b.ReadAsync("event", Constraints([("parameter1", "equals", name), .. extra]))).GetProperty("count").GetInt32();
        // It does not matter which event came first above: one record has this id and the other
        // does not.
        Assert.Equal(1, await Count(("Unique id", "equals", id)));
        Assert.Equal(1, await Count(("Unique id", "not equal", id)));
        Assert.Equal(2, await Count(("Created Date", "greater than", before)));
        Assert.Equal(0, await Count(("Created Date", "greater than", "2999-01-01T00:00:00.000Z")));
        // Compared as a number: of the amounts 1 and 5 only 5 is above 2.
        Assert.Equal(1, await Count(("amount", "greater than", "2")));
        // The workflow was sent "True" and the filter says "true"; both are read as the same
        // boolean.
        Assert.Equal(1, await Count(("parameter2", "equals", "x"), ("bool2", "equals", "true")));
        Assert.Equal(2, await Count(("parameter2", "is_not_empty", null)));
        // Both events were sent an empty parameter3, which counts as empty.
        Assert.Equal(0, await Count(("parameter3", "is_not_empty", null)));
    }

    [Fact]
    public async Task Private_fields_are_never_served_and_the_test_base_is_separate()
    {
        var b = await backends.Get(Stores.Sqlite);
        // Starts without a profile in either base, so the one created next with the test flag is
        // the only one.
        var u = await b.NewUserAsync(withProfile: false);
        await b.WorkflowOkAsync("authnewprofile", u, true, ("username", "tester"));
        // Looked up in the live base first, where the new profile must not appear, and then in the
        // test base.
        Assert.Null(await b.ProfileAsync(u, test: false));
        var profile = (await b.ProfileAsync(u, test: true))!.Value;
        var keys = profile.EnumerateObject().Select(p => p.Name).ToList();
        Assert.DoesNotContain("email", keys);
        Assert.DoesNotContain("language", keys);
        Assert.Contains("var_x10", keys);
        // A new profile serves its list as an empty array and not as null or a missing member.
        Assert.Equal(JsonValueKind.Array, profile.GetProperty("inventory").ValueKind);
        // Keys that are not public fields cannot be filtered on either.
        var r = await b.GetAsync("profile", "constraints=" + Uri.EscapeDataString(Constraints(("email", "equals", "a@b.c"))));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // Types that are not served get the same 404 as an unknown name such as "user" in the bad
        // reads below.
        Assert.Equal(HttpStatusCode.NotFound, (await b.GetAsync("appKey")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await b.GetAsync("run")).StatusCode);
    }

    /// <summary>
    /// Pairs of type and query, with null for no query. The first constraints text decodes to "[{",
    /// broken-off JSON; after it come a wrong JSON shape, unknown keys and constraint types, a
    /// value that is a JSON number where a string is required, and values that do not parse for
    /// their field. Fourteen long constraints get the API's own 400, while 10,000 characters
    /// already exceed what the web server accepts as an address. "Profile" shows that type names
    /// are case-sensitive.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadReads() => new()
    {
        { "profile", "constraints=%5B%7B", HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString("{\"key\":\"userID\"}"), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString("[1]"), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("userID) OR 1=1 --", "equals", "x"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("userID", "like", "x"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString("[{\"key\":\"level\",\"constraint_type\":\"equals\",\"value\":3}]"), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("level", "equals", "three"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("registered", "equals", "maybe"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("coins", "text contains", "1"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("coins", "greater than", "NaN"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("inventory", "equals", "x"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString(Constraints(("Created Date", "greater than", "yesterday"))), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + Uri.EscapeDataString("[" + string.Join(",", Enumerable.Repeat("{\"key\":\"userID\",\"constraint_type\":\"equals\",\"value\":\"" + new string('x', 300) + "\"}", 14)) + "]"), HttpStatusCode.BadRequest },
        { "profile", "constraints=" + new string('x', 10_000), HttpStatusCode.RequestUriTooLong },
        { "profile", "constraints=" + Uri.EscapeDataString(new string('[', 100)), HttpStatusCode.BadRequest },
        { "profile", "sort_field=var_6;DROP TABLE Profiles", HttpStatusCode.BadRequest },
        { "profile", "sort_field=inventory", HttpStatusCode.BadRequest },
        { "profile", "sort_field=email", HttpStatusCode.BadRequest },
        { "profile", "descending=yes", HttpStatusCode.BadRequest },
        { "profile", "cursor=-1", HttpStatusCode.BadRequest },
        { "profile", "limit=ten", HttpStatusCode.BadRequest },
        { "profile", "limit=1&limit=2", HttpStatusCode.BadRequest },
        { "user", null!, HttpStatusCode.NotFound },
        { "Profile", null!, HttpStatusCode.NotFound },
    };

    [Theory, MemberData(nameof(BadReads))]
    public async Task Bad_reads_get_a_4xx_with_a_short_text(string type, string query, HttpStatusCode expected)
    {
        var b = await backends.Get(Stores.Sqlite);
        var r = await b.GetAsync(type, query);
        Assert.Equal(expected, r.StatusCode);
        var text = await r.Content.ReadAsStringAsync();
        // Bounds the length, so that a refusal cannot echo a long query or a stack trace; the text
        // itself is shown when this fails.
        Assert.True(text.Length <= 200, text);
        // Kestrel itself refuses an oversized address with an empty body; every other refusal says why.
        if (expected != HttpStatusCode.RequestUriTooLong) Assert.NotEmpty(text);
    }

    /// <summary>Texts that a database cannot keep or compare: PostgreSQL refuses a NUL character, and an
    /// escaped lone surrogate cannot become a string at all. Both must be a 400, on every store.</summary>
    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Texts_no_database_keeps_get_a_400(string store)
    {
        var b = await backends.Get(store);
        // The doubled backslashes send the JSON escape and not the character, so the request
        // itself is plain ASCII and the bad character arises only when the server unescapes it.
        string[] reads =
        [
            "[{\"key\":\"username\",\"constraint_type\":\"equals\",\"value\":\"a\\u0000b\"}]",
            "[{\"key\":\"username\",\"constraint_type\":\"text contains\",\"value\":\"a\\u0000b\"}]",
            "[{\"key\":\"username\",\"constraint_type\":\"equals\",\"value\":\"\\ud800\"}]",
            "[{\"key\":\"\\ud800\",\"constraint_type\":\"equals\",\"value\":\"x\"}]",
            // A lone surrogate in a member's name, where the reader looks up members by name.
            "[{\"\\udc00key\":\"username\",\"constraint_type\":\"equals\",\"value\":\"x\"}]",
            "[{\"key\":\"username\",\"\\ud800\":1,\"constraint_type\":\"equals\",\"value\":\"x\"}]",
        ];
        foreach (var c in reads)
            Assert.Equal(HttpStatusCode.BadRequest, (await b.GetAsync("profile", "constraints=" + Uri.EscapeDataString(c))).StatusCode);
        // The same two kinds of text in a login body, in values and in member names, since either
        // is unescaped while the body is read.
        string[] logins =
        [
            "{\"titleId\":\"arena\",\"email\":\"a\\u0000b@example.com\",\"password\":\"password\"}",
            "{\"titleId\":\"arena\",\"email\":\"\\ud800@example.com\",\"password\":\"password\"}",
            "{\"\\ud800\":\"x\",\"titleId\":\"arena\",\"email\":\"a@example.com\",\"password\":\"password\"}",
            "{\"titleId\":\"arena\",\"email\\udfff\":\"a@example.com\",\"password\":\"password\"}",
        ];
        foreach (var body in logins)
        {
            var r = await b.Http.PostAsync("accounts/login/email", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            // The account service must answer with its own error object here too, which JsonAsync
            // needs in order to read the code.
            Assert.Equal(1000, (await JsonAsync(r, HttpStatusCode.BadRequest)).GetProperty("errorCode").GetInt32());
        }
    }

    [Fact]
    public async Task Limit_defaults_to_100_and_never_exceeds_it()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        var map = "many-" + Guid.NewGuid().ToString("N")[..8];
        // Parallel calls are fine here because only the numbers are compared and not the order.
        await Task.WhenAll(Enumerable.Range(1, 120).Select(i =>
            b.WorkflowOkAsync("authaddlevelsucceeded", u, false, ("mapReference", map), ("level", i.ToString()))));
        var c = Constraints(("mapReference", "equals", map));
        var page = await b.ReadAsync("levelSucceeded", c);
        // 120 records and no limit given: 100 on the page and 20 remaining.
        Assert.Equal((100, 20), (page.GetProperty("count").GetInt32(), page.GetProperty("remaining").GetInt32()));
        // A limit that is too high is cut to 100 and not refused, unlike one that is no number.
        var big = await b.ReadAsync("levelSucceeded", c, "limit=500");
        Assert.Equal((100, 20), (big.GetProperty("count").GetInt32(), big.GetProperty("remaining").GetInt32()));
    }
}

/// <summary>
/// Each test has a backend or cache of its own: the lifetime is a start option, and the news rows
/// inserted here would change what tests on a shared backend count.
/// </summary>
public sealed class ReadCacheTests
{
    /// <summary>Several backend processes may share one PostgreSQL database, so by default nothing is
    /// cached there: a row written past this backend shows on the very next read.</summary>
    [Theory, PostgresData]
    public async Task Postgres_serves_outside_edits_at_once_by_default(string store)
    {
        await using var b = await TestBackend.StartAsync(store);
        var c = TestBackend.Constraints(("appReference", "equals", TestBackend.AppRef));
        // This first read also gives a cache the chance to keep the answer. Were it kept, the read
        // after the insert would still show the old number.
        var before = (await b.ReadAsync("news", c)).GetProperty("count").GetInt32();
        await using (var db = b.Host.Databases.Records(false))
        {
            var at = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // Raw SQL goes past the workflows, so nothing tells the backend of the change. Both
            // dates take the one parameter.
            await Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.ExecuteSqlRawAsync(db.Database,
                "INSERT INTO \"News\" (\"Id\", \"CreatedDate\", \"ModifiedDate\", \"appReference\", \"headline\", \"headline_DE\", \"headline_EN\", \"headline_FR\", \"headline_IT\", \"text\", \"text_DE\", \"text_EN\", \"text_FR\", \"text_IT\", \"link\", \"link_DE\", \"link_EN\", \"link_FR\", \"link_IT\", \"image\", \"color1\", \"color2\", \"color3\") "
                + "VALUES ('outside', {0}, {0}, 'arena', 'h', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '')", at);
        }
        Assert.Equal(before + 1, (await b.ReadAsync("news", c)).GetProperty("count").GetInt32());
    }

    /// <summary>Cache keys are the readers' own query texts: small answers under long keys (a junk
    /// parameter varied per request) must still be bounded by the cache's budget.</summary>
    [Fact]
    public void Long_keys_count_towards_the_cache_budget()
    {
        // Each key has over 4,000 characters and each answer one byte. The 101 answers come to 101
        // bytes, far below the budget, while their keys exceed 400,000 characters; only a cache
        // that counts the keys has to evict.
        var cache = new Arena.Backend.Data.ReadCache(TimeSpan.FromMinutes(1), maxBytes: 100_000);
        var padding = new string('x', 4_000);
        cache.Put("first" + padding, 0, [1]);
        for (var i = 0; i < 100; i++) cache.Put(i + padding, 0, [1]);
        // The oldest entry has made room, and the one put last is still there: a full cache drops
        // old entries and does not refuse new ones.
        Assert.Null(cache.Get("first" + padding, 0));
        Assert.NotNull(cache.Get("99" + padding, 0));
    }

    [Fact]
    public async Task Cached_answers_drop_at_a_change_and_outside_edits_show_after_the_lifetime()
    {
        // Long enough for an answer to be served again from the cache, and short enough for the
        // test to wait until it ends.
        await using var b = await TestBackend.StartAsync(Stores.Sqlite, o => o.ReadCacheLifetime = TimeSpan.FromMilliseconds(300));
        var c = TestBackend.Constraints(("appReference", "equals", TestBackend.AppRef));
        var before = (await b.ReadAsync("news", c)).GetProperty("count").GetInt32();
        var u = await b.NewUserAsync();
        // Reads the profile before the change, so that an answer with the empty name may be
        // cached; the workflow has to drop it for the next read to show "fresh".
        Assert.Equal("", (await b.ProfileAsync(u))!.Value.GetProperty("username").GetString());
        await b.WorkflowOkAsync("authsetusername", u, false, ("username", "fresh"));
        Assert.Equal("fresh", (await b.ProfileAsync(u))!.Value.GetProperty("username").GetString());

        // A record written straight into the database, past this backend.
        await using (var db = b.Host.Databases.Records(false))
        {
            await Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.ExecuteSqlRawAsync(db.Database,
                "INSERT INTO News (Id, CreatedDate, ModifiedDate, appReference, headline, headline_DE, headline_EN, headline_FR, headline_IT, text, text_DE, text_EN, text_FR, text_IT, link, link_DE, link_EN, link_FR, link_IT, image, color1, color2, color3) "
                + "VALUES ('outside', '2025-01-01 00:00:00', '2025-01-01 00:00:00', 'arena', 'h', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '', '')");
        }
        // The old number may be served until the lifetime ends, so the test polls. The deadline
        // lets a cache that never expires fail at the assertion below instead of looping forever.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int now;
        while ((now = (await b.ReadAsync("news", c)).GetProperty("count").GetInt32()) == before && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Equal(before + 1, now);
    }
}
