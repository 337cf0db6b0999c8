/*
 * Plays one PvE level against the backend and follows its reward from the result page to the
 * stored profile. The test starts a world, waits for the profile and levels, notes the coins, wins
 * level 1 and waits for `allSaved`. It then reloads the profile, repeats the win on the result
 * page and reloads once more. The order matters: the starting coins must be read before the win,
 * and the second win counts as a repeat only because the first one is stored.
 */
using System.Diagnostics;
using Engine;
using VantorAPI;
using Xunit;

namespace Arena.Tests;

/// <summary>A match's result written to the profile on the real backend in this process, and read back through its Data API.</summary>
public class MatchResultTests(StartupBackend backend) : IClassFixture<StartupBackend>
{
    /// <summary>
    /// Backend answers take real time, so `RunUntil` measures both its limit and its frame lengths
    /// on this clock.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Steps with the real time that passed: the backend answers over HTTP.</summary>
    private bool RunUntil(World world, Func<bool> done, double seconds = 30)
    {
        var limit = clock.Elapsed.TotalSeconds + seconds;
        var last = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < limit)
        {
            var now = clock.Elapsed.TotalSeconds;
            // The clamp keeps a frame between 0.5 and 100 ms: the first pass, where almost no time
            // has gone by, still moves the world, and a stall of 2 s advances it by only 0.1 s.
            world.Step((float)Math.Clamp(now - last, 0.0005, 0.1));
            last = now;
            // The condition is evaluated through `world.In`, so callers can read the static
            // `Vantor...` classes without wrapping the read themselves.
            if (world.In(done)) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void A_first_PvE_win_writes_its_coins_and_level_and_winning_it_again_pays_nothing()
    {
        // Kept for the failure message of the match start below, which quotes the last 30 lines.
        var lines = new List<string>();
        var log = new Log { Sink = null };
        log.Logged += (level, line) => lines.Add(level + " " + line);
        var world = new World(new WorldOptions { Seed = 5, Log = log, Device = new Device(null) { ReachabilityOverride = true } });
        GameContent.Register(world);
        StartScene.Register(world.Scenes, recordSearchesOnly: true);
        world.Scenes.LoadAsync(StartScene.Name);
        // Lets the start scene load before the backend client is created.
        world.Run(2);
        Vantor.Create(world, backend.Client());
        Assert.True(RunUntil(world, () => VantorProfiles.loadedUserProfile && VantorMaps.currentMap is not null
            && world.GetSingleton<Meta>()!.allLevels.Count > 0), "the profile and the worlds load");
        // The stored coins are later compared with this value, so the test does not depend on what
        // a new profile starts with.
        var (coins, worldRef) = world.In(() => (VantorProfiles.currentUserProfile!.coins, VantorMaps.currentMap!.reference));
        var levelGems = world.GetSingleton<Meta>()!.GetPlayLevel(1)!.gemRewards;
        // With a reward of 0 a paid and an unpaid win would look the same.
        Assert.True(levelGems > 0);

        world.In(() => VantorMaps.SetCurrentLevelOfCurrentMap(1));
        // Puts the player in team 1, which makes the `FinishMatch(1, ...)` below a victory.
        world.SetSingleton(new LocalPlayerInfo { team = 1 });
        world.Scenes.LoadAsync("ValleyPVE");
        // A shorter limit of 10 s, as the match start is waited for in the same stepped world.
        Assert.True(RunUntil(world, () => Game.Of(world)?.gameplay.matchStarted == true, 10), "the match plays: " + string.Join("\n", lines.TakeLast(30)));
        world.In(() => Game.Of(world)!.FinishMatch(1, true, false));
        var gg = MatchScreenPages.Of(world)!.screenGG;
        Assert.Equal(MatchScreens.Result, MatchScreenPages.Of(world)!.current);
        Assert.Equal(("Victory!", "Awesome!"), (gg.title.text, gg.buttonLeaveText.text));
        // The page shows the victory at once while its writes are still under way; reading the
        // profile back before this could find the old coins.
        Assert.True(RunUntil(world, () => gg.allSaved), "every write is confirmed");
        Assert.Equal(levelGems, gg.getGems);
        var rewards = (ScreenRewards)world.GetSingleton<Screens>()!.GetScreen("ScreenRewards")!;
        Assert.Equal((true, Lobby.ReasonGameQuit.WinPVE, levelGems, 0), (rewards.filledWithRewards, rewards.reasonGameQuit, rewards.getGems, rewards.getWins));
        // Shown in the menus, the rewards list their coins and offer the next level.
        world.In(() => world.GetSingleton<Screens>()!.GoToScreen("ScreenRewards", "", ""));
        Assert.True(RunUntil(world, () => rewards.buttonNextLevel.activeSelf, 5));
        Assert.Equal(("Gems", levelGems.ToString()), (rewards.entries.Single().nameText.text, rewards.entries.Single().numberText.text));
        Assert.True(rewards.buttonBackToBase.activeSelf && !rewards.buttonContinue.activeSelf);

        // Read back from the backend, not from what the client holds.
        world.In(() => VantorProfiles.loadedUserProfile = false);
        // The flag was cleared just before, so the wait ends on this load and not on the one from
        // start-up.
        world.In(() => VantorProfiles.LoadUserProfile());
        Assert.True(RunUntil(world, () => VantorProfiles.loadedUserProfile), "the profile reloads");
        world.In(() => VantorProfiles.LoadUserHighestLevelsSucceededOfAllMaps());
        Assert.True(RunUntil(world, () => VantorProfiles.loadedUserHighestLevelsSucceededOfAllMaps), "the levels reload");
        Assert.Equal(coins + levelGems, world.In(() => VantorProfiles.currentUserProfile!.coins));
        // The win is stored under the map's reference, and level 1 is now the highest one won
        // there.
        Assert.Equal(1, world.In(() => VantorProfiles.GetHighestLevelSucceededOfMap(worldRef)));

        // The same level won again, with the levels known: no coins, no rewards, nothing more written.
        world.In(() => gg.SetValues(1, true, false));
        // Only the result page is filled again, without a second match, since the reward is worked
        // out there.
        Assert.True(RunUntil(world, () => gg.allSaved), "confirmed again");
        Assert.Equal((0, false), (gg.getGems, gg.reward!.rewarded));
        // Reloaded so that a payment made by mistake would show: the sum must still be the
        // starting coins plus one reward, not two.
        world.In(() => VantorProfiles.loadedUserProfile = false);
        world.In(() => VantorProfiles.LoadUserProfile());
        Assert.True(RunUntil(world, () => VantorProfiles.loadedUserProfile), "the profile reloads again");
        Assert.Equal(coins + levelGems, world.In(() => VantorProfiles.currentUserProfile!.coins));
    }
}
