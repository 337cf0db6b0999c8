using System.Diagnostics;
using Engine;
using VantorAPI;
using Xunit;

namespace Arena.Tests;

/// <summary>The menus against the real backend in this process: buying with coins, and an e-mail account that follows the player to another device.</summary>
public class MenuBackendTests(StartupBackend backend) : IClassFixture<StartupBackend>
{
    /// <summary>A device's first scene, logged in and loaded, driven with real elapsed time per frame (backend answers come from other threads).</summary>
    private sealed class Device : IDisposable
    {
        public readonly World world;
        public readonly string folder = Path.Combine(Path.GetTempPath(), "arena-menus-" + Guid.NewGuid().ToString("N"));
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;

        public Device(VantorSettings settings)
        {
            var device = new Engine.Device(folder) { ReachabilityOverride = true };
            world = new World(new WorldOptions { Seed = 5, Log = new Log { Sink = null }, Device = device });
            GameContent.Register(world);
            StartScene.Register(world.Scenes, "");
            world.Scenes.LoadAsync(StartScene.Name);
            world.Run(2);
            world.GetSingleton<Loader>()!.dontLoad = true;
            Vantor.Create(world, settings);
            Assert.True(RunUntil(() => world.In(() => VantorProfiles.loadedUserProfile) && world.Meta().availableHeroes.Count > 0), "start-up did not finish");
        }

        public bool RunUntil(Func<bool> done, double seconds = 30)
        {
            var limit = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < limit)
            {
                var now = clock.Elapsed.TotalSeconds;
                world.Step((float)Math.Clamp(now - last, 0.0005, 0.1));
                last = now;
                if (done()) return true;
                Thread.Sleep(1);
            }
            return false;
        }

        /// <summary>Runs a backend call to its answer; true on success.</summary>
        public bool Call(Action<Action<string>, Action<string>> call)
        {
            bool? ok = null;
            world.In(() => call(_ => ok = true, _ => ok = false));
            Assert.True(RunUntil(() => ok is not null), "no answer");
            return ok == true;
        }

        public Screens Screens => world.Screens();
        public Profile Profile => world.In(() => VantorProfiles.currentUserProfile!);

        public void Dispose()
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Buying_a_30_coin_hero_with_100_coins_leaves_70_and_the_hero_can_be_chosen()
    {
        using var d = new Device(backend.Client());
        Assert.True(d.Call((ok, fail) => VantorProfiles.SetOrAddProfileCoins("set", 100, ok, fail)));
        d.world.In(() => d.Screens.GoToScreen("ScreenHeroes", "", "ButtonHeroes"));
        var heroes = (ScreenHeroes)d.Screens.currentScreen!;
        Assert.True(d.RunUntil(() => heroes.entries.Count == 7 && heroes.gemCounter!.numbers!.text == "100"), "the shop did not fill the screen");

        var raja = heroes.entries.Single(e => e.unit!.slug == "avatarRaja");
        Assert.Equal(ActorEntry.Purchase, raja.state);
        Assert.Equal("Raja <color=grey> | 30</color>", raja.actorName!.text);
        Assert.Equal(ActorEntry.NotEnoughCoins, heroes.entries.Single(e => e.unit!.slug == "avatarHolox").state);
        d.world.In(raja.Pressed);
        var button = heroes.buttonPurchase!;
        Assert.Equal((raja, ActorEntry.Purchase), (button.actorEntry, button.state));

        d.world.In(button.PressedButtonPurchase);
        Assert.True(raja.purchasing);
        Assert.True(button.contentPurchaseLoading!.activeSelf, "the loading face shows while the backend answers");
        Assert.True(d.RunUntil(() => raja.state == ActorEntry.Select), "the bought hero did not become selectable");
        Assert.False(raja.purchasing);
        Assert.Equal("70", heroes.gemCounter!.numbers!.text);
        Assert.Equal(70, d.Profile.coins);
        Assert.Contains("avatarRaja", d.Profile.inventory!);
        Assert.Equal("Raja", raja.actorName!.text);
        Assert.True(button.stateSelect!.activeSelf);

        d.world.In(button.PressedButtonChoose);
        Assert.Equal("avatarRaja", d.world.Meta().selectedHero);
        Assert.Equal(ActorEntry.Selected, raja.state);
        Assert.True(d.RunUntil(() => d.world.In(() => VantorProfiles.currentUserProfile!.skinEquipped) == "avatarRaja" || ReloadEquipped(d)), "the profile does not name the chosen hero");
    }

    private static bool ReloadEquipped(Device d)
    {
        var p = d.world.In(() => { VantorProfiles.LoadUserProfile(); return VantorProfiles.currentUserProfile; });
        return p?.skinEquipped == "avatarRaja";
    }
}
