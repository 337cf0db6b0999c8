using System.Text;
using Engine;

namespace Arena;

/// <summary>
/// Player-like names for computer players: a fixed list of nicknames (bots in player-versus-player
/// rooms) or a name built from random syllables (everywhere else, and bosses). Both draw from the
/// generator they are given, so a seeded world names its bots the same way every time.
/// </summary>
public static class BotNames
{
    /// <summary>The nicknames, in their fixed order; "Frost_" is in twice on purpose (it is drawn twice as often).</summary>
    public static readonly IReadOnlyList<string> List =
    [
        "NotABot", "NOT A BOT", "no bot!!!", "no bot :)", "I'mNotABot!", "lol", "rofl", "lmao", "lawl", "omg",
        "HaXX0rLord", "ImbaMasta", "Noob5layer", "DaBossest!", "NovaK1ll", "EmberW1tch", "冰霜", "烈焰", "Мороз_", "Тень",
        "Frost_", "xXSlayerXx", "GankStar", "TowerHugger", "LaneQueen", "MinionMuncher", "CritHappens", "gg_ez", "brb", "afk_not",
        "ShadowStep", "IronFist77", "Pwnage", "RektYou", "LagMaster", "1HitWonder", "Sn1p3r", "RushB", "NoScope", "Kiter",
        "TankMode", "HealPls", "ManaLeak", "Frost_", "Blaze_", "StormBorn", "NightOwl", "DarkRider", "LuckyShot", "QuickSilver",
        "狂风", "雷霆", "影子", "龙王", "小虎", "夜猫", "星辰", "战神", "无敌", "快刀",
        "Волк", "Гром", "Буря", "Сокол", "Медведь", "Ночь", "Клинок", "Ястреб", "Лис_", "Пламя",
        "xd", "wp", "gl hf", "ty", "rip", "nerf pls", "ok boomer", "hehe", "yolo", "pog",
        "Zer0Cool", "B4ckst4b", "Dr4g0nBorn", "M4gicMike", "St0rmy", "Kn1ght", "R0gue", "V1per", "G0blin", "Tr0ll",
        "CastleCrusher", "NexusNinja", "WaveClear", "PushToWin", "SplitPusher", "BaseRacer", "Smurfy", "ProGamer", "TryHard", "CasualCarl",
        "Captain0bvious", "SirLagsAlot", "MrClutch", "MissClick", "LordFeeder", "KingKite", "QueenBee", "DukeNukem_", "BaronVonGank", "CountCrit",
        "PixelPaladin", "ByteBrawler", "GlitchHunter", "CodeRed", "NullPointer", "StackSmash", "Overclock", "PingPong", "FrameDrop", "HotKey",
        "SaltyDog", "SpicyMeme", "CoffeeRush", "NoSleep", "LastHit", "FirstBlood", "Respawn", "OneMoreGame", "Pentakill", "Backdoor",
    ];

    private static readonly string[] Vowels = ["a", "a", "a", "e", "e", "e", "i", "i", "i", "o", "o", "o", "u", "u", "u", "y", "y"];
    private static readonly string[] Consonants =
    [
        "q", "w", "r", "r", "t", "t", "z", "p", "s", "s", "d", "d", "f", "f", "g", "g", "h", "h", "j", "k", "k", "l", "l",
        "x", "c", "v", "b", "b", "n", "n", "m", "m", "ch", "ch", "sch", "qu", "ç",
    ];

    /// <summary>A nickname of the list, each entry alike likely (repeats between bots may happen).</summary>
    public static string FromList(WorldRandom random) => List[random.Range(0, List.Count)];

    /// <summary>One to four syllables, each a vowel and a consonant in either order, the first letter upper-case.</summary>
    public static string Generated(WorldRandom random)
    {
        var sb = new StringBuilder();
        var syllables = random.Range(1, 5);
        for (var i = 0; i < syllables; i++)
        {
            var vowelFirst = random.value < 0.5f;
            var vowel = Vowels[random.Range(0, Vowels.Length)];
            var consonant = Consonants[random.Range(0, Consonants.Length)];
            sb.Append(vowelFirst ? vowel : consonant).Append(vowelFirst ? consonant : vowel);
        }
        // The invariant culture: a name starting with "i" gets "I" on every machine.
        sb[0] = char.ToUpperInvariant(sb[0]);
        return sb.ToString();
    }
}
