// The stored records of the web backend. Property names are the JSON keys the game reads, so
// they keep the game's lower-case spellings ("appReference", "var_1", "name_DE").
namespace Arena.Backend.Storage;

/// <summary>Names the Data API type under which a record kind is served.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DataTypeAttribute(string name) : Attribute
{
    /// <summary>
    /// Fixed by the literal in the attribute and independent of the class name: ApiLevel is served
    /// as "apilevel", LevelSucceeded as "levelSucceeded". Renaming a class therefore leaves its
    /// served name alone.
    /// </summary>
    public string Name { get; } = name;
}

/// <summary>A field kept on the server only: never served, never filtered or sorted on.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ServerOnlyAttribute : Attribute;

/// <summary>Base of every stored record: "_id", "Created Date", "Modified Date".</summary>
public abstract class Record
{
    /// <summary>Set when the record is added (see <see cref="RecordIds"/>).</summary>
    public string Id { get; set; } = null!;
    /// <summary>
    /// The seeder sets this before adding a record, one millisecond later each time: the app at
    /// start + 1 ms, its key at + 2 ms, the first API level at + 3 ms. Saving must keep a value
    /// that is already set, or seeded records lose their file order.
    /// </summary>
    public DateTime CreatedDate { get; set; }
    /// <summary>
    /// Not nullable, so an unset value reads as 0001-01-01 and not as null. The seeder assigns
    /// CreatedDate and leaves this one alone.
    /// </summary>
    public DateTime ModifiedDate { get; set; }
}

/// <summary>A record that belongs to one game.</summary>
public abstract class AppRecord : Record
{
    /// <summary>
    /// Holds the owning App.reference, not its Id. An empty string means "no owner given", and the
    /// seeder then fills in the seeded app's reference; a non-empty value is kept. The default has
    /// to stay "", because the seeder tests for length 0 and null would not match.
    /// </summary>
    public string appReference { get; set; } = "";
}

/// <summary>
/// Derives from Record because it is the game that other records point to. Any stored app also
/// marks the database as seeded: with one row present SeedIfEmptyAsync does nothing, and with none
/// it adds the whole seed, next to whatever the other tables still hold.
/// </summary>
[DataType("app")]
public sealed class App : Record
{
    /// <summary>
    /// False when the seed file leaves it out, so an app has to be switched on explicitly.
    /// </summary>
    public bool activated { get; set; }
    public string color1 { get; set; } = "";
    public string color2 { get; set; } = "";
    public string contactDiscord { get; set; } = "";
    public string contactEmail { get; set; } = "";
    public string icon { get; set; } = "";
    public string linkAppstore { get; set; } = "";
    public string linkPlaystore { get; set; } = "";
    public string linkHelp { get; set; } = "";
    /// <summary>
    /// A language missing from the seed file stays an empty string; the seeder does not copy the
    /// base value into it.
    /// </summary>
    public string linkHelp_DE { get; set; } = "";
    public string linkHelp_EN { get; set; } = "";
    public string linkHelp_FR { get; set; } = "";
    public string linkHelp_IT { get; set; } = "";
    public string linkTerms { get; set; } = "";
    public int maxClanMembers { get; set; }
    public string name { get; set; } = "";
    public string name_DE { get; set; } = "";
    public string name_EN { get; set; } = "";
    public string name_FR { get; set; } = "";
    public string name_IT { get; set; } = "";
    /// <summary>
    /// Seeder.Load rejects seed data where this is empty, since it becomes the appReference of
    /// owned records. Those are copies of the text, so a changed reference has to be changed in
    /// them too.
    /// </summary>
    public string reference { get; set; } = "";
}

/// <summary>
/// Belongs to no game, hence Record as its base. The seed lists bare numbers and the seeder makes
/// one row of each, so [1, 2] gives two records.
/// </summary>
[DataType("apilevel")]
public sealed class ApiLevel : Record
{
    public double level { get; set; }
}

