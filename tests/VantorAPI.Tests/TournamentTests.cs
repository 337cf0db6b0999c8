/*
 * Follows one tournament entry from prize claim to payout, then posts a comment and reads the
 * ranking. The seed supplies four tournaments, of which the new account sees only one. The entry
 * is written directly into the backend's records, so the client learns of it only by loading
 * again. Requests are made inside the harness's In call, and the test then runs the harness until
 * a callback or a loaded flag reports the end.
 */
using VantorAPI;
using Xunit;
using Stored = Arena.Backend.Storage;

namespace VantorAPI.Tests;

/// <summary>Tournaments, prizes and comments against the real backend.</summary>
public class TournamentTests
{
    /// <summary>
    /// Builds one seed record. Without codes the country list is empty, which offers the tournament
    /// everywhere; a closed one ends in the past, the others far in the future.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Tournament(string name, string state, params string[] codes) => new()
    {
        ["name"] = name,
        ["state"] = state,
        ["countryCodes"] = new System.Text.Json.Nodes.JsonArray(codes.Select(c => (System.Text.Json.Nodes.JsonNode?)c).ToArray()),
        ["startTime"] = "2024-01-01T00:00:00.000Z",
        ["closeTime"] = state == "closed" ? "2024-02-01T00:00:00.000Z" : "2099-01-01T00:00:00.000Z",
    };

    [Fact]
    public async Task A_closed_tournament_prize_is_claimed_once_and_leaves_the_list_after_a_reload()
    {
        await using var backend = await TestBackend.StartAsync(seed =>
        {
            seed["leaderboards"] = new System.Text.Json.Nodes.JsonArray(
                Tournament("Winter cup", "closed"),
                Tournament("Spring cup", "started", " de", "fr "),
                Tournament("Draft", "created"),
                Tournament("Italy only", "started", "it"));
        });
        using var h = new ClientHarness(backend.ClientSettings());
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30));
        var (userID, closed) = h.In(() => (VantorUser.userID, VantorLeaderboards.leaderboards.Single(l => l.state == "closed")));
        // Without a location the account counts as "AF": only the tournaments offered everywhere are shown.
        Assert.Equal(["Winter cup"], h.In(() => VantorLeaderboards.leaderboards.Select(l => l.name).ToArray()));
        await using (var db = backend.Host.Databases.Records(testBase: false))
        {
            db.LeaderboardPlayers.Add(new Stored.LeaderboardPlayer { appReference = "arena", leaderboardID = closed._id, userID = userID, username = "me", highscore = 10 });
            await db.SaveChangesAsync();
        }
        // Start-up has already set the loaded flag, so the wait below relies on this call clearing
        // it; otherwise the old, empty list would be read.
        h.In(VantorLeaderboards.LoadUserLeaderboardPlayers);
        Assert.True(h.RunUntil(() => VantorLeaderboards.loadedUserLeaderboardPlayers));
        var entry = Assert.Single(h.In(VantorLeaderboards.GetListOfUserLeaderboardPlayersWithPrizeToClaim));

        string? claim = null;
        // Both callbacks fill the same variable, so the wait ends on success or failure and a
        // failed claim shows its error text in the comparison with "ok".
        h.In(() => VantorLeaderboards.ClaimPrize(entry, 50, _ => claim = "ok", e => claim = e));
        Assert.True(h.RunUntil(() => claim is not null));
        Assert.Equal("ok", claim);
        // The claim leaves the client's loaded entries alone: the prize is still listed here and
        // disappears only after the reload that follows.
        Assert.Single(h.In(VantorLeaderboards.GetListOfUserLeaderboardPlayersWithPrizeToClaim));
        h.In(() =>
        {
            VantorLeaderboards.LoadUserLeaderboardPlayers();
            VantorProfiles.LoadUserProfile();
        });
        Assert.True(h.RunUntil(() => VantorLeaderboards.loadedUserLeaderboardPlayers && VantorProfiles.loadedUserProfile));
        Assert.Empty(h.In(VantorLeaderboards.GetListOfUserLeaderboardPlayersWithPrizeToClaim));
        // The new account had no coins, so the balance after reloading the profile is exactly the
        // prize of 50.
        Assert.Equal(50f, h.In(() => VantorProfiles.currentUserProfile!.coins));

        string? comment = null;
        // The quotation marks must survive being written into the request and read back from the
        // answer.
        h.In(() => h.Root.comments.NewComment(closed._id, "me", userID, "gg \"all\"", _ => comment = "ok", e => comment = e));
        Assert.True(h.RunUntil(() => comment is not null));
        Assert.Equal("ok", comment);
        h.In(() => VantorComments.LoadComments(closed._id));
        Assert.True(h.RunUntil(() => VantorComments.loadedComments));
        Assert.Equal("gg \"all\"", Assert.Single(h.In(() => VantorComments.comments)).comment);

        string? page = null;
        // A page arrives as raw text and is parsed separately below. The "failed" prefix keeps an
        // error from being mistaken for a page.
        h.In(() => VantorLeaderboards.LoadLeaderboardPlayers(closed, "highscore", true, 0, t => page = t, e => page = "failed " + e));
        Assert.True(h.RunUntil(() => page is not null));
        Assert.Equal(userID, Assert.Single(VantorLeaderboards.DeserializeTop100Participators(page!)).userID);
    }
}
