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
        return root;
    }

    /// <summary>A root that is switched off belongs to a local profile: nothing goes to a backend.</summary>
    public static bool IsOnline(World world) => world.GetSingleton<Vantor>() is { enabled: true };
}
