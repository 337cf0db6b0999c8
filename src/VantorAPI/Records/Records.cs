/*
 * Plain field holders for the backend's records, which VantorJson can fill from an answer, a list
 * through Results<T>; DbType adds the id, type and dates. Matching goes by exact, case-sensitive
 * field name, so a renamed field raises no error: its key is skipped and the field keeps its
 * initial value, as it does for a missing key. A value of the wrong kind throws instead, and in a
 * list one such record fails the whole read. The classes hold no logic and check no ranges.
 */
namespace VantorAPI;

/// <summary>The game's application record.</summary>
public sealed class App : DbType
{
    /// <summary>
    /// A missing key leaves this false, so "not sent" and "not activated" look the same; an
    /// explicit JSON null throws, because a bool cannot hold it.
    /// </summary>
    public bool activated;
    public string color1 = "", color2 = "";
    public string contactDiscord = "", contactEmail = "";
    public string icon = "", linkAppstore = "", linkPlaystore = "";
    public string linkHelp = "", linkHelp_DE = "", linkHelp_EN = "", linkHelp_FR = "", linkHelp_IT = "";
    public string linkTerms = "";
    /// <summary>
    /// Both 50 and the quoted "50" are read, but 2.5 or null throws. 0 may also mean that the key
    /// was missing.
    /// </summary>
    public int maxClanMembers;
    public string name = "", name_DE = "", name_EN = "", name_FR = "", name_IT = "";
    public string reference = "";
}

public sealed class ApiLevel : DbType
{
    /// <summary>
    /// Has the same type as VantorSettings.apiLevel, so 1.1 parses to the same value on both sides;
    /// as a double it would not equal 1.1f.
    /// </summary>
    public float level;
}

public sealed class AppKey : DbType
{
    public string appReference = "";
    public string key = "";
}

public sealed class Profile : DbType
{
    public string appReference = "";
    public float cheatFlag;
    /// <summary>
    /// A float holds every whole number only up to 16,777,216: adding 1 to that amount gives the
    /// same amount again.
    /// </summary>
    public float coins;
    /// <summary>
    /// Null when the key is missing or null, since only texts have a converter that replaces null;
    /// test it before use.
    /// </summary>
    public List<string>? inventory;
    public int level;
    public string picture = "";
    public bool registered;
    public string skinEquipped = "";
    public string userID = "";
    public string username = "";
    /// <summary>
    /// One field for each JSON key, because the serializer fills a field by its name; an array
    /// would not collect these keys. The order of declaration does not matter.
    /// </summary>
    public float var_1, var_2, var_3, var_4, var_5, var_6, var_7, var_8, var_9, var_10;
    public float var_a, var_b, var_c, var_d, var_e, var_f, var_g, var_h, var_i, var_j;
    public bool var_x1, var_x2, var_x3, var_x4, var_x5, var_x6, var_x7, var_x8, var_x9, var_x10;
}

public sealed class LevelSucceeded : DbType
{
    public string appReference = "";
    public int level;
    public string mapReference = "";
    public float stars;
    public string userID = "";
}

public sealed class Leaderboard : DbType
{
    public string appReference = "";
    public string name = "", name_DE = "", name_EN = "", name_FR = "", name_IT = "";
    public string description = "", description_DE = "", description_EN = "", description_FR = "", description_IT = "";
    public string hostUsername = "", hostUsername_DE = "", hostUsername_EN = "", hostUsername_FR = "", hostUsername_IT = "";
    public string victoryMessage = "", victoryMessage_DE = "", victoryMessage_EN = "", victoryMessage_FR = "", victoryMessage_IT = "";
    public string callToActionButton = "", callToActionButton_DE = "", callToActionButton_EN = "", callToActionButton_FR = "", callToActionButton_IT = "";
    public string callToActionLink = "", callToActionLink_DE = "", callToActionLink_EN = "", callToActionLink_FR = "", callToActionLink_IT = "";
    public string hostIcon = "", hostImage = "";
    public string hostAd_1x1 = "", hostAd_2x1 = "", hostAd_5x2 = "";
    public string linkInstagram = "", linkShare = "", linkTwitch = "", linkTwitter = "";
    /// <summary>
    /// A time text ending in "Z" is read with Kind Utc. DateTime comparisons ignore Kind, so
    /// compare such values with UtcNow, not Now.
    /// </summary>
    public DateTime startTime, closeTime;
    public string state = "";
    public List<string>? countryCodes;
    public string mapReference = "";
    public float difficulty;
    public string music = "", musicName = "";
    public int numberOfParticipators;
    public bool registrationRequired;
    public string enterCode = "", workflowID = "";
}

