/*
 * Loads the tournaments open to the user, the user's entries in them and the comments of one
 * tournament, and sends scores, claims and new comments. VantorLeaderboards and VantorComments
 * keep the results in State with loaded flags, while ObjLeaderboards and ObjComments build the
 * requests. The tournament list passes through two stages: country codes are cleaned when the
 * answer arrives, then a routine waits for the login and filters by the user's country. The two
 * GetListOf methods join tournaments and entries by id, so both lists must be loaded before their
 * results mean anything.
 */
using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>The tournaments of the user's country, the user's unclaimed entries and the operations on them.</summary>
public static class VantorLeaderboards
{
    internal sealed class State
    {
        public List<Leaderboard> leaderboards = new();
        public bool loadedLeaderboards;
        public List<LeaderboardPlayer> userLeaderboardPlayers = new();
        public bool loadedUserLeaderboardPlayers;
        /// <summary>
        /// Chosen by the caller; loading the list does not change it, so it can refer to an object
        /// that is no longer in leaderboards.
        /// </summary>
        public Leaderboard? currentLeaderboard;
    }

    private static State S => Vantor.instance.StateOf<State>();
    private static ObjLeaderboards Obj => Vantor.instance.leaderboards;

    public static List<Leaderboard> leaderboards { get => S.leaderboards; set => S.leaderboards = value; }
    public static bool loadedLeaderboards { get => S.loadedLeaderboards; set => S.loadedLeaderboards = value; }
    public static List<LeaderboardPlayer> userLeaderboardPlayers { get => S.userLeaderboardPlayers; set => S.userLeaderboardPlayers = value; }
    public static bool loadedUserLeaderboardPlayers { get => S.loadedUserLeaderboardPlayers; set => S.loadedUserLeaderboardPlayers = value; }
    public static Leaderboard? currentLeaderboard { get => S.currentLeaderboard; set => S.currentLeaderboard = value; }

    public static void SetCurrentLeaderboard(Leaderboard? l) => currentLeaderboard = l;

    /// <summary>Loads the open and closed tournaments, cleans their country codes, waits for the login and keeps those of the user's country.</summary>
    public static void LoadLeaderboards() => LoadLeaderboards(null);

    public static void LoadLeaderboards(Action<string>? onFailure)
    {
        var s = S;
        var obj = Obj;
        var log = obj.World.Log;
        s.loadedLeaderboards = false;
        obj.WebLoadLeaderboards(list =>
        {
            // Cleaning has to come before the filter, which compares codes exactly: " de" would
            // not match "DE".
            foreach (var lb in list) lb.countryCodes = CleanCountryCodes(lb.countryCodes);
            // The rows may arrive before the login is complete, when the user's country is not
            // known yet, so a routine stores them and not this callback.
            obj.StartRoutine(StoreWhenLoggedInRoutine(s, list));
        }, error =>
        {
            log.Warning("Failed loading tournaments. Error=" + error);
            onFailure?.Invoke(error);
        });
    }

    /// <summary>Each code without surrounding white space and in upper case, in order; none gives an empty list.</summary>
    public static List<string> CleanCountryCodes(List<string>? codes) =>
        codes is null ? new List<string>() : codes.Select(c => (c ?? "").Trim().ToUpperInvariant()).ToList();

    private static IEnumerator StoreWhenLoggedInRoutine(State s, List<Leaderboard> list)
    {
        // Waits without a limit, so loadedLeaderboards stays false for as long as nobody is logged
        // in, even though the rows have arrived.
        yield return new WaitUntil(() => VantorUser.loggedIn);
        // The country is read only here, after the wait, so the filter uses the country of the
        // user who logged in.
        s.leaderboards = FilterByCountry(list, VantorUser.countryCodeText);
        s.loadedLeaderboards = true;
    }

    /// <summary>Every tournament offered everywhere or in the given country; all when the code is empty.</summary>
    public static List<Leaderboard> FilterByCountry(List<Leaderboard> list, string countryCode)
    {
        // Returns the given list itself, whereas the filtered result is a new list; a caller that
        // changes the result should keep that in mind.
        if (countryCode.Length == 0) return list;
        // For "DE", tournaments with no codes or with DE and AT stay, one with only FR goes. A
        // null code cleaned to "" still counts as an entry, so such a list is not treated as
        // offered everywhere.
        return list.Where(l => l.countryCodes is null || l.countryCodes.Count == 0 || l.countryCodes.Contains(countryCode)).ToList();
    }

