/*
 * Exercises the client without the real backend: some tests run offline with cached state set by
 * hand, others against a closed port or a small FileHost that serves prepared answers.
 * ClientHarness builds the root and its world, and code touching the static Vantor classes runs
 * inside In or an entered world, because their state belongs to that world. The second class
 * checks how the shape of a successful answer decides which callback runs. Both classes build
 * their settings with ClientCoreTests.Settings.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

/// <summary>Behaviour of the client that needs no backend: offline start, an unreachable backend, the cached state rules.</summary>
public class ClientCoreTests
{
    /// <summary>
    /// The loading screen and retry delays are fractions of a second, so that tests which run the
    /// client for a short time still get past them.
    /// </summary>
    internal static VantorSettings Settings(string baseUrl) => new()
    {
        apiLevel = 3,
        liveVersion = true,
        showConsole = true,
        appReference = "arena-test",
        appKey = "key",
        secondsInLoadingScreen = 0.5f,
        titleId = "ARENA",
        liveBaseUrl = baseUrl,
        retryDelaySeconds = 0.05f,
        retryMaxDelaySeconds = 0.4f,
    };

    /// <summary>
    /// Port 0 lets the system choose a free port. After Stop nothing listens there, so a connection
    /// attempt is refused at once instead of timing out.
    /// </summary>
    internal static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    [Fact]
    public void Without_internet_only_OnNoInternet_is_raised_and_nothing_is_sent()
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        // The list is compared whole after running for a while, so a second OnNoInternet or any
        // other event fails the test.
        h.RunFor(0.3);
        Assert.Equal(["OnNoInternet"], h.Events);
        Assert.Equal(0, h.Root.web.Sent);
        Assert.Contains(h.Lines, l => l.text == "No internet");
    }

    [Fact]
    public void A_plain_http_backend_on_the_internet_is_refused_before_anything_is_sent_unless_allowed()
    {
        // The address comes from a block reserved for documentation, so no real host stands behind
        // it.
        var settings = Settings("http://203.0.113.5/");
        using (var h = new ClientHarness(settings))
        {
            string? reason = null;
            // Subscribing after construction is early enough, since the event is raised when the
            // client runs. The reason must name the refused address.
            h.In(() => VantorEvents.OnServerUnreachable += r => reason = r);
            h.RunFor(0.2);
            Assert.Equal(["OnServerUnreachable"], h.Events);
            Assert.Contains("http://203.0.113.5/", reason);
            Assert.Equal(0, h.Root.web.Sent);
        }
        settings.allowInsecureTransport = true;
        using (var h = new ClientHarness(settings))
        {
            h.RunFor(0.1);
            // With the permission set, the same address passes the check and three requests go
            // out. They count as sent even though no answer is expected in this short run.
            Assert.Equal(3, h.Root.web.Sent);
        }
    }

    [Fact]
    public void A_second_root_destroys_its_own_object_and_the_first_stays()
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        // The second root is created in the world that already has one. After a short run its
        // object is gone, the static instance is still the first, and the single OnNoInternet
        // shows that the second did not start up by itself.
        var second = Vantor.Create(h.World, Settings(ClosedPortUrl()));
        h.RunFor(0.1);
        Assert.False(second.gameObject.IsAlive);
        Assert.Same(h.Root, h.In(() => Vantor.instance));
        Assert.Equal(1, h.Count("OnNoInternet"));
    }

    [Fact]
    public void The_root_finds_its_seventeen_web_layer_objects_and_reads_its_settings()
    {
        // The base URL has no trailing slash and liveVersion is off, so the expected result below
        // shows both the added slash and the version-test segment.
        var settings = Settings("http://127.0.0.1:9/base");
        settings.liveVersion = false;
        using var h = new ClientHarness(settings, internet: false);
        var r = h.Root;
        object[] objs = [r.ui, r.analytics, r.leaderboards, r.clans, r.cashouts, r.shop, r.news, r.comments, r.app, r.maps, r.user, r.seasons, r.profiles, r.replays, r.countries, r.links, r.sound];
        // Distinct would shrink the list if two properties returned the same object, which a check
        // for null would not notice.
        Assert.Equal(17, objs.Distinct().Count());
        Assert.All(objs, o => Assert.Same(r.transform, ((Component)o).transform.parent));
        Assert.Equal("http://127.0.0.1:9/base/version-test/", r.GetBubbleBaseUrl());
        Assert.Equal(0.5f, r.ui.secondsInLoadingScreen);
        Assert.Equal("ARENA", r.accounts.titleId);
        Assert.False(h.In(() => VantorObj.IsLiveVersion()));
        Assert.True(r.gameObject.isPersistent);
    }

    [Fact]
    public void Loading_progress_counts_thirteen_flags_including_the_clan_ones()
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        h.In(() =>
        {
            Assert.Equal(0f, VantorUtility.GetPercentageOfLoading());
            VantorApp.loadedApp = true;
            // One flag of thirteen is 100 / 13 = 7.6923. Adding a loading flag changes this number
            // and the bounds below.
            Assert.Equal(7.6923075f, VantorUtility.GetPercentageOfLoading());
            VantorApp.checkedAppKey = VantorApp.checkedApiLevel = VantorProfiles.loadedUserProfile = true;
            VantorLeaderboards.loadedLeaderboards = VantorNews.loadedNews = VantorShop.loadedShopItems = true;
            VantorCountries.loadedCountries = VantorSeasons.loadedSeason = VantorReplays.loadedReplays = VantorLinks.loadedLinks = true;
            // Eleven flags are set here: one, then three, three and four. 11 / 13 is 84.6 percent,
            // so loading must not look finished while the two clan flags are missing.
            var withoutClans = VantorUtility.GetPercentageOfLoading();
            Assert.True(withoutClans < 100f && withoutClans > 84f);
            VantorClans.loadedClans = VantorClans.loadedUserClanMember = true;
            // Compared to three decimals, as the float result need not be exactly 100.
            Assert.Equal(100f, VantorUtility.GetPercentageOfLoading(), 3);
        });
    }

    [Fact]
    public void Event_subscription_from_many_threads_loses_no_subscriber_and_keeps_order_per_thread()
    {
        var world = new World();
        var hub = VantorEventHub.Of(world);
        // Each subscriber counts in its own slot, so a lost one shows as 0 and a doubled one as 2;
        // a shared total could hide one behind the other.
        var calls = new int[800];
        // Adding to an event reads the old delegate list and stores a new one. If two threads did
        // that without synchronisation, one subscriber would overwrite the other.
        Parallel.For(0, 800, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => hub.OnUserLoginFailed += _ => Interlocked.Increment(ref calls[i]));
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match the first.
        EventUserLoginFailed removed = _ => throw new InvalidOperationException("removed subscriber called");
        hub.OnUserLoginFailed += removed;
        hub.OnUserLoginFailed -= removed;
        // The static call finds its hub through the entered world, so it must be made inside the
        // scope to reach the subscribers added above.
        using (world.Enter()) VantorEvents.CallUserLoginFailed("Login failed.");
        Assert.All(calls, c => Assert.Equal(1, c));

        var order = new List<int>();
        hub.OnSceneLoaded += () => order.Add(1);
        hub.OnSceneLoaded += () => order.Add(2);
        using (world.Enter()) VantorEvents.CallSceneLoaded();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void Anti_cheat_counters_start_at_zero_compute_and_reject_tampering()
    {
        var world = new World();
        using var scope = world.Enter();
        // A counter that was not set reads as zero, so callers need not create it first.
        Assert.Equal(0, VantorAntiCheat.GetInt("never"));
        Assert.Equal(0f, VantorAntiCheat.GetFloat("never"));
        VantorAntiCheat.SetInt("kills", 4);
        VantorAntiCheat.AddInt("kills", 3);
        VantorAntiCheat.MultiplyInt("kills", 2);
        // (4 + 3) * 2 = 14. The float counterpart is (1.5 + 0.25) * 2 = 3.5, values that binary
        // floats hold exactly, so it needs no tolerance.
        Assert.Equal(14, VantorAntiCheat.GetInt("kills"));
        VantorAntiCheat.SetFloat("clock", 1.5f);
        VantorAntiCheat.AddFloat("clock", 0.25f);
        VantorAntiCheat.MultiplyFloat("clock", 2f);
        Assert.Equal(3.5f, VantorAntiCheat.GetFloat("clock"));
        VantorAntiCheat.ResetFloat("clock");
        Assert.Equal(0f, VantorAntiCheat.GetFloat("clock"));

        var store = AntiCheatStore.Of(world);
        store.CorruptForTest("kills", isFloat: false);
        // The corrupted counter reads as 0 and not as 14 or the altered value, and the incident is
        // counted once and logged as one warning.
        Assert.Equal(0, VantorAntiCheat.GetInt("kills"));
        Assert.Equal(1, store.TamperingDetected);
        Assert.Equal(1, world.Log.Warnings);
    }

    [Fact]
    public void Current_level_per_map_lives_in_the_counters_and_starts_at_zero()
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        h.In(() =>
        {
            // Asking before a map has been chosen gives 0 and does not throw.
            Assert.Equal(0, VantorMaps.GetCurrentLevelOfCurrentMap());
            VantorMaps.SetCurrentMap(new Map { reference = "forest" });
            VantorMaps.SetCurrentLevelOfCurrentMap(4);
            Assert.Equal(4, VantorMaps.GetCurrentLevelOfMap("forest"));
            // The level is kept in the anti-cheat counters under "level_" plus the map's
            // reference, so changing that key format would break this lookup. A map without a
            // counter reads as 0.
            Assert.Equal(4, VantorAntiCheat.GetInt("level_forest"));
            Assert.Equal(0, VantorMaps.GetCurrentLevelOfMap("desert"));
        });
    }

    /// <summary>
    /// A language without a field of its own, and a translation that is empty, both fall back to
    /// the plain headline. The last row shows that a German text is ignored on an English device.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Plain", "Plain")]
    [InlineData("German", "", "Plain")]
    [InlineData("German", "Deutsch", "Deutsch")]
    [InlineData("English", "Deutsch", "English text")]
    public void Localisation_picks_the_device_language_or_the_plain_text(string language, string german, string expected)
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false, language: language);
        var news = new News { headline = "Plain", headline_DE = german, headline_EN = language == "English" ? "English text" : "" };
        Assert.Equal(expected, h.In(() => VantorLocalization.LocalizeNewsHeadline(news)));
    }

    /// <summary>
    /// A literal null as the last argument becomes the array itself and leaves countryCodes null,
    /// while leaving the argument out gives an empty list. The country test relies on this
    /// difference.
    /// </summary>
    private static Leaderboard Lb(string id, string state, params string[]? codes) => new() { _id = id, state = state, countryCodes = codes?.ToList() };

    /// <summary>
    /// A tournament without codes is open to every country, and an empty device country filters
    /// nothing out.
    /// </summary>
    [Theory]
    [InlineData("DE", new[] { "mixed", "everywhere" })]
    [InlineData("FR", new[] { "mixed", "everywhere" })]
    [InlineData("IT", new[] { "everywhere" })]
    [InlineData("AF", new[] { "everywhere" })]
    [InlineData("", new[] { "mixed", "everywhere" })]
    public void Tournaments_are_cleaned_and_filtered_by_country(string country, string[] expected)
    {
        var list = new List<Leaderboard> { Lb("mixed", "started", " de", "fr "), Lb("everywhere", "started", null) };
        // Cleaning comes before filtering: " de" and "fr " become "DE" and "FR", the form the
        // device country has, and a null list becomes an empty one.
        foreach (var lb in list) lb.countryCodes = VantorLeaderboards.CleanCountryCodes(lb.countryCodes);
        Assert.Equal(["DE", "FR"], list[0].countryCodes!);
        Assert.Empty(list[1].countryCodes!);
        Assert.Equal(expected, VantorLeaderboards.FilterByCountry(list, country).Select(l => l._id).ToArray());
    }

    [Fact]
    public void Prizes_to_claim_and_tournaments_to_join_come_from_the_cached_lists()
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        h.In(() =>
        {
            // The three tournaments cover the combinations: closed1 has an entry and so a prize to
            // claim, started1 is running but already joined, and started2 is running without an
            // entry, which makes it the one to join.
            VantorLeaderboards.leaderboards = [Lb("closed1", "closed"), Lb("started1", "started"), Lb("started2", "started")];
            VantorLeaderboards.userLeaderboardPlayers =
            [
                new LeaderboardPlayer { _id = "e1", leaderboardID = "closed1" },
                new LeaderboardPlayer { _id = "e2", leaderboardID = "started1" },
            ];
            Assert.Equal(["e1"], VantorLeaderboards.GetListOfUserLeaderboardPlayersWithPrizeToClaim().Select(p => p._id).ToArray());
            Assert.Equal(["started2"], VantorLeaderboards.GetListOfLeaderboardsForUserToPing().Select(l => l._id).ToArray());
        });
    }

    [Fact]
    public void Profile_helpers_before_and_after_a_profile_and_shop()
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        h.In(() =>
        {
            var hero = new ShopItem { reference = "avatarIron" };
            // No profile and no shop items are loaded yet, so the helpers have to answer with
            // false, an empty text or zero instead of throwing.
            Assert.False(VantorProfiles.CheckProfileHasShopItemInInventory(hero));
            Assert.Equal("", VantorProfiles.GetActiveSkin());
            Assert.Equal(0, VantorProfiles.GetHighestLevelSucceededOfMap("forest"));
            VantorShop.shopItems = [hero, new ShopItem { reference = "minionA" }];
            VantorProfiles.currentUserProfile = new Profile { inventory = ["minionA"] };
            // With no skin equipped, the answer falls back to a shop item's reference, although
            // the inventory does not contain it. The fallback therefore does not imply ownership,
            // as the next line shows.
            Assert.Equal("avatarIron", VantorProfiles.GetActiveSkin());
            Assert.False(VantorProfiles.CheckProfileHasShopItemInInventory(hero));
            VantorProfiles.currentUserProfile = new Profile { inventory = ["avatarIron"], skinEquipped = "skinGold" };
            Assert.True(VantorProfiles.CheckProfileHasShopItemInInventory(hero));
            Assert.Equal("skinGold", VantorProfiles.GetActiveSkin());
        });
    }

    /// <summary>
    /// Light colours must give black and dark ones white, for example for text on top of them.
    /// Yellow counts as light although its blue part is zero.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", 0f)]
    [InlineData("#EEEE00", 0f)]
    [InlineData("#000000", 1f)]
    [InlineData("#202060", 1f)]
    public void The_contrast_shade_of_colour1_is_the_opposite_end(string colour1, float expected)
    {
        using var h = new ClientHarness(Settings(ClosedPortUrl()), internet: false);
        h.In(() =>
        {
            VantorApp.color1 = VantorUtility.GetColorFromString(colour1);
            Assert.Equal(new VantorColor(expected, expected, expected, 1), VantorApp.GetBlackOrWhiteCloserToAppColor1());
        });
    }
}

/// <summary>Successful answers that are not of the expected shape (a proxy page, a changed backend).</summary>
public class AnswerShapeTests
{
    /// <summary>
    /// Each row holds a path, the body served for it and the single outcome expected. The outcome
    /// texts must match the strings the test's callbacks build, prefix included.
    /// </summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        // A purchase answer without enoughCoins is no verdict on the coins.
        { "wf/authpurchaseshopitem", """{"response":{}}""", "failure Response could not be read." },
        { "wf/authpurchaseshopitem", """{"response":{"enoughCoins":false}}""", "not enough" },
        { "wf/authpurchaseshopitem", """{"response":{"enoughCoins":true}}""", "success" },
        { "wf/checkappkey", """{"response":{}}""", "failure Response could not be read." },
        { "wf/checkappkey", """{"response":{"key":"k1"}}""", "success k1" },
        // A page in place of the server's JSON (a captive portal, a proxy) is no answer of the server's.
        { "obj/profile", "<html>maintenance</html>", "failure " + WebRequest.NotTheServersAnswer },
        { "wf/authpurchaseshopitem", "\uFEFF <!doctype html><title>Sign in</title>", "failure " + WebRequest.NotTheServersAnswer },
        { "obj/profile", """{"response":{"cursor":0,"results":[],"count":0,"remaining":0}}""", "success none" },
        { "obj/profile", """{"response":{"cursor":0,"results":[{"_id":"a"},{"_id":"b"}],"count":2,"remaining":0}}""", "failure Response is invalid. Too many profiles found." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_reaches_exactly_the_callback_its_shape_calls_for(string path, string body, string expected)
    {
        using var host = new FileHost();
        host.Put("api/1.1/" + path, System.Text.Encoding.UTF8.GetBytes(body));
        // Without internet the start-up sends nothing, so the request made below is the one under
        // test; direct calls still go out.
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        var outcomes = new List<string>();
        h.In(() =>
        {
            // Every callback writes to the same list, so a wrong callback shows up as the wrong
            // text instead of as a timeout.
            Action<string> failure = e => outcomes.Add("failure " + e);
            if (path == "wf/authpurchaseshopitem")
                VantorProfiles.PurchaseShopItem(new ShopItem { reference = "x" }, _ => outcomes.Add("success"), failure, _ => outcomes.Add("not enough"));
            else if (path == "wf/checkappkey")
                h.Root.app.CheckAppKey(k => outcomes.Add("success " + k), failure);
            else
                VantorProfiles.LoadProfileByUserID("u", p => outcomes.Add("success " + (p?._id ?? "none")), failure);
        });
        Assert.True(h.RunUntil(() => outcomes.Count > 0));
        // The short extra run lets a second callback arrive, and comparing with a one-element list
        // then shows that exactly one was called.
        h.RunFor(0.05);
        Assert.Equal([expected], outcomes);
    }

    /// <summary>The backend keeps one membership per user; an answer with two (an older backend, a data fault) is refused.</summary>
    [Fact]
    public void Two_memberships_of_one_user_fail_the_membership_load_and_leave_its_flag_false()
    {
        using var host = new FileHost();
        host.Put("api/1.1/obj/clanMember", System.Text.Encoding.UTF8.GetBytes(
            """{"response":{"cursor":0,"results":[{"_id":"m1","clanID":"c1"},{"_id":"m2","clanID":"c2"}],"count":2,"remaining":0}}"""));
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        string? error = null;
        h.In(() =>
        {
            // Two loads are started: this one is meant to set the flag and the cached member,
            // while the direct call below hands its error to the test. Its success callback also
            // fills error, so a wrongly accepted answer ends the wait and fails the comparison.
            VantorClans.LoadClanMemberOfUser();
            h.Root.clans.WebLoadClanMemberOfUser("u", m => error = "found " + m?.clanID, e => error = e);
        });
        // Having no request in flight matters because the error comes from the second load; the
        // first must have been answered as well before its flag is checked.
        Assert.True(h.RunUntil(() => error is not null && h.Root.web.InFlight == 0));
        h.RunFor(0.05);
        Assert.Equal("Response is invalid. Too many clan members for one user found.", error);
        h.In(() =>
        {
            Assert.False(VantorClans.loadedUserClanMember);
            Assert.Null(VantorClans.currentUserClanMember);
        });
        Assert.Equal(0, h.World.Log.Warnings);
    }
}
