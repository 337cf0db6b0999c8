/*
 * Drives the client's start-up sequence through a harness and checks its events, its requests and
 * the state it leaves in the static Vantor classes. Each test starts its own backend, sometimes
 * with a changed seed, then builds a harness from settings derived from that backend and runs it
 * until the expected event or a time limit. Client state is read inside the harness's In call,
 * while events and log lines are read from the harness directly. The seed has to be changed before
 * the backend starts and the settings before the harness is built.
 */
using Engine;
using VantorAPI;
using Xunit;
using Stored = Arena.Backend.Storage;

namespace VantorAPI.Tests;

/// <summary>The start-up sequence against the real backend.</summary>
public class StartupTests
{
    [Fact]
    public async Task A_new_device_starts_up_once_and_not_before_the_minimum_loading_time()
    {
        await using var backend = await TestBackend.StartAsync();
        using var h = new ClientHarness(backend.ClientSettings(secondsInLoadingScreen: 1.5f));
        // The second argument is the failure message: it joins the raised events and logged lines,
        // so a timeout shows how far start-up got.
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), string.Join(" | ", h.Events.Concat(h.Lines.Select(l => l.text))));
        // Running on after the event gives a second OnVantorLoaded the chance to appear; without
        // it the count of one below would prove little.
        h.RunFor(0.3);

        Assert.Equal(1, h.Count("OnVantorLoaded"));
        Assert.Equal(["OnProfileLoaded", "OnUserLoggedIn", "OnVantorLoaded"], h.Events.ToArray());
        // The minimum time counts from the profile's arrival, not from the first request. The 1e-6
        // absorbs floating-point rounding in the two recorded times.
        Assert.True(h.EventTimes["OnVantorLoaded"] - h.EventTimes["OnProfileLoaded"] >= 1.5 - 1e-6);
        h.In(() =>
        {
            Assert.True(VantorUser.loggedIn && VantorUser.linked);
            Assert.NotEmpty(VantorUser.userID);
            Assert.Equal(VantorUser.DefaultCountryCode, VantorUser.countryCode);
            var profile = VantorProfiles.currentUserProfile;
            Assert.NotNull(profile);
            Assert.Equal(VantorUser.userID, profile.userID);
            Assert.Equal("", profile.username);
            Assert.NotEmpty(VantorMaps.maps);
            Assert.NotEmpty(VantorShop.shopItems);
            // Zipping the list with itself shifted by one pairs each item with its successor, so
            // this holds only when prices never fall along the list. Equal prices pass.
            Assert.True(VantorShop.shopItems.Zip(VantorShop.shopItems.Skip(1)).All(p => p.First.price <= p.Second.price));
            // A new user has no level records, so the list is empty although its loaded flag,
            // checked next, is true. The flag, not the list's length, tells that loading is over.
            Assert.Empty(VantorProfiles.userHighestLevelsSucceededOfAllMaps);
            Assert.True(VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps && VantorLeaderboards.loadedUserLeaderboardPlayers);
            // 11 of 13 parts is about 84.615, compared to three decimals. The percentage therefore
            // stays below 100 even after OnVantorLoaded has been raised.
            Assert.Equal(100f * 11 / 13, VantorUtility.GetPercentageOfLoading(), 3);
            Assert.Equal(VantorUtility.GetColorFromString(backend.Seed["app"]!["color1"]!.GetValue<string>()), VantorApp.color1);
        });
        Assert.Contains(h.Lines, l => l.text == "Vantor user: Login with device ID (Other).");
        Assert.DoesNotContain(h.Lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public async Task Start_up_sends_its_requests_step_by_step_in_order()
    {
        await using var backend = await TestBackend.StartAsync(seed =>
        {
            // The two maps are added in reverse, index 2 before index 1, so the expected world1,
            // world2, world3 can only come from sorting and not from the seed's own order.
            var maps = seed["maps"]!.AsArray();
            maps.Add(new System.Text.Json.Nodes.JsonObject { ["reference"] = "world3", ["index"] = 2, ["name"] = "Third", ["maxLevel"] = 5 });
            maps.Add(new System.Text.Json.Nodes.JsonObject { ["reference"] = "world2", ["index"] = 1, ["name"] = "Second", ["maxLevel"] = 5 });
        });
        using var h = new ClientHarness(backend.ClientSettings());
        var started = new Dictionary<WebRequest, int>();
        var finished = new Dictionary<WebRequest, int>();
        // The handler is attached before the first run so that it sees the requests from the
        // start. It notes the frame in which a request starts and hooks its completion to note the
        // frame in which it ends; the order checks below compare these frame numbers, not clock
        // times.
        h.Root.web.Started += r =>
        {
            started[r] = h.World.Time.frameCount;
            r.completed += _ => finished[r] = h.World.Time.frameCount;
        };
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30));
        var baseUrl = h.Root.GetBubbleBaseUrl();
        var sent = h.SentSince(0);
        // Shortens a URL to its endpoint: the base address and the api/1.1/ prefix go, and so does
        // the query. An address without that prefix, such as the device login, loses only the base
        // address.
        string Name(WebRequest r) => r.url.StartsWith(baseUrl + "api/1.1/", StringComparison.Ordinal)
            ? r.url[(baseUrl.Length + "api/1.1/".Length)..].Split('?')[0]
            : r.url[baseUrl.Length..];
        var names = sent.Select(Name).ToArray();
        var mapCount = h.In(() => VantorMaps.maps.Count);
        Assert.Equal(["world1", "world2", "world3"], h.In(() => VantorMaps.maps.Select(m => m.reference).ToArray()));

        // The three application checks together; the login after all three; the profile; the eight catalogues in order.
        Assert.Equal(["obj/app", "wf/checkappkey", "obj/apilevel", "accounts/login/device", "obj/profile", "wf/authnewprofile", "obj/profile",
            "obj/map", "obj/news", "obj/shopItem", "obj/leaderboard", "obj/country", "obj/season", "obj/replay", "obj/link"], names[..15]);
        Assert.Equal(started[sent[0]], started[sent[2]]);
        // Strictly greater means that the login starts in a later frame than the one in which the
        // slowest of the three checks ended.
        Assert.True(started[sent[3]] > sent[..3].Max(r => finished[r]));
        Assert.True(started[sent[7]] > finished[sent[6]]);
        Assert.All(sent[7..15], r => Assert.Equal(started[sent[7]], started[r]));

        // Then the user's level records map by map, one read after the other, beside the user's tournament entries.
        var rest = sent[15..];
        Assert.Equal(1, rest.Count(r => Name(r) == "obj/leaderboardPlayer"));
        var levelReads = rest.Where(r => Name(r) == "obj/levelSucceeded").ToArray();
        // One level read per map plus the single tournament read: three maps give four remaining
        // requests.
        Assert.Equal(mapCount + 1, rest.Length);
        // The map a read asks for is found in its URL: the constraints parameter is cut out,
        // unescaped and parsed as a JSON array, whose second constraint holds the map reference as
        // its value.
        Assert.Equal(h.In(() => VantorMaps.maps.Select(m => m.reference).ToArray()),
            levelReads.Select(r => System.Text.Json.JsonDocument.Parse(Uri.UnescapeDataString(r.url.Split("constraints=")[1].Split('&')[0]))
                .RootElement[1].GetProperty("value").GetString()).ToArray());
        Assert.True(started[levelReads[0]] > sent[7..15].Max(r => finished[r]));
        // Equality is allowed, since the next read may start in the very frame in which the
        // previous one finished.
        for (var i = 1; i < levelReads.Length; i++) Assert.True(started[levelReads[i]] >= finished[levelReads[i - 1]]);

        // On a desktop the device login is the custom-identifier variant with the device's identifier.
        using var login = System.Text.Json.JsonDocument.Parse(sent[3].json!);
        Assert.Equal("custom", login.RootElement.GetProperty("kind").GetString());
        Assert.Equal(h.World.Device.deviceUniqueIdentifier, login.RootElement.GetProperty("deviceId").GetString());
    }

    /// <summary>
    /// Each row pairs a failure name with the events it must raise. The names are searched for
    /// "key" and "level" in the test, so "wrong key and level" triggers both changes. Expected
    /// events stand in alphabetical order because the raised ones are sorted before the comparison.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "inactive", ["OnGameNotActive"] },
        { "duplicate", ["OnGameNotActive"] },
        { "wrong key", ["OnWrongAppKey"] },
        { "wrong level", ["OnWrongApiLevel"] },
        { "wrong key and level", ["OnWrongApiLevel", "OnWrongAppKey"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Each_start_up_failure_raises_only_its_event(string failure, string[] expected)
    {
        await using var backend = await TestBackend.StartAsync(seed =>
        {
            if (failure == "inactive") seed["app"]!["activated"] = false;
            // The client will ask for level 3, which lies between the accepted 2 and 4, so a check
            // against only a lowest or highest level would wrongly let it pass.
            if (failure.Contains("level")) seed["apiLevels"] = new System.Text.Json.Nodes.JsonArray(2, 4);
        });
        var settings = backend.ClientSettings();
        // The added letter makes the key differ even if the seed's key is already in upper case.
        if (failure.Contains("key")) settings.appKey = settings.appKey.ToUpperInvariant() + "x";
        if (failure.Contains("level")) settings.apiLevel = 3;
        if (failure == "duplicate")
        {
            // A second active app with the same reference is written straight to the live records
            // after the backend has started, so the client's app lookup matches two records and
            // must treat that like an inactive game.
            await using var db = backend.Host.Databases.Records(testBase: false);
            db.Apps.Add(new Stored.App { reference = settings.appReference, activated = true, name = "copy" });
            await db.SaveChangesAsync();
        }
        using var h = new ClientHarness(settings);
        // The wait ends once enough events have come; the extra half second then lets any surplus
        // event show up and break the exact comparison.
        Assert.True(h.RunUntil(() => h.Events.Count >= expected.Length, 20));
        h.RunFor(0.5);
        Assert.Equal(expected, h.Events.Order().ToArray());
        h.In(() => Assert.False(VantorUser.loggedIn));
        // Wrong counts and wrong values are answers, not transport errors: nothing is logged as a warning.
        Assert.Equal(0, h.World.Log.Warnings);
    }

    [Fact]
    public async Task Several_accepted_levels_pass_when_one_matches()
    {
        await using var backend = await TestBackend.StartAsync(seed => seed["apiLevels"] = new System.Text.Json.Nodes.JsonArray(2, 3));
        var settings = backend.ClientSettings();
        settings.apiLevel = 3;
        using var h = new ClientHarness(settings);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30));
        // Both accepted levels are kept after loading, not just the matching one.
        h.In(() => Assert.Equal([2f, 3f], VantorApp.apiLevels.Select(l => l.level).ToArray()));
        Assert.DoesNotContain("OnWrongApiLevel", h.Events);
    }

    [Fact]
    public async Task The_test_base_address_serves_its_own_records()
    {
        await using var backend = await TestBackend.StartAsync();
        var settings = backend.ClientSettings();
        settings.liveVersion = false;
        using var h = new ClientHarness(settings);
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30));
        var id = h.In(() => VantorUser.userID);
        // The new profile must exist in the test records and be missing from the live ones.
        // Looking in both shows that the client's liveVersion setting decides where its data is
        // written.
        await using var live = backend.Host.Databases.Records(testBase: false);
        await using var test = backend.Host.Databases.Records(testBase: true);
        Assert.DoesNotContain(live.Profiles, p => p.userID == id);
        Assert.Contains(test.Profiles, p => p.userID == id);
    }

    [Fact]
    public async Task With_no_maps_and_no_season_start_up_completes_with_empty_level_records_and_no_season()
    {
        await using var backend = await TestBackend.StartAsync(seed =>
        {
            seed["maps"] = new System.Text.Json.Nodes.JsonArray();
            seed["seasons"] = new System.Text.Json.Nodes.JsonArray();
        });
        using var h = new ClientHarness(backend.ClientSettings());
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30));
        h.In(() =>
        {
            Assert.Empty(VantorMaps.maps);
            Assert.Empty(VantorProfiles.userHighestLevelsSucceededOfAllMaps);
            // The loaded flag is true while the season itself is null, so code that uses
            // currentSeason must check for null even after loading has finished.
            Assert.True(VantorSeasons.loadedSeason);
            Assert.Null(VantorSeasons.currentSeason);
        });
    }
}
