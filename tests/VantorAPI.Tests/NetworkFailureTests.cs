/*
 * Runs whole clients against the fixture's backend, with a FaultyHandler between them that chooses
 * a fault by path and by how often that path was asked. Most tests wait for OnVantorLoaded, clear
 * the recorded events, switch the fault on through a captured flag, make one call and step frames
 * until its outcome arrives. The flag is read and written with Volatile because the handler can
 * run on another thread than the test. Results are judged by the events, by the handler's request
 * counts and by the coins stored in the database.
 */
using System.Net;
using Engine;
using Microsoft.EntityFrameworkCore;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

/// <summary>
/// The client when the network fails, against the real backend with a failing or silent transport
/// in front: start-up tells "cannot reach" from a real answer, no step waits for ever without an
/// event, and no write is lost or applied twice.
/// </summary>
public class NetworkFailureTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// One backend serves all tests of the class, so accounts made by one test are still there for
    /// the next; e-mail addresses therefore carry a random part.
    /// </summary>
    private TestBackend Backend => fixture.Backend;

    /// <summary>
    /// The events that pass a verdict on the app itself. One of them without a reachable server
    /// would mean that a failure was taken for an answer.
    /// </summary>
    private static bool IsCheck(string e) => e is "OnGameNotActive" or "OnWrongAppKey" or "OnWrongApiLevel";

    /// <summary>
    /// Builds a client whose requests all go through the given handler. The settings are changed
    /// before the harness exists, since the client is created in its constructor, and the harness
    /// disposes the WebRequests made here.
    /// </summary>
    private ClientHarness Faulty(FaultyHandler handler, Action<VantorSettings>? change = null, string? dataFolder = null)
    {
        var settings = Backend.ClientSettings();
        change?.Invoke(settings);
        return new ClientHarness(settings, web: new WebRequests(handler), dataFolder: dataFolder);
    }

    /// <summary>
    /// Text for a failed assertion. Arguments are evaluated from left to right, so in
    /// Assert.True(h.RunUntil(...), Show(h)) it lists what had happened by the end of the wait.
    /// </summary>
    private static string Show(ClientHarness h) => string.Join(" | ", h.Events.Concat(h.Lines.Select(l => l.text)));

    private static double Coins(ClientHarness h) => h.In(() => VantorProfiles.currentUserProfile!.coins);

    /// <summary>
    /// Reads the coins from the database and not through the client, so it shows what the backend
    /// really applied. SingleAsync throws unless exactly one profile has this userID.
    /// </summary>
    private async Task<double> StoredCoinsAsync(string userID)
    {
        await using var db = Backend.Host.Databases.Records(testBase: false);
        return await db.Profiles.Where(p => p.userID == userID).Select(p => p.coins).SingleAsync();
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("silent server")]
    [InlineData("sign-in page")]
    public void Start_up_against_a_server_that_cannot_be_reached_says_only_that_and_keeps_trying(string server)
    {
        using var silent = new SilentServer();
        // The sign-in page case also gets the closed port, but never touches it, because its
        // handler answers each request itself.
        var settings = ClientCoreTests.Settings(server == "silent server" ? silent.BaseUrl : ClientCoreTests.ClosedPortUrl());
        settings.startupTimeoutSeconds = 0.5f;
        using var h = new ClientHarness(settings, web: server == "sign-in page" ? new WebRequests(new FaultyHandler((_, _) => Fault.SignInPage)) : null);
        string? reason = null;
        // The harness records this event without its reason, so the test subscribes once more to
        // catch the text.
        h.In(() => VantorEvents.OnServerUnreachable += r => reason = r);
        Assert.True(h.RunUntil(() => h.Events.Count > 0, 10), Show(h));
        var sentThen = h.Root.web.Sent;
        h.RunFor(1.5);
        // Start-up kept retrying for 1.5 seconds, yet the list holds one entry: the event marks
        // the change to unreachable, not each failed try.
        Assert.Equal(["OnServerUnreachable"], h.Events);
        Assert.NotEmpty(reason!);
        Assert.True(h.Root.web.Sent > sentThen, "start-up stopped trying");
        // The first tries wait half a second; later ones twice as long each, for a server that is only slow.
        var appReads = h.SentSince(0).Where(r => r.url.Contains("/obj/app?", StringComparison.Ordinal)).Select(r => r.timeout).ToArray();
        Assert.Equal(0.5f, appReads[0]);
        // How many tries fit into the run depends on how the server fails, so the second is
        // checked only if there was one.
        if (appReads.Length > 1) Assert.Equal(1f, appReads[1]);
        Assert.All(appReads, t => Assert.InRange(t, 0.5f, 60f));
        Assert.DoesNotContain(h.Events, IsCheck);
    }

    [Fact]
    public void Start_up_goes_on_by_itself_when_the_server_answers_again()
    {
        var down = true;
        // The fault covers all paths, so nothing at all gets through until the flag is cleared.
        var handler = new FaultyHandler((_, _) => Volatile.Read(ref down) ? Fault.Unavailable : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnServerUnreachable") > 0), Show(h));
        h.RunFor(0.5);
        Volatile.Write(ref down, false);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        // Compared as a whole list, so the order counts: the server is announced as reachable
        // before the profile and login events, and OnVantorLoaded closes the sequence.
        Assert.Equal(["OnServerUnreachable", "OnServerReachable", "OnProfileLoaded", "OnUserLoggedIn", "OnVantorLoaded"], h.Events);
        Assert.True(handler.SeenOf("/obj/app") > 2);
    }

    [Fact]
    public void A_catalogue_that_cannot_load_is_announced_and_start_up_goes_on_without_it()
    {
        // Only the news path fails; the other catalogues load normally, as the assertions on shop
        // and maps confirm.
        var handler = new FaultyHandler((path, _) => path.EndsWith("/obj/news", StringComparison.Ordinal) ? Fault.Unavailable : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        Assert.Contains("OnCatalogueFailed: news", h.Events);
        // The handler counts the first request as well as the repeats, so attempts is the total
        // number of tries, not the number of retries.
        Assert.Equal(RetryPolicy.Bounded.attempts, handler.SeenOf("/obj/news"));
        Assert.Equal(["news"], h.Root.missingCatalogues);
        h.In(() =>
        {
            Assert.False(VantorNews.loadedNews);
            Assert.True(VantorShop.loadedShopItems && VantorMaps.loadedMaps);
        });
    }

    /// <summary>
    /// Each row holds the end of a path, the fault given to it from the first request on, and the
    /// full event expected. The fault matters as much as the path: a 503 counts as not reaching the
    /// server, a 403 as an answer.
    /// </summary>
    public static TheoryData<string, Fault, string> FailedSteps => new()
    {
        // A refusal of the account service is its word: "Login failed.".
        { "/accounts/login/device", Fault.Forbidden, "OnUserLoginFailed: " + VantorMessages.LoginFailed },
        // A profile that cannot be read after the repeats: the server could not be reached.
        { "/obj/profile", Fault.Unavailable, "OnUserLoginFailed: " + VantorMessages.CannotReachServer },
        // A profile the backend refuses to make.
        { "/wf/authnewprofile", Fault.Forbidden, "OnUserLoginFailed: " + VantorMessages.ProfileNotLoaded },
    };

    [Theory]
    [MemberData(nameof(FailedSteps))]
    public void A_start_up_step_that_fails_ends_start_up_with_an_event(string path, Fault fault, string expected)
    {
        var handler = new FaultyHandler((p, _) => p.EndsWith(path, StringComparison.Ordinal) ? fault : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Events.Any(e => e.StartsWith("OnUserLoginFailed", StringComparison.Ordinal)), 20), Show(h));
        // Start-up has to be over, not just failed once: after the event, half a second of frames
        // may add neither a request nor a second failure.
        var sent = h.Root.web.Sent;
        h.RunFor(0.5);
        Assert.Contains(expected, h.Events);
        Assert.Equal(1, h.Events.Count(e => e.StartsWith("OnUserLoginFailed", StringComparison.Ordinal)));
        Assert.DoesNotContain("OnVantorLoaded", h.Events);
        Assert.False(h.Root.startingUp);
        Assert.Equal(sent, h.Root.web.Sent);
    }

    [Fact]
    public void Registration_that_cannot_reach_the_server_says_so_and_not_that_the_account_exists()
    {
        var down = false;
        // Only the credentials path fails, and only once the flag is set, so the device login
        // during start-up is not disturbed.
        var handler = new FaultyHandler((p, _) => Volatile.Read(ref down) && p.EndsWith("/accounts/credentials", StringComparison.Ordinal) ? Fault.Unavailable : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        h.Events.Clear();
        Volatile.Write(ref down, true);
        // The random part (the first 8 of 32 hex digits) keeps the address unused on the shared
        // backend, so a real "account exists" answer cannot get mixed up with the failure under
        // test.
        h.In(() => VantorUser.RegisterUser("nobody" + Guid.NewGuid().ToString("N")[..8] + "@arena.example", "secret-pass"));
        Assert.True(h.RunUntil(() => h.Events.Any(e => e.StartsWith("OnUserRegisterFailed", StringComparison.Ordinal))), Show(h));
        Assert.Contains("OnUserRegisterFailed: " + VantorMessages.CannotReachServer, h.Events);
    }

    [Fact]
    public void A_registration_whose_profile_step_is_refused_ends_with_register_failed()
    {
        // This fault needs no flag: start-up on a device gets through without the register step,
        // as the wait for OnVantorLoaded shows.
        var handler = new FaultyHandler((p, _) => p.EndsWith("/wf/authregisterprofile", StringComparison.Ordinal) ? Fault.Forbidden : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        h.Events.Clear();
        h.In(() => VantorUser.RegisterUser("player" + Guid.NewGuid().ToString("N")[..8] + "@arena.example", "secret-pass"));
        Assert.True(h.RunUntil(() => h.Events.Any(e => e.StartsWith("OnUserRegisterFailed", StringComparison.Ordinal))), Show(h));
        // Extra frames give a second event time to appear; the comparison with a one-element list
        // then rules out both a success and a login failure beside it.
        h.RunFor(0.3);
        Assert.Equal(["OnUserRegisterFailed: " + VantorMessages.ProfileNotLoaded], h.Events);
    }

    [Fact]
    public void An_email_login_whose_first_profile_read_fails_ends_with_login_failed()
    {
        // A separate device registers the account first, so that the client under test logs in to
        // a profile that is not its own device's.
        using var owner = fixture.StartedDevice();
        var email = "owner" + Guid.NewGuid().ToString("N")[..8] + "@arena.example";
        owner.In(() => VantorUser.RegisterUser(email, "secret-pass"));
        Assert.True(owner.RunUntil(() => owner.Count("OnUserRegistered") > 0), Show(owner));

        // Start-up reads the profile too, so this path may fail only after OnVantorLoaded;
        // otherwise the test would stop at the device login.
        var down = false;
        using var h = Faulty(new FaultyHandler((p, _) => Volatile.Read(ref down) && p.EndsWith("/obj/profile", StringComparison.Ordinal) ? Fault.Unavailable : Fault.Pass));
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        h.Events.Clear();
        Volatile.Write(ref down, true);
        h.In(() => VantorUser.LoginWithEmail(email, "secret-pass"));
        Assert.True(h.RunUntil(() => h.Events.Any(e => e.StartsWith("OnUserLoginFailed", StringComparison.Ordinal))), Show(h));
        h.RunFor(0.3);
        Assert.Contains("OnUserLoginFailed: " + VantorMessages.CannotReachServer, h.Events);
        // The credentials were accepted, but a login without its profile must not be announced as
        // a success.
        Assert.DoesNotContain("OnUserLoggedIn", h.Events);
    }

    [Fact]
    public void A_user_name_whose_profile_reload_fails_reaches_onFailure()
    {
        var down = false;
        // The name write itself gets through; what fails is reading the profile afterwards. The
        // call counts as successful only when both are done.
        var handler = new FaultyHandler((p, _) => Volatile.Read(ref down) && p.EndsWith("/obj/profile", StringComparison.Ordinal) ? Fault.Unavailable : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        h.Events.Clear();
        Volatile.Write(ref down, true);
        string? outcome = null;
        h.In(() => VantorProfiles.SetUsername("Nova", _ => outcome = "success", e => outcome = "failure " + e));
        Assert.True(h.RunUntil(() => outcome is not null), Show(h));
        // This callback gets the HTTP status line, unlike the login and registration events, which
        // carry a text from VantorMessages.
        Assert.StartsWith("failure HTTP/1.1 503", outcome);
        Assert.DoesNotContain(h.Events, e => e.StartsWith("OnEnteredUsername", StringComparison.Ordinal));
    }

    /// <summary>The session ticket ends on the server mid-run; the next coin write is refused, the client logs
    /// in again and repeats it once: the coins arrive exactly once.</summary>
    [Fact]
    public async Task A_ticket_that_expires_mid_run_is_renewed_and_the_coin_write_arrives_exactly_once()
    {
        // Lets all requests through; the handler is here only for its counts.
        var handler = new FaultyHandler((_, _) => Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        var (user, oldTicket) = h.In(() => (VantorUser.userID, VantorUser.userSessionTicket));
        var before = await StoredCoinsAsync(user);
        // Moves the end of the account's sessions one minute into the past, directly in the
        // database. The client is not told, so it learns of it only when its next write is
        // refused.
        await using (var accounts = Backend.Host.Databases.Accounts())
            await accounts.Sessions.Where(s => s.AccountId == user).ExecuteUpdateAsync(u => u.SetProperty(s => s.ExpiresAt, DateTime.UtcNow.AddMinutes(-1)));
        // Start-up has logged in already, so the later check compares against this count and not
        // against zero.
        var logins = handler.SeenOf("/accounts/login/device");

        string? outcome = null;
        h.In(() => VantorProfiles.SetOrAddProfileCoins("add", 50, _ => outcome = "success", e => outcome = "failure " + e));
        Assert.True(h.RunUntil(() => outcome is not null), Show(h));
        Assert.Equal("success", outcome);
        Assert.Equal(before + 50, await StoredCoinsAsync(user));
        // Two requests: the refused one and the repeat after the new login. The stored sum shows
        // that only one of them added coins.
        Assert.Equal(2, handler.SeenOf("/wf/authsetoraddprofilecoins"));
        Assert.Equal(logins + 1, handler.SeenOf("/accounts/login/device"));
        Assert.NotEqual(oldTicket, h.In(() => VantorUser.userSessionTicket));
        // The new login must lead back to the same account; a fresh one would leave the coins with
        // another user.
        Assert.Equal(user, h.In(() => VantorUser.userID));

        // An interactive call after another expiry is renewed the same way.
        await using (var accounts = Backend.Host.Databases.Accounts())
            await accounts.Sessions.Where(s => s.AccountId == user).ExecuteUpdateAsync(u => u.SetProperty(s => s.ExpiresAt, DateTime.UtcNow.AddMinutes(-1)));
        // Without this reset the wait below would end at once on the earlier "success".
        outcome = null;
        h.In(() => VantorProfiles.SetActiveSkin("skinGold", _ => outcome = "success", e => outcome = "failure " + e));
        Assert.True(h.RunUntil(() => outcome is not null), Show(h));
        Assert.Equal("success", outcome);
    }

    /// <summary>The backend applies the write but its answer is lost on the way: the client repeats it with the
    /// same requestID, and the backend answers the repeat without applying it again.</summary>
    [Fact]
    public async Task A_coin_write_whose_answer_is_lost_is_repeated_and_applied_once()
    {
        // The handler passes the number of earlier requests for the path, so only the first write
        // (before == 0) loses its answer. The backend adds the 50 coins and the client sees a 503;
        // the repeat arrives with before == 1 and passes.
        var handler = new FaultyHandler((p, before) => p.EndsWith("/wf/authsetoraddprofilecoins", StringComparison.Ordinal) && before == 0 ? Fault.LoseAnswer : Fault.Pass);
        using var h = Faulty(handler);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        var user = h.In(() => VantorUser.userID);
        var before = await StoredCoinsAsync(user);
        string? outcome = null;
        h.In(() => VantorProfiles.SetOrAddProfileCoins("add", 50, _ => outcome = "success", e => outcome = "failure " + e));
        Assert.True(h.RunUntil(() => outcome is not null), Show(h));
        Assert.Equal("success", outcome);
        Assert.Equal(2, handler.SeenOf("/wf/authsetoraddprofilecoins"));
        // A repeat treated as a new write would give before + 100.
        Assert.Equal(before + 50, await StoredCoinsAsync(user));
    }

    /// <summary>With the server down, writes are kept in order; the next answer of the server lets them go out, each once.</summary>
    [Fact]
    public async Task Writes_that_cannot_be_delivered_are_kept_and_sent_in_order_on_the_next_contact()
    {
        var down = false;
        // Filled by the handler, possibly on another thread, so each access takes the lock.
        var order = new List<string>();
        var handler = new FaultyHandler((p, _) =>
        {
            // Returns before anything is recorded, so order lists only the writes that were let
            // through, not the failed tries.
            if (Volatile.Read(ref down)) return Fault.Unavailable;
            // Keeps the part after the last slash: "/api/1.1/wf/authnewevent" becomes
            // "authnewevent".
            if (p.Contains("/wf/", StringComparison.Ordinal)) lock (order) order.Add(p[(p.LastIndexOf('/') + 1)..]);
            return Fault.Pass;
        });
        using var h = Faulty(handler, s => s.retryMaxDelaySeconds = 30);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), Show(h));
        var user = h.In(() => VantorUser.userID);
        var before = await StoredCoinsAsync(user);
        // Drops the writes that start-up sent itself, so that the later comparison sees only the
        // three made below.
        lock (order) order.Clear();
        Volatile.Write(ref down, true);
        var settled = new List<string>();
        h.In(() =>
        {
            VantorProfiles.SetOrAddProfileCoins("add", 10, _ => settled.Add("coins"), e => settled.Add("coins failed " + e));
            VantorProfiles.SetOrAddProfileVariable("set", "6", 1234, _ => settled.Add("rating"), e => settled.Add("rating failed " + e));
            // The analytics event has no callbacks, which is why three writes wait in the outbox
            // while settled ends with only two entries.
            VantorAnalytics.NewEvent(1, "appStart");
        });
        Assert.True(h.RunUntil(() => h.Root.outbox.holding), Show(h));
        h.RunFor(0.3);
        // A kept write is undecided: neither callback may run until the server has answered it.
        Assert.Empty(settled);
        Assert.Equal(3, h.Root.outbox.Count);

        Volatile.Write(ref down, false);
        // This read is the contact that sets the outbox going; its answer tells the client that
        // the server is back.
        h.In(() => VantorProfiles.LoadUserProfile());
        Assert.True(h.RunUntil(() => h.Root.outbox.Count == 0), Show(h));
        Assert.Equal(["coins", "rating"], settled);
        // An exact comparison: a write sent twice, or one overtaking another, would change the
        // list.
        lock (order) Assert.Equal(["authsetoraddprofilecoins", "authsetoraddprofilevariable", "authnewevent"], order);
        Assert.Equal(before + 10, await StoredCoinsAsync(user));
        Assert.Contains("OnServerReachable", h.Events);
    }

    /// <summary>The game is closed while a coin write is kept; the next run of the same device sends it after its login, once.</summary>
    [Fact]
    public async Task A_write_kept_when_the_game_closes_is_sent_after_the_next_login()
    {
        // A folder of this test's own stands for one device; both runs use it and so share the
        // device id and the preferences.
        var folder = Path.Combine(Path.GetTempPath(), "vantor-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            var down = false;
            // Only writes fail. Login and reads keep working, so the first run stays logged in
            // while its coin write is held back.
            Fault Decide(string p, int _) => Volatile.Read(ref down) && p.Contains("/wf/", StringComparison.Ordinal) ? Fault.Unavailable : Fault.Pass;
            string user, ticket;
            double before;
            using (var first = Faulty(new FaultyHandler(Decide), dataFolder: folder))
            {
                Assert.True(first.RunUntil(() => first.Count("OnVantorLoaded") > 0, 30), Show(first));
                (user, ticket) = first.In(() => (VantorUser.userID, VantorUser.userSessionTicket));
                before = await StoredCoinsAsync(user);
                Volatile.Write(ref down, true);
                first.In(() => VantorProfiles.SetOrAddProfileCoins("add", 30));
                // The block ends with the write still undelivered, and disposing the harness plays
                // the part of closing the game.
                Assert.True(first.RunUntil(() => first.Root.outbox.holding), Show(first));
            }
            // Opens the preferences anew from the folder, so the check is on what reached the disk
            // and not on the first run's memory.
            Assert.True(Preferences.InDataFolder(folder).HasKey(WriteOutbox.StoreKey));
            // The session ticket is no part of what is stored.
            Assert.DoesNotContain(ticket, File.ReadAllText(Path.Combine(folder, "preferences.json")));

            Volatile.Write(ref down, false);
            using var second = Faulty(new FaultyHandler(Decide), dataFolder: folder);
            // OnVantorLoaded alone would not do, because the stored write may still be on its way
            // when start-up ends; the database is read only once the outbox is empty.
            Assert.True(second.RunUntil(() => second.Count("OnVantorLoaded") > 0 && second.Root.outbox.Count == 0, 30), Show(second));
            Assert.Equal(user, second.In(() => VantorUser.userID));
            Assert.Equal(before + 30, await StoredCoinsAsync(user));
            // The stored copy must go once the write is delivered, or the next run would find it
            // and send it again.
            Assert.False(Preferences.InDataFolder(folder).HasKey(WriteOutbox.StoreKey));
        }
        finally
        {
            // The second client is disposed when the try block is left, so it has let go of the
            // folder by now. An IOException is swallowed because leftover files should not decide
            // the result.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