/// <summary>The key that "checkappkey" answers for a game; never served by the Data API.</summary>
public sealed class AppKey : AppRecord
{
    /// <summary>
    /// Comes from the top-level AppKey string of the seed, which Load refuses when empty. The
    /// seeder wraps it in a record without an owner, and its Add step then fills in appReference.
    /// </summary>
    public string key { get; set; } = "";
}

[DataType("profile")]
public sealed class Profile : AppRecord
{
    public double cheatFlag { get; set; }
    public double coins { get; set; }
    /// <summary>
    /// The initializer runs for each new object, so profiles do not share a list and code can add
    /// to it without a null check.
    /// </summary>
    public List<string> inventory { get; set; } = [];
    public int level { get; set; }
    public string picture { get; set; } = "";
    public bool registered { get; set; }
    public string skinEquipped { get; set; } = "";
    /// <summary>
    /// Separate from the inherited Id, which names this row; do not swap the two in lookups.
    /// </summary>
    public string userID { get; set; } = "";
    /// <summary>
    /// LeaderboardPlayer, Comment and ClanMember store a username of their own, so a rename has to
    /// reach those rows as well.
    /// </summary>
    public string username { get; set; } = "";
    /// <summary>
    /// Membership is also recorded in ClanMember.clanID, so code that changes one has to keep the
    /// other in step. No clan is an empty string here, not null.
    /// </summary>
    public string clanID { get; set; } = "";
    /// <summary>
    /// Start of thirty general slots: twenty numbers (1 to 10, a to j) and ten flags (x1 to x10).
    /// None is nullable, so a slot never written looks the same as one set to 0 or false. As
    /// doubles, the numbers hold whole values exactly up to 2^53.
    /// </summary>
    public double var_1 { get; set; }
    public double var_2 { get; set; }
    public double var_3 { get; set; }
    public double var_4 { get; set; }
    public double var_5 { get; set; }
    public double var_6 { get; set; }
    public double var_7 { get; set; }
    public double var_8 { get; set; }
    public double var_9 { get; set; }
    public double var_10 { get; set; }
    public double var_a { get; set; }
    public double var_b { get; set; }
    public double var_c { get; set; }
    public double var_d { get; set; }
    public double var_e { get; set; }
    public double var_f { get; set; }
    public double var_g { get; set; }
    public double var_h { get; set; }
    public double var_i { get; set; }
    public double var_j { get; set; }
    public bool var_x1 { get; set; }
    public bool var_x2 { get; set; }
    public bool var_x3 { get; set; }
    public bool var_x4 { get; set; }
    public bool var_x5 { get; set; }
    public bool var_x6 { get; set; }
    public bool var_x7 { get; set; }
    public bool var_x8 { get; set; }
    public bool var_x9 { get; set; }
    public bool var_x10 { get; set; }
    /// <summary>
    /// The class as a whole is served, so the mark on the property is what holds this value back. A
    /// private field added here needs the same mark.
    /// </summary>
    [ServerOnly] public string email { get; set; } = "";
    [ServerOnly] public string language { get; set; } = "";
}

[DataType("levelSucceeded")]
public sealed class LevelSucceeded : AppRecord
{
    public int level { get; set; }
    public string mapReference { get; set; } = "";
    public double stars { get; set; }
    public string userID { get; set; } = "";
}