public sealed class LeaderboardPlayer : DbType
{
    public string appReference = "";
    public float highscore;
    public string leaderboardID = "";
    public bool prizeClaimed;
    /// <summary>
    /// As a float this takes 3 as well as 3.5; an int would throw on the second.
    /// </summary>
    public float rank;
    public string userID = "";
    public string username = "";
}

public sealed class Comment : DbType
{
    public string comment = "";
    public string leaderboardID = "";
    public string userID = "";
    public string username = "";
}

public sealed class Clan : DbType
{
    public string appReference = "";
    public string name = "", slogan = "", leaderName = "", picture = "";
    public int maxMembers;
    public float trophies;
}

public sealed class ClanMember : DbType
{
    public string appReference = "", userID = "", username = "", clanID = "", clanName = "", leaderName = "", role = "", state = "";
    public DateTime joinedDate;
}

public sealed class Event : DbType
{
    public int amount;
    public string appReference = "";
    /// <summary>
    /// The text converter also takes numbers and booleans and keeps their raw JSON text: 7 becomes
    /// "7" and true becomes "true".
    /// </summary>
    public string string1 = "", string2 = "", string3 = "", string4 = "", string5 = "";
    public bool bool1, bool2, bool3, bool4, bool5;
    public string userID = "";
}

public sealed class Run : DbType
{
    public string appReference = "", ending = "";
    public string string1 = "", string2 = "", string3 = "";
    public float totalSeconds;
    public string trackingVariable1 = "", trackingVariable2 = "", trackingVariable3 = "";
    public string userID = "";
}

public sealed class Map : DbType
{
    public string appReference = "";
    public string reference = "";
    public int index;
    public string name = "", name_DE = "", name_EN = "", name_FR = "", name_IT = "";
    public int maxLevel;
    public string image = "", music = "";
    public float coinsPerLevel;
    public bool canPractice;
    public string hostAd_1x1 = "", hostAd_2x1 = "", hostAd_5x2 = "";
}

public sealed class News : DbType
{
    public string appReference = "";
    public string headline = "", headline_DE = "", headline_EN = "", headline_FR = "", headline_IT = "";
    public string text = "", text_DE = "", text_EN = "", text_FR = "", text_IT = "";
    public string link = "", link_DE = "", link_EN = "", link_FR = "", link_IT = "";
    public string image = "";
    public string color1 = "", color2 = "", color3 = "";
    public DateTime publishTime;
}

public sealed class ShopItem : DbType
{
    public bool activated;
    public string appReference = "";
    public string reference = "";
    /// <summary>
    /// Separate from the inherited _type: each is filled only from the key of its own exact name.
    /// </summary>
    public string type = "";
    public string name = "", name_DE = "", name_EN = "", name_FR = "", name_IT = "";
    public string description = "", description_DE = "", description_EN = "", description_FR = "", description_IT = "";
    public string image = "", link = "";
    public float price;
}

public sealed class Season : DbType
{
    public bool active;
    public string appReference = "";
    public string name = "";
    /// <summary>
    /// A missing key leaves 0001-01-01, which compares as long past; check for default before
    /// treating a season as ended.
    /// </summary>
    public DateTime startDate, endDate;
    public float prizePool;
}

public sealed class Replay : DbType
{
    public string appReference = "", name = "", link = "", thumbnail = "", map = "";
    public float duration;
    public string avatarTeam1 = "", avatarTeam2 = "", playerTeam1 = "", playerTeam2 = "";
    /// <summary>
    /// Elements are texts even when the JSON holds numbers: [12, 47.5] gives "12" and "47.5". Parse
    /// them with the invariant culture, as the decimal sign is a point.
    /// </summary>
    public List<string>? highlightsAtSec;
}

public sealed class Country : DbType
{
    public string code = "", name = "", icon = "";
}

public sealed class Link : DbType
{
    /// <summary>
    /// The lower-case field name is needed twice over: it must equal the JSON key, and C# forbids a
    /// member named exactly like its class.
    /// </summary>
    public string appReference = "", reference = "", name = "", link = "";
}
