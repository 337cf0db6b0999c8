using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using VantorAPI;

namespace Arena;

/// <summary>
/// A profile that lives only in this process, for looking at screens without a backend (--screen,
/// --offline): a switched-off client root that never starts its start-up or sends anything, holding
/// one world of ten levels, a user with a name and the levels that user has won.
/// </summary>
public static class LocalProfile
{
    public const string UserId = "local-tester", WorldReference = "world1";

    public static Vantor Install(World world, string username = "Tester", int levelsWon = 3, int maxLevel = 10)
    {
        var root = Vantor.Create(world, new VantorSettings());
        root.enabled = false;
        using var _ = world.Enter();
        VantorUser.userID = UserId;
        VantorMaps.maps = [new VantorAPI.Map { reference = WorldReference, name = "Green Valley", maxLevel = maxLevel }];
        VantorProfiles.currentUserProfile = new Profile { userID = UserId, username = username, coins = 120, level = 4 };
        VantorProfiles.userHighestLevelsSucceededOfAllMaps = [new LevelSucceeded { mapReference = WorldReference, level = levelsWon, userID = UserId }];
        InstallSeed();
        return root;
    }

    /// <summary>
    /// The shop, news, replays and app record of the backend's seed beside the sources, when there
    /// is one (a checkout): the menus then show what a fresh backend serves. Without it they stay empty.
    /// </summary>
    private static void InstallSeed()
    {
        if (SeedFile() is not { } file) return;
        try
        {
            var seed = JsonNode.Parse(File.ReadAllText(file))!;
            List<T> Read<T>(string name) => seed[name]?.Deserialize<List<T>>(VantorJson.Options) ?? [];
            VantorShop.shopItems = Read<ShopItem>("shopItems");
            var news = Read<News>("news");
            for (var i = 0; i < news.Count; i++)
            {
                news[i]._id = "local-news-" + (i + 1);
                news[i].publishTime = new DateTime(2026, 12, 1 + i % 28, 12, 0, 0, DateTimeKind.Utc);
            }
            VantorNews.news = news;
            VantorReplays.replays = Read<Replay>("replays");
            VantorLinks.links = Read<Link>("links");
            VantorApp.app = seed["app"]?.Deserialize<App>(VantorJson.Options);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            World.Current.Log.Warning("the backend seed could not be read: " + e.Message);
        }
    }

    private static string? SeedFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "content", "backend", "seed.json");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>A rating list answer of made-up players, best first, as the backend would send it (for looking at the versus screen and measuring it).</summary>
    public static string SampleLeaderboard(int count)
    {
        var heroes = HeroRoster.All;
        var results = new JsonArray();
        for (var i = 0; i < count; i++)
            results.Add(new JsonObject
            {
                ["_id"] = "sample-" + i, ["userID"] = "sample-" + i, ["username"] = i % 7 == 3 ? "" : "Player" + (i + 1),
                ["skinEquipped"] = heroes[i % heroes.Count].slug, ["var_6"] = Math.Round(2400 - i * 17.5, 1),
            });
        var answer = new JsonObject { ["response"] = new JsonObject { ["cursor"] = 0, ["count"] = count, ["remaining"] = 1234 - count, ["results"] = results } };
        return answer.ToJsonString();
    }

    /// <summary>A root that is switched off belongs to a local profile: nothing goes to a backend.</summary>
    public static bool IsOnline(World world) => world.GetSingleton<Vantor>() is { enabled: true };
}