[DataType("leaderboard")]
public sealed class Leaderboard : AppRecord
{
    /// <summary>
    /// Six texts of this record come in five forms, a base and DE, EN, FR, IT: name, description,
    /// hostUsername, victoryMessage, callToActionButton and callToActionLink. Another language
    /// means six more properties and a migration, because Schema changes existing tables through
    /// migrations alone.
    /// </summary>
    public string name { get; set; } = "";
    public string name_DE { get; set; } = "";
    public string name_EN { get; set; } = "";
    public string name_FR { get; set; } = "";
    public string name_IT { get; set; } = "";
    public string description { get; set; } = "";
    public string description_DE { get; set; } = "";
    public string description_EN { get; set; } = "";
    public string description_FR { get; set; } = "";
    public string description_IT { get; set; } = "";
    public string hostUsername { get; set; } = "";
    public string hostUsername_DE { get; set; } = "";
    public string hostUsername_EN { get; set; } = "";
    public string hostUsername_FR { get; set; } = "";
    public string hostUsername_IT { get; set; } = "";
    public string victoryMessage { get; set; } = "";
    public string victoryMessage_DE { get; set; } = "";
    public string victoryMessage_EN { get; set; } = "";
    public string victoryMessage_FR { get; set; } = "";
    public string victoryMessage_IT { get; set; } = "";
    public string callToActionButton { get; set; } = "";
    public string callToActionButton_DE { get; set; } = "";
    public string callToActionButton_EN { get; set; } = "";
    public string callToActionButton_FR { get; set; } = "";
    public string callToActionButton_IT { get; set; } = "";
    public string callToActionLink { get; set; } = "";
    public string callToActionLink_DE { get; set; } = "";
    public string callToActionLink_EN { get; set; } = "";
    public string callToActionLink_FR { get; set; } = "";
    public string callToActionLink_IT { get; set; } = "";
    public string hostIcon { get; set; } = "";
    public string hostImage { get; set; } = "";
    public string hostAd_1x1 { get; set; } = "";
    public string hostAd_2x1 { get; set; } = "";
    public string hostAd_5x2 { get; set; } = "";
    public string linkInstagram { get; set; } = "";
    public string linkShare { get; set; } = "";
    public string linkTwitch { get; set; } = "";
    public string linkTwitter { get; set; } = "";
    /// <summary>
    /// Null means no time was set. In C#, comparing null with &lt; or &gt; gives false, so
    /// "startTime &lt; now" leaves out a board without a start; handle null explicitly where that
    /// matters.
    /// </summary>
    public DateTime? startTime { get; set; }
    /// <summary>
    /// By the same rule "closeTime &lt; now" is false for null, so that test does not count a board
    /// without a closing time as closed.
    /// </summary>
    public DateTime? closeTime { get; set; }
    public string state { get; set; } = "";
    public List<string> countryCodes { get; set; } = [];
    public string mapReference { get; set; } = "";
    public double difficulty { get; set; }
    public string music { get; set; } = "";
    public string musicName { get; set; } = "";
    /// <summary>
    /// A stored count, not derived from the LeaderboardPlayer rows, so code that adds or removes
    /// players has to update it.
    /// </summary>
    public int numberOfParticipators { get; set; }
    public bool registrationRequired { get; set; }
    public string enterCode { get; set; } = "";
    public string workflowID { get; set; } = "";
}

[DataType("leaderboardPlayer")]
public sealed class LeaderboardPlayer : AppRecord
{
    public double highscore { get; set; }
    /// <summary>
    /// Leaderboard has no reference field, so this is matched against its inherited Id. That Id is
    /// set when the board is added, so the board has to come first.
    /// </summary>
    public string leaderboardID { get; set; } = "";
    public bool prizeClaimed { get; set; }
    /// <summary>
    /// Stored next to highscore and not computed from it: a new highscore leaves the rank as it was
    /// until something writes it again.
    /// </summary>
    public double rank { get; set; }
    public string userID { get; set; } = "";
    public string username { get; set; } = "";
}

[DataType("comment")]
public sealed class Comment : AppRecord
{
    /// <summary>
    /// C# forbids a member with the same name as its enclosing type. The lower-case spelling keeps
    /// this one legal inside Comment, so it cannot be changed to Pascal case.
    /// </summary>
    public string comment { get; set; } = "";
    public string leaderboardID { get; set; } = "";
    public string userID { get; set; } = "";
    public string username { get; set; } = "";
}

[DataType("clan")]
public sealed class Clan : AppRecord
{
    public string name { get; set; } = "";
    public string slogan { get; set; } = "";
    /// <summary>
    /// For display; authority rests on leaderUserID. A change of leader touches both fields, and
    /// also the leaderName stored in the ClanMember rows.
    /// </summary>
    public string leaderName { get; set; } = "";
    public string picture { get; set; } = "";
    public int maxMembers { get; set; }
    public double trophies { get; set; }
    /// <summary>Account id of the leader: the account allowed to act on other members.</summary>
    [ServerOnly] public string leaderUserID { get; set; } = "";
}