    /// <summary>
    /// Gives the caller the raw text of one page, to be turned into rows with
    /// DeserializeTop100Participators; nothing is stored in State.
    /// </summary>
    public static void LoadLeaderboardPlayers(Leaderboard lb, string sortingField, bool descending, int pageNumber, Action<string> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadLeaderboardPlayers(lb, sortingField, descending, pageNumber, onSuccess, onFailure);

    public static List<LeaderboardPlayer> DeserializeTop100Participators(string text) => ObjLeaderboards.DeserializeTop100Participators(text);

    public static void LoadUserLeaderboardPlayer(Leaderboard lb, Action<LeaderboardPlayer?> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadUserLeaderboardPlayer(lb, onSuccess, onFailure);

    public static void LoadUserLeaderboardPlayers() => LoadUserLeaderboardPlayers(null);

    /// <summary>
    /// The user id is taken at the moment of the call, so the login has to come first. The query
    /// returns unclaimed entries only, so claimed ones are missing from the stored list.
    /// </summary>
    public static void LoadUserLeaderboardPlayers(Action<string>? onFailure)
    {
        var s = S;
        var obj = Obj;
        var log = obj.World.Log;
        s.loadedUserLeaderboardPlayers = false;
        obj.WebLoadUserLeaderboardPlayers(VantorUser.userID, list =>
        {
            s.userLeaderboardPlayers = list;
            s.loadedUserLeaderboardPlayers = true;
        }, error =>
        {
            log.Info("Couldn't load leaderboard players of user");
            onFailure?.Invoke(error);
        });
    }

    /// <summary>The user's unclaimed entries in closed tournaments, in tournament order.</summary>
    public static List<LeaderboardPlayer> GetListOfUserLeaderboardPlayersWithPrizeToClaim()
    {
        var result = new List<LeaderboardPlayer>();
        var players = userLeaderboardPlayers;
        foreach (var lb in leaderboards)
        {
            if (lb.state != "closed") continue;
            // The claimed mark is checked again although the query already left claimed entries
            // out, so an entry marked as claimed since the load drops out without a reload.
            result.AddRange(players.Where(p => p.leaderboardID == lb._id && !p.prizeClaimed));
        }
        return result;
    }

    /// <summary>The started tournaments in which the user has no entry yet.</summary>
    public static List<Leaderboard> GetListOfLeaderboardsForUserToPing()
    {
        var players = userLeaderboardPlayers;
        // While the user's entries are not loaded, every started tournament looks as if the user
        // had not joined, so check loadedUserLeaderboardPlayers before using this.
        return leaderboards.Where(lb => lb.state == "started" && !players.Any(p => p.leaderboardID == lb._id)).ToList();
    }

    /// <summary>
    /// Only the id of the entry is sent. Its prizeClaimed mark and the stored list are not changed
    /// here, so the entry still counts as unclaimed until the caller marks it or reloads.
    /// </summary>
    public static void ClaimPrize(LeaderboardPlayer leaderboardPlayer, float coinPrize, Action<string>? onSuccess, Action<string>? onFailure) =>
        Obj.AuthClaimPrize(leaderboardPlayer._id, coinPrize, onSuccess, onFailure);

    public static void SubmitHighscore(string username, float score, string leaderboardID, string leaderboardName, Action<string>? onSuccess, Action<string>? onFailure) =>
        Obj.AuthSubmitHighscore(username, score, leaderboardID, leaderboardName, onSuccess, onFailure);
}

/// <summary>Requests of the tournament area.</summary>
public sealed class ObjLeaderboards : VantorWebObject
{
    /// <summary>
    /// Serves both as the row limit and as the step between pages, so that consecutive pages
    /// neither overlap nor leave gaps.
    /// </summary>
    public const int PageSize = 100;

    /// <summary>
    /// Excludes three states and lets others through, so a state added in the backend would reach
    /// the client. The limit applies before the country filter, so fewer than 100 tournaments may
    /// remain. The one that closes first comes first.
    /// </summary>
    public void WebLoadLeaderboards(Action<List<Leaderboard>> onSuccess, Action<string>? onFailure) =>
        ReadList("leaderboard", new DataQuery
        {
            constraints = AppConstraint().NotEqual("state", "archived").NotEqual("state", "deleted").NotEqual("state", "created"),
            sortField = "CloseTime",
            descending = false,
            cursor = 0,
            limit = PageSize,
        }, StandardTimeout, onSuccess, onFailure);

    public void WebLoadLeaderboardPlayers(Leaderboard lb, string sortingField, bool descending, int pageNumber, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("leaderboardPlayer", new DataQuery
        {
            constraints = AppConstraint().EqualTo("leaderboardID", lb._id),
            sortField = sortingField,
            descending = descending,
            cursor = pageNumber * PageSize,
            limit = PageSize,
        }, StandardTimeout, onSuccess, onFailure);

    /// <summary>
    /// Takes the first matching row and reports null if there is none, which means that the user
    /// has no entry in this tournament.
    /// </summary>
    public void WebLoadUserLeaderboardPlayer(Leaderboard lb, Action<LeaderboardPlayer?> onSuccess, Action<string>? onFailure) =>
        ReadFirst("leaderboardPlayer", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("leaderboardID", lb._id).EqualTo("userID", VantorUser.userID).EqualTo("appReference", appReference),
        }, NoTimeout, onSuccess, onFailure);

    /// <summary>
    /// Asks the backend for unclaimed entries only, across all tournaments of this app; the caller
    /// matches them to tournaments by leaderboardID.
    /// </summary>
    public void WebLoadUserLeaderboardPlayers(string userID, Action<List<LeaderboardPlayer>> onSuccess, Action<string>? onFailure) =>
        ReadList("leaderboardPlayer", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("userID", userID).EqualTo("prizeClaimed", "false").EqualTo("appReference", appReference),
        }, NoTimeout, onSuccess, onFailure);

    public static List<LeaderboardPlayer> DeserializeTop100Participators(string text) => VantorJson.Results<LeaderboardPlayer>(text);

    public void AuthClaimPrize(string leaderboardPlayerID, float coinPrize, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authclaimprize", TicketAndUser(VantorUser.userID)
            .AddField("leaderboardPlayerID", leaderboardPlayerID)
            .AddField("coinPrize", coinPrize)
            .AddField("appReference", appReference), onSuccess, onFailure);

    /// <summary>
    /// The score travels under the name "highscore", and ticket and user come from the current
    /// login, so the caller gives only the display name.
    /// </summary>
    public void AuthSubmitHighscore(string username, float score, string leaderboardID, string leaderboardName, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authsubmithighscore", TicketAndUser(VantorUser.userID)
            .AddField("highscore", score)
            .AddField("leaderboardID", leaderboardID)
            .AddField("leaderboardName", leaderboardName)
            .AddField("username", username)
            .AddField("log", "DELETE")
            .AddField("appReference", appReference), onSuccess, onFailure);
}

/// <summary>The comments of one tournament.</summary>
public static class VantorComments
{
    internal sealed class State
    {
        public List<Comment> comments = new();
        public bool loadedComments;
    }

