/*
 * Holds the clan list and the user's own membership, and sends the clan area's requests. Callers
 * use the static class, which forwards to ObjClans, where calls become table queries or workflow
 * forms. The load methods without callbacks write their answers to the shared State and report
 * completion only through its two loaded flags, so a caller polls those before reading the data.
 * The methods that take callbacks leave State alone and hand the answer to the caller, who has to
 * start the reloads after a join or removal. CreateClan starts them itself.
 */
namespace VantorAPI;

/// <summary>The clan list, the user's membership and the clan operations.</summary>
public static class VantorClans
{
    internal sealed class State
    {
        public List<Clan> clans = new();
        public int numberOfClansFound;
        public bool loadedClans;
        /// <summary>
        /// Null is ambiguous on its own: while loadedUserClanMember is false it means not loaded
        /// yet, once the flag is true it means the user has no membership.
        /// </summary>
        public ClanMember? currentUserClanMember;
        public bool loadedUserClanMember;
    }

    private static State S => Vantor.instance.StateOf<State>();
    private static ObjClans Obj => Vantor.instance.clans;

    public static List<Clan> clans { get => S.clans; set => S.clans = value; }
    public static int numberOfClansFound { get => S.numberOfClansFound; set => S.numberOfClansFound = value; }
    public static bool loadedClans { get => S.loadedClans; set => S.loadedClans = value; }
    public static ClanMember? currentUserClanMember { get => S.currentUserClanMember; set => S.currentUserClanMember = value; }
    public static bool loadedUserClanMember { get => S.loadedUserClanMember; set => S.loadedUserClanMember = value; }

    public static void LoadClans(string searchInput)
    {
        // State and log are fetched once, before the request, so the callbacks write to the same
        // State whose flag is cleared here.
        var s = S;
        var obj = Obj;
        var log = obj.World.Log;
        s.loadedClans = false;
        obj.WebLoadClans(searchInput, text =>
        {
            List<Clan> list;
            ListResponseInfo? info;
            try
            {
                // Both parts are parsed before anything is stored, so a text that fails in the
                // second one cannot leave a new list beside an old count.
                list = ObjClans.DeserializeTop100Clans(text);
                info = ListResponseInfo.DeserializeListResponseInfo(text);
            }
            catch (System.Text.Json.JsonException)
            {
                // An unreadable answer leaves the old list and count in place and the flag false,
                // so code that polls the flag does not take them for the new result.
                log.Info("Couldn't load clan");
                return;
            }
            s.clans = list;
            // Rows before this page, on it and after it add up to the total: cursor 0, count 100
            // and remaining 37 give 137. Without paging numbers the length of the list stands in.
            s.numberOfClansFound = info is null ? list.Count : info.cursor + info.count + info.remaining;
            s.loadedClans = true;
        }, _ => log.Info("Couldn't load clan"));
    }

    public static void LoadClanMemberOfUser()
    {
        var s = S;
        s.loadedUserClanMember = false;
        // The user id is read at the moment of the call, so call this after the login. No failure
        // callback is passed: a failed read leaves the flag false and the earlier member stored.
        Obj.WebLoadClanMemberOfUser(VantorUser.userID, member =>
        {
            s.currentUserClanMember = member;
            s.loadedUserClanMember = true;
        }, null);
    }

    /// <summary>Creates a clan led by the user; then reloads the list (no search) and the user's membership.</summary>
    public static void CreateClan(string clanName, string clanSlogan, string userID, string username)
    {
        var s = S;
        // Both flags drop before the request goes out, so list and membership count as outdated
        // during the creation and until each reload sets its own flag again.
        s.loadedClans = false;
        s.loadedUserClanMember = false;
        Obj.AuthCreateClan(clanName, clanSlogan, userID, username, _ =>
        {
            // The reloads wait for the success answer, because a query sent earlier could miss the
            // new clan and the user's new membership.
            LoadClans("");
            LoadClanMemberOfUser();
        }, null);
    }

    public static void JoinClan(string userID, string clanMemberID, string clanID, Action<string>? onSuccess, Action<string>? onFailure) =>
        Obj.AuthJoinClan(userID, clanMemberID, clanID, onSuccess, onFailure);

    public static void RemoveClanMember(string userID, string clanMemberID, string clanID, Action<string>? onSuccess, Action<string>? onFailure) =>
        Obj.AuthRemoveClanMember(userID, clanMemberID, clanID, onSuccess, onFailure);