[DataType("clanMember")]
public sealed class ClanMember : AppRecord
{
    /// <summary>
    /// Compare with createdByUserID to tell how the row began: userID "u1" written by "u1" is an
    /// application, while "u1" written by the leader "u9" is an invitation.
    /// </summary>
    public string userID { get; set; } = "";
    public string username { get; set; } = "";
    public string clanID { get; set; } = "";
    /// <summary>
    /// Copied text, like leaderName and username in this record, so a renamed clan has to be
    /// updated here too.
    /// </summary>
    public string clanName { get; set; } = "";
    public string leaderName { get; set; } = "";
    public string role { get; set; } = "";
    public string state { get; set; } = "";
    /// <summary>
    /// Nullable because the row already exists while the member is applying or invited, before
    /// there is a joining date.
    /// </summary>
    public DateTime? joinedDate { get; set; }
    /// <summary>Account that wrote the membership: the member applying, or the leader inviting.</summary>
    [ServerOnly] public string createdByUserID { get; set; } = "";
}

[DataType("event")]
public sealed class Event : AppRecord
{
    public int amount { get; set; }
    public string parameter1 { get; set; } = "";
    public string parameter2 { get; set; } = "";
    public string parameter3 { get; set; } = "";
    public string parameter4 { get; set; } = "";
    public string parameter5 { get; set; } = "";
    public bool bool1 { get; set; }
    public bool bool2 { get; set; }
    public bool bool3 { get; set; }
    public bool bool4 { get; set; }
    public bool bool5 { get; set; }
    public string userID { get; set; } = "";
}

/// <summary>One finished match as the game reports it; stored, not served.</summary>
public sealed class Run : AppRecord
{
    /// <summary>
    /// Without a DataType attribute this class has no served name. It has three parameters where
    /// Event has five, so the two are not interchangeable.
    /// </summary>
    public string ending { get; set; } = "";
    public string parameter1 { get; set; } = "";
    public string parameter2 { get; set; } = "";
    public string parameter3 { get; set; } = "";
    public double totalSeconds { get; set; }
    /// <summary>
    /// Breaks the numbering of the two fields below, which start at 2; there is no
    /// trackingVariable1.
    /// </summary>
    public string logTrackingVariable { get; set; } = "";
    public string trackingVariable2 { get; set; } = "";
    public string trackingVariable3 { get; set; } = "";
    public string userID { get; set; } = "";
}

/// <summary>A payout request; stored only.</summary>
public sealed class Cashout : AppRecord
{
    /// <summary>
    /// A binary floating-point number: 0.1 + 0.2 gives 0.30000000000000004, so round before
    /// comparing sums.
    /// </summary>
    public double amount { get; set; }
    public bool claimed { get; set; }
    /// <summary>Kept as sent: the client writes the date in its own culture's default form.</summary>
    public string claimedDate { get; set; } = "";
    /// <summary>
    /// Amounts are meaningful together with this text, so total them per currency.
    /// </summary>
    public string currency { get; set; } = "";
    public string link { get; set; } = "";
    public string userID { get; set; } = "";
}

[DataType("map")]
public sealed class Map : AppRecord
{
    public string reference { get; set; } = "";
    /// <summary>
    /// Maps without an index in the seed all get 0 and tie; their creation times then keep them in
    /// file order.
    /// </summary>
    public int index { get; set; }
    public string name { get; set; } = "";
    public string name_DE { get; set; } = "";
    public string name_EN { get; set; } = "";
    public string name_FR { get; set; } = "";
    public string name_IT { get; set; } = "";
    public int maxLevel { get; set; }
    public string image { get; set; } = "";
    public string music { get; set; } = "";
    public double coinsPerLevel { get; set; }
    public bool canPractice { get; set; }
    public string hostAd_1x1 { get; set; } = "";
    public string hostAd_2x1 { get; set; } = "";
    public string hostAd_5x2 { get; set; } = "";
}

