/*
 * Keeps the logged-in user's profile and won levels in one state object and exchanges them with
 * the backend. VantorProfiles is the static face: its methods pass a request to ObjProfiles, which
 * builds the query or form and hands it to the request helpers it inherits. A load into the state
 * clears its flag, sends the read, and on the answer stores the data before setting the flag, so a
 * coroutine can wait by polling it. The login steps chain such calls through success callbacks,
 * each chain ending in a profile read that fills the state. VantorUser must hold the user ID and
 * session ticket first, because the requests read them when they are built.
 */
using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>The logged-in user's profile and level records, and the operations that read and change them.</summary>
public static class VantorProfiles
{
    internal sealed class State
    {
        public Profile? currentUserProfile;
        /// <summary>
        /// True means that the last read was answered, not that a profile exists:
        /// currentUserProfile may still be null. While a read runs, and after one that failed, it
        /// is false.
        /// </summary>
        public bool loadedUserProfile;
        /// <summary>
        /// Holds at most one record per map, and none for a map without a win, so search it by
        /// mapReference and not by the map's index.
        /// </summary>
        public List<LevelSucceeded> userHighestLevelsSucceededOfAllMaps = new();
        public bool loadedUserHighestLevelsSucceededOfAllMaps;
        /// <summary>
        /// Holds the records of one map at a time; the next load replaces the whole list.
        /// </summary>
        public List<LevelSucceeded> userLevelsSucceededByMap = new();
        public bool loadedUserLevelsSucceededByMap;
    }

    /// <summary>
    /// Looked up on each access, so the properties below follow the current Vantor.instance.
    /// Methods that wait for an answer copy it into a local instead, so the callback writes to the
    /// same object whose flag they cleared.
    /// </summary>
    private static State S => Vantor.instance.StateOf<State>();
    private static ObjProfiles Obj => Vantor.instance.profiles;

    public static Profile? currentUserProfile { get => S.currentUserProfile; set => S.currentUserProfile = value; }
    public static bool loadedUserProfile { get => S.loadedUserProfile; set => S.loadedUserProfile = value; }
    public static List<LevelSucceeded> userHighestLevelsSucceededOfAllMaps { get => S.userHighestLevelsSucceededOfAllMaps; set => S.userHighestLevelsSucceededOfAllMaps = value; }
    public static bool loadedUserHighestLevelsSucceededOfAllMaps { get => S.loadedUserHighestLevelsSucceededOfAllMaps; set => S.loadedUserHighestLevelsSucceededOfAllMaps = value; }
    public static List<LevelSucceeded> userLevelsSucceededByMap { get => S.userLevelsSucceededByMap; set => S.userLevelsSucceededByMap = value; }
    public static bool loadedUserLevelsSucceededByMap { get => S.loadedUserLevelsSucceededByMap; set => S.loadedUserLevelsSucceededByMap = value; }

    /// <summary>Reads the user's profile; stores what it finds (also none), sets the flag and raises OnProfileLoaded.</summary>
    public static void LoadUserProfile() => LoadUserProfile(null);

    /// <summary>The same; <paramref name="onFailure"/> hears of a read that failed after its repeats.</summary>
    public static void LoadUserProfile(Action<string>? onFailure)
    {
        var s = S;
        // Cleared before the request goes out, so that a waiting routine can't take the flag of an
        // earlier load for this one. The old profile stays readable until Store replaces it, and
        // also after a failed read.
        s.loadedUserProfile = false;
        Obj.WebLoadProfileByUserID(VantorUser.userID, profile => Store(s, profile), onFailure);
    }

    private static void Store(State s, Profile? profile)
    {
        s.currentUserProfile = profile;
        // Set after the profile and before the event: a routine that sees the flag, or a handler
        // of the event, then finds the new profile in place.
        s.loadedUserProfile = true;
        VantorEvents.CallProfileLoaded();
    }

    /// <summary>Loads the user's profile, creating it on the backend when there is none (device login).</summary>
    /// <summary><paramref name="onFailure"/> hears of a read or a creation that failed (the login flow raises its event).</summary>
    public static void CreateOrRefreshProfile() => CreateOrRefreshProfile(null);

