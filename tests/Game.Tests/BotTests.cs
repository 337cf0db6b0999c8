/*
 * Checks computer heroes from single decisions up to whole matches. Decide builds a one-peer room
 * on Field, applies one Scene to a hero under AI control and returns the state it chose, which the
 * decision test compares with the expected one. The later tests play complete matches through
 * BotMatch and BalanceLab, alone, on two peers or on several threads, and compare winners, decks
 * and digests. Seeds are fixed throughout these matches, so a failure can be played again with the
 * same seed.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>Computer heroes: their decisions on a small field, their names, whole bot matches and the balance lab.</summary>
public class BotTests
{
    /// <summary>Team 1's nexus at z −40 and tower at z −10, its hero spawn at z −20; team 2's spawn at z 20.</summary>
    private static MapFile Field() => HeroControlTests.Lane(map =>
    {
        map.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [0, 0, -40] });
        // The tower stands off the lane at x = 12, so a retreat towards it differs on both axes
        // from a walk straight home.
        map.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Tower2.path, position = [12, 0, -10] });
    });

    /// <summary>
    /// The three Hurt scenes bracket the health limits: 29% sends the hero to base, 45% makes it
    /// retreat quickly, and 60% lets it go on with the siege. RangedHit shows that Raja retreats
    /// quickly even at 95%.
    /// </summary>
    public enum Scene { Hurt29, Hurt45Hit, Hurt60Hit, EnemyHeroNear, PassiveAlone, RangedHit }

    /// <summary>A computer hero of team 1 at (0, −20), made ready to walk, after a set-up; its state after a second.</summary>
    private static (string state, HeroAI ai, Avatar hero) Decide(Scene scene)
    {
        // The room is disposed when this method returns, so a caller can read what the decision
        // left on the AI and the hero but cannot step them further.
        using var room = new HeroRoom(Field(), peers: 1);
        var hero = scene == Scene.RangedHit ? Spawn(room, HeroRoster.Raja.templateName, 1, new Vector3(0, 0, -20)) : room.OtherHero(room.A, 1, new Vector3(0, 0, -20));
        var ai = hero.GetComponent<HeroAI>()!;
        hero.SetAI(true);
        hero.movementBlocked = hero.castingBlocked = false;
        // The AI runs briefly before the scene is applied, so the health drops while it is already
        // in control instead of being its starting state.
        room.Step(2);
        var max = hero.at.maxHealth;
        switch (scene)
        {
            case Scene.Hurt29: hero.at.health = 0.29f * max; break;
            case Scene.Hurt45Hit: hero.at.health = 0.45f * max; break;
            case Scene.Hurt60Hit: hero.at.health = 0.6f * max; break;
            // The enemy is six units away and may not walk, so the distance between the two does
            // not depend on its own decisions.
            case Scene.EnemyHeroNear: room.OtherHero(room.A, 2, new Vector3(0, 0, -14)).movementBlocked = true; break;
            case Scene.PassiveAlone: ai.behaviour = "passive"; break;
            case Scene.RangedHit: hero.at.health = 0.95f * max; break;
        }
        // The next decision, and the agent coming on after it.
        room.Step(24);
        return (ai.state, ai, hero);
    }

    /// <summary>
    /// Spawns a hero of a named template, which the RangedHit scene needs. The team is set before
    /// Reset, and the method returns only once the hero has landed, so no scene begins with a
    /// falling hero.
    /// </summary>
    private static Avatar Spawn(HeroRoom room, string template, int team, Vector3 position)
    {
        using var _ = room.A.World.Enter();
        var hero = MatchNetwork.Spawn(room.A.World, MatchNetwork.HeroesFolder, template, position, Quaternion.Identity)!.GetComponent<Avatar>()!;
        hero.SetTeam(team);
        hero.Reset();
        room.Until(() => !hero.falling, "the hero landed");
        return hero;
    }

    [Theory]
    [InlineData(Scene.Hurt29, HeroAI.RetreatToBase)]
    [InlineData(Scene.Hurt45Hit, HeroAI.RetreatQuickly)]
    [InlineData(Scene.Hurt60Hit, HeroAI.Siege)]
    [InlineData(Scene.EnemyHeroNear, HeroAI.Chase)]
    [InlineData(Scene.PassiveAlone, HeroAI.Blocked)]
    [InlineData(Scene.RangedHit, HeroAI.RetreatQuickly)]
    public void A_computer_hero_decides_by_its_health_its_hits_its_enemies_and_its_behaviour(Scene scene, string expected)
    {
        var (state, ai, hero) = Decide(scene);
        Assert.Equal(expected, state);
        if (expected == HeroAI.RetreatToBase)
        {
            // Home is next to the nexus, on walkable ground, so that it can be reached.
            Assert.InRange(Vec.FlatDistance(ai.basePosition, new Vector3(0, 0, -40)), 2f, 12f);
            Assert.True(hero.na!.enabled);
        }
        if (scene == Scene.RangedHit)
        {
            // Ten units from the hero towards its tower at (12, −10), give or take the offset of up to five on each axis.
            var towards = new Vector3(0, 0, -20) + Vec.Normalized(new Vector3(12, 0, 10)) * 10f;
            // The direction (12, 10) is about 15.6 long, so ten units along it from (0, −20) lead
            // to about (7.7, −13.6). The bound of 5.5 is the offset of five plus half a unit of
            // slack.
            Assert.InRange(MathF.Abs(ai.retreatPosition.X - towards.X), 0f, 5.5f);
            Assert.InRange(MathF.Abs(ai.retreatPosition.Z - towards.Z), 0f, 5.5f);
        }
    }

    [Fact]
    public void A_stunned_computer_hero_stands_and_a_quick_retreat_ends_within_its_limit()
    {
        using var room = new HeroRoom(Field(), peers: 1);
        var hero = room.OtherHero(room.A, 1, new Vector3(0, 0, -20));
        var ai = hero.GetComponent<HeroAI>()!;
        hero.SetAI(true);
        hero.movementBlocked = false;
        room.Step(30);
        // Siege shows that the AI is active before the stun; otherwise standing still afterwards
        // would prove nothing.
        Assert.Equal(HeroAI.Siege, ai.state);
        hero.stunned = 1f;
        var at = hero.transform.position;
        room.Step(30);
        Assert.True(Vec.FlatDistance(at, hero.transform.position) < 0.05f, "a stunned hero does not walk");

        hero.stunned = 0f;
        // 40% lies between the health that sends a hero to base and the health that lets it go on,
        // so a quick retreat must follow.
        hero.at.health = 0.4f * hero.at.maxHealth;
        room.Until(() => ai.state == HeroAI.RetreatQuickly, "a quick retreat");
        var frames = room.Until(() => ai.state != HeroAI.RetreatQuickly, "the end of the quick retreat", maxFrames: 400);
        // The limit is in seconds and the count in frames, at 60 to the second. One more frame is
        // allowed because the state is looked at between frames.
        Assert.True(frames <= HeroAI.RetreatQuicklyLimit * 60 + 1);
    }

    [Fact]
    public void Bot_names_come_from_the_fixed_list_or_from_syllables_and_a_seed_names_alike()
    {
        Assert.Equal(130, BotNames.List.Count);
        Assert.Equal(["NotABot", "NOT A BOT", "no bot!!!", "no bot :)", "I'mNotABot!", "lol", "rofl", "lmao", "lawl", "omg"], BotNames.List.Take(10));
        // The repeated name is part of the list and of its count of 130, so removing the duplicate
        // would fail the test.
        Assert.Equal(2, BotNames.List.Count(n => n == "Frost_"));
        Assert.All(BotNames.List, n => Assert.False(string.IsNullOrWhiteSpace(n)));

        var random = new WorldRandom(5);
        var previous = CultureInfo.CurrentCulture;
        // Turkish casing turns a small i into İ. Names capitalised by the current culture would
        // therefore depend on the machine, and peers could show different names for one seed.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var names = Enumerable.Range(0, 10_000).Select(_ => BotNames.Generated(random)).ToList();
            // "sch" is the longest entry: 1 to 4 syllables of two entries give 2 to 8 entries, 2 to 16 characters.
            Assert.All(names, n => Assert.InRange(n.Length, 2, 16));
            Assert.All(names, n => Assert.True(char.IsUpper(n[0]), n));
            // At least one name must begin with I, or the next check would pass without having
            // tested the casing.
            Assert.Contains(names, n => n[0] == 'I');
            Assert.DoesNotContain(names, n => n[0] == 'İ');
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
        // List names and generated names take turns on one random source, so a change in how many
        // numbers either kind draws also shifts the names after it.
        string Five(int seed)
        {
            var r = new WorldRandom(seed);
            return string.Join(",", Enumerable.Range(0, 5).Select(i => i % 2 == 0 ? BotNames.FromList(r) : BotNames.Generated(r)));
        }
        Assert.Equal(Five(9), Five(9));
        Assert.NotEqual(Five(9), Five(10));
    }

    [Fact]
    public void A_1v1_bot_match_on_the_PvE_lane_ends_with_a_winner_over_twenty_seeds()
    {
        var results = new BotMatchResult[20];
        // Every index has its own match, its own seed from 1 to 20 and its own slot in results, so
        // the threads need no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            using var match = BotMatch.Solo("ValleyPVE", seed: i + 1);
            results[i] = match.Play();
        });
        // The reason must be "goal": a match that ends in another way fails even if it names a
        // winner.
        Assert.All(results, r => Assert.True(r.winner is 1 or 2 && r.reason == "goal", $"seed {r.seed}: {r.Line}"));
        Assert.All(results, r => Assert.Equal(2, r.heroes.Count));
        // Both sides win some: neither the map nor the computer favours one side outright.
        Assert.Contains(results, r => r.winner == 1);
        Assert.Contains(results, r => r.winner == 2);
    }

    [Fact]
    public void Two_peers_agree_through_a_whole_bot_match_with_a_hero_owned_by_the_second_peer()
    {
        using var match = BotMatch.OnPeers("ValleyPVP1", peers: 2, seed: 3);
        var result = match.Play();
        Assert.True(match.Finished, result.Line);
        var heroes = match.GameOf(0)!.gameplay.heroes;
        // The same situation is seen from both ends: the first peer knows a hero it does not own,
        // and the second owns a hero that the computer plays. Without this the agreement below
        // could hold for a match run by one peer alone.
        Assert.Contains(heroes, h => !h.isMine);
        var second = match.GameOf(1)!;
        Assert.Contains(second.gameplay.heroes, h => h.isMine && h.isAI);
        Assert.Equal(match.GameOf(0)!.MatchOverLine(), second.MatchOverLine());
        Assert.Null(PeerDrive.FirstDifference(match.Peers));
    }

    [Fact]
    public void In_a_bot_match_the_local_players_castle_deals_a_computer_deck_from_the_seed()
    {
        var first = Roster.AvailableMinions.Take(Castle.DeckSize).Select(m => m.slug).ToList();
        var decks = new List<List<string>>();
        foreach (var seed in new[] { 1, 2, 3, 4, 5 })
        {
            using var match = BotMatch.Solo("ValleyPVP1", seed);
            // The deck is read only once the match has started, and the step limit turns a match
            // that never starts into a failure instead of an endless loop.
            Assert.True(match.StepUntil(() => match.Started, 3600));
            var deck = match.GameOf(0)!.gameplay.GetTeam(1)!.castle!.minionsInDeck.Select(d => d.minion.slug).ToList();
            Assert.Equal(BotMatch.ComputerDeck(seed), deck);
            decks.Add(deck);
        }
        // Nobody's stored choice used to deal the first three minions to that side in every match.
        Assert.Contains(decks, d => !d.SequenceEqual(first));
    }

    [Fact]
    public void The_balance_lab_gives_the_same_digest_again_and_on_more_threads()
    {
        // Two matches, each played again with the sides swapped, give the four results expected
        // below.
        var run = new BalanceRun("ValleyPVP1", matches: 2, seed: 11, team1: [], team2: [], swapSides: true, threads: 1, maxSeconds: 120);
        var one = BalanceLab.Play(run);
        var again = BalanceLab.Play(run with { threads = 3 });
        Assert.Equal(4, one.Count);
        // Equal digests on one and three threads mean that neither the result nor its order
        // depends on which match finishes first.
        Assert.Equal(BalanceLab.Digest(one), BalanceLab.Digest(again));
        // Swapped sides: the second match of a seed has the first one's teams exchanged.
        Assert.Equal(one[0].heroes.Where(h => h.team == 1).Select(h => h.kind), one[1].heroes.Where(h => h.team == 2).Select(h => h.kind));
        var table = BalanceLab.Table(run, one);
        Assert.Matches(@"^Avatar[A-Za-z]+ \d+ \d+ \d+\.\d ", table[2]);
        Assert.StartsWith("digest ", table[^1]);
        // Another seed must change the digest; a digest that ignored the results would pass the
        // equality above.
        Assert.NotEqual(BalanceLab.Digest(one), BalanceLab.Digest(BalanceLab.Play(run with { seed = 12 })));
    }

    /// <summary>
    /// With no matches the interval is 0 to 0 and not a division by zero. Ten wins out of ten still
    /// leave a lower bound of 0.722, because a small sample cannot prove a certain win: 10 / (10 +
    /// 1.96²) ≈ 0.722.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.0, 0.0)]
    [InlineData(52, 100, 0.423, 0.615)]
    [InlineData(10, 10, 0.722, 1.0)]
    public void The_win_interval_is_the_Wilson_interval(int wins, int n, double low, double high)
    {
        var (l, h) = BalanceLab.Wilson(wins, n);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }
}