    public static void LoadClanById(string clanID, Action<Clan?> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadClanById(clanID, onSuccess, onFailure);

    public static void LoadClanMembersByClanID(string clanID, Action<List<ClanMember>> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadClanMembersByClanID(clanID, onSuccess, onFailure);
}

/// <summary>Requests of the clan area.</summary>
public sealed class ObjClans : VantorWebObject
{
    /// <summary>
    /// Passes on the raw text because LoadClans reads two things from it, the clans and the paging
    /// numbers. The descending sort puts the clans with the most trophies first.
    /// </summary>
    public void WebLoadClans(string searchInput, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("clan", new DataQuery
        {
            constraints = AppConstraint().TextContainsWhenGiven("name", searchInput),
            sortField = "Trophies",
            descending = true,
        }, StandardTimeout, onSuccess, onFailure);

    public static List<Clan> DeserializeTop100Clans(string text) => VantorJson.Results<Clan>(text);

    /// <summary>
    /// An id may match one clan at most: no match is a success with null, several matches are an
    /// error with the text given here.
    /// </summary>
    public void WebLoadClanById(string clanID, Action<Clan?> onSuccess, Action<string>? onFailure) =>
        ReadZeroOrOne("clan", new DataQuery { constraints = AppConstraint().EqualTo("Unique id", clanID) }, StandardTimeout,
            "Response is invalid. Too many clans for one id found.", onSuccess, onFailure);

    public void WebLoadClanMemberOfUser(string userID, Action<ClanMember?> onSuccess, Action<string>? onFailure) =>
        ReadZeroOrOne("clanMember", new DataQuery { constraints = AppConstraint().EqualTo("userID", userID) }, StandardTimeout,
            "Response is invalid. Too many clan members for one user found.", onSuccess, onFailure);

    public void WebLoadClanMembersByClanID(string clanID, Action<List<ClanMember>> onSuccess, Action<string>? onFailure) =>
        ReadList("clanMember", new DataQuery { constraints = AppConstraint().EqualTo("clanID", clanID) }, StandardTimeout, onSuccess, onFailure);

    /// <summary>
    /// Matches the clan name kept in the member rows, so no clan ids have to be looked up first;
    /// the result can mix members of several clans.
    /// </summary>
    public void LoadClanMembersOfClans(string searchInput, Action<List<ClanMember>> onSuccess, Action<string>? onFailure) =>
        ReadList("clanMember", new DataQuery { constraints = AppConstraint().TextContainsWhenGiven("clanName", searchInput) }, StandardTimeout, onSuccess, onFailure);

    /// <summary>
    /// The field names are the keys under which the workflow receives its values, so renaming one
    /// here needs the same change in the backend.
    /// </summary>
    public void AuthCreateClan(string clanName, string clanSlogan, string userID, string username, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authcreateclan", TicketAndUser(userID)
            .AddField("username", username)
            .AddField("clanName", clanName)
            .AddField("clanSlogan", clanSlogan)
            .AddField("appReference", appReference), onSuccess, onFailure);

    /// <summary>
    /// Carries two user ids: userID goes into the form together with the session ticket,
    /// clanMemberUserID is a field of the member to be created. The two can differ.
    /// </summary>
    public void CreateClanMember(string userID, string clanMemberUserID, string username, string clanID, string clanName, string leaderName,
        string state, string role, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authcreateclanmember", TicketAndUser(userID)
            .AddField("clanMemberUserID", clanMemberUserID)
            .AddField("username", username)
            .AddField("clanID", clanID)
            .AddField("clanName", clanName)
            .AddField("leaderName", leaderName)
            .AddField("state", state)
            .AddField("role", role)
            .AddField("appReference", appReference), onSuccess, onFailure);

    public void AuthJoinClan(string userID, string clanMemberID, string clanID, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authjoinclan", MemberForm(userID, clanMemberID, clanID), onSuccess, onFailure);

    public void AuthRemoveClanMember(string userID, string clanMemberID, string clanID, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authremoveclanmember", MemberForm(userID, clanMemberID, clanID), onSuccess, onFailure);

    /// <summary>
    /// Joining and removal send the same fields and differ only in the workflow name, so a field
    /// added here reaches both.
    /// </summary>
    private WebForm MemberForm(string userID, string clanMemberID, string clanID) => TicketAndUser(userID)
        .AddField("clanMemberID", clanMemberID)
        .AddField("clanID", clanID)
        .AddField("appReference", appReference);
}