    public const int CommentLimit = 100;

    private static State S => Vantor.instance.StateOf<State>();

    public static List<Comment> comments { get => S.comments; set => S.comments = value; }
    public static bool loadedComments { get => S.loadedComments; set => S.loadedComments = value; }

    /// <summary>
    /// State holds the comments of one tournament at a time: loading another replaces the list, and
    /// until the answer arrives the earlier comments remain with the flag false.
    /// </summary>
    public static void LoadComments(string leaderboardID)
    {
        var s = S;
        var obj = Vantor.instance.comments;
        var log = obj.World.Log;
        s.loadedComments = false;
        obj.WebLoadComments(leaderboardID, CommentLimit, list =>
        {
            s.comments = list;
            s.loadedComments = true;
        }, error => log.Warning("Failed loading tournaments. Error=" + error));
    }
}

/// <summary>Requests of the comment area.</summary>
public sealed class ObjComments : VantorWebObject
{
    /// <summary>
    /// The id is matched against the field tournamentID, while NewComment sends it as
    /// leaderboardID. Newest first together with the limit means that a tournament with 130
    /// comments yields its latest 100 when called with CommentLimit.
    /// </summary>
    public void WebLoadComments(string leaderboardID, int limit, Action<List<Comment>> onSuccess, Action<string>? onFailure) =>
        ReadList("comment", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("tournamentID", leaderboardID),
            sortField = "Created Date",
            descending = true,
            cursor = 0,
            limit = limit,
        }, NoTimeout, onSuccess, onFailure);

    /// <summary>
    /// Does not add the comment to the stored list; to show it, call LoadComments once onSuccess
    /// has arrived.
    /// </summary>
    public void NewComment(string leaderboardID, string username, string userID, string commentText, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authnewcomment", TicketAndUser(userID)
            .AddField("leaderboardID", leaderboardID)
            .AddField("comment", commentText)
            .AddField("username", username), onSuccess, onFailure);
}
