/*
 * Checks how a map file becomes a running world: MapFile.Parse reads and validates the text,
 * MapLoader.Build turns it into teams, pools, markers and actors, and those actors take their
 * network ids as rpc ids. Most tests load the shared test lane and inspect the teams through
 * gameplay; the others feed small maps that are broken or incomplete. Parsing refuses malformed
 * text, while templates are checked at build time, before anything is created. Pool membership,
 * team changes and gold are tested on the lane once it is built.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

public class MapAndTeamsTests : MatchTest
{
    [Fact]
    public void Test_lane_builds_into_teams_with_placed_objects_in_their_pools()
    {
        var (world, gameplay) = LoadTestLane();
        // The array index is the team number and slot 0 belongs to team 0, so the loops over the
        // two playing teams start at 1.
        Assert.Equal(3, gameplay.teams.Length);
        for (var t = 1; t <= 2; t++)
        {
            var team = gameplay.teams[t];
            Assert.Equal(2, team.buildings!.buildings.Count);
            Assert.Equal(2, team.minions!.minions.Count);
            Assert.All(team.buildings.buildings, b => Assert.Equal(t, b.at.team));
            Assert.All(team.minions.minions, m => Assert.Equal(t, m.at.team));
            // Units hang below their team's pool object, while hero spawns hang directly below the
            // team and path points below the spawner.
            Assert.All(team.buildings.buildings, b => Assert.Same(team.buildings.transform, b.transform.parent));
            Assert.IsType<BuildingNexus>(team.buildings.nexus);
            Assert.Single(team.heroSpawns);
            Assert.Same(team.transform, team.heroSpawns[0].transform.parent);
            Assert.NotNull(team.castle);
            Assert.Equal(t, team.castle!.team);
            Assert.Equal(3, team.minionSpawn!.pathPoints.Count);
            Assert.All(team.minionSpawn.pathPoints, p => Assert.Same(team.minionSpawn.transform, p.parent));
            Assert.All(team.buildings.buildings.Concat<Actor>(team.minions.minions), a => Assert.Equal(a.at.maxHealth, a.at.health));
        }
        // Team 2's path runs from its own end: the declaration order is kept.
        Assert.Equal(20f, gameplay.teams[2].minionSpawn!.pathPoints[0].position.Z);
        // The path runs from z 20 to −20. Sorting points by coordinate would send team 2's minions
        // the wrong way.
        Assert.Equal(-20f, gameplay.teams[2].minionSpawn!.pathPoints[2].position.Z);
        // The pools' own elements serve their team; the instantiator is gone.
        Assert.Equal(2, gameplay.teams[2].minions!.te!.team);
        Assert.Null(world.Find("Instantiator"));
        // Two teams with two buildings and two minions each make 8. Castles, spawners and markers
        // do not count as actors.
        Assert.Equal(8, gameplay.actors.Count);
        Assert.Empty(gameplay.heroes);
    }

    /// <summary>
    /// Ids are dealt in a fixed order: the game, the three teams, then each team's objects as the
    /// map declares them. Peers address actors by these numbers, so they must build the same map in
    /// the same order; an object inserted early in a map shifts the ids after it.
    /// </summary>
    [Fact]
    public void Scene_view_ids_follow_declaration_order_and_become_the_rpc_ids()
    {
        var (_, gameplay) = LoadTestLane();
        var game = Game.Of(gameplay.World)!;
        Assert.Equal(1, game.pv!.viewID);
        Assert.Equal(2, gameplay.teams[0].pv!.viewID);
        Assert.Equal(3, gameplay.teams[1].pv!.viewID);
        Assert.Equal(4, gameplay.teams[2].pv!.viewID);
        // Team 1 declares castle (5), spawner (6), nexus (7), tower (8), fighter (9), crawler (10); then team 2.
        var t1 = gameplay.teams[1];
        Assert.Equal(5, t1.castle!.GetComponent<NetworkView>()!.viewID);
        Assert.Equal(6, t1.minionSpawn!.GetComponent<NetworkView>()!.viewID);
        Assert.Equal(new[] { 7, 8 }, t1.buildings!.buildings.Select(b => b.rpcID));
        Assert.Equal(new[] { 9, 10 }, t1.minions!.minions.Select(m => m.rpcID));
        // Team 1 uses six ids, 5 to 10, so team 2 starts at 11. Its hero spawn and path points
        // take none, though the lane has them. Team 2's spawner is then 12 and its buildings 13
        // and 14.
        Assert.Equal(11, gameplay.teams[2].castle!.GetComponent<NetworkView>()!.viewID);
        Assert.Equal(new[] { 13, 14 }, gameplay.teams[2].buildings!.buildings.Select(b => b.rpcID));
        Assert.All(gameplay.actors, a => Assert.Equal(a.pv!.viewID, a.rpcID));
    }

    [Fact]
    public void Rpc_id_is_minus_one_until_the_creation_step_runs()
    {
        var world = Harness.NewWorld();
        using var _ = world.Enter();
        // Between Begin and EndConstruction the creation step of new components is held back. This
        // gives the test time to set viewID first; the actor copies it into rpcID when the step
        // runs.
        world.BeginConstruction();
        var go = new GameObject("unit", world);
        go.AddComponent<NetworkView>().viewID = 42;
        go.AddComponent<AttackTarget>();
        var actor = go.AddComponent<Minion>();
        Assert.Equal(-1, actor.rpcID);
        world.EndConstruction();
        Assert.Equal(42, actor.rpcID);
        Assert.Equal("unit", actor.name);
        // The test never adds an ActorRPC itself: it comes with the actor's creation step and is
        // linked back to the actor.
        Assert.NotNull(go.GetComponent<ActorRPC>());
        Assert.Same(actor, go.GetComponent<ActorRPC>()!.actor);
    }

    [Fact]
    public void The_peer_that_assigns_an_enemy_team_hides_the_aura_visuals_and_receivers_do_not()
    {
        var (world, _) = LoadTestLane();
        world.SetSingleton(new LocalPlayerInfo { team = 1 });
        var hero = Harness.SpawnHero(world, 1, Vector3.Zero);
        // The aura is added after the hero is spawned, so calls made during spawning do not show
        // in its counters.
        var aura = hero.gameObject.AddComponent<AuraVisual>();
        hero.auras = [aura];
        hero.SetTeam(1);
        Assert.Equal(0, aura.hidden);
        // The local player is in team 1, so team 2 is the enemy and the aura is hidden once. The
        // first call, with the player's own team, left the counter at 0.
        hero.SetTeam(2);
        Assert.Equal(1, aura.hidden);
        // The receiving side of the same change sets the team but leaves the visuals alone, so the
        // counter stays at 1.
        hero.GetComponent<ActorRPC>()!.RPC_SetTeam(2);
        Assert.Equal(1, aura.hidden);
        Assert.Equal(2, hero.at.team);
        hero.Reset();
        Assert.Equal(1, aura.resets);
    }

    [Fact]
    public void Adding_a_unit_to_a_pool_twice_leaves_one_entry()
    {
        var (world, gameplay) = LoadTestLane();
        var pool = gameplay.teams[1].minions!;
        var minion = pool.minions[0];
        // Adding, setting the team and resetting are all repeated on a minion already in the pool.
        // The lane gives each team two minions, so the count must stay 2.
        pool.AddMinionToPool(minion);
        minion.SetTeam(1);
        minion.Reset();
        Assert.Equal(2, pool.minions.Count);
        var hero = Harness.SpawnHero(world, 1, Vector3.Zero);
        // Spawning has already put the hero into the pool, so this is a second addition. Both the
        // team's pool and the list of the whole match must keep one entry.
        gameplay.teams[1].heroes!.AddHeroToPool(hero);
        Assert.Single(gameplay.teams[1].heroes!.heroes);
        Assert.Single(gameplay.heroes);
    }

    [Fact]
    public void Gold_changes_by_any_amount_and_the_castle_keeps_it_until_play_begins()
    {
        var (_, gameplay) = LoadTestLane();
        var team = gameplay.teams[1];
        Assert.Equal(0, team.gold);
        team.GetGold(25);
        team.GetGold(40);
        // The raw call takes a negative amount as a payment: 25 + 40 − 40 = 25.
        team.RAW_GetGold(-40);
        Assert.Equal(25, team.gold);
        Assert.All(team.castle!.minionsInDeck, s => Assert.Equal(0, s.minionLevel));
        // A team may have no castle, and its gold must still be counted.
        gameplay.teams[2].castle = null;
        gameplay.teams[2].GetGold(5);
        Assert.Equal(5, gameplay.teams[2].gold);
    }

    [Fact]
    public void A_map_without_path_points_or_castle_gives_an_empty_path_and_no_castle()
    {
        var map = Harness.Map(MapGoal.None, (1, MapObject.MinionSpawn, null, 0, 0), Harness.Tower(2, 0, 30));
        var (_, gameplay) = Load(map);
        // A spawner without points has an empty list, not null, so code that walks the path needs
        // no null check. A missing castle or spawner, by contrast, is null on the team.
        Assert.Empty(gameplay.teams[1].minionSpawn!.pathPoints);
        Assert.Null(gameplay.teams[1].castle);
        Assert.Null(gameplay.teams[2].minionSpawn);
        Assert.Single(gameplay.teams[2].buildings!.buildings);
    }

    [Fact]
    public void Spawn_and_path_markers_are_hidden_when_created()
    {
        var (_, gameplay) = LoadTestLane();
        var spawn = gameplay.teams[1].heroSpawns[0];
        // The visible model is switched off and not the marker, whose transform still gives the
        // position.
        Assert.False(spawn.model!.activeSelf);
        Assert.All(gameplay.teams[1].minionSpawn!.pathPoints, p => Assert.False(p.gameObject.GetComponent<MinionPathPoint>()!.model!.activeSelf));
    }

    [Theory]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":2},{"team":1}]}""", "team number")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1}]}""", "teams 0, 1 and 2")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"objects":[{"kind":"tree"}]},{"team":2}]}""", "unknown object kind")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"objects":[{"kind":"building"}]},{"team":2}]}""", "needs a template")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"objects":[{"kind":"minion","template":"x","position":[1,2]}]},{"team":2}]}""", "three finite")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1},{"team":2}],"colour":1}""", "unknown field \"colour\" at line 1")]
    [InlineData("{\"name\":\"M\",\n\"teams\":[{\"team\":0},\n{\"team\":1,\"objectz\":[]},{\"team\":2}]}", "unknown field \"objectz\" in teams[1] at line 3")]
    [InlineData("""{"name":"M","teams":[{"team":"one"}]}""", "field teams[0].team has a value of the wrong kind at line 1")]
    [InlineData("""{"teams":[]}""", "no name")]
    [InlineData("""[1,2""", "not valid JSON at line 1")]
    [InlineData("""null""", "map file is empty")]
    [InlineData("""{"name":"M","teams":null}""", "teams 0, 1 and 2")]
    [InlineData("""{"name":"M","teams":[{"team":0},null,{"team":2}]}""", "teams[1] is null")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"objects":null},{"team":2}]}""", "teams[1].objects is null")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"objects":[null]},{"team":2}]}""", "teams[1].objects[0] is null")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"objects":[{"kind":"castle","position":null}]},{"team":2}]}""", "teams[1].objects[0].position must be three")]
    [InlineData("""{"name":"M","teams":[{"team":0},{"team":1,"color":null},{"team":2}]}""", "teams[1].color must be")]
    [InlineData("""{"name":"M","tuning":null,"teams":[{"team":0},{"team":1},{"team":2}]}""", "tuning is null")]
    [InlineData("""{"name":"M","camera":null,"teams":[{"team":0},{"team":1},{"team":2}]}""", "camera is null")]
    [InlineData("""{"name":"M","walls":null,"teams":[{"team":0},{"team":1},{"team":2}]}""", "walls is null")]
    [InlineData("""{"name":"M","walls":[{"position":[0,0,0],"size":null}],"teams":[{"team":0},{"team":1},{"team":2}]}""", "walls[0].size must be three")]
    [InlineData("""{"name":"M","fixedHeroesTeam1":[null],"teams":[{"team":0},{"team":1},{"team":2}]}""", "fixedHeroesTeam1[0] is null")]
    public void Malformed_maps_are_refused_with_a_one_line_reason_naming_the_field(string json, string reason)
    {
        var e = Assert.Throws<MapFormatException>(() => MapFile.Parse(json));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Keeps the JSON library's own wording, which can mention .NET types, out of the message
        // for the map's author.
        Assert.DoesNotContain(".NET", e.Message);
    }

    [Fact]
    public void Map_enumerations_are_read_by_number()
    {
        // Maps store these values as bare numbers, so renumbering an enumeration would change the
        // meaning of existing files. Here 3 is PVP as a mode but Large as a size.
        var map = MapFile.Parse("""{"name":"M","mapMode":3,"mapStart":2,"mapGoal":2,"mapSize":3,"minimapSize":2,"teams":[{"team":0},{"team":1},{"team":2}]}""");
        Assert.Equal((MapMode.PVP, MapStart.Countdown, MapGoal.KillBoss, MapSize.Large, MinimapSize._1x2),
            (map.mapMode, map.mapStart, map.mapGoal, map.mapSize, map.minimapSize));
    }

    [Fact]
    public void A_placed_template_that_is_missing_or_of_the_wrong_kind_fails_the_build()
    {
        // The template exists but is a tower placed as a minion, so the lookup succeeds and the
        // check of its kind must catch it.
        var wrongKind = Harness.Map(MapGoal.None, (1, MapObject.Minion, Roster.Tower2.path, 0f, 0f));
        var world = Harness.NewWorld();
        Assert.Equal("teams[1].objects[0].template \"Buildings/BuildingTower2\" is not a minion",
            Assert.Throws<MapFormatException>(() => MapLoader.Build(world, wrongKind)).Message);
        // The first object is a valid tower and the second is the faulty one. A loader that built
        // as it went would leave the tower behind, which the empty root list below rules out.
        var missing = Harness.Map(MapGoal.None, Harness.Tower(2, 0, 0), (2, MapObject.Building, "Buildings/Nothing", 0f, 0f));
        Assert.Equal("teams[2].objects[1].template \"Buildings/Nothing\" names no template",
            Assert.Throws<MapFormatException>(() => MapLoader.Build(world, missing)).Message);
        // Refused before anything was built.
        Assert.Empty(world.RootObjects);
    }
}