    /// <summary>
    /// Reads first and creates only when the read finds nothing, so an existing profile is kept.
    /// The caller learns of success through loadedUserProfile or OnProfileLoaded, and only of
    /// failure through the callback.
    /// </summary>
    public static void CreateOrRefreshProfile(Action<string>? onFailure)
    {
        var s = S;
        var obj = Obj;
        s.loadedUserProfile = false;
        obj.WebLoadProfileByUserID(VantorUser.userID, profile =>
        {
            // A found profile ends the load here. Otherwise the creation's answer is ignored and a
            // second read fetches the new profile, which then passes through Store like any other.
            if (profile is not null) Store(s, profile);
            else obj.AuthNewProfile(_ => LoadUserProfile(onFailure), onFailure);
        }, onFailure);
    }

    /// <summary>After an e-mail login: keeps a registered profile of the e-mail account, or links the device account's profile to it and registers it.</summary>
    public static void LinkProfile() => LinkProfile(null);

    /// <summary>
    /// Expects VantorUser.userID to be the e-mail account's already and overrideUserID the one used
    /// before. If the device account was "A" and the e-mail account is "B", LoginWithEmail leaves
    /// userID "B" and overrideUserID "A".
    /// </summary>
    public static void LinkProfile(Action<string>? onFailure)
    {
        var s = S;
        var obj = Obj;
        var log = obj.World.Log;
        // The device login usually left this flag true. Were it not cleared here,
        // LinkProfileRoutine could end its wait on the old profile as soon as the device is
        // linked.
        s.loadedUserProfile = false;
        obj.WebLoadProfileByUserID(VantorUser.userID, profile =>
        {
            // Matches only a profile that exists and is registered; no profile and an unregistered
            // one both go on to the link step.
            if (profile is { registered: true })
            {
                // The profile just read is not stored by this callback; the second read stores it,
                // sets the flag and raises the event.
                LoadUserProfile(onFailure);
                return;
            }
            // The steps depend on each other: link, then register, then the read inside
            // RegisterProfile that sets the flag. overrideUserID is used here and
            // registerUserEmail only after the link is answered, so neither may be emptied before
            // the flag is true; LinkProfileRoutine clears them after its wait.
            obj.AuthLinkProfile(VantorUser.userID, VantorApp.appReference, VantorUser.overrideUserID, _ => RegisterProfile(onFailure), error =>
            {
                log.Info("Couldn't register");
                onFailure?.Invoke(error);
            });
        }, onFailure);
    }

    /// <summary>Marks the profile as registered with the e-mail address, its user name and the device language.</summary>
    public static void RegisterProfile() => RegisterProfile(null);

    public static void RegisterProfile(Action<string>? onFailure)
    {
        var s = S;
        s.loadedUserProfile = false;
        // The name comes from the profile stored last, or is "" when there is none. LinkProfile
        // doesn't store the profile it reads, so after an e-mail login this is still the name from
        // before that login.
        Obj.AuthRegisterProfile(VantorUser.userID, VantorUser.registerUserEmail, s.currentUserProfile?.username ?? "", _ => LoadUserProfile(onFailure), onFailure);
    }

