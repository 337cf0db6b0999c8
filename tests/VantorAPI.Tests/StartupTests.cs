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
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), string.Join(" | ", h.Events.Concat(h.Lines.Select(l => l.text))));
        h.RunFor(0.3);

        Assert.Equal(1, h.Count("OnVantorLoaded"));
        Assert.Equal(["OnProfileLoaded", "OnUserLoggedIn", "OnVantorLoaded"], h.Events.ToArray());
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
            Assert.True(VantorShop.shopItems.Zip(VantorShop.shopItems.Skip(1)).All(p => p.First.price <= p.Second.price));
            Assert.Empty(VantorProfiles.userHighestLevelsSucceededOfAllMaps);
            Assert.True(VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps && VantorLeaderboards.loadedUserLeaderboardPlayers);
            Assert.Equal(100f * 11 / 13, VantorUtility.GetPercentageOfLoading(), 3);
            Assert.Equal(VantorUtility.GetColorFromString(backend.Seed["app"]!["color1"]!.GetValue<string>()), VantorApp.color1);
        });
        Assert.Contains(h.Lines, l => l.text == "Vantor user: Login with device ID (Other).");
        Assert.DoesNotContain(h.Lines, l => l.level != LogLevel.Info);
    }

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
            if (failure.Contains("level")) seed["apiLevels"] = new System.Text.Json.Nodes.JsonArray(2, 4);
        });
        var settings = backend.ClientSettings();
        if (failure.Contains("key")) settings.appKey = settings.appKey.ToUpperInvariant() + "x";
        if (failure.Contains("level")) settings.apiLevel = 3;
        if (failure == "duplicate")
        {
            await using var db = backend.Host.Databases.Records(testBase: false);
            db.Apps.Add(new Stored.App { reference = settings.appReference, activated = true, name = "copy" });
            await db.SaveChangesAsync();
        }
        using var h = new ClientHarness(settings);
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
            Assert.True(VantorSeasons.loadedSeason);
            Assert.Null(VantorSeasons.currentSeason);
        });
    }
}
