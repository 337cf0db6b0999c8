/*
 * Runs the menu screens against the backend as a player uses them: buying a hero, registering,
 * logging in and choosing a name. The nested `Device` stands for one installation with its own
 * world and folder, and its constructor returns only when the profile and heroes are loaded. Tests
 * press buttons inside `world.In`, then call `RunUntil` so that the world steps while the answer
 * travels. `Call` does the same for a direct backend call, mostly to set up coins or a name. The
 * backend is shared by the tests of the class, so names and addresses are made at random.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;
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
        /// <summary>
        /// A new folder for each device keeps stored data apart, so two devices in one test do not
        /// start as the same player.
        /// </summary>
        public readonly string folder = Path.Combine(Path.GetTempPath(), "arena-menus-" + Guid.NewGuid().ToString("N"));
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Kept between calls of `RunUntil`, so the first step of a call covers the time since the
        /// last one, up to the 0.1 s cap.
        /// </summary>
        private double last;

        /// <summary>
        /// Fails the test by its assertion when start-up takes longer than 30 s, so a test never
        /// works on a half-loaded menu.
        /// </summary>
        public Device(VantorSettings settings)
        {
            // Written with its namespace because this nested class has the same name.
            var device = new Engine.Device(folder) { ReachabilityOverride = true };
            world = new World(new WorldOptions { Seed = 5, Log = new Log { Sink = null }, Device = device });
            GameContent.Register(world);
            StartScene.Register(world.Scenes, recordSearchesOnly: true);
            world.Scenes.LoadAsync(StartScene.Name);
            world.Run(2);
            // Set on the loader that the start scene brought, so it has to come after the two
            // frames above and before the backend client exists.
            world.GetSingleton<Loader>()!.dontLoad = true;
            Vantor.Create(world, settings);
            Assert.True(RunUntil(() => world.In(() => VantorProfiles.loadedUserProfile) && world.Meta().availableHeroes.Count > 0), "start-up did not finish");
        }

        /// <summary>
        /// Unlike the wait in `MatchResultTests`, `done` is called outside the world here, so a
        /// condition that reads `VantorProfiles` wraps itself in `world.In`. A timeout gives false,
        /// and the caller decides what that means.
        /// </summary>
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
            // Null means no answer yet, which keeps a failure (false) apart from a backend that
            // stays silent.
            bool? ok = null;
            world.In(() => call(_ => ok = true, _ => ok = false));
            Assert.True(RunUntil(() => ok is not null), "no answer");
            return ok == true;
        }

        public Screens Screens => world.Screens();
        /// <summary>
        /// Looked up anew at each use, so after a login it gives the profile of the account now
        /// logged in.
        /// </summary>
        public Profile Profile => world.In(() => VantorProfiles.currentUserProfile!);

        public void Dispose()
        {
            // Clean-up must not fail a test: a file still in use or a folder that was never
            // created raises an `IOException`, which is ignored. Other errors get through.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Buying_a_30_coin_hero_with_100_coins_leaves_70_and_the_hero_can_be_chosen()
    {
        using var d = new Device(backend.Client());
        // "set" makes the balance exactly 100, whatever the new profile began with.
        Assert.True(d.Call((ok, fail) => VantorProfiles.SetOrAddProfileCoins("set", 100, ok, fail)));
        d.world.In(() => d.Screens.GoToScreen("ScreenHeroes", "", "ButtonHeroes"));
        var heroes = (ScreenHeroes)d.Screens.currentScreen!;
        // Entries and counter fill separately, so both are awaited before prices are judged.
        Assert.True(d.RunUntil(() => heroes.entries.Count == 7 && heroes.gemCounter!.numbers!.text == "100"), "the shop did not fill the screen");

        var raja = heroes.entries.Single(e => e.unit!.slug == "avatarRaja");
        // 100 coins cover the price of 30, so this hero is for sale, while the one checked below
        // is out of reach.
        Assert.Equal(ActorEntry.Purchase, raja.state);
        Assert.Equal("Raja <color=grey> | 30</color>", raja.actorName!.text);
        Assert.Equal(ActorEntry.NotEnoughCoins, heroes.entries.Single(e => e.unit!.slug == "avatarHolox").state);
        // Pressing an entry hands it to the purchase button, which then acts for that hero;
        // without this the button would have nothing to buy.
        d.world.In(raja.Pressed);
        var button = heroes.buttonPurchase!;
        Assert.Equal((raja, ActorEntry.Purchase), (button.actorEntry, button.state));

        d.world.In(button.PressedButtonPurchase);
        // Read before another frame runs, so this is the state during the wait for the backend.
        Assert.True(raja.purchasing);
        Assert.True(button.contentPurchaseLoading!.activeSelf, "the loading face shows while the backend answers");
        // The state changes only when the answer is in, so the checks that follow need no further
        // wait: 100 - 30 = 70 on the counter and in the profile.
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
        // The profile held by the client is looked at first; only when it does not name the hero
        // is a reload asked for.
        Assert.True(d.RunUntil(() => d.world.In(() => VantorProfiles.currentUserProfile!.skinEquipped) == "avatarRaja" || ReloadEquipped(d)), "the profile does not name the chosen hero");
    }

    /// <summary>
    /// Starts a load and at once looks at the profile held at that moment, so the answer is seen by
    /// a later call. `RunUntil` repeats it each frame until the name matches. A missing profile
    /// counts as no match.
    /// </summary>
    private static bool ReloadEquipped(Device d)
    {
        var p = d.world.In(() => { VantorProfiles.LoadUserProfile(); return VantorProfiles.currentUserProfile; });
        return p?.skinEquipped == "avatarRaja";
    }

    /// <summary>Types into the fields of the shown account tab and lets one frame notice it.</summary>
    private static void Type(Device d, InputField? email, InputField? password, string e, string p)
    {
        // The tab works out in its own frame whether its button can be clicked, so reading
        // `clickable` right after setting the texts would give the old value.
        d.world.In(() => { email!.text = e; password!.text = p; });
        d.world.Run(1);
    }

    [Fact]
    public void Registering_then_logging_in_by_e_mail_on_another_device_brings_back_the_same_profile()
    {
        // A random address can be registered on a backend that other tests have used as well.
        var email = $"player{Guid.NewGuid():N}@arena.example";
        const string password = "secret-42";
        string userId, name = "Round" + Random.Shared.Next(100000);
        // The block ends the first device before the second begins, so only the backend can carry
        // the profile over. The user id is kept outside for the comparison.
        using (var first = new Device(backend.Client()))
        {
            Assert.True(first.Call((ok, fail) => VantorProfiles.SetUsername(name, ok, fail)));
            Assert.True(first.Call((ok, fail) => VantorProfiles.SetOrAddProfileCoins("set", 77, ok, fail)));
            // Read before registering; finding the same id on the second device shows that
            // registration kept the account and did not make a new one.
            userId = first.Profile.userID;
            var screens = first.Screens;
            var profile = (ScreenProfile)screens.GetScreen("ScreenProfile")!;
            first.world.In(() => profile.SetValues("ScreenPVE", VantorProfiles.currentUserProfile));
            first.world.In(() => screens.GoToScreen("ScreenProfile", "", ""));
            Assert.Equal("Register account", profile.textRegister!.text);
            first.world.In(profile.PressedButtonAccount);
            Assert.Equal(ScreenAccount.TabRegister, screens.currentScreen!.activeTab!.name);
            var register = screens.currentScreen.GetComponentInChildren<TabRegisterView>()!;
            Type(first, register.inputFieldEmail, register.inputFieldPassword, email, password);
            // Both fields are filled here, so the terms are the only thing still holding the
            // button back.
            Assert.False(register.buttonRegister!.clickable, "the terms are not accepted yet");
            first.world.In(register.PressedCheckboxTCs);
            Assert.True(register.buttonRegister.clickable);
            first.world.In(register.PressedButtonRegister);
            Assert.True(first.RunUntil(() => screens.currentScreen?.name == "ScreenProfile"), "the registration did not finish");
            Assert.True(first.Profile.registered);
            Assert.Equal("Switch account", profile.textRegister.text);
        }

        using var second = new Device(backend.Client());
        // The second device starts with an account of its own. Without this check the equal ids at
        // the end would prove nothing about the login.
        Assert.NotEqual(userId, second.Profile.userID);
        var s2 = second.Screens;
        second.world.In(() => s2.GoToScreen("ScreenPVE", "", "ButtonPVE"));
        var shownBefore = (ScreenProfile)s2.GetScreen("ScreenProfile")!;
        second.world.In(() => s2.currentScreen!.GetComponentInChildren<ButtonProfile>()!.Pressed());
        // This account has not been given a name, so the page shows "You"; after the login the
        // same page object must show the registered name.
        Assert.Equal("You", shownBefore.profileName!.text);
        second.world.In(shownBefore.PressedButtonAccount);
        // Not registered here: the account button offers registering; this player has an account already.
        second.world.In(s2.currentScreen!.GetComponentInChildren<TabRegisterView>()!.PressedButtonGoLogin);
        var login = s2.currentScreen!.GetComponentInChildren<TabLoginView>()!;
        Type(second, login.inputFieldEmail, login.inputFieldPassword, email, password);
        Assert.True(login.buttonLogin!.clickable);
        second.world.In(login.PressedButtonLogin);
        // The screen may change while the loading cover is still up, so the wait asks for both
        // before the profile is read.
        Assert.True(second.RunUntil(() => s2.currentScreen?.name == "ScreenProfile" && !s2.loading!.gameObject.activeSelf), "the login did not finish");
        // Id, name, coins and registration are the first device's; the 77 coins were set there and
        // nowhere else.
        Assert.Equal((userId, name, 77f, true), (second.Profile.userID, second.Profile.username, second.Profile.coins, second.Profile.registered));
        // The profile screen follows the switch: the account now logged in, with its name and the account button.
        Assert.Equal(name, shownBefore.profileName.text);
        Assert.True(shownBefore.buttonAccount!.activeSelf);
        Assert.Equal("Switch account", shownBefore.textRegister!.text);
    }

    [Fact]
    public void A_wrong_password_shows_the_backend_message_and_leaves_the_login_tab_as_it_was()
    {
        using var d = new Device(backend.Client());
        // The second argument opens the login tab directly, without the way through the profile
        // page.
        d.world.In(() => d.Screens.GoToScreen("ScreenAccount", ScreenAccount.TabLogin, ""));
        var login = d.Screens.currentScreen!.GetComponentInChildren<TabLoginView>()!;
        // The random address belongs to no account, so the backend has to refuse the login.
        Type(d, login.inputFieldEmail, login.inputFieldPassword, "nobody-" + Guid.NewGuid().ToString("N") + "@arena.example", "wrong-one");
        d.world.In(login.PressedButtonLogin);
        var message = d.Screens.message!;
        Assert.True(d.RunUntil(() => message.gameObject.activeSelf), "no message");
        Assert.Equal(VantorMessages.LoginFailed, message.text!.text);
        // The player stays on the tab with the typed password in place and the loading cover gone,
        // so another try needs no retyping.
        Assert.Equal("ScreenAccount", d.Screens.currentScreen!.name);
        Assert.False(d.Screens.loading!.gameObject.activeSelf);
        Assert.Equal("wrong-one", login.inputFieldPassword!.text);
    }

    [Fact]
    public void A_submitted_user_name_is_stored_and_the_first_level_is_searched_at_once()
    {
        using var d = new Device(backend.Client());
        d.world.In(() => d.Screens.GoToScreen("ScreenUsername", "", ""));
        var screen = (ScreenUsername)d.Screens.currentScreen!;
        var name = "N" + Random.Shared.Next(1000, 9999) + "\u0007";
        d.world.In(() => screen.inputFieldUsername!.text = name);
        // One frame for the screen to judge the new text.
        d.world.Run(1);
        Assert.True(screen.canSaveUsername);
        d.world.In(screen.PressedButtonSubmit);
        Assert.True(screen.loadingSpinner!.activeSelf);
        // The start scene was registered with `recordSearchesOnly`, so the queue is a recorder
        // that writes a line for a search instead of looking for a match.
        var searches = ((LobbyRecorder)d.world.GetSingleton<ILobbyQueue>()!).searches;
        Assert.True(d.RunUntil(() => searches.Count > 0), "no search began");
        // Compared as a whole list, so a second search from the same press would fail the test.
        Assert.Equal(["the search for a PVE 1v1 match began"], searches);
        Assert.Equal(1, d.world.In(VantorMaps.GetCurrentLevelOfCurrentMap));
        // `name[..^1]` cuts off the control character added above.
        Assert.Equal(name[..^1], d.Profile.username);
        Assert.Contains((1, "enterUsername", ""), AppAnalytics.Of(d.world).sent);
    }
}