[DataType("news")]
public sealed class News : AppRecord
{
    public string headline { get; set; } = "";
    public string headline_DE { get; set; } = "";
    public string headline_EN { get; set; } = "";
    public string headline_FR { get; set; } = "";
    public string headline_IT { get; set; } = "";
    public string text { get; set; } = "";
    public string text_DE { get; set; } = "";
    public string text_EN { get; set; } = "";
    public string text_FR { get; set; } = "";
    public string text_IT { get; set; } = "";
    /// <summary>
    /// The link varies by language as headline and text do, so translations can lead to different
    /// targets.
    /// </summary>
    public string link { get; set; } = "";
    public string link_DE { get; set; } = "";
    public string link_EN { get; set; } = "";
    public string link_FR { get; set; } = "";
    public string link_IT { get; set; } = "";
    public string image { get; set; } = "";
    public string color1 { get; set; } = "";
    public string color2 { get; set; } = "";
    public string color3 { get; set; } = "";
    /// <summary>
    /// The seeder overwrites CreatedDate with the time of seeding, even if the file gives one, so
    /// an item's own date belongs here.
    /// </summary>
    public DateTime? publishTime { get; set; }
}

[DataType("shopItem")]
public sealed class ShopItem : AppRecord
{
    public bool activated { get; set; }
    public string reference { get; set; } = "";
    public string type { get; set; } = "";
    public string name { get; set; } = "";
    public string name_DE { get; set; } = "";
    public string name_EN { get; set; } = "";
    public string name_FR { get; set; } = "";
    public string name_IT { get; set; } = "";
    public string description { get; set; } = "";
    public string description_DE { get; set; } = "";
    public string description_EN { get; set; } = "";
    public string description_FR { get; set; } = "";
    public string description_IT { get; set; } = "";
    public string image { get; set; } = "";
    public string link { get; set; } = "";
    /// <summary>
    /// For seeded prices 50, 20, 50, an ascending sort gives 20 first, then the two 50s in file
    /// order, as the later one was created 2 ms after the earlier.
    /// </summary>
    public double price { get; set; }
}

[DataType("season")]
public sealed class Season : AppRecord
{
    /// <summary>
    /// A stored flag, not worked out from startDate and endDate. Passing the end date does not
    /// clear it; something has to write it.
    /// </summary>
    public bool active { get; set; }
    public string name { get; set; } = "";
    public DateTime? startDate { get; set; }
    public DateTime? endDate { get; set; }
    public double prizePool { get; set; }
}

[DataType("replay")]
public sealed class Replay : AppRecord
{
    public string name { get; set; } = "";
    public string link { get; set; } = "";
    public string thumbnail { get; set; } = "";
    public string map { get; set; } = "";
    public double duration { get; set; }
    public string avatarTeam1 { get; set; } = "";
    public string avatarTeam2 { get; set; } = "";
    public string playerTeam1 { get; set; } = "";
    public string playerTeam2 { get; set; } = "";
    /// <summary>
    /// Strings, despite the name: the seed file must write "12" with quotes, as the JSON reader
    /// rejects a bare 12 here. Parse before sorting, because as text "100" comes before "20".
    /// </summary>
    public List<string> highlightsAtSec { get; set; } = [];
}

/// <summary>
/// Has no appReference, so the seeder's owner step skips it and the list is common to all games.
/// </summary>
[DataType("country")]
public sealed class Country : Record
{
    public string code { get; set; } = "";
    public string name { get; set; } = "";
    public string icon { get; set; } = "";
}

[DataType("link")]
public sealed class Link : AppRecord
{
    public string reference { get; set; } = "";
    public string name { get; set; } = "";
    /// <summary>
    /// Legal inside Link because its case differs from the class name, as with Comment.comment.
    /// </summary>
    public string link { get; set; } = "";
}
