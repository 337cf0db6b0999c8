/*
 * Runs client operations one by one and compares the first request each sends with an expected
 * row. Read, Workflow and Kept build the rows; Check runs them on one started device, Shape takes
 * the recorded request apart and Same compares the parameters. Differences are gathered and
 * reported together, while an operation that sends nothing ends the test at once. Reads must also
 * be answered with success, whereas workflows are judged only by what they send. The device must
 * have finished start-up, because most rows contain its user ID or session ticket.
 */
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

/// <summary>
/// What each client operation puts on the wire, against the endpoint tables: path, query parameters
/// in order (constraint lists as exact JSON text), form fields in order, time-out. The reads go to the
/// real backend, which must accept every one of them.
/// </summary>
public class RequestShapeTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The app reference the started client is expected to send. It has to agree with the client
    /// settings of the test backend, or the rows that contain it fail.
    /// </summary>
    private const string App = "arena";

    /// <summary>One constraint as the wire text; <paramref name="value"/> is given JSON-escaped.</summary>
    private static string C(string key, string type, string? value) =>
        "{\"key\":\"" + key + "\",\"constraint_type\":\"" + type + "\"" + (value is null ? "" : ",\"value\":\"" + value + "\"") + "}";

    /// <summary>
    /// Joins the constraints, in the order given, into the one JSON array that travels as a single
    /// parameter. It is compared as text, so order and spacing count: Constraints(C("userID",
    /// "equals", "u1")) gives [{"key":"userID","constraint_type":"equals","value":"u1"}]. A
    /// constraint built with a null value, such as is_not_empty, has no "value" member at all.
    /// </summary>
    private static (string, string) Constraints(params string[] items) => ("constraints", "[" + string.Join(",", items) + "]");
    private static string AppC => C("appReference", "equals", App);

    /// <summary>
    /// One row of a table: the operation to run and the request it must produce. The name serves
    /// only to label failures; mustSucceed adds the demand that the backend accepts the request.
    /// </summary>
    private sealed record Expected(string name, Action call, string method, string path, int timeout, (string name, string value)[] parameters, bool mustSucceed);

    /// <summary>
    /// The expected query holds decoded values, since Shape decodes what was sent. With no
    /// parameters given, the request must have none either, as for "apilevel" and "country".
    /// </summary>
    private static Expected Read(string name, Action call, string type, int timeout, params (string, string)[] query) =>
        new(name, call, "GET", "api/1.1/obj/" + type, timeout, query, mustSucceed: true);

    /// <summary>
    /// The name is also the last part of the path, so "authjoinclan" expects
    /// api/1.1/wf/authjoinclan. Success is not demanded because rows use made-up IDs such as "c1"
    /// and "e1", which the backend may refuse.
    /// </summary>
    private static Expected Workflow(string name, Action call, params (string, string)[] fields) =>
        new(name, call, "POST", "api/1.1/wf/" + name, 60, fields, mustSucceed: false);

    /// <summary>A write the game does not wait on: its fields, then a requestID of its own (any value).</summary>
    private static Expected Kept(string name, Action call, params (string, string)[] fields) =>
        Workflow(name, call, [.. fields, ("requestID", AnyValue)]);

    /// <summary>
    /// Matches any value that is not empty. It is for values the test cannot know beforehand, such
    /// as a requestID.
    /// </summary>
    private const string AnyValue = "<any>";

    /// <summary>
    /// Compares name and value position by position, so the right fields in another order fail. The
    /// lengths are checked first because Zip stops at the shorter list and would let an extra or
    /// missing last field pass. Against ("requestID", AnyValue), a sent ("requestID", "7") passes
    /// and ("requestID", "") fails.
    /// </summary>
    private static bool Same((string name, string value)[] sent, (string name, string value)[] expected) =>
        sent.Length == expected.Length && sent.Zip(expected).All(p => p.First.name == p.Second.name
            && (p.Second.value == AnyValue ? p.First.value.Length > 0 : p.First.value == p.Second.value));

    /// <summary>The path after the base address and the parameters (query or form) as sent, decoded.</summary>
    private static (string path, (string, string)[] parameters) Shape(WebRequest r, string baseUrl)
    {
        // The slice below counts on this prefix. The base address ends in a slash, so the
        // remaining path starts with "api/" as the rows write it.
        Assert.StartsWith(baseUrl, r.url);
        var rest = r.url[baseUrl.Length..];
        var q = rest.IndexOf('?');
        var path = q < 0 ? rest : rest[..q];
        // Form fields are taken as the request holds them; only a query needs decoding.
        if (r.form is not null) return (path, r.form.Fields.Select(f => (f.Key, f.Value)).ToArray());
        if (q < 0) return (path, []);
        // Splits at "&" before decoding, so an encoded "&" inside a value does not start a new
        // parameter. For example, "sort_field=Created%20Date&descending=True" gives ("sort_field",
        // "Created Date") and ("descending", "True").
        return (path, rest[(q + 1)..].Split('&').Select(p =>
        {
            // The first "=" ends the name, and later ones belong to the value. A part without "="
            // gives -1, and the range then throws, which fails the test. A plus sign becomes a
            // space before unescaping, so that an encoded %2B still comes out as a plus.
            var eq = p.IndexOf('=');
            return (p[..eq], Uri.UnescapeDataString(p[(eq + 1)..].Replace('+', ' ')));
        }).ToArray());
    }

    /// <summary>The parameters for a failure message, the session ticket shown only by its length.</summary>
    private static string Show(IEnumerable<(string name, string value)> parameters) =>
        string.Join("&", parameters.Select(p => p.name + "=" + (p.name == "sessionTicket" ? $"<{p.value.Length} characters>" : p.value)));

    /// <summary>
    /// Runs the rows in order on the same device, so state changed by one row is still there for
    /// the next. Each row waits for its request to be done before the next one starts.
    /// </summary>
    private static void Check(ClientHarness h, IEnumerable<Expected> table)
    {
        var baseUrl = h.Root.GetBubbleBaseUrl();
        var wrong = new List<string>();
        foreach (var row in table)
        {
            // Marks the end of the requests sent so far, so that SentSince(from) holds only what
            // follows this row's call.
            var from = h.Sent.Count;
            h.In(row.call);
            // The list pattern does not match while nothing has been sent, so the wait covers both
            // the sending and the answer.
            Assert.True(h.RunUntil(() => h.SentSince(from) is [var first, ..] && first.isDone), row.name + ": nothing was sent");
            // Only the first request is compared. Later ones, such as a reload that follows a
            // successful write, are not looked at, so an operation has to send its own request
            // before any other.
            var r = h.SentSince(from)[0];
            var (path, parameters) = Shape(r, baseUrl);
            // Differences are collected rather than asserted here, so one run lists every row that
            // deviates.
            if (r.method.Method != row.method || path != row.path) wrong.Add($"{row.name}: {r.method} {path}");
            if (!Same(parameters, row.parameters))
                wrong.Add($"{row.name}: sent {Show(parameters)}, expected {Show(row.parameters)}");
            if (r.timeout != row.timeout) wrong.Add($"{row.name}: time-out {r.timeout}");
            // Catches a query that has the expected shape but that the backend does not accept;
            // the error and the answer text go into the message.
            if (row.mustSucceed && r.result != WebRequestResult.Success) wrong.Add($"{row.name}: {r.error} {r.text}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_data_api_read_sends_its_constraints_sort_and_paging_and_the_backend_accepts_it()
    {
        using var h = fixture.StartedDevice();
        var u = h.In(() => VantorUser.userID);
        // Made by hand, not loaded: the rows need only its _id, which must appear as the
        // leaderboardID "lb1".
        var lb = new Leaderboard { _id = "lb1" };
        Action<string> text = _ => { };
        // IDs such as "lb1" and "c1" need not exist, as a read that finds nothing must still
        // succeed. The searched name O"B\x has to arrive as O\"B\\x inside the JSON, and an empty
        // search leaves out the username constraint instead of sending an empty one. Leaderboard
        // pages count from 0: page 2 with a limit of 100 gives cursor 200, and a first page gives
        // cursor 0.
        Check(h,
        [
            Read("app", () => h.Root.app.LoadApp(_ => { }, null), "app", 60,
                Constraints(C("reference", "equals", App), C("activated", "equals", "true"))),
            Read("apilevel", () => h.Root.app.LoadApiLevels(_ => { }, null), "apilevel", 60),
            Read("own profile", () => VantorProfiles.LoadProfileByUserID(u, _ => { }, null), "profile", 60,
                Constraints(C("userID", "equals", u), AppC)),
            Read("profile search", () => VantorProfiles.LoadProfiles(text, null, "O\"B\\x"), "profile", 60,
                Constraints(AppC, C("username", "text contains", "O\\\"B\\\\x"))),
            Read("profile search, empty", () => VantorProfiles.LoadProfiles(text, null, ""), "profile", 60, Constraints(AppC)),
            Read("profiles of a clan", () => VantorProfiles.LoadProfilesByClanID("c1", _ => { }, null), "profile", 60,
                Constraints(C("clanID", "equals", "c1"), AppC)),
            Read("profiles by var_6", () => VantorProfiles.LoadProfilesSortedByVar("var_6", text, null), "profile", 60,
                Constraints(AppC, C("username", "is_not_empty", null)), ("sort_field", "var_6"), ("descending", "True")),
            Read("levels of a map", () => VantorProfiles.LoadUserLevelsSucceededByMap("forest"), "levelSucceeded", 60,
                Constraints(C("userID", "equals", u), C("mapReference", "equals", "forest"), AppC), ("sort_field", "level"), ("descending", "True")),
            Read("tournaments", VantorLeaderboards.LoadLeaderboards, "leaderboard", 60,
                Constraints(AppC, C("state", "not equal", "archived"), C("state", "not equal", "deleted"), C("state", "not equal", "created")),
                ("sort_field", "CloseTime"), ("descending", "False"), ("cursor", "0"), ("limit", "100")),
            Read("players page 2", () => VantorLeaderboards.LoadLeaderboardPlayers(lb, "highscore", false, 2, text, null), "leaderboardPlayer", 60,
                Constraints(AppC, C("leaderboardID", "equals", "lb1")), ("sort_field", "highscore"), ("descending", "False"), ("cursor", "200"), ("limit", "100")),
            Read("user's entry", () => VantorLeaderboards.LoadUserLeaderboardPlayer(lb, _ => { }, null), "leaderboardPlayer", 60,
                Constraints(C("leaderboardID", "equals", "lb1"), C("userID", "equals", u), AppC)),
            Read("user's unclaimed entries", VantorLeaderboards.LoadUserLeaderboardPlayers, "leaderboardPlayer", 60,
                Constraints(C("userID", "equals", u), C("prizeClaimed", "equals", "false"), AppC)),
            Read("comments", () => VantorComments.LoadComments("lb1"), "comment", 60,
                Constraints(C("tournamentID", "equals", "lb1")), ("sort_field", "Created Date"), ("descending", "True"), ("cursor", "0"), ("limit", "100")),
            Read("clans", () => VantorClans.LoadClans("Wolves"), "clan", 60,
                Constraints(AppC, C("name", "text contains", "Wolves")), ("sort_field", "Trophies"), ("descending", "True")),
            Read("clan by id", () => VantorClans.LoadClanById("c1", _ => { }, null), "clan", 60,
                Constraints(AppC, C("Unique id", "equals", "c1"))),
            Read("user's membership", VantorClans.LoadClanMemberOfUser, "clanMember", 60,
                Constraints(AppC, C("userID", "equals", u))),
            Read("members of a clan", () => VantorClans.LoadClanMembersByClanID("c1", _ => { }, null), "clanMember", 60,
                Constraints(AppC, C("clanID", "equals", "c1"))),
            Read("members by clan name", () => h.Root.clans.LoadClanMembersOfClans("Wolves", _ => { }, null), "clanMember", 60,
                Constraints(AppC, C("clanName", "text contains", "Wolves"))),
            Read("events of a user", () => VantorAnalytics.LoadEventsByUserID("appStart", u, text, null), "event", 60,
                Constraints(C("userID", "equals", u), AppC, C("parameter1", "equals", "appStart"))),
            Read("events", () => VantorAnalytics.LoadEvents("appStart", text, null), "event", 60,
                Constraints(AppC, C("parameter1", "equals", "appStart"))),
            Read("events by two texts", () => VantorAnalytics.LoadEvents2Parameters("screen", "Shop", text, null), "event", 60,
                Constraints(AppC, C("parameter1", "equals", "screen"), C("parameter2", "equals", "Shop"))),
            Read("events after a date", () => VantorAnalytics.LoadEventsWithinDateRange("appStart", new DateTime(2024, 3, 1), new DateTime(2024, 4, 1), text, null), "event", 60,
                Constraints(AppC, C("Created Date", "greater than", "2024-03-01T00:00:00.000Z"), C("parameter1", "equals", "appStart"))),
            Read("countries", VantorCountries.LoadCountries, "country", 60),
            Read("links", VantorLinks.LoadLinks, "link", 60, Constraints(AppC)),
            Read("maps", VantorMaps.LoadMaps, "map", 60, Constraints(AppC), ("sort_field", "index"), ("descending", "False")),
            Read("news", VantorNews.LoadNews, "news", 60, Constraints(AppC), ("sort_field", "PublishTime"), ("descending", "True")),
            Read("replays", VantorReplays.LoadReplays, "replay", 60, Constraints(AppC), ("sort_field", "Created Date"), ("descending", "False")),
            Read("season", VantorSeasons.LoadSeason, "season", 60, Constraints(AppC, C("active", "equals", "true"))),
            Read("shop", VantorShop.LoadShop, "shopItem", 60,
                Constraints(AppC, C("activated", "equals", "true")), ("sort_field", "Price"), ("descending", "False")),
        ]);
        // The two unescaped sort fields and the capitalised booleans travel as they are.
        Assert.Contains(h.Sent, r => r.url.EndsWith("&sort_field=var_6&descending=True", StringComparison.Ordinal));
        // Looks at the raw address because Shape turns both "%20" and "+" into a space and so
        // cannot tell which was sent.
        Assert.Contains(h.Sent, r => r.url.Contains("&sort_field=Created%20Date&descending=True&cursor=0&limit=100", StringComparison.Ordinal));
        // A read without parameters ends at the type, with no question mark after it.
        Assert.Contains(h.Sent, r => r.url == h.Root.GetBubbleBaseUrl() + "api/1.1/obj/apilevel");
    }

    [Fact]
    public void Every_workflow_sends_its_form_fields_in_order_with_a_sixty_second_time_out()
    {
        using var h = fixture.StartedDevice();
        // The rows compare the ticket exactly, so it is read from the running client. T, U and A
        // stand for the three common fields and are placed in each row where that workflow sends
        // them.
        var (u, t) = h.In(() => (VantorUser.userID, VantorUser.userSessionTicket));
        (string, string) T = ("sessionTicket", t), U = ("userID", u), A = ("appReference", App);
        // Only the reference is set, as it is the one property of the item that the purchase form
        // must contain.
        var item = new ShopItem { reference = "skinGold" };
        var entry = new LeaderboardPlayer { _id = "e1" };
        // The place of the common fields differs between workflows: a purchase starts with
        // itemReference, while authnewcashout ends with the user ID. Numbers and booleans are
        // expected as text, so 2.5f is "2.5" and true is "True". The claimed date is formatted
        // here with the same ToString() call instead of being written out, because its text
        // depends on the culture of the machine. Kept rows gain a last requestID, so a write that
        // stops sending one fails on the number of fields.
        Check(h,
        [
            Workflow("checkappkey", () => h.Root.app.CheckAppKey(_ => { }, null), A),
            Workflow("authnewprofile", () => h.Root.profiles.AuthNewProfile(null, null), T, U, ("username", ""), A),
            Workflow("authregisterprofile", () => h.Root.profiles.AuthRegisterProfile(u, "a@b.example", "Nova", null, null),
                T, U, A, ("email", "a@b.example"), ("username", "Nova"), ("language", "English")),
            Workflow("authlinkprofile", () => h.Root.profiles.AuthLinkProfile(u, App, "device-account", null, null), T, U, A, ("overrideUserID", "device-account")),
            Workflow("authpurchaseshopitem", () => VantorProfiles.PurchaseShopItem(item, null, null, null), ("itemReference", "skinGold"), T, U, A),
            Workflow("authequipshopitem", () => VantorProfiles.SetActiveSkin("skinGold"), ("itemReference", "skinGold"), T, U, A),
            Workflow("authsetusername", () => VantorProfiles.SetUsername("Nova", null, null), T, U, ("username", "Nova"), A),
            Kept("authsetoraddprofilevariable", () => VantorProfiles.SetOrAddProfileVariable("set", "6", 1400),
                T, U, A, ("identifier", "6"), ("setoradd", "set"), ("amount", "1400")),
            Kept("authsetprofileboolvariable", () => VantorProfiles.SetProfileBoolVariable("x2", true), T, U, A, ("identifier", "x2"), ("yesNo", "True")),
            Kept("authsetoraddprofilelevel", () => VantorProfiles.SetOrAddProfileLevel("add", 3), T, U, A, ("setoradd", "add"), ("level", "3")),
            Kept("authsetoraddprofilecoins", () => VantorProfiles.SetOrAddProfileCoins("add", 2.5f), T, U, A, ("setoradd", "add"), ("coins", "2.5")),
            Kept("authaddlevelsucceeded", () => VantorProfiles.AddLevelSucceeded("forest", 4), T, U, A, ("mapReference", "forest"), ("level", "4")),
            Workflow("authclaimprize", () => VantorLeaderboards.ClaimPrize(entry, 50, null, null), T, U, ("leaderboardPlayerID", "e1"), ("coinPrize", "50"), A),
            Workflow("authsubmithighscore", () => VantorLeaderboards.SubmitHighscore("Nova", 120, "lb1", "Cup", null, null),
                T, U, ("highscore", "120"), ("leaderboardID", "lb1"), ("leaderboardName", "Cup"), ("username", "Nova"), ("log", "DELETE"), A),
            Workflow("authnewcomment", () => h.Root.comments.NewComment("lb1", "Nova", u, "gg", null, null),
                T, U, ("leaderboardID", "lb1"), ("comment", "gg"), ("username", "Nova")),
            Workflow("authcreateclan", () => h.Root.clans.AuthCreateClan("Wolves", "Howl", u, "Nova", null, null),
                T, U, ("username", "Nova"), ("clanName", "Wolves"), ("clanSlogan", "Howl"), A),
            Workflow("authcreateclanmember", () => h.Root.clans.CreateClanMember(u, "m1", "Mia", "c1", "Wolves", "Nova", "invited", "member", null, null),
                T, U, ("clanMemberUserID", "m1"), ("username", "Mia"), ("clanID", "c1"), ("clanName", "Wolves"), ("leaderName", "Nova"),
                ("state", "invited"), ("role", "member"), A),
            Workflow("authjoinclan", () => VantorClans.JoinClan(u, "cm1", "c1", null, null), T, U, ("clanMemberID", "cm1"), ("clanID", "c1"), A),
            Workflow("authremoveclanmember", () => VantorClans.RemoveClanMember(u, "cm1", "c1", null, null), T, U, ("clanMemberID", "cm1"), ("clanID", "c1"), A),
            // All texts empty: every field is still sent.
            Kept("authnewevent", () => VantorAnalytics.NewEvent(1, ""), ("amount", "1"), T, U, A,
                ("parameter1", ""), ("parameter2", ""), ("parameter3", ""), ("parameter4", ""), ("parameter5", ""),
                ("bool1", ""), ("bool2", ""), ("bool3", ""), ("bool4", ""), ("bool5", "")),
            Kept("authnewrun", () => VantorAnalytics.NewRun("Victory", 12.5f, "a", "b", "c", "60,59", "x", "y"),
                T, U, A, ("ending", "Victory"), ("parameter1", "a"), ("parameter2", "b"), ("parameter3", "c"), ("totalSeconds", "12.5"),
                ("logTrackingVariable", "60,59"), ("trackingVariable2", "x"), ("trackingVariable3", "y")),
            Workflow("authnewcashout", () => VantorCashouts.NewCashout(5, true, new DateTime(2024, 3, 5), "EUR", "l", "someone else"),
                T, A, ("amount", "5"), ("claimed", "True"), ("claimedDate", new DateTime(2024, 3, 5).ToString()), ("currency", "EUR"), ("link", "l"), U),
        ]);
    }
}
