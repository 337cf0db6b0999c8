/*
 * Checks that a hero's look comes out the same wherever it is shown: under the spawned model, in
 * the hero screen and on the peers of a match. The match tests store a slug in one peer's
 * preferences, under "selectedSkin." plus the hero's slug, before that peer's hero is created.
 * They then read activeSkinSlug from each peer's own copy of the hero, found with HeroRoom.CopyOf.
 * The lobby class takes the same path through the match queue, where the game creates the heroes.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace Arena.Tests;

/// <summary>The heroes' looks: authored per hero, chosen in the menus, and shown alike on every peer of a match.</summary>
public class HeroSkinTests
{
    /// <summary>
    /// Passes actor names, which the theory turns back into heroes with HeroRoster.Find, so a hero
    /// added to the roster is tested without a change here.
    /// </summary>
    public static TheoryData<string> Heroes() => [.. HeroRoster.All.Select(h => h.actorName)];

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Every_hero_has_its_Default_and_another_look_each_its_own_skin_under_the_model_and_only_its_own(string name)
    {
        var hero = HeroRoster.Find(name)!;
        var looks = HeroSkins.Of(hero);
        // The Default has to stand first: the checks below skip index 0 or expect it to be the
        // active skin.
        Assert.True(looks.Count >= 2);
        Assert.Equal(HeroSkins.DefaultName, looks[0].skinName);
        Assert.Equal(looks.Count, looks.Select(s => s.slug).Distinct().Count());
        Assert.All(looks.Skip(1), s => Assert.NotEqual(hero.look, s.look));
        // The shop puts a look under every hero whose name its reference holds: exactly this one.
        Assert.All(looks, s => Assert.Equal([hero], HeroRoster.All.Where(h => s.slug.Contains(h.actorName, StringComparison.OrdinalIgnoreCase))));

        using var room = new HeroRoom(HeroControlTests.Lane(), peers: 1);
        var world = room.A.World;
        // Stays entered until the test ends. Using declarations are disposed in reverse order, so
        // the world is left before the room is disposed.
        using var _ = world.Enter();
        var go = MatchNetwork.Spawn(world, MatchNetwork.HeroesFolder, hero.templateName, new System.Numerics.Vector3(0, 0, -20), System.Numerics.Quaternion.Identity)!;
        go.GetComponent<Avatar>()!.SetTeam(2);
        var model = go.GetComponentInChildren<ActorModel>(true)!;
        Assert.Equal(looks.Select(s => (s.slug, s.skinName)), model.skins.Select(s => (s.slug, s.skinName)));
        Assert.Same(model.skins[0], model.activeSkin);
        // With three looks the expected list is true, false, false: a freshly spawned model shows
        // the first skin and hides the rest.
        Assert.Equal([true, .. Enumerable.Repeat(false, looks.Count - 1)], model.skins.Select(s => s.gameObject.activeSelf));
        // Every look wears the team colour, also one hidden while the team was given.
        var red = room.A.Gameplay!.GetTeam(2)!.teamColor;
        // Each skin needs at least one renderer of its own in the team colour list, or its hero
        // would lose the colour on changing to that look.
        Assert.All(model.skins, s => Assert.Contains(model.teamColorElementsIllumi, r => r.transform.IsChildOf(s.transform) && r.material!.color == red));
    }

    /// <summary>
    /// The first two rows are looks Raja has and come through unchanged. The others, an unknown
    /// slug, another hero's look and an empty choice, end at Raja's Default.
    /// </summary>
    [Theory]
    [InlineData("skinRajaNight", "skinRajaNight")]
    [InlineData("skinRajaDefault", "skinRajaDefault")]
    [InlineData("skinRajaGhost", "skinRajaDefault")]
    [InlineData("skinVelariaFrost", "skinRajaDefault")]
    [InlineData("", "skinRajaDefault")]
    public void The_human_hero_on_the_second_peer_shows_its_chosen_look_on_both_peers_and_an_unknown_one_falls_back(string chosen, string shown)
    {
        using var room = new HeroRoom(HeroControlTests.Lane());
        // Written on B only, so peer A can show the look only if the choice travels with the hero.
        room.B.World.Preferences.SetString("selectedSkin." + HeroRoster.Raja.slug, chosen);
        var hero = room.LocalHero(room.B, 1, HeroRoster.Raja);
        room.Step(2);
        foreach (var peer in room.Peers)
        {
            var copy = HeroRoom.CopyOf(peer, hero)!;
            Assert.Equal(shown, copy.activeSkinSlug);
            // Collects the skin objects that are really switched on, so two looks shown at once
            // would fail even when the slug is right.
            var active = copy.actorModel!.skins.Where(s => s.gameObject.activeSelf).Select(s => s.slug);
            Assert.Equal([shown], active);
        }
        Assert.Equal(room.A.Digest().Hex, room.B.Digest().Hex);
    }

    [Theory]
    [InlineData("skinVelariaFrost")]
    [InlineData("skinRajaGhost")]
    public void A_receiver_refuses_a_look_the_hero_does_not_have_and_shows_the_Default(string sent)
    {
        using var room = new HeroRoom(HeroControlTests.Lane());
        // Starts from a look other than the Default, so that the fall back to the Default is a
        // visible change.
        room.B.World.Preferences.SetString("selectedSkin." + HeroRoster.Raja.slug, "skinRajaNight");
        var hero = room.LocalHero(room.B, 1, HeroRoster.Raja);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        Assert.Equal("skinRajaNight", copy.activeSkinSlug);
        // Sends the slug straight from B without going through the preferences, so the check under
        // test is the one made on A when the call arrives.
        room.B.World.In(() => ActorRPC.SetSkin.Send(hero.pv, Net.RpcTarget.Others, sent));
        room.Step(3);
        Assert.Equal("skinRajaDefault", copy.activeSkinSlug);
        Assert.True(copy.actorModel!.activeSkin!.gameObject.activeSelf);
    }

    [Fact]
    public void A_hero_handed_to_the_computer_shows_its_first_look_on_every_peer()
    {
        using var room = new HeroRoom(HeroControlTests.Lane());
        room.B.World.Preferences.SetString("selectedSkin." + HeroRoster.Raja.slug, "skinRajaNight");
        var hero = room.LocalHero(room.B, 1, HeroRoster.Raja);
        // The stored choice is still skinRajaNight, so the Default seen below comes from the
        // handover.
        room.B.World.In(() => hero.SetAI(true));
        room.Step(3);
        Assert.All(room.Peers, p => Assert.Equal("skinRajaDefault", HeroRoom.CopyOf(p, hero)!.activeSkinSlug));
        Assert.Equal(room.A.Digest().Hex, room.B.Digest().Hex);
    }

    [Fact]
    public void A_look_chosen_in_the_heroes_screen_shows_in_the_portrait_and_the_biography_and_the_profile_names_it()
    {
        var world = ShellWorld.Create();
        world.Loaded(levelsWon: 3, maxLevel: 10);
        world.Run(5);
        // The inventory holds the hero but not the night look, and the look can still be pressed
        // and chosen below.
        world.In(() => VantorProfiles.currentUserProfile!).inventory = ["avatarRaja"];
        world.In(() => world.Screens().GoToScreen("ScreenHeroes", "", ""));
        var heroes = (ScreenHeroes)world.Screens().currentScreen!;
        world.In(heroes.RefreshContent);
        var raja = heroes.heroEntries.Single(e => e.unit!.slug == "avatarRaja");
        // The shop offers every authored look of the hero.
        Assert.Equal(HeroSkins.Of(HeroRoster.Raja).Select(s => s.slug), raja.skinEntries.Select(s => s.shopItem!.reference));
        var icons = world.Screens().icons3D!;
        Assert.Same(world.In(() => icons.Get("avatarRaja"))!.texture, raja.image!.texture);

        world.In(raja.skinEntries.Single(s => s.shopItem!.reference == "skinRajaNight").Pressed);
        var night = world.In(() => icons.Get("skinRajaNight"))!;
        Assert.Same(night.texture, raja.image!.texture);
        // The portrait is built from that look: its masked head, not the Default's hood.
        Assert.NotNull(night.model!.Find("Body/Head/Cowl"));
        Assert.Null(world.In(() => icons.Get("avatarRaja"))!.model!.Find("Body/Head/Cowl"));
        Assert.Equal("Night Raja", raja.actorName!.text);

        world.In(raja.Pressed);
        world.In(heroes.buttonPurchase!.PressedButtonChoose);
        // The profile keeps the look's slug in place of the hero's, which is why
        // GetHeroByReference must lead from a look back to its hero.
        Assert.Equal("skinRajaNight", world.In(() => VantorProfiles.currentUserProfile!).skinEquipped);
        // The profile's item still names the hero for the rating list and the profile screen.
        Assert.Equal("avatarRaja", world.Meta().GetHeroByReference("skinRajaNight")?.slug);
        Assert.Equal("skinRajaNight", HeroSkins.Chosen(world, HeroRoster.Raja).slug);

        world.In(raja.PressedButtonBio);
        var bio = world.Screens().GetPopup("PopupHeroBio")!.GetComponent<PopupHeroBio>()!;
        Assert.Same(night.texture, bio.avatarImage!.texture);
    }
}

/// <summary>The looks through the lobby: each human's hero in the look chosen on that player's device.</summary>
public class HeroSkinLobbyTests : LobbyTest
{
    [Fact]
    public void Each_player_of_a_PvP_match_shows_on_every_peer_in_the_look_chosen_on_that_players_device()
    {
        var (a, la) = LobbyPeer("Ann", 1, live: true);
        var (b, lb) = LobbyPeer("Bob", 2, live: true);
        var peers = new[] { a, b };
        // Bob chose his look before the search.
        b.World.Preferences.SetString("selectedSkin." + HeroRoster.Velaria.slug, "skinVelariaFrost");
        la.StartQueue(MapMode.PVP, "1v1", 0);
        la.durationUntilBot = 49f;
        Assert.True(Until(() => a.Client.InRoom, a), "Ann creates a room");
        // Bob queues only once Ann is in a room, so that his search has one to join.
        lb.StartQueue(MapMode.PVP, "1v1", 0);
        lb.durationUntilBot = 0f;
        Assert.True(Until(() => peers.All(p => GameOf(p)?.gameplay.heroes.Count == 2), peers), "both heroes everywhere");
        Drive.Run(peers, 10);
        // Each peer has its own hero objects, so Bob's hero is recognised elsewhere by its rpcID
        // and not by reference.
        var bob = GameOf(b)!.gameplay.hero!;
        foreach (var p in peers)
        {
            var heroes = GameOf(p)!.gameplay.heroes;
            Assert.Equal("skinVelariaFrost", heroes.Single(h => h.rpcID == bob.rpcID).activeSkinSlug);
            // Ann stored no choice, so her Velaria stands in the Default beside Bob's in Frost.
            Assert.Equal("skinVelariaDefault", heroes.Single(h => h.rpcID != bob.rpcID).activeSkinSlug);
        }
        Assert.Equal(lb.player!.rpcID, bob.playerRpcID);
        Assert.Null(PeerDrive.FirstDifference(peers));
    }
}
