/*
 * Plays out castles, towers and the nexus in rooms of one or two peers and compares what the peers
 * hold. In the two-peer tests the first peer, a, owns the castles and decides, while b sends
 * wishes and receives results; changes need frames to travel, so tests wait with Until or Seconds
 * before comparing. Lane prepares castles with known decks, and Slots turns a castle into one
 * string so that two peers can be compared at once. Rooms made through Room are collected and
 * disposed after each test.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>The castle's prices, development and training on two peers; towers and the nexus.</summary>
public class CastleAndBuildingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list holds the rooms of one
    /// test only.
    /// </summary>
    private readonly List<LaneRoom> rooms = new();

    private LaneRoom Room(int peers = 2)
    {
        var r = new LaneRoom(peers);
        rooms.Add(r);
        return r;
    }

    /// <summary>
    /// xUnit calls this after the test, also when it failed, so a failed assertion leaves no room
    /// open.
    /// </summary>
    public void Dispose()
    {
        foreach (var r in rooms) r.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Three entries, as a deck has three slots; RAW_SetDeck refuses a list of two.
    /// </summary>
    private static readonly string[] Fighters = [Roster.Fighter.slug, Roster.Fighter.slug, Roster.Fighter.slug];

    private static Castle CastleOf(MatchPeer p, int team = 1) => p.Gameplay!.teams[team].castle!;

    /// <summary>
    /// Each slot reads slug:level:cost, followed by the slot next in line for automatic
    /// development, for example "minionFighter:1:60 ... next 2". A difference in any of these makes
    /// the strings unequal.
    /// </summary>
    private static string Slots(MatchPeer p, int team = 1) =>
        string.Join(" ", CastleOf(p, team).minionsInDeck.Select(s => $"{s.minion.slug}:{s.minionLevel}:{s.effectiveGoldCost}")) + " next " + CastleOf(p, team).minionInDevelopment;

    /// <summary>Two peers on a lane whose castles hold three fighters (cost 30), before play begins.</summary>
    private (LaneRoom room, MatchPeer a, MatchPeer b) Lane(string vsMode = "1v1", bool start = true, string[]? deck = null)
    {
        var room = Room();
        room.Load(LaneTests.Lane([], frequency: 600f, vsMode: vsMode), start: false);
        deck ??= Fighters;
        // Both decks are set on a, the owner; b learns of them from there, hence the wait below.
        CastleOf(room[0]).SetPlayerDeck(deck);
        CastleOf(room[0], 2).SetPlayerDeck(deck);
        var text = string.Join(" ", deck);
        room.Until(() => string.Join(" ", CastleOf(room[1]).minionsInDeck.Select(s => s.minion.slug)) == text, "the decks on b");
        // Play starts only after b has the deck, because a castle in play spends gold by itself.
        if (start) foreach (var p in room.peers) p.Gameplay!.StartGame();
        return (room, room[0], room[1]);
    }

    [Fact]
    public void A_deck_chosen_on_a_peer_that_does_not_own_the_castle_is_dealt_by_the_owner_and_held_alike_on_both()
    {
        var room = Room();
        room.Load(LaneTests.Lane([], frequency: 600f), start: false);
        var (a, b) = (room[0], room[1]);
        // This hero makes b's player a member of team 1, which gives it a say in that team's
        // castle.
        room.HumanHero(b, 1, new Vector3(20, 0, 0));
        CastleOf(a, 2).SetPlayerDeck(Fighters);
        // In the same frame the owner deals its computer deck and b's player picks one: the two
        // must not cross in flight and leave each peer holding the other's.
        string[] chosen = [Roster.Shooter.slug, Roster.Caster.slug, Roster.Shooter.slug];
        CastleOf(a).SetAIDeck();
        CastleOf(b).SetPlayerDeck(chosen);
        static string Deck(MatchPeer p, int team) => string.Join(",", CastleOf(p, team).minionsInDeck.Select(m => m.minion.slug));
        room.Until(() => Deck(a, 1) == string.Join(",", chosen), "b's deck dealt by the owner");
        // A further second lets messages still on their way arrive, so a late overwrite would be
        // caught.
        room.Seconds(1f);
        Assert.Equal(Deck(a, 1), Deck(b, 1));
        // b's player is not of team 2: its wish for that castle's deck is dropped by the owner.
        CastleOf(b, 2).SetPlayerDeck(chosen);
        // Nothing is expected to change, so there is no condition to wait for, only time for a
        // wrong change to arrive.
        room.Seconds(1f);
        Assert.Equal(string.Join(",", Fighters), Deck(a, 2));
        Assert.Equal(Deck(a, 2), Deck(b, 2));
    }

    /// <summary>
    /// The price is 30 * (level + 1) * factor: in 2v2, 30 * 1 * 2 = 60, then 120 and 180. The
    /// factor is 1, 2 and 3 in the first three rows but 1 again for 5v5. Each array has one entry
    /// more than the developments, for the price before the first.
    /// </summary>
    public static TheoryData<string, int, int[]> Prices() => new()
    {
        // Room size, developments, then the price after each (cost 30).
        { "1v1", 2, [30, 60, 90] },
        { "2v2", 2, [60, 120, 180] },
        { "3v3", 1, [90, 180] },
        { "5v5", 1, [30, 60] },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_slot_costs_its_training_cost_times_its_next_level_times_the_room_size_of_the_map_on_every_peer(string vsMode, int developments, int[] prices)
    {
        // Before play the castle does not develop by itself: only the purchases move the price.
        var (room, a, b) = Lane(vsMode, start: false);
        var seen = new List<int> { CastleOf(a).Price(0) };
        Assert.Equal(CastleOf(a).Price(0), CastleOf(b).Price(0));
        for (var i = 0; i < developments; i++)
        {
            // Exactly the present price is handed out, so each purchase can be paid and no gold
            // piles up for the next.
            a.Gameplay!.teams[1].RAW_GetGold(CastleOf(a).Price(0));
            CastleOf(a).InvestInMinion(0);
            seen.Add(CastleOf(a).Price(0));
        }
        Assert.Equal(prices, seen);
        room.Until(() => Slots(a) == Slots(b), "the same slots on b", 2f);
    }

    /// <summary>
    /// 70 pays 30 for slot 0 and 30 for slot 1; the 10 left do not reach slot 2, where the cursor
    /// stays. A developed slot then asks 30 * 2 = 60 for its next level.
    /// </summary>
    [Fact]
    public void Seventy_gold_against_a_price_of_thirty_develops_the_current_and_the_next_slot_on_every_peer_and_leaves_ten()
    {
        var (room, a, b) = Lane();
        a.Gameplay!.teams[1].GetGold(70);
        // The owner develops within the GetGold call, so no frame has to pass before this check.
        Assert.Equal("minionFighter:1:60 minionFighter:1:60 minionFighter:0:30 next 2", Slots(a));
        Assert.Equal(10, a.Gameplay.teams[1].gold);
        Assert.Equal(2, a.Gameplay.teams[1].minionSpawn!.minionsTroop.Count);
        // A slot's first development adds an entry to the troop, marked with the slot it came
        // from.
        Assert.Equal(new[] { 0, 1 }, a.Gameplay.teams[1].minionSpawn!.minionsTroop.Select(e => e.fromSlot));
        room.Until(() => Slots(b) == Slots(a) && b.Gameplay!.teams[1].gold == 10, "the same castle on b", 2f);
        Assert.Equal(2, b.Gameplay!.teams[1].minionSpawn!.minionsTroop.Count);

        // Gold that a human gathers on b: the castle's owner develops, and both peers pay.
        b.Gameplay.teams[1].GetGold(25);
        // 10 + 25 = 35 pays 30 for slot 2 and leaves 5. The cursor wraps to slot 0, whose 60 is
        // out of reach.
        room.Until(() => a.Gameplay.teams[1].gold == 5 && b.Gameplay.teams[1].gold == 5, "the development paid on both", 2f);
        Assert.Equal(Slots(a), Slots(b));
        Assert.Equal("minionFighter:1:60 minionFighter:1:60 minionFighter:1:60 next 0", Slots(b));
    }

    [Fact]
    public void A_trained_slot_spawns_at_its_level_and_training_moves_no_cursor_and_only_the_team_or_the_master_trains()
    {
        // Slot 0 (a destroyer, 60) is next for automatic development; 30 gold buy slot 2 (a fighter) by hand.
        var (room, a, b) = Lane(deck: [Roster.Destroyer.slug, Roster.Fighter.slug, Roster.Fighter.slug]);
        room.HumanHero(b, 1, new Vector3(20, 0, 0));
        b.Gameplay!.teams[1].GetGold(30);
        // The gold stays unspent, because the cursor waits at slot 0 for its 60 and does not pass
        // on to a cheaper slot.
        room.Until(() => a.Gameplay!.teams[1].gold == 30, "the gold on a", 2f);
        Assert.True(CastleOf(b).CanPurchaseMinion(2));
        Assert.False(CastleOf(b).CanPurchaseMinion(0));
        CastleOf(b).InvestInMinion(2);
        room.Until(() => CastleOf(a).GetLevelOfMinionInSlot(2) == 1, "the training on a", 2f);
        Assert.Equal(0, CastleOf(a).minionInDevelopment);
        Assert.Equal((0, 0), (a.Gameplay!.teams[1].gold, b.Gameplay!.teams[1].gold));
        Assert.Equal(Slots(a), Slots(b));
        // The last troop entry is the one the training has just added, so the spawned minion must
        // carry that slot's level.
        var spawned = a.Gameplay.teams[1].minionSpawn!.SpawnMinion(a.Gameplay.teams[1].minionSpawn!.minionsTroop[^1])!;
        Assert.Equal(1, spawned.level);

        // b steers no hero of team 2: its training of team 2's castle is refused by the others.
        var before = Slots(a, 2);
        CastleOf(b, 2).InvestInMinion(0);
        room.Seconds(0.5f);
        Assert.Equal(before, Slots(a, 2));
        // A slot outside the deck changes nothing anywhere.
        Assert.False(CastleOf(a).RAW_InvestInMinion(3));
        Assert.False(CastleOf(a).RAW_InvestInMinion(-1));
        CastleOf(a).RPC_InvestInMinion(7);
        Assert.Equal(0, a.Gameplay.teams[1].gold);
    }

    [Fact]
    public void Castle_calls_with_impossible_values_are_refused()
    {
        var (_, a, _) = Lane();
        var castle = CastleOf(a);
        var before = Slots(a);
        var receiver = castle.GetComponent<CastleRPC>()!;
        // The receiver is called directly, as if a message had come in: a negative, a zero and a
        // huge cost, then a slot past the deck.
        receiver.RPC_DevelopMinion(0, -30);
        receiver.RPC_DevelopMinion(0, 0);
        receiver.RPC_DevelopMinion(0, int.MaxValue);
        receiver.RPC_DevelopMinion(5, 30);
        // Two slugs are too few, and in the next list one unknown slug is enough to refuse the
        // whole deck.
        Assert.False(castle.RAW_SetDeck("minionFighter,minionFighter"));
        Assert.False(castle.RAW_SetDeck("minionFighter,minionNope,minionFighter"));
        Assert.Equal(before, Slots(a));
        // Once a slot has been developed the deck stays.
        castle.RAW_DevelopMinion(0, 30);
        before = Slots(a);
        Assert.False(castle.RAW_SetDeck("minionCaster,minionCaster,minionCaster"));
        Assert.Equal(before, Slots(a));
        // RAW_DevelopMinion takes its cost without asking whether the team can pay, so gold goes
        // from 0 to -30. Had a refused call charged or paid out too, the sum would differ.
        Assert.Equal(-30, a.Gameplay!.teams[1].gold);
    }

    [Fact]
    public void A_tower_kills_a_minion_and_both_peers_agree_with_its_beam_on_the_minion_meanwhile()
    {
        var room = Room();
        MatchPeer a = room[0], b = room[1];
        room.Load(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0), Harness.Fighter(2, 0, 12), Harness.Nexus(2, 0, 60)));
        room.HumanHero(b, 1, new Vector3(20, 0, -20));
        var tower = (BuildingTower)a.Gameplay!.teams[1].buildings!.buildings[0];
        // Each peer has its own copy of an actor; On finds b's copy of the one held by a.
        var towerB = LaneRoom.On(b, tower);
        var victim = a.Gameplay.teams[2].minions!.minions[0];
        room.Until(() => towerB.range!.closestEnemy == LaneRoom.On(b, victim), "the beam on b", 2f);
        Assert.Same(victim, tower.range!.closestEnemy);
        // The target is known now; one more frame lets the ray follow before it is looked at.
        room.Step();
        Assert.True(towerB.range!.ray!.gameObject.activeSelf);
        // Both copies must be dead before the peers are compared, and the half second after that
        // lets the results of the kill settle.
        room.Until(() => victim.dead && LaneRoom.On(b, victim).dead, "the kill", 20f);
        room.Seconds(0.5f);
        Assert.Null(PeerDrive.FirstDifference(room.peers));
        Assert.False(towerB.range!.ray!.gameObject.activeSelf);
        // b's hero is of the tower's side: the minion's pickups lie on b for it.
        Assert.Equal(2, b.Gameplay!.teams[2].drops!.drops.Count(d => d.gameObject.activeSelf));
    }

    /// <summary>
    /// The tower is of team 1, so a local player of team 1 is the loser and one of team 2 the
    /// winner. Text and voice differ, while both icons stay the tower.
    /// </summary>
    [Theory]
    [InlineData(1, "Tower collapsed!", MatchVoice.None)]
    [InlineData(2, "Tower conquered!", MatchVoice.Legendary)]
    public void A_fallen_tower_is_lost_for_its_side_and_won_for_the_other(int localTeam, string text, MatchVoice voice)
    {
        var room = Room(1);
        var a = room[0];
        room.Load(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0)));
        // The message depends on the local player's side, so this must be in place before the
        // tower falls.
        a.World.SetSingleton(new LocalPlayerInfo { team = localTeam });
        var said = new List<LiveMessage>();
        MatchEvents.Of(a.World).Announced += m => said.Add(m);
        a.Gameplay!.teams[1].buildings!.buildings[0].at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        var m = Assert.Single(said);
        Assert.Equal((text, voice, LiveMessage.IconTower, LiveMessage.IconTower), (m.text, m.voice, m.icon1Raw, m.icon2Raw));
    }

    /// <summary>
    /// Takes the place of the nexus's passive and notes the opponent of each execution, so that a
    /// test can count the answers.
    /// </summary>
    private sealed class CountingSkill : ISkill
    {
        public readonly List<int> against = new();
        public void Execute(Actor caster, int opponentID) => against.Add(opponentID);
    }

    /// <summary>
    /// The last argument of TakeDamage separates the first two hits: with 0 the passive answers,
    /// with 77 it does not. They come in the same frame, so only one warning is due.
    /// </summary>
    [Fact]
    public void A_nexus_answers_melee_hits_with_its_passive_and_warns_its_side_at_most_every_twenty_seconds()
    {
        var room = Room(1);
        var a = room[0];
        room.Load(Harness.Map(MapGoal.DestroyNexus, Harness.Nexus(1, 0, 0), Harness.Fighter(2, 0, 40)));
        a.World.SetSingleton(new LocalPlayerInfo { team = 1 });
        var nexus = a.Gameplay!.teams[1].buildings!.nexus!;
        var skill = new CountingSkill();
        nexus.skillPassive = skill;
        var attacker = a.Gameplay.teams[2].minions!.minions[0];
        var warnings = 0;
        MatchEvents.Of(a.World).Announced += m => { if (m.text == BuildingNexus.DefendText) warnings++; };
        room.Step();
        nexus.at.TakeDamage(Vector3.Zero, 10f, false, attacker.rpcID, 0);
        nexus.at.TakeDamage(Vector3.Zero, 10f, false, attacker.rpcID, 77);
        Assert.Equal(new[] { attacker.rpcID }, skill.against);
        Assert.Equal(1, warnings);
        // The hit at 19.9 s is too early to warn and must not restart the wait either, otherwise
        // the one at 20.1 s would stay silent as well.
        room.Seconds(19.9f);
        nexus.at.TakeDamage(Vector3.Zero, 10f, false, attacker.rpcID, 0);
        Assert.Equal(1, warnings);
        room.Seconds(0.2f);
        nexus.at.TakeDamage(Vector3.Zero, 10f, false, attacker.rpcID, 0);
        Assert.Equal(2, warnings);
    }

    [Fact]
    public void A_late_peer_rebuilds_the_same_lane_from_what_was_kept_for_it()
    {
        var room = Room();
        MatchPeer a = room[0], b = room[1];
        var map = LaneTests.Lane([Roster.Fighter.path, Roster.Shooter.path], frequency: 10f);
        room.Load(map);
        room.HumanHero(b, 2, new Vector3(25, 0, 40));
        b.Gameplay!.teams[1].GetGold(95);
        // Twelve seconds are longer than the lane's frequency of 10, so there are minions to
        // rebuild when the late peer joins.
        room.Seconds(12f);
        var late = room.JoinLate(map);
        try
        {
            // Only active minions are counted, because inactive ones can remain in the list.
            room.Until(() => late.Gameplay!.teams[1].minions!.minions.Count(m => m.gameObject.activeSelf) == a.Gameplay!.teams[1].minions!.minions.Count(m => m.gameObject.activeSelf)
                && late.Gameplay.teams[1].gold == a.Gameplay.teams[1].gold, "the late peer caught up", 5f);
        }
        catch (Exception)
        {
            // The report on both peers replaces the bare timeout, so a failure shows what each of
            // them held.
            throw new Exception(PeerDrive.Report([a, late]));
        }
        room.Seconds(0.5f);
        Assert.Equal(Slots(a), Slots(late));
        Assert.Equal(a.Gameplay!.teams[1].minionSpawn!.minionsTroop, late.Gameplay!.teams[1].minionSpawn!.minionsTroop);
        // The lane's units with their sides (heroes are set up by their own peers and left out here).
        static IEnumerable<string> Lane(MatchPeer p) => p.LivingActors().Where(l => !l.Contains("Hero")).Select(l => l[..l.LastIndexOf(' ')]);
        // The text after the last space of each entry is cut off and may differ; the order of the
        // units may not.
        Assert.Equal(Lane(a), Lane(late));
        // Without this, two empty lists would pass as equal.
        Assert.Contains(Lane(late), l => l.Contains("Minion"));
    }
}
