/*
 * Drives profile, shop, level, analytics and clan operations through a started client and checks
 * both the callback that answers and the state the client holds afterwards. xUnit makes one
 * BackendFixture for a test class, starts its backend before the first test and disposes it after
 * the last, while each test gets its own ClientHarness from StartedDevice. A test starts an
 * operation inside h.In, waits with h.RunUntil for a callback or a loaded flag, and only then
 * reads the static Vantor classes. Tests of one class share the backend's data, so names that are
 * searched or counted carry part of a new Guid.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

public sealed class BackendFixture : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before it runs a test of the class, so StartedDevice can rely
    /// on this being set.
    /// </summary>
    public TestBackend Backend { get; private set; } = null!;
    public async Task InitializeAsync() => Backend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await Backend.DisposeAsync();

    /// <summary>A new device that has finished start-up, its events cleared.</summary>
    public ClientHarness StartedDevice(string language = "English")
    {
        var h = new ClientHarness(Backend.ClientSettings(), language: language);
        // The failure message joins the raised events and the log lines, to show how far start-up
        // came.
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), string.Join(" | ", h.Events.Concat(h.Lines.Select(l => l.text))));
        // Tests wait for events by name in this list; an entry left from start-up would end such a
        // wait too early.
        h.Events.Clear();
        return h;
    }
}

/// <summary>Profile, shop, level, analytics and clan operations of a started client against the real backend.</summary>
public class ProfileTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Starts a callback operation on the client and waits for the value handed to the callback.
    /// Null stands for "no answer yet", so a caller whose operation may answer null has to map it
    /// to something else first.
    /// </summary>
    private static T Await<T>(ClientHarness h, Action<Action<T>> start) where T : class
    {
        T? result = null;
        h.In(() => start(r => result = r));
        Assert.True(h.RunUntil(() => result is not null), "no answer");
        return result!;
    }

    [Fact]
    public void A_purchase_without_enough_coins_reaches_onNotEnoughCoins_and_changes_nothing()
    {
        using var h = fixture.StartedDevice();
        // The item must cost something, or the purchase would not need coins. Last throws if the
        // seed has no such item.
        var item = h.In(() => VantorShop.shopItems.Last(i => i.price > 0));
        // Each of the three callbacks answers with its own text, so the result tells which one
        // ran.
        var outcome = Await<string>(h, done => VantorProfiles.PurchaseShopItem(item, _ => done("bought"), e => done("failed " + e), _ => done("not enough")));
        Assert.Equal("not enough", outcome);
        h.In(VantorProfiles.LoadUserProfile);
        Assert.True(h.RunUntil(() => VantorProfiles.loadedUserProfile));
        h.In(() =>
        {
            Assert.Equal(0f, VantorProfiles.currentUserProfile!.coins);
            Assert.False(VantorProfiles.CheckProfileHasShopItemInInventory(item));
        });

        // Adds exactly the price to a balance of 0, so after the purchase 0 + price - price must
        // give 0 again.
        Assert.Equal("ok", Await<string>(h, done => VantorProfiles.SetOrAddProfileCoins("add", item.price, _ => done("ok"), e => done(e))));
        Assert.Equal("bought", Await<string>(h, done => VantorProfiles.PurchaseShopItem(item, _ => done("bought"), e => done("failed " + e), _ => done("not enough"))));
        h.In(VantorProfiles.LoadUserProfile);
        Assert.True(h.RunUntil(() => VantorProfiles.loadedUserProfile));
        h.In(() =>
        {
            Assert.Equal(0f, VantorProfiles.currentUserProfile!.coins);
            Assert.True(VantorProfiles.CheckProfileHasShopItemInInventory(item));
        });
    }

    [Fact]
    public void SetUsername_raises_its_event_with_the_reloaded_name_before_calling_onSuccess()
    {
        using var h = fixture.StartedDevice();
        var order = new List<string>();
        h.In(() =>
        {
            // The handler reads the profile while the event is being raised. In "event Nova Nova"
            // the first name is the event's argument and the second comes from the profile, which
            // must already be reloaded.
            VantorEvents.OnEnteredUsername += n => order.Add("event " + n + " " + VantorProfiles.currentUserProfile?.username);
            VantorProfiles.SetUsername("Nova", _ => order.Add("success"), e => order.Add("failure " + e));
        });
        Assert.True(h.RunUntil(() => order.Count >= 2));
        Assert.Equal(["event Nova Nova", "success"], order);
    }

    [Fact]
    public void Wins_on_levels_2_and_5_give_one_highest_entry_of_5()
    {
        using var h = fixture.StartedDevice();
        var map = h.In(() => VantorMaps.maps[0].reference);
        Assert.Equal("ok", Await<string>(h, done => VantorProfiles.AddLevelSucceeded(map, 2, _ => done("ok"), e => done(e))));
        Assert.Equal("ok", Await<string>(h, done => VantorProfiles.AddLevelSucceeded(map, 5, _ => done("ok"), e => done(e))));
        h.In(VantorProfiles.LoadUserHighestLevelsSucceededOfAllMaps);
        Assert.True(h.RunUntil(() => VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps));
        h.In(() => VantorProfiles.LoadUserLevelsSucceededByMap(map));
        Assert.True(h.RunUntil(() => VantorProfiles.loadedUserLevelsSucceededByMap));
        h.In(() =>
        {
            // Two wins on one map give one entry, and maps without a win give none.
            var best = Assert.Single(VantorProfiles.userHighestLevelsSucceededOfAllMaps);
            Assert.Equal(5, best.level);
            Assert.Equal(5, VantorProfiles.GetHighestLevelSucceededOfMap(map));
            // Highest level first, although level 2 was won before level 5.
            Assert.Equal([5, 2], VantorProfiles.userLevelsSucceededByMap.Select(l => l.level).ToArray());
        });
    }

    [Fact]
    public void A_kpi_counts_the_users_events_and_shows_zero_for_one_never_sent()
    {
        using var h = fixture.StartedDevice();
        var name = "kpi" + Guid.NewGuid().ToString("N")[..8];
        // Keeps the object inactive until trackEvent is set, so that the component already has its
        // event name when it becomes active.
        KPI MakeKpi(string trackEvent)
        {
            var go = new GameObject("kpi", h.World);
            go.SetActive(false);
            var kpi = go.AddComponent<KPI>();
            kpi.trackEvent = trackEvent;
            go.SetActive(true);
            return kpi;
        }
        var never = h.In(() => MakeKpi("neverSent"));
        Assert.True(h.RunUntil(() => never.text.Length > 0));
        Assert.Equal("0 tracked", never.text);

        h.In(() =>
        {
            VantorAnalytics.NewEvent(1, name);
            VantorAnalytics.NewEvent(1, name, "detail");
        });
        // NewEvent is given no callback here, so the test reads the events back until both are
        // stored. Only then may the second KPI be made, as its first text is the one checked.
        string? raw = null;
        Assert.True(h.RunUntil(() =>
        {
            if (raw is null || VantorUtility.GetCountOfResponseItem(raw) < 2)
            {
                // Reads again only when nothing is in flight, so the polling does not pile up
                // requests. A failed read leaves raw as it was and the next pass tries again.
                if (h.Root.web.InFlight == 0) VantorAnalytics.LoadEventsByUserID(name, VantorUser.userID, t => raw = t, null);
                return false;
            }
            return true;
        }));
        var counted = h.In(() => MakeKpi(name));
        Assert.True(h.RunUntil(() => counted.text.Length > 0));
        Assert.Equal("2 tracked", counted.text);

        // Only the second event carried "detail", so one of the two matches.
        var other = Await<string>(h, done => VantorAnalytics.LoadEvents2Parameters(name, "detail", done, e => done("failed " + e)));
        Assert.Equal(1, VantorUtility.GetCountOfResponseItem(other));
        var recent = Await<string>(h, done => VantorAnalytics.LoadEventsWithinDateRange(name, DateTime.UtcNow.AddHours(-1), DateTime.UtcNow, done, e => done("failed " + e)));
        Assert.Equal(2, VantorUtility.GetCountOfResponseItem(recent));
    }

    [Fact]
    public void Clan_searches_without_match_and_a_user_without_membership()
    {
        using var h = fixture.StartedDevice();
        h.In(() =>
        {
            VantorClans.LoadClans("no clan is called \"like this\" % _");
            VantorClans.LoadClanMemberOfUser();
        });
        // A search that finds nothing must still set its loaded flag, or this wait would fail.
        Assert.True(h.RunUntil(() => VantorClans.loadedClans && VantorClans.loadedUserClanMember));
        h.In(() =>
        {
            Assert.Empty(VantorClans.clans);
            Assert.Equal(0, VantorClans.numberOfClansFound);
            Assert.Null(VantorClans.currentUserClanMember);
        });
    }

    [Fact]
    public void Creating_a_clan_reloads_the_list_and_the_users_membership()
    {
        using var h = fixture.StartedDevice();
        var clanName = "Clan " + Guid.NewGuid().ToString("N")[..6];
        h.In(() =>
        {
            VantorClans.CreateClan(clanName, "We \"win\"", VantorUser.userID, "Leader");
            // Checked in the same h.In as the call: CreateClan has to drop both flags before it
            // returns, or the wait below could end on the state from start-up.
            Assert.False(VantorClans.loadedClans || VantorClans.loadedUserClanMember);
        });
        Assert.True(h.RunUntil(() => VantorClans.loadedClans && VantorClans.loadedUserClanMember), string.Join(" | ", h.Lines.Select(l => l.text)));
        h.In(() =>
        {
            // Picks the clan by name because other tests may have left clans in the shared
            // backend; the count below is a lower bound for the same reason.
            var clan = Assert.Single(VantorClans.clans, c => c.name == clanName);
            Assert.Equal("We \"win\"", clan.slogan);
            Assert.True(VantorClans.numberOfClansFound >= 1);
            Assert.Equal(clan._id, VantorClans.currentUserClanMember!.clanID);
        });
        var byId = Await<Clan>(h, done => VantorClans.LoadClanById(h.In(() => VantorClans.currentUserClanMember!.clanID), c => done(c!), e => Assert.Fail(e)));
        Assert.Equal(clanName, byId.name);
    }

    [Fact]
    public void A_profile_search_with_a_quotation_mark_is_a_valid_read_and_finds_that_name()
    {
        using var h = fixture.StartedDevice();
        var name = "Q\"" + Guid.NewGuid().ToString("N")[..6];
        h.In(() => VantorProfiles.SetUsername(name, null, e => Assert.Fail(e)));
        Assert.True(h.RunUntil(() => h.Events.Any(e => e.StartsWith("OnEnteredUsername", StringComparison.Ordinal))));
        var raw = Await<string>(h, done => VantorProfiles.LoadProfiles(done, e => done("failed " + e), name));
        var found = ObjProfiles.DeserializeProfiles(raw);
        Assert.Equal(name, Assert.Single(found).username);
        // Await takes null for no answer, so a missing profile is turned into an empty array.
        var missing = Await<Profile[]>(h, done => VantorProfiles.LoadProfileByUserID("no-such-user", p => done(p is null ? [] : [p]), e => Assert.Fail(e)));
        Assert.Empty(missing);
    }

    [Fact]
    public void Content_catalogues_hold_the_seed_and_localise_for_the_device()
    {
        using var h = fixture.StartedDevice(language: "German");
        h.In(() =>
        {
            var map = VantorMaps.maps[0];
            // A map without a German name falls back to its plain name.
            Assert.Equal(string.IsNullOrEmpty(map.name_DE) ? map.name : map.name_DE, VantorLocalization.LocalizedMapName(map));
            Assert.True(VantorSeasons.loadedSeason);
            Assert.NotEmpty(VantorCountries.countries);
            var first = VantorCountries.countries[0];
            // The lookup must return the very object in the list, not an equal copy.
            Assert.Same(first, VantorCountries.GetCountryByCode(first.code));
            Assert.Null(VantorCountries.GetCountryByCode(null));
            Assert.StartsWith(h.Root.GetBubbleBaseUrl() + "changeprofilepicture/", VantorUI.GoToChangeProfilePicture());
            Assert.EndsWith(VantorProfiles.currentUserProfile!._id, VantorUI.GoToChangeProfilePicture());
        });
    }
}
