/*
 * Follows a unit's death through its consequences: experience for opposing heroes, pickups or
 * direct gold, the announcement and the visible remains. Each test loads a small map into a
 * LaneRoom, kills a unit through TakeDamage with the killer's rpcID (0 for nobody), lets time run
 * where results are delayed, and then reads the pools, team gold, hero experience or recorded
 * match events. The first test uses two peers to separate what each one does locally from what is
 * shared; the others need a single peer. Rooms are collected as they are made and disposed
 * together after the test.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>A death and what it hands out: experience, pickups for the other side, the kill message.</summary>
public class DeathAndDropsTests : IDisposable
{
    /// <summary>
    /// Filled by Room, so that Dispose can close every room a test opened, even when an assertion
    /// fails halfway.
    /// </summary>
    private readonly List<LaneRoom> rooms = new();

    private LaneRoom Room(int peers = 2)
    {
        var r = new LaneRoom(peers);
        rooms.Add(r);
        return r;
    }

    public void Dispose()
    {
        foreach (var r in rooms) r.Dispose();
        GC.SuppressFinalize(this);
    }

    private static Minion MinionOf(MatchPeer p, int team, int i = 0) => p.Gameplay!.teams[team].minions!.minions[i];

    /// <summary>
    /// Pickups lie in the pool of the team whose unit died, not of the team that collects them.
    /// Taken ones stay in the pool but inactive, hence the filter. ToList makes a snapshot, so a
    /// caller can loop over it while pickups are being taken.
    /// </summary>
    private static List<Drop> Lying(MatchPeer p, int team) =>
        p.Gameplay!.teams[team].drops!.drops.Where(d => d.gameObject.activeSelf).ToList();

    [Fact]
    public void One_death_decided_on_the_master_gives_the_human_on_the_other_peer_one_set_of_pickups_and_both_the_same_gold()
    {
        var room = Room();
        MatchPeer a = room[0], b = room[1];
        room.Load(Harness.Map(MapGoal.None, Harness.Fighter(2, 0, 10), Harness.Nexus(1, 0, -60), Harness.Nexus(2, 0, 60)));
        var hero = room.HumanHero(b, 1, new Vector3(0, 0, 30));
        var victim = MinionOf(a, 2);
        Assert.True(victim.isMine);
        var events = new List<string>();
        MatchEvents.Of(b.World).Died += (u, _) => events.Add("died " + u.name);

        // The blow is dealt on peer a, which owns the minion, and names a's own copy of the hero
        // that b controls.
        victim.at.TakeDamage(Vector3.Zero, 1000f, false, LaneRoom.On(a, hero).rpcID, 0);
        room.Until(() => MinionOf(b, 2).dead, "the death on b");
        // Decided twice (b believes it dealt the blow too): nothing dies a second time.
        MinionOf(b, 2).Die(Vector3.Zero, 1000f, hero.rpcID, 0);
        MinionOf(b, 2).RAW_Die(Vector3.Zero, 1000f, hero.rpcID, 0);
        // Leaves time for a second death or further pickups to show up before the counts are
        // checked.
        room.Seconds(0.5f);

        Assert.Equal(new[] { "died MinionFighter" }, events);
        // The repeated death calls on b must not add a second kill to the master's record either.
        Assert.Equal(new[] { "minionFighter" }, a.Game!.trackMinionKills);
        // Each peer places the one human's share itself, in the dying unit's team pool: gold at the body, energy after it.
        foreach (var p in room.peers)
        {
            var lying = Lying(p, 2);
            Assert.Equal(new[] { "DropGold", "DropEnergy" }, lying.Select(d => d.name));
            Assert.Equal(MinionOf(p, 2).transform.position, lying[0].transform.position);
            var offset = lying[1].transform.position - lying[0].transform.position;
            // The energy lands a whole number of units from the gold on x and z, each from -5 to
            // 4, at the same height. Both peers are held to the range, not to the same offset.
            Assert.True(offset.X == MathF.Round(offset.X) && offset.X is >= -5 and <= 4 && offset.Z is >= -5 and <= 4 && offset.Y == 0, $"offset {offset}");
        }

        // The hero walks over them on its own peer: the team's gold rises by 5 on both peers, once.
        foreach (var d in Lying(b, 2))
        {
            hero.transform.position = d.transform.position;
            room.Until(() => !d.gameObject.activeSelf, "the pickup taken");
        }
        room.Seconds(0.5f);
        // Gold is shared between the peers: 5 on each, not 10, although both had placed a gold
        // pickup.
        Assert.Equal((5, 5), (a.Gameplay!.teams[1].gold, b.Gameplay!.teams[1].gold));
        // Taking a pickup is local. The two that a placed still lie there after the hero took b's
        // two.
        Assert.Equal(2, Lying(a, 2).Count);
    }

    [Fact]
    public void Pickups_appear_one_after_another_across_the_heroes_and_only_the_last_hitter_gets_a_last_hit_pickup()
    {
        var room = Room(1);
        var a = room[0];
        room.Load(Harness.Map(MapGoal.None, Harness.Fighter(2, 0, 0)));
        var first = room.HumanHero(a, 1, new Vector3(30, 0, 30));
        var second = Harness.SpawnHero(a.World, 1, new Vector3(-30, 0, 30));
        var victim = MinionOf(a, 2);
        // Pairs each pickup's name with the world time at which it appeared, to check both order
        // and spacing.
        var shown = new List<(string, double)>();
        MatchEvents.Of(a.World).PickupShown += d => shown.Add((d.name, a.World.Time.timeAsDouble));

        victim.at.TakeDamage(Vector3.Zero, 1000f, false, first.rpcID, 0);
        var died = a.World.Time.timeAsDouble;
        room.Seconds(1f);
        Assert.Equal(new[] { "DropGold", "DropEnergy", "DropGold", "DropEnergy" }, shown.Select(s => s.Item1));
        var delay = a.Gameplay!.tuning.delayBetweenDrops;
        // Pickup i is due i delays after the death, so the fourth is due after three delays. It
        // can appear up to one frame late because time moves in whole frames; the 1e-4 absorbs
        // rounding.
        for (var i = 0; i < 4; i++) Assert.InRange(shown[i].Item2 - died, i * delay - 1e-4, i * delay + LaneRoom.Frame + 1e-4);

        // A last-hit pickup skips the hero that did not deal the blow.
        var lastHit = Roster.DropGold with { path = "Drops/TestLastHit", slug = "dropTestLastHit", dropOnLastHit = true };
        ContentCatalog.Of(a.World).Add(a.World, lastHit);
        var other = MinionOf(a, 2);
        other.drops = [a.World.Templates.Get(lastHit.path)!];
        // This is the same minion that was killed above, so it has to be reset before it can die
        // again with its new drop list.
        other.Reset();
        shown.Clear();
        other.at.TakeDamage(Vector3.Zero, 1000f, false, second.rpcID, 0);
        room.Seconds(0.5f);
        // Two heroes are on the opposing side, yet one pickup appears, for the hero named as
        // killer.
        Assert.Equal("TestLastHit", Assert.Single(shown).Item1);
    }

    [Fact]
    public void A_computer_hero_takes_its_share_at_once_and_nothing_is_placed_for_it()
    {
        var room = Room(1);
        var a = room[0];
        room.Load(Harness.Map(MapGoal.None, Harness.Fighter(2, 0, 0)));
        var bot = Harness.SpawnHero(a.World, 1, new Vector3(30, 0, 30));
        bot.isAI = true;
        MinionOf(a, 2).at.TakeDamage(Vector3.Zero, 1000f, false, bot.rpcID, 0);
        room.Seconds(0.5f);
        Assert.Empty(Lying(a, 2));
        // The same 5 gold a human would have to collect goes straight to the team.
        Assert.Equal(5, a.Gameplay!.teams[1].gold);
    }

    /// <summary>
    /// A positive building health selects a tower as victim; otherwise a hero of the given level
    /// dies. The array holds one share per near hero. For the first row, 3000 / 10 = 300, split
    /// between two heroes, gives 150 each.
    /// </summary>
    public static TheoryData<string, float, float, int, float[]> Experience() => new()
    {
        // A building gives a tenth of its default health, shared by the opposing heroes in reach.
        { "building, two heroes near", 3000f, 0f, 2, [150f, 150f] },
        { "building, nobody near", 3000f, 0f, 0, [] },
        // A hero gives the hero-kill experience grown by its level: 100 × 1.5³ at level 4.
        { "level-4 hero, one hero near", 0f, 4f, 1, [337.5f] },
    };

    [Theory]
    [MemberData(nameof(Experience))]
    public void Experience_of_a_death_is_shared_among_the_opposing_heroes_in_reach(string what, float buildingHealth, float heroLevel, int near, float[] shares)
    {
        var room = Room(1);
        var a = room[0];
        var map = Harness.Map(MapGoal.None);
        // Levels far apart, so that the shares stay as experience and climb no level.
        map.tuning = map.tuning with { xpForHeroKill = 100f, multiplyXpNeededPerLevel = 1.5f, xpRadius = 30f, xpNeededForLevel1 = 1e6f };
        // The tower has to be in the map before the room loads it, unlike the hero victim, which
        // is spawned afterwards.
        if (buildingHealth > 0) map.teams[2].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Tower2.path, position = [0, 0, 0] });
        room.Load(map);
        Actor victim;
        if (buildingHealth > 0)
        {
            victim = a.Gameplay!.teams[2].buildings!.buildings[0];
            // Experience is worked out from the default health, so overwriting it here sets the
            // expected total whatever the template says.
            victim.at.defaultHealth = buildingHealth;
        }
        else
        {
            victim = Harness.SpawnHero(a.World, 2, Vector3.Zero);
            victim.RAW_SetLevel((int)heroLevel);
        }
        // The near heroes stand at x 3 and 7 with z 3, well inside the radius of 30. The far hero
        // at z 80 is outside it, and the friend is close by but on the victim's team.
        var heroes = Enumerable.Range(0, near).Select(i => Harness.SpawnHero(a.World, 1, new Vector3(4 * i + 3, 0, 3))).ToList();
        var far = Harness.SpawnHero(a.World, 1, new Vector3(0, 0, 80));
        var friend = Harness.SpawnHero(a.World, 2, new Vector3(2, 0, -2));
        // The heroes fall into the map first; they are in reach once they have landed.
        Harness.Run(a.World, 1f);
        // Killer 0 means no hero dealt the blow, so the shares below depend on reach and team
        // alone.
        victim.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        Assert.True(victim.dead, what);
        Assert.Equal(shares, heroes.Select(h => h.xp));
        Assert.Equal((0f, 0f), (far.xp, friend.xp));
    }

    public static TheoryData<string, string, string> KillMessages() => new()
    {
        { "local hero", "hero", "You killed Fighter!" },
        { "other hero", "other", "Mia killed Fighter!" },
        { "hero without a player", "nameless", "Test killed Fighter!" },
        { "tower", "tower", "Tower killed Fighter!" },
        { "nobody", "none", "Fighter has been killed!" },
        { "unknown id", "unknown", "Fighter has been killed!" },
    };

    [Theory]
    [MemberData(nameof(KillMessages))]
    public void A_death_is_announced_by_who_dealt_the_blow(string what, string killerKind, string text)
    {
        var room = Room(1);
        var a = room[0];
        room.Load(Harness.Map(MapGoal.None, Harness.Fighter(2, 0, 0), Harness.Tower(1, 40, 0)));
        var hero = room.HumanHero(a, 1, new Vector3(30, 0, 30));
        var other = Harness.SpawnHero(a.World, 1, new Vector3(-30, 0, 30));
        other.RAW_SetPlayerName("Mia");
        var nameless = Harness.SpawnHero(a.World, 1, new Vector3(-30, 0, -30));
        var tower = a.Gameplay!.teams[1].buildings!.buildings[0];
        // 9999 stands for an id that matches no unit; it has to give the same text as 0, which
        // means no killer.
        var killer = killerKind switch { "hero" => hero.rpcID, "other" => other.rpcID, "nameless" => nameless.rpcID, "tower" => tower.rpcID, "unknown" => 9999, _ => 0 };
        var victim = MinionOf(a, 2);
        // Switched on by hand so that this minion's death is announced.
        victim.showKilledMessage = true;
        var said = new List<LiveMessage>();
        MatchEvents.Of(a.World).Announced += m => said.Add(m);
        victim.at.TakeDamage(Vector3.Zero, 1e6f, false, killer, 0);
        var m = Assert.Single(said);
        Assert.Equal(text, m.text);
        var withKiller = killerKind is not ("none" or "unknown");
        // Both icon backgrounds are set when the killer is found, and not both when there is
        // nobody to show.
        Assert.Equal(withKiller, m.icon1Bg && m.icon2Bg);
        Assert.Equal(killerKind == "tower" ? LiveMessage.IconTower : null, m.icon1Raw);
        Assert.Equal(MatchVoice.None, m.voice);
        // The label only tells the rows apart in the test output; the discard keeps the parameter
        // used.
        _ = what;

        // The local hero's own death is never announced on its peer; killing a hero with it sounds the kill voice.
        said.Clear();
        var enemy = Harness.SpawnHero(a.World, 2, new Vector3(0, 0, 50));
        enemy.RAW_SetPlayerName("Rex");
        enemy.at.TakeDamage(Vector3.Zero, 1e6f, false, hero.rpcID, 0);
        hero.at.TakeDamage(Vector3.Zero, 1e6f, false, enemy.rpcID, 0);
        var kill = Assert.Single(said);
        Assert.Equal(("You killed Rex!", MatchVoice.PlayerKill), (kill.text, kill.voice));
    }

    [Fact]
    public void A_stinger_bursts_into_splatters_in_its_team_colour_and_leaves_no_body()
    {
        var room = Room(1);
        var a = room[0];
        room.Load(Harness.Map(MapGoal.None, (2, MapObject.Minion, Roster.Stinger.path, 0, 0), Harness.Fighter(2, 10, 0)));
        // The indices follow the order of the units in the map: stinger first, fighter second.
        var stinger = MinionOf(a, 2, 0);
        var fighter = MinionOf(a, 2, 1);
        // The blow comes from z -5, behind the stinger, so the splatter is expected to face +z.
        stinger.at.TakeDamage(new Vector3(0, 0, -5), 1e6f, false, 0, 0);
        fighter.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        // Both minions have died by now, so a single active splatter also shows that the fighter
        // made none.
        var splatter = Assert.Single(a.Gameplay!.effects!.effects.OfType<EffectDeathSplatter>(), e => e.gameObject.activeSelf);
        Assert.Equal(Minion.DeathSplatterPath, "Effects/" + splatter.name);
        Assert.All(splatter.splatters, s => Assert.Equal(a.Gameplay.teams[2].teamColor, s.GetComponent<MeshRenderer>()!.material!.color));
        // Turned away from where the blow came from.
        Assert.True(Vector3.Transform(Vector3.UnitZ, splatter.transform.rotation).Z > 0.99f);
        Assert.False(stinger.actorModel!.gameObject.activeSelf);
        Assert.True(fighter.actorModel!.gameObject.activeSelf);
    }
}
