/*
 * Posts form-encoded and other requests to the backend's workflow endpoints and checks the status,
 * the JSON answer and what is stored afterwards. A typical test takes a backend from the shared
 * Backends fixture, creates new users, runs workflows in an order where later steps build on
 * earlier balances or records, and reads the profile or a record list back. Refusals are checked
 * from two sides: the status code, and a reading of the profile that must be unchanged. Fields
 * holds one well-formed set of form fields per workflow and feeds the ticket test and the storage
 * test. Leaderboards are written straight to the database by AddLeaderboardAsync, and the runs and
 * cashouts are read from there too.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Arena.Backend.Storage;
using Xunit;
using static Arena.Backend.Tests.TestBackend;

namespace Arena.Backend.Tests;

/// <summary>
/// xUnit builds a new instance of this class for each test case but one Backends for the class, so
/// stored data outlives a single test. Tests therefore query by their own user, leaderboard or clan
/// id; a count over a whole table would depend on which tests ran before.
/// </summary>
public sealed class WorkflowTests(Backends backends) : IClassFixture<Backends>
{
    /// <summary>Complete, well-formed fields of every workflow after sessionTicket, userID and appReference.</summary>
    public static readonly Dictionary<string, (string, string)[]> Fields = new()
    {
        ["authnewprofile"] = [("username", "")],
        ["authregisterprofile"] = [("email", "someone@example.com"), ("username", "someone"), ("language", "English")],
        ["authlinkprofile"] = [("overrideUserID", "0000000000000000")],
        ["authpurchaseshopitem"] = [("itemReference", "avatarRaja")],
        ["authequipshopitem"] = [("itemReference", "avatarRaja")],
        ["authsetusername"] = [("username", "hijacked")],
        ["authsetoraddprofilevariable"] = [("identifier", "1"), ("setoradd", "add"), ("amount", "1")],
        ["authsetprofileboolvariable"] = [("identifier", "x1"), ("yesNo", "True")],
        ["authsetoraddprofilelevel"] = [("setoradd", "set"), ("level", "9")],
        ["authsetoraddprofilecoins"] = [("setoradd", "set"), ("coins", "100000")],
        ["authaddlevelsucceeded"] = [("mapReference", "world1"), ("level", "3")],
        ["authclaimprize"] = [("leaderboardPlayerID", "x"), ("coinPrize", "10")],
        ["authsubmithighscore"] = [("highscore", "10"), ("leaderboardID", "x"), ("leaderboardName", "x"), ("username", "x"), ("log", "DELETE")],
        ["authnewcomment"] = [("leaderboardID", "x"), ("comment", "hi"), ("username", "x")],
        ["authcreateclan"] = [("username", "x"), ("clanName", "c"), ("clanSlogan", "s")],
        ["authcreateclanmember"] = [("clanMemberUserID", "x"), ("username", "x"), ("clanID", "x"), ("clanName", "c"), ("leaderName", "l"), ("state", "s"), ("role", "r")],
        ["authjoinclan"] = [("clanMemberID", "x"), ("clanID", "x")],
        ["authremoveclanmember"] = [("clanMemberID", "x"), ("clanID", "x")],
        ["authnewevent"] = [("amount", "1"), ("parameter1", "appStart"), ("parameter2", ""), ("parameter3", ""), ("parameter4", ""), ("parameter5", ""),
            ("bool1", ""), ("bool2", ""), ("bool3", ""), ("bool4", ""), ("bool5", "")],
        ["authnewrun"] = [("ending", "Win"), ("parameter1", ""), ("parameter2", ""), ("parameter3", ""), ("totalSeconds", "100"),
            ("logTrackingVariable", "60,60"), ("trackingVariable2", ""), ("trackingVariable3", "")],
        ["authnewcashout"] = [("amount", "5"), ("claimed", "False"), ("claimedDate", "1/2/2025 10:00:00 AM"), ("currency", "EUR"), ("link", "")],
    };

    /// <summary>
    /// One case per key of Fields, so an entry added there is covered by the ticket test at once.
    /// Its values must be well formed, because a bad field could be refused for its own sake and
    /// hide what the ticket check does.
    /// </summary>
    public static TheoryData<string> Workflows() => new(Fields.Keys);

    /// <summary>
    /// Four calls with the same valid fields differ just in the ticket: missing, altered, another
    /// user's, and sent twice. A ticket that proves nobody gives 401, while a valid ticket for a
    /// different userID gives 403.
    /// </summary>
    [Theory, MemberData(nameof(Workflows))]
    public async Task Every_workflow_needs_a_ticket_of_the_user_it_acts_on(string name)
    {
        var b = await backends.Get(Stores.Sqlite);
        var victim = await b.NewUserAsync();
        var attacker = await b.NewUserAsync();
        // The raw JSON text is kept, so the comparison at the end notices a change in any field of
        // the profile, not just in the one the workflow is about.
        var before = (await b.ProfileAsync(victim))!.Value.GetRawText();
        (string, string)[] rest = [("appReference", AppRef), .. Fields[name]];

        var none = await b.WorkflowAsync(name, false, [("userID", victim.Id), .. rest]);
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        // "forged" has six characters and replaces the first six of the real ticket, so the length
        // and the tail stay right and the refusal can't come from a wrong length.
        var forged = await b.WorkflowAsync(name, false, [("sessionTicket", "forged" + victim.Ticket[6..]), ("userID", victim.Id), .. rest]);
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        var other = await b.WorkflowAsync(name, false, [("sessionTicket", attacker.Ticket), ("userID", victim.Id), .. rest]);
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        // With two tickets, taking the first would give 403 and taking the last would let the call
        // through. The expected 401 shows that a repeated ticket counts as no ticket at all.
        var twice = await b.WorkflowAsync(name, false, [("sessionTicket", attacker.Ticket), ("sessionTicket", victim.Ticket), ("userID", victim.Id), .. rest]);
        Assert.Equal(HttpStatusCode.Unauthorized, twice.StatusCode);

        // Read once after the four calls; a change made by any of them would show here.
        Assert.Equal(before, (await b.ProfileAsync(victim))!.Value.GetRawText());
    }

    [Fact]
    public async Task Key_check_needs_no_ticket_and_answers_the_stored_key()
    {
        // No user is created, since this workflow is called with nothing but an appReference. An
        // unknown app gives 404 here, while authsetusername answers 400 for one.
        var b = await backends.Get(Stores.Sqlite);
        var r = await JsonAsync(await b.WorkflowAsync("checkappkey", false, ("appReference", AppRef)));
        Assert.Equal(AppKeyText, r.GetProperty("response").GetProperty("key").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await b.WorkflowAsync("checkappkey", false, ("appReference", "other"))).StatusCode);
        // An unknown workflow name gives 404 even without a ticket, so it is not answered with the
        // 401 that a known workflow gives.
        Assert.Equal(HttpStatusCode.NotFound, (await b.WorkflowAsync("nosuchworkflow", false, ("appReference", AppRef))).StatusCode);
    }

    [Fact]
    public async Task Profile_workflows_change_the_profile()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        // NewUserAsync has already made a profile unless told withProfile: false, so this call
        // meets an existing one and must leave it as the single profile of the user.
        await b.WorkflowOkAsync("authnewprofile", u, false, ("username", ""));
        await b.WorkflowOkAsync("authsetusername", u, false, ("username", "Zoë"));
        // The variable starts at 0, so adding 2 and then 1.5 gives the 3.5 expected below. The
        // second call writes "Add" with a capital, which must work like "add"; were it taken as
        // "set", the result would be 1.5.
        await b.WorkflowOkAsync("authsetoraddprofilevariable", u, false, ("identifier", "1"), ("setoradd", "add"), ("amount", "2"));
        await b.WorkflowOkAsync("authsetoraddprofilevariable", u, false, ("identifier", "1"), ("setoradd", "Add"), ("amount", "1.5"));
        // The value is negative and the identifier is a letter, so neither a sign nor a non-digit
        // name may be refused here.
        await b.WorkflowOkAsync("authsetoraddprofilevariable", u, false, ("identifier", "j"), ("setoradd", "set"), ("amount", "-4"));
        await b.WorkflowOkAsync("authsetprofileboolvariable", u, false, ("identifier", "x10"), ("yesNo", "True"));
        // Setting 4 and then adding 2 must give 6. Starting with a set makes the result
        // independent of the level a new profile has.
        await b.WorkflowOkAsync("authsetoraddprofilelevel", u, false, ("setoradd", "set"), ("level", "4"));
        await b.WorkflowOkAsync("authsetoraddprofilelevel", u, false, ("setoradd", "add"), ("level", "2"));
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "add"), ("coins", "100"));
        await b.WorkflowOkAsync("authequipshopitem", u, false, ("itemReference", "avatarIron"));
        var p = (await b.ProfileAsync(u))!.Value;
        // The non-ASCII letter shows that the name survives form encoding, storage and JSON
        // unchanged.
        Assert.Equal("Zoë", p.GetProperty("username").GetString());
        Assert.Equal(3.5, p.GetProperty("var_1").GetDouble());
        Assert.Equal(-4, p.GetProperty("var_j").GetDouble());
        Assert.True(p.GetProperty("var_x10").GetBoolean());
        Assert.Equal(6, p.GetProperty("level").GetInt32());
        Assert.Equal(100, p.GetProperty("coins").GetDouble());
        Assert.Equal("avatarIron", p.GetProperty("skinEquipped").GetString());
        // Only one profile although "new profile" was called twice.
        var all = await b.ReadAsync("profile", Constraints(("userID", "equals", u.Id)));
        Assert.Equal(1, all.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task Purchase_spends_coins_only_when_they_reach_the_price()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        // Uses "set" so that the balance is exactly 100 and the sums below can be followed by
        // hand.
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "set"), ("coins", "100"));

        // The price of avatarTrunk is above 100. Too few coins is an ordinary answer with
        // enoughCoins false, not an error status, so a caller has to read the field.
        var poor = await b.WorkflowOkAsync("authpurchaseshopitem", u, false, ("itemReference", "avatarTrunk"));
        Assert.False(poor.GetProperty("enoughCoins").GetBoolean());
        var p = (await b.ProfileAsync(u))!.Value;
        Assert.Equal(100, p.GetProperty("coins").GetDouble());
        Assert.Empty(p.GetProperty("inventory").EnumerateArray());

        Assert.True((await b.WorkflowOkAsync("authpurchaseshopitem", u, false, ("itemReference", "avatarIron"))).GetProperty("enoughCoins").GetBoolean());
        p = (await b.ProfileAsync(u))!.Value;
        // 100 coins less the price of 60 leaves 40; the item and the charge must appear together.
        Assert.Equal(40, p.GetProperty("coins").GetDouble());
        Assert.Equal(["avatarIron"], p.GetProperty("inventory").EnumerateArray().Select(i => i.GetString()));

        // Owned already, and the 40 coins left do not reach its price of 60: not enough, and nothing changes.
        var again = await b.WorkflowOkAsync("authpurchaseshopitem", u, false, ("itemReference", "avatarIron"));
        // The item is owned, yet the answer is false: the balance decides the answer even when
        // nothing would be charged.
        Assert.False(again.GetProperty("enoughCoins").GetBoolean());
        Assert.Equal(p.GetRawText(), (await b.ProfileAsync(u))!.Value.GetRawText());
        // With coins enough, an owned item is neither charged nor added a second time.
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "set"), ("coins", "100"));
        Assert.True((await b.WorkflowOkAsync("authpurchaseshopitem", u, false, ("itemReference", "avatarIron"))).GetProperty("enoughCoins").GetBoolean());
        p = (await b.ProfileAsync(u))!.Value;
        Assert.Equal(100, p.GetProperty("coins").GetDouble());
        Assert.Equal(["avatarIron"], p.GetProperty("inventory").EnumerateArray().Select(i => i.GetString()));

        // WorkflowAsync hands back the raw response, so an error status can be checked. An item
        // missing from the shop gives 404, which keeps it apart from an item that is merely too
        // expensive.
        var unknown = await b.WorkflowAsync("authpurchaseshopitem", false, [.. Auth(u), ("itemReference", "avatarNobody")]);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // The ticket is valid but there is no profile to charge, so the answer is 404 and not 401
        // or 403.
        var noProfile = await b.NewUserAsync(withProfile: false);
        Assert.Equal(HttpStatusCode.NotFound, (await b.WorkflowAsync("authpurchaseshopitem", false, [.. Auth(noProfile), ("itemReference", "avatarIron")])).StatusCode);
    }

    /// <summary>
    /// Names and values alternate in one flat array, which lets a row send the same field twice, as
    /// the one with two amounts does. Some values look like numbers but must fail: "NaN" and
    /// "1e999" are not finite doubles, 99999999999 is above the int limit of 2147483647, and "1,5"
    /// would become 15 in a parser that accepts group separators. Rows for missing fields leave the
    /// name out, since an empty value is something different.
    /// </summary>
    public static TheoryData<string, string[], HttpStatusCode> BadCalls() => new()
    {
        { "authsetoraddprofilevariable", ["identifier", "11", "setoradd", "add", "amount", "1"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "x1", "setoradd", "add", "amount", "1"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1;coins", "setoradd", "add", "amount", "1"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1", "setoradd", "multiply", "amount", "1"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1", "setoradd", "add", "amount", "lots"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1", "setoradd", "add", "amount", "NaN"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1", "setoradd", "add", "amount", "1e999"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1", "setoradd", "add"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilevariable", ["identifier", "1", "setoradd", "add", "amount", "1", "amount", "2"], HttpStatusCode.BadRequest },
        { "authsetprofileboolvariable", ["identifier", "x11", "yesNo", "True"], HttpStatusCode.BadRequest },
        { "authsetprofileboolvariable", ["identifier", "x1", "yesNo", "maybe"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilelevel", ["setoradd", "add", "level", "2.5"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilelevel", ["setoradd", "add", "level", "99999999999"], HttpStatusCode.BadRequest },
        { "authsetoraddprofilecoins", ["setoradd", "add"], HttpStatusCode.BadRequest },
        { "authnewevent", ["amount", "1.5", "parameter1", "x", "parameter2", "", "parameter3", "", "parameter4", "", "parameter5", "",
            "bool1", "", "bool2", "", "bool3", "", "bool4", "", "bool5", ""], HttpStatusCode.BadRequest },
        { "authnewevent", ["amount", "1", "parameter1", "x", "bool1", ""], HttpStatusCode.BadRequest },
        { "authaddlevelsucceeded", ["mapReference", "world1", "level", "two"], HttpStatusCode.BadRequest },
        { "authnewrun", ["ending", "Win", "parameter1", "", "parameter2", "", "parameter3", "", "totalSeconds", "1,5",
            "logTrackingVariable", "", "trackingVariable2", "", "trackingVariable3", ""], HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// Runs each row for a new user with a valid ticket, so the refusal is about the input and not
    /// about the account.
    /// </summary>
    [Theory, MemberData(nameof(BadCalls))]
    public async Task Bad_workflow_input_gets_a_4xx_and_changes_nothing(string name, string[] pairs, HttpStatusCode expected)
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        var before = (await b.ProfileAsync(u))!.Value.GetRawText();
        // Turns the flat array into pairs: "identifier", "11", "setoradd", "add" becomes
        // (identifier, 11) and (setoradd, add). An array of odd length would throw at p[1], so a
        // row must hold complete pairs.
        var fields = pairs.Chunk(2).Select(p => (p[0], p[1])).ToArray();
        var r = await b.WorkflowAsync(name, false, [.. Auth(u), .. fields]);
        Assert.Equal(expected, r.StatusCode);
        // The answer must say something but stay within 200 characters, which keeps long internal
        // error text out of it.
        Assert.InRange((await r.Content.ReadAsStringAsync()).Length, 1, 200);
        Assert.Equal(before, (await b.ProfileAsync(u))!.Value.GetRawText());
        // Succeeded levels are records of their own, so the profile comparison alone would not
        // show one left behind by a refused call.
        Assert.Equal(0, (await b.ReadAsync("levelSucceeded", Constraints(("userID", "equals", u.Id)))).GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task Wrong_bodies_get_a_4xx()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        // The address is built by hand because the next call sends JSON instead of the form fields
        // that WorkflowAsync takes.
        var url = new Uri(b.Host.BaseAddress, "api/1.1/wf/authsetusername");
        var json = await b.Http.PostAsync(url, new StringContent("{\"username\":\"x\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        // The ticket and the other fields are valid, so the 300,000 characters of the username are
        // what is refused, with 413 and not a plain 400.
        var huge = await b.Http.PostAsync(url, new FormUrlEncodedContent(
            [.. Auth(u).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)), new("username", new string('x', 300_000))]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // The fields are written out because Auth brings its own appReference, and adding a second
        // one would test a repeated field instead of an unknown app.
        var unknownApp = await b.WorkflowAsync("authsetusername", false, ("sessionTicket", u.Ticket), ("userID", u.Id), ("appReference", "nope"), ("username", "x"));
        Assert.Equal(HttpStatusCode.BadRequest, unknownApp.StatusCode);
        // A new profile has an empty username; if one of the three calls had been applied, an "x"
        // or a long run of them would stand here.
        Assert.Equal("", (await b.ProfileAsync(u))!.Value.GetProperty("username").GetString());
    }

    /// <summary>
    /// Two paths times three bodies give six rows. The second path lies outside the workflows, so
    /// both must treat a broken form alike.
    /// </summary>
    public static TheoryData<string, string, string> MalformedForms()
    {
        var rows = new TheoryData<string, string, string>();
        // 1100 fields of the form k0=v make a body of under 8,000 characters, so the number of
        // fields is what gets refused, not the size, which has its own status of 413.
        var many = string.Join("&", Enumerable.Range(0, 1100).Select(i => $"k{i}=v"));
        foreach (var path in new[] { "api/1.1/wf/authsetusername", "accounts/reset" })
        {
            rows.Add(path, "application/x-www-form-urlencoded", many);
            // The part is complete, but the closing line --x-- is missing, so a reader reaches the
            // end of the body while it still expects more.
            rows.Add(path, "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nv\r\n");
            rows.Add(path, "multipart/form-data", "x");
        }
        return rows;
    }

    /// <summary>Too many fields, a multipart body cut before its end, a multipart type without boundary.</summary>
    [Theory, MemberData(nameof(MalformedForms))]
    public async Task Malformed_forms_get_a_400(string path, string contentType, string body)
    {
        var b = await backends.Get(Stores.Sqlite);
        var content = new StringContent(body, Encoding.ASCII);
        // StringContent sets a Content-Type of its own and the header holds a single value, so
        // that must go first. Adding without validation then sends the text exactly as the row
        // gives it.
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var r = await b.Http.PostAsync(path, content);
        // No ticket is sent, yet the answer is 400 and not 401: the form has to be readable before
        // a ticket can be looked for in it.
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("malformed form", await r.Content.ReadAsStringAsync());
    }

    /// <summary>A client repeats a write whose answer it did not get; the requestID makes the repeat change nothing.</summary>
    [Fact]
    public async Task A_repeated_request_id_is_applied_once_per_account()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        var other = await b.NewUserAsync();
        (string, string)[] add = [("setoradd", "add"), ("coins", "25"), ("requestID", "write-1")];
        // Six equal calls run at the same time, so a repeat can arrive before the first has
        // finished. All six must answer 200, as the client can't tell which one was applied, but
        // the coins may rise by 25 just once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => b.WorkflowAsync("authsetoraddprofilecoins", false, [.. Auth(u), .. add])));
        Assert.All(answers, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // Uses the same requestID from another account. It must count there, since ids are
        // remembered per account; otherwise two clients that pick the same id would lose a write.
        await b.WorkflowOkAsync("authsetoraddprofilecoins", other, false, add);
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "add"), ("coins", "25"), ("requestID", "write-2"));
        // write-1 counts once and write-2 once: 25 + 25 = 50. Without the check on repeats it
        // would be 7 times 25, which is 175.
        Assert.Equal(50, (await b.ProfileAsync(u))!.Value.GetProperty("coins").GetDouble());
        Assert.Equal(25, (await b.ProfileAsync(other))!.Value.GetProperty("coins").GetDouble());
        // A call without an id is applied each time, as before.
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "add"), ("coins", "1"));
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "add"), ("coins", "1"));
        // Both calls without an id count, although they are identical: 50 + 1 + 1 = 52.
        Assert.Equal(52, (await b.ProfileAsync(u))!.Value.GetProperty("coins").GetDouble());
        // An id of 65 characters is over the accepted length and is refused, not cut short; a cut
        // could make two different ids equal.
        var tooLong = await b.WorkflowAsync("authsetoraddprofilecoins", false, [.. Auth(u), ("setoradd", "add"), ("coins", "1"), ("requestID", new string('x', 65))]);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
    }

    /// <summary>PostgreSQL keeps no NUL character in a text; a form field holding one, raw in a multipart
    /// part or escaped in a URL-encoded body, is refused before it reaches any database.</summary>
    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task A_NUL_in_a_form_field_gets_a_400_and_changes_nothing(string store)
    {
        var b = await backends.Get(store);
        var u = await b.NewUserAsync();
        var url = new Uri(b.Host.BaseAddress, "api/1.1/wf/authsetusername");
        // The NUL is tried in a value, in the app reference and in a field name.
        foreach (var (name, value) in new[] { ("username", "a\0b"), ("appReference", "are\0na"), ("user\0name", "x") })
        {
            var fields = Auth(u).Select(f => (f.Item1, f.Item2)).ToList();
            // Auth gives appReference as its third field, hence index 2. It is replaced, not
            // added, so that the name is still sent once; a change to the order in Auth would
            // break this line.
            if (name == "appReference") fields[2] = (name, value);
            else fields.Add((name, value));
            var bodies = new List<HttpContent> { new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
            // A part's name sits in a header, which takes no NUL; the raw NUL goes into a part's value.
            if (!name.Contains('\0'))
            {
                var multipart = new MultipartFormDataContent("arena-boundary");
                // The value goes in as raw bytes, so the NUL travels unescaped, unlike in the
                // URL-encoded body, where it becomes %00.
                foreach (var (k, v) in fields) multipart.Add(new ByteArrayContent(Encoding.UTF8.GetBytes(v)), k);
                bodies.Add(multipart);
            }
            foreach (var body in bodies)
            {
                var r = await b.Http.PostAsync(url, body);
                // Assert.True with a message is used because several bodies run in one test; a
                // failure then names the field, the kind of body and the answer.
                Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{name} in {body.GetType().Name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            }
        }
        Assert.Equal("", (await b.ProfileAsync(u))!.Value.GetProperty("username").GetString());
    }

    /// <summary>
    /// Writes the leaderboard directly to the database and returns its id, which the workflows take
    /// as leaderboardID. The close time is one day ahead, so the board does not run out during a
    /// test.
    /// </summary>
    private static async Task<string> AddLeaderboardAsync(TestBackend b, string state = "started")
    {
        await using var db = b.Host.Databases.Records(false);
        var lb = new Leaderboard { appReference = AppRef, name = "Cup", state = state, closeTime = DateTime.UtcNow.AddDays(1) };
        db.Leaderboards.Add(lb);
        await db.SaveChangesAsync();
        return lb.Id;
    }

    [Fact]
    public async Task Highscores_keep_the_best_entry_and_prizes_pay_once()
    {
        var b = await backends.Get(Stores.Sqlite);
        var lb = await AddLeaderboardAsync(b);
        var u = await b.NewUserAsync();
        var other = await b.NewUserAsync();
        (string, string)[] Score(string s) => [("highscore", s), ("leaderboardID", lb), ("leaderboardName", "Cup"), ("username", "me"), ("log", "DELETE")];
        // The scores 50, 30 and 70 cover the three cases: the first creates the entry, the lower
        // one must not reduce it, and the higher one must replace the value.
        var first = await b.WorkflowOkAsync("authsubmithighscore", u, false, Score("50"));
        Assert.Equal(50, first.GetProperty("leaderboardPlayer").GetProperty("highscore").GetDouble());
        await b.WorkflowOkAsync("authsubmithighscore", u, false, Score("30"));
        await b.WorkflowOkAsync("authsubmithighscore", u, false, Score("70"));
        var entries = await b.ReadAsync("leaderboardPlayer", Constraints(("appReference", "equals", AppRef), ("leaderboardID", "equals", lb)),
            "sort_field=highscore&descending=True&cursor=0&limit=100");
        Assert.Equal(1, entries.GetProperty("count").GetInt32());
        var entry = entries.GetProperty("results")[0];
        Assert.Equal(70, entry.GetProperty("highscore").GetDouble());
        var board = await b.ReadAsync("leaderboard", Constraints(("Unique id", "equals", lb)));
        // Three submissions by one user count as one participant, so the number follows entries
        // and not calls.
        Assert.Equal(1, board.GetProperty("results")[0].GetProperty("numberOfParticipators").GetInt32());

        var entryId = entry.GetProperty("_id").GetString()!;
        // Tried before the owner's claim, while the prize is still open, so the 403 can only be
        // about who owns the entry.
        var stolen = await b.WorkflowAsync("authclaimprize", false, [.. Auth(other), ("leaderboardPlayerID", entryId), ("coinPrize", "25")]);
        Assert.Equal(HttpStatusCode.Forbidden, stolen.StatusCode);
        await b.WorkflowOkAsync("authclaimprize", u, false, ("leaderboardPlayerID", entryId), ("coinPrize", "25"));
        // The repeat has no requestID and is refused with 409 because the entry is marked as
        // claimed. The balance below stays at 25 instead of rising to 50.
        var again = await b.WorkflowAsync("authclaimprize", false, [.. Auth(u), ("leaderboardPlayerID", entryId), ("coinPrize", "25")]);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(25, (await b.ProfileAsync(u))!.Value.GetProperty("coins").GetDouble());
        Assert.Equal(0, (await b.ProfileAsync(other))!.Value.GetProperty("coins").GetDouble());
        // Booleans in a constraint are sent as text. The entry must have left the list of
        // unclaimed ones after the payment.
        var unclaimed = await b.ReadAsync("leaderboardPlayer", Constraints(("userID", "equals", u.Id), ("prizeClaimed", "equals", "false"), ("appReference", "equals", AppRef)));
        Assert.Equal(0, unclaimed.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task Comments_are_read_by_tournament_id_newest_first()
    {
        var b = await backends.Get(Stores.Sqlite);
        var lb = await AddLeaderboardAsync(b);
        var u = await b.NewUserAsync();
        // Each comment is awaited before the next is sent, so their creation dates follow the
        // order of the texts and the sort below has one right answer.
        foreach (var text in new[] { "first", "second" })
        {
            var r = await b.WorkflowAsync("authnewcomment", false, ("sessionTicket", u.Ticket), ("userID", u.Id), ("leaderboardID", lb), ("comment", text), ("username", "me"));
            await JsonAsync(r);
        }
        // The id sent as leaderboardID is searched for as tournamentID. The plus sign in the sort
        // field stands for a space in the query string.
        var comments = await b.ReadAsync("comment", Constraints(("tournamentID", "equals", lb)), "sort_field=Created+Date&descending=True&cursor=0&limit=100");
        Assert.Equal(["second", "first"], comments.GetProperty("results").EnumerateArray().Select(c => c.GetProperty("comment").GetString()));
        var missing = await b.WorkflowAsync("authnewcomment", false, ("sessionTicket", u.Ticket), ("userID", u.Id), ("leaderboardID", "none"), ("comment", "x"), ("username", "me"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Clan_changes_to_other_members_need_the_leader()
    {
        var b = await backends.Get(Stores.Sqlite);
        var (leader, applicant, stranger, invitee) = (await b.NewUserAsync(), await b.NewUserAsync(), await b.NewUserAsync(), await b.NewUserAsync());
        // Six random hex digits keep the name apart from clans left in the shared store by other
        // runs of this test, as the search by name below expects exactly one hit.
        var clanName = "Clan " + Guid.NewGuid().ToString("N")[..6];
        var created = await b.WorkflowOkAsync("authcreateclan", leader, false, ("username", "Boss"), ("clanName", clanName), ("clanSlogan", "Win"));
        var clanId = created.GetProperty("clanID").GetString()!;
        Assert.Equal(clanId, (await b.ProfileAsync(leader))!.Value.GetProperty("clanID").GetString());
        // The leader already belongs to a clan, so founding another gives 409, even under a
        // different name.
        var second = await b.WorkflowAsync("authcreateclan", false, [.. Auth(leader), ("username", "Boss"), ("clanName", "Again"), ("clanSlogan", "")]);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);

        (string, string)[] Member(User u) => [("clanMemberUserID", u.Id), ("username", "m"), ("clanID", clanId), ("clanName", clanName),
            ("leaderName", "Boss"), ("state", "applied"), ("role", "member")];
        var application = (await b.WorkflowOkAsync("authcreateclanmember", applicant, false, Member(applicant))).GetProperty("clanMemberID").GetString()!;
        // The record would be about the invitee, but neither the invitee nor the leader sends it,
        // hence 403.
        var foreign = await b.WorkflowAsync("authcreateclanmember", false, [.. Auth(stranger), .. Member(invitee)]);
        Assert.Equal(HttpStatusCode.Forbidden, foreign.StatusCode);
        // The application is the applicant's own record, yet accepting it needs the leader.
        // Without this rule applying would be the same as joining.
        var selfAccept = await b.WorkflowAsync("authjoinclan", false, [.. Auth(applicant), ("clanMemberID", application), ("clanID", clanId)]);
        Assert.Equal(HttpStatusCode.Forbidden, selfAccept.StatusCode);
        // Nor can an applicant write its own application as already accepted.
        var selfMember = await b.WorkflowAsync("authcreateclanmember", false,
            [.. Auth(stranger), .. Member(stranger).Select(f => f.Item1 == "state" ? ("state", "member") : f)]);
        Assert.Equal(HttpStatusCode.Forbidden, selfMember.StatusCode);
        await b.WorkflowOkAsync("authjoinclan", leader, false, ("clanMemberID", application), ("clanID", clanId));

        // An invitation written by the leader is accepted by the invited user.
        var invitation = (await b.WorkflowOkAsync("authcreateclanmember", leader, false, Member(invitee))).GetProperty("clanMemberID").GetString()!;
        // The invitation carries the same state "applied" as an application, so it is the writer
        // of the record that decides who may accept it: the other side has to agree.
        await b.WorkflowOkAsync("authjoinclan", invitee, false, ("clanMemberID", invitation), ("clanID", clanId));

        var members = await b.ReadAsync("clanMember", Constraints(("appReference", "equals", AppRef), ("clanID", "equals", clanId)));
        // The leader, the applicant and the invitee make three. The refused calls of the stranger
        // must not have left a record.
        Assert.Equal(3, members.GetProperty("count").GetInt32());
        Assert.All(members.GetProperty("results").EnumerateArray(), m => Assert.Equal("member", m.GetProperty("state").GetString()));
        var found = await b.ReadAsync("clan", Constraints(("appReference", "equals", AppRef), ("name", "text contains", clanName)), "sort_field=Trophies&descending=True");
        Assert.Equal(1, found.GetProperty("count").GetInt32());
        // The clan found by the search must not reveal the leader's user id to whoever reads it.
        Assert.DoesNotContain("leaderUserID", found.GetProperty("results")[0].EnumerateObject().Select(p => p.Name));

        var kickByStranger = await b.WorkflowAsync("authremoveclanmember", false, [.. Auth(stranger), ("clanMemberID", application), ("clanID", clanId)]);
        Assert.Equal(HttpStatusCode.Forbidden, kickByStranger.StatusCode);
        var leaderRecord = members.GetProperty("results").EnumerateArray().First(m => m.GetProperty("userID").GetString() == leader.Id).GetProperty("_id").GetString()!;
        // While others are still members the leader can't leave, as the clan would go on without
        // one. The status is 409 because the same call succeeds later, once the others have gone.
        var leaderLeaves = await b.WorkflowAsync("authremoveclanmember", false, [.. Auth(leader), ("clanMemberID", leaderRecord), ("clanID", clanId)]);
        Assert.Equal(HttpStatusCode.Conflict, leaderLeaves.StatusCode);
        // Shows the two permitted ways out: a member removes its own record, and the leader
        // removes someone else's. Both must come before the leader's last call.
        await b.WorkflowOkAsync("authremoveclanmember", applicant, false, ("clanMemberID", application), ("clanID", clanId));
        await b.WorkflowOkAsync("authremoveclanmember", leader, false, ("clanMemberID", invitation), ("clanID", clanId));
        // Removal also has to empty the clanID in the profile, or the user would still seem to
        // belong to the clan.
        Assert.Equal("", (await b.ProfileAsync(invitee))!.Value.GetProperty("clanID").GetString());
        // The same record that gave 409 above can now go, since it is the last one, and the clan
        // disappears with it.
        await b.WorkflowOkAsync("authremoveclanmember", leader, false, ("clanMemberID", leaderRecord), ("clanID", clanId));
        Assert.Equal(0, (await b.ReadAsync("clan", Constraints(("Unique id", "equals", clanId)))).GetProperty("count").GetInt32());
    }

    /// <summary>An "add" whose sum leaves the range of numbers would store a value that no answer can
    /// carry, so every later read of the profile would fail.</summary>
    [Theory]
    [InlineData("authsetoraddprofilevariable", "var_3")]
    [InlineData("authsetoraddprofilecoins", "coins")]
    [InlineData("authclaimprize", "coins")]
    public async Task An_add_past_the_largest_number_is_refused_and_the_profile_stays_readable(string name, string field)
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        // 1e308 is itself a valid double and is stored. Adding it again gives 2e308, above the
        // largest double of about 1.8e308, so the sum would be infinity, for which JSON has no
        // number.
        if (field == "coins") await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "set"), ("coins", "1e308"));
        else await b.WorkflowOkAsync("authsetoraddprofilevariable", u, false, ("identifier", "3"), ("setoradd", "set"), ("amount", "1e308"));
        (string, string)[] add = name switch
        {
            "authsetoraddprofilevariable" => [("identifier", "3"), ("setoradd", "add"), ("amount", "1e308")],
            "authsetoraddprofilecoins" => [("setoradd", "add"), ("coins", "1e308")],
            _ => [("leaderboardPlayerID", await EntryAsync(b, u)), ("coinPrize", "1e308")],
        };

        var r = await b.WorkflowAsync(name, false, [.. Auth(u), .. add]);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // Reading the profile also proves that it can still be turned into JSON; the balance must
        // be the one set before the refused call.
        Assert.Equal(1e308, (await b.ProfileAsync(u))!.Value.GetProperty(field).GetDouble());
        // A claim changes two things, the coins and the mark on the entry. When the payment is
        // refused the mark must stay off as well, or the prize would be lost.
        if (name == "authclaimprize")
        {
            var unclaimed = await b.ReadAsync("leaderboardPlayer", Constraints(("userID", "equals", u.Id), ("prizeClaimed", "equals", "false")));
            Assert.Equal(1, unclaimed.GetProperty("count").GetInt32());
        }
    }

    /// <summary>
    /// Creates a leaderboard of its own and submits a score of 1 for the user, then returns the
    /// entry's id. The overflow test calls it once per case, which is why it can expect exactly one
    /// unclaimed entry.
    /// </summary>
    private static async Task<string> EntryAsync(TestBackend b, User u)
    {
        var lb = await AddLeaderboardAsync(b, "closed");
        var entry = await b.WorkflowOkAsync("authsubmithighscore", u, false,
            ("highscore", "1"), ("leaderboardID", lb), ("leaderboardName", "Cup"), ("username", "me"), ("log", "DELETE"));
        return entry.GetProperty("leaderboardPlayer").GetProperty("_id").GetString()!;
    }

    [Fact]
    public async Task Runs_and_cashouts_are_stored()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        // Sends the same sample fields that the ticket test uses, so this also shows that those
        // two sets are accepted when the ticket is right.
        await b.WorkflowOkAsync("authnewrun", u, false, Fields["authnewrun"]);
        await b.WorkflowOkAsync("authnewcashout", u, false, Fields["authnewcashout"]);
        await using var db = b.Host.Databases.Records(false);
        // Single throws on none and on more than one, so it checks the number of records too. The
        // user is new, so no other test's run can match.
        var run = db.Runs.Single(r => r.userID == u.Id);
        // totalSeconds arrives as text and is stored as a number, while "60,60" must stay the text
        // it was.
        Assert.Equal(("Win", 100.0, "60,60"), (run.ending, run.totalSeconds, run.logTrackingVariable));
        var cash = db.Cashouts.Single(c => c.userID == u.Id);
        // claimedDate is stored as the very text that was sent, neither parsed nor reformatted,
        // whereas the amount "5" becomes a number.
        Assert.Equal(("1/2/2025 10:00:00 AM", "EUR", 5.0), (cash.claimedDate, cash.currency, cash.amount));
    }
}