    /// <summary>
    /// Gives the result to the callback only; the stored profile, its flag and OnProfileLoaded are
    /// not involved, so it suits other users' profiles.
    /// </summary>
    public static void LoadProfileByUserID(string userID, Action<Profile?> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadProfileByUserID(userID, onSuccess, onFailure);

    /// <summary>
    /// Hands over the raw answer; DeserializeProfiles turns it into a list.
    /// </summary>
    public static void LoadProfiles(Action<string> onSuccess, Action<string>? onFailure, string searchInput) =>
        Obj.WebLoadProfiles(searchInput, onSuccess, onFailure);

    public static void LoadProfilesSortedByVar(string sortByVar, Action<string> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadProfilesSortedByVar(sortByVar, onSuccess, onFailure);

    public static void LoadProfilesByClanID(string clanID, Action<List<Profile>> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadProfilesByClanID(clanID, onSuccess, onFailure);

    /// <summary>The profiles of a raw list answer.</summary>
    public static List<Profile> DeserializeProfiles(string text) => ObjProfiles.DeserializeProfiles(text);

    /// <summary>Stores a new user name, reloads the profile, raises OnEnteredUsername with the reloaded name, then calls onSuccess.
    /// A reload that fails after its repeats calls onFailure instead (the name is stored; the next load shows it).</summary>
    public static void SetUsername(string username, Action<string>? onSuccess, Action<string>? onFailure)
    {
        var obj = Obj;
        // The reload needs a routine because LoadUserProfile reports success only through the
        // flag. It runs on the object that sent the request.
        obj.AuthSetUsername(username, text => obj.StartRoutine(RefreshProfileRoutine(text, onSuccess, onFailure)), onFailure);
    }

    private static IEnumerator RefreshProfileRoutine(string answer, Action<string>? onSuccess, Action<string>? onFailure)
    {
        string? failed = null;
        // Clears the flag before the wait below begins, so the wait can't end on the profile that
        // still has the old name.
        LoadUserProfile(e => failed = e);
        // A failed read leaves the flag false, so the second condition is what ends the wait in
        // that case.
        yield return new WaitUntil(() => loadedUserProfile || failed is not null);
        if (failed is not null)
        {
            onFailure?.Invoke(failed);
            yield break;
        }
        // Uses the name the backend returned rather than the one asked for, and "" when the reload
        // found no profile.
        VantorEvents.CallEnteredUsername(currentUserProfile?.username ?? "");
        onSuccess?.Invoke(answer);
    }

    /// <summary>
    /// The setOrAdd text is sent on without a check here, so which words count is up to the backend
    /// workflow.
    /// </summary>
    public static void SetOrAddProfileVariable(string setOrAdd, string identifier, float amount, Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Obj.AuthSetOrAddProfileVariable(setOrAdd, identifier, amount, onSuccess, onFailure);

    public static void SetProfileBoolVariable(string identifier, bool yesNo, Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Obj.AuthSetProfileBoolVariable(identifier, yesNo, onSuccess, onFailure);

    public static void SetOrAddProfileLevel(string setOrAdd, float level, Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Obj.AuthSetOrAddProfileLevel(setOrAdd, level, onSuccess, onFailure);

    public static void SetOrAddProfileCoins(string setOrAdd, float coins, Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Obj.AuthSetOrAddProfileCoins(setOrAdd, coins, onSuccess, onFailure);

    public static void PurchaseShopItem(ShopItem shopItem, Action<string>? onSuccess, Action<string>? onFailure, Action<string>? onNotEnoughCoins) =>
        Obj.AuthPurchaseShopItem(shopItem.reference, onSuccess, onFailure, onNotEnoughCoins);

    /// <summary>
    /// GetActiveSkin answers from the stored profile, which this method does not change; load the
    /// profile again after success to see the new skin there.
    /// </summary>
    public static void SetActiveSkin(string reference, Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Obj.AuthEquipShopItem(reference, onSuccess, onFailure);

    /// <summary>
    /// The two level lists in the state are not changed here. GetHighestLevelSucceededOfMap counts
    /// the new win only after LoadUserHighestLevelsSucceededOfAllMaps has run again.
    /// </summary>
    public static void AddLevelSucceeded(string mapReference, float level, Action<string>? onSuccess = null, Action<string>? onFailure = null) =>
        Obj.AuthAddLevelSucceeded(mapReference, level, onSuccess, onFailure);

    /// <summary>
    /// Reports no failure: a read that fails shows only as a flag that stays false, with the list
    /// of the earlier load still in place.
    /// </summary>
    public static void LoadUserLevelsSucceededByMap(string mapReference)
    {
        var s = S;
        s.loadedUserLevelsSucceededByMap = false;
        Obj.WebLoadLevelsSucceededByMap(VantorUser.userID, mapReference, list =>
        {
            s.userLevelsSucceededByMap = list;
            s.loadedUserLevelsSucceededByMap = true;
        }, null);
    }

    /// <summary>Reads the user's levels on each map, one map after the other, and keeps the highest of each.</summary>
    /// <summary><paramref name="onFailure"/> hears of a read that failed (the load stops there, its flag stays false).</summary>
    public static void LoadUserHighestLevelsSucceededOfAllMaps() => LoadUserHighestLevelsSucceededOfAllMaps(null);

    /// <summary>
    /// VantorMaps.maps must be filled beforehand. With no maps the load ends at once, with an empty
    /// list and the flag true.
    /// </summary>
    public static void LoadUserHighestLevelsSucceededOfAllMaps(Action<string>? onFailure)
    {
        var s = S;
        var obj = Obj;
        s.loadedUserHighestLevelsSucceededOfAllMaps = false;
        // A copy, so that a change of the map list between two answers can't shift the indexes
        // ReadMap uses. The user ID is fixed below for the same reason: one result must not mix
        // two users.
        var maps = VantorMaps.maps.ToList();
        // Collected apart from the state and stored only when complete, so readers keep the
        // previous list until the last map is answered.
        var found = new List<LevelSucceeded>();
        var userID = VantorUser.userID;
        // The argument is both the number of maps answered and the index of the next one. With
        // three maps, calls 0, 1 and 2 each send a read and call 3 stores the result. The next
        // call comes only from a success callback, so a failure ends the chain before anything is
        // stored.
        void ReadMap(int answered)
        {
            if (answered == maps.Count)
            {
                s.userHighestLevelsSucceededOfAllMaps = found;
                s.loadedUserHighestLevelsSucceededOfAllMaps = true;
                return;
            }
            obj.WebLoadLevelsSucceededByMap(userID, maps[answered].reference, list =>
            {
                // The first entry is the highest because WebLoadLevelsSucceededByMap sorts by
                // level, descending: levels 7, 4 and 2 give 7. Changing that sort order would
                // break this line.
                if (list.Count > 0) found.Add(list[0]);
                ReadMap(answered + 1);
            }, onFailure);
        }
        ReadMap(0);
    }

    /// <summary>The user's highest won level on the map; 0 when none.</summary>
    public static int GetHighestLevelSucceededOfMap(string mapReference) =>
        userHighestLevelsSucceededOfAllMaps.FirstOrDefault(l => l.mapReference == mapReference)?.level ?? 0;

    /// <summary>
    /// Answers from the stored profile, so an item bought since the last load is not seen. Without
    /// a profile or an inventory the answer is false. References must match exactly, upper and
    /// lower case included.
    /// </summary>
    public static bool CheckProfileHasShopItemInInventory(ShopItem item)
    {
        var inventory = currentUserProfile?.inventory;
        if (inventory is null || inventory.Count == 0) return false;
        return inventory.Any(r => string.Equals(r, item.reference, StringComparison.Ordinal));
    }

    /// <summary>The equipped skin, else the first loaded shop item's reference, else "".</summary>
    public static string GetActiveSkin()
    {
        var equipped = currentUserProfile?.skinEquipped;
        if (!string.IsNullOrEmpty(equipped)) return equipped;
        // The order of the loaded shop items decides the default skin, so putting another item
        // first changes it for users with nothing equipped.
        var items = VantorShop.shopItems;
        return items.Count > 0 ? items[0].reference : "";
    }
}

/// <summary>Requests of the profile area.</summary>
public sealed class ObjProfiles : VantorWebObject
{
    /// <summary>
    /// A null result means that no profile was found, which CreateOrRefreshProfile takes as its cue
    /// to create one. More than one match counts as a failure with the text given here.
    /// </summary>
    public void WebLoadProfileByUserID(string userID, Action<Profile?> onSuccess, Action<string>? onFailure) =>
        ReadZeroOrOne("profile", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("userID", userID).EqualTo("appReference", appReference),
        }, NoTimeout, "Response is invalid. Too many profiles found.", onSuccess, onFailure);

    public void WebLoadProfiles(string searchInput, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("profile", new DataQuery { constraints = AppConstraint().TextContainsWhenGiven("username", searchInput) }, NoTimeout, onSuccess, onFailure);

    public void WebLoadProfilesByClanID(string clanID, Action<List<Profile>> onSuccess, Action<string>? onFailure) =>
        ReadList("profile", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("clanID", clanID).EqualTo("appReference", appReference),
        }, NoTimeout, onSuccess, onFailure);

    /// <summary>
    /// Leaves out profiles without a name; a new profile is created with an empty one, so it is
    /// missing here until a name is set. The field name in sortByVar goes into the query as given,
    /// highest value first.
    /// </summary>
    public void WebLoadProfilesSortedByVar(string sortByVar, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("profile", new DataQuery
        {
            constraints = AppConstraint().IsNotEmpty("username"),
            sortField = sortByVar,
            descending = true,
        }, NoTimeout, onSuccess, onFailure);

    /// <summary>
    /// The descending order is a promise to LoadUserHighestLevelsSucceededOfAllMaps, which takes
    /// only the first record.
    /// </summary>
    public void WebLoadLevelsSucceededByMap(string userID, string mapReference, Action<List<LevelSucceeded>> onSuccess, Action<string>? onFailure) =>
        ReadList("levelSucceeded", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("userID", userID).EqualTo("mapReference", mapReference).EqualTo("appReference", appReference),
            sortField = "level",
            descending = true,
        }, NoTimeout, onSuccess, onFailure);

    public static List<Profile> DeserializeProfiles(string text) => VantorJson.Results<Profile>(text);

    /// <summary>
    /// Starts with an empty user name, which SetUsername or RegisterProfile can fill later.
    /// </summary>
    public void AuthNewProfile(Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authnewprofile", TicketAndUser(VantorUser.userID)
            .AddField("username", "")
            .AddField("appReference", appReference), onSuccess, onFailure);

    public void AuthRegisterProfile(string userID, string email, string username, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authregisterprofile", TicketAndUser(userID)
            .AddField("appReference", appReference)
            .AddField("email", email)
            .AddField("username", username)
            .AddField("language", World.Device.systemLanguage), onSuccess, onFailure);

    public void AuthLinkProfile(string userID, string appReferenceOfLink, string overrideUserID, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authlinkprofile", TicketAndUser(userID)
            .AddField("appReference", appReferenceOfLink)
            .AddField("overrideUserID", overrideUserID), onSuccess, onFailure);

    /// <summary>
    /// A purchase has three outcomes: bought, too few coins, or failed. The second is a valid
    /// answer from the backend, so it has its own callback and does not reach onFailure. An answer
    /// without a response part throws, so the callback below can rely on a value.
    /// </summary>
    public void AuthPurchaseShopItem(string itemReference, Action<string>? onSuccess, Action<string>? onFailure, Action<string>? onNotEnoughCoins) =>
        Workflow("authpurchaseshopitem", new WebForm()
            .AddField("itemReference", itemReference)
            .AddField("sessionTicket", VantorUser.userSessionTicket)
            .AddField("userID", VantorUser.userID)
            .AddField("appReference", appReference),
            text => Parse(text, t => VantorJson.Deserialize<BubbleWfResponse<ResponseItemPurchaseAction>>(t)?.response
                ?? throw new System.Text.Json.JsonException("the answer has no response"), answer =>
            {
                // Both callbacks get the raw text of the answer, not the parsed object.
                if (answer.enoughCoins) onSuccess?.Invoke(text);
                else onNotEnoughCoins?.Invoke(text);
            }, onFailure), onFailure);

    public void AuthEquipShopItem(string itemReference, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authequipshopitem", new WebForm()
            .AddField("itemReference", itemReference)
            .AddField("sessionTicket", VantorUser.userSessionTicket)
            .AddField("userID", VantorUser.userID)
            .AddField("appReference", appReference), onSuccess, onFailure);

    public void AuthSetUsername(string username, Action<string>? onSuccess, Action<string>? onFailure) =>
        WorkflowText("authsetusername", TicketAndUser(VantorUser.userID)
            .AddField("username", username)
            .AddField("appReference", appReference), onSuccess, onFailure);

    public void AuthSetOrAddProfileVariable(string setOrAdd, string identifier, float amount, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authsetoraddprofilevariable", TicketUserApp()
            .AddField("identifier", identifier)
            .AddField("setoradd", setOrAdd)
            .AddField("amount", amount), onSuccess, onFailure);

    public void AuthSetProfileBoolVariable(string identifier, bool yesNo, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authsetprofileboolvariable", TicketUserApp()
            .AddField("identifier", identifier)
            .AddField("yesNo", yesNo), onSuccess, onFailure);

    public void AuthSetOrAddProfileLevel(string setOrAdd, float level, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authsetoraddprofilelevel", TicketUserApp()
            .AddField("setoradd", setOrAdd)
            .AddField("level", level), onSuccess, onFailure);

    public void AuthSetOrAddProfileCoins(string setOrAdd, float coins, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authsetoraddprofilecoins", TicketUserApp()
            .AddField("setoradd", setOrAdd)
            .AddField("coins", coins), onSuccess, onFailure);

    public void AuthAddLevelSucceeded(string mapReference, float level, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authaddlevelsucceeded", TicketUserApp()
            .AddField("mapReference", mapReference)
            .AddField("level", level), onSuccess, onFailure);
}
