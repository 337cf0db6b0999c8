/*
 * Drives heroes through level gains, regeneration, death and return in a HeroRoom, whose clock
 * moves only when a test steps it, so durations are checked as counts of 1/60 s frames. The
 * two-peer tests create a hero on its owning peer, find its copy on the other through CopyOf, act
 * on one of the two, step, and then compare both sides. Messages need frames to cross, so a check
 * on the far peer comes after Step or Until. Single-peer tests cover timers, perk points,
 * protection and the finish, and one theory only parses map text.
 */
using System.Numerics;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>The level of the current map, as the online services would tell it.</summary>
internal sealed class MapLevel(int level) : IMatchAnalytics
{
    /// <summary>
    /// Does nothing, since the perk point test reads back only the level and no recorded events.
    /// </summary>
    public void NewEvent(int amount, string parameter1, string parameter2) { }
    public int GetCurrentLevelOfCurrentMap() => level;
}

/// <summary>Experience, levels, regeneration, death and the fall back into the map, on two peers.</summary>
public class HeroProgressionTests
{
    private static MapFile Lane(Action<MapFile>? change = null) => HeroControlTests.Lane(change);

    /// <summary>
    /// Runs on whichever peer's actor is passed in: given the owner's hero the blow is local, given
    /// a copy it is decided on the other peer and must travel to the owner. The amount is far above
    /// the health of the heroes used here, so one call kills.
    /// </summary>
    private static void Kill(Actor unit) => unit.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);

    [Fact]
    public void Experience_climbs_levels_once_on_both_peers_and_keeps_the_remainder()
    {
        // Level 1 needs 100 and level 2 needs 100 * 1.5 = 150, so a gain of 260 spends 250,
        // reaches level 3 and leaves 10.
        using var room = new HeroRoom(Lane(m => m.tuning = new MapTuning { xpNeededForLevel1 = 100, multiplyXpNeededPerLevel = 1.5f }));
        var hero = room.LocalHero(room.B, 1);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        // Slot 0 counts on peer A and slot 1 on peer B. The handlers compare the actor, so a level
        // change of anything else in the world is not counted.
        var levelUps = new[] { 0, 0 };
        MatchEvents.Of(room.A.World).LevelChanged += (a, _) => levelUps[0] += a == copy ? 1 : 0;
        MatchEvents.Of(room.B.World).LevelChanged += (a, _) => levelUps[1] += a == hero ? 1 : 0;
        hero.GetXP(260f);
        room.Step(2);
        foreach (var h in new[] { hero, copy })
        {
            Assert.Equal(3, h.level);
            Assert.Equal(10f, h.xp, 3);
            // Two levels were climbed, so maximum health is the default multiplied by 1.08 twice,
            // and the copy must arrive at the same figure as the owner.
            Assert.Equal(h.at.defaultHealth * MathF.Pow(1.08f, 2), h.at.maxHealth, 2);
        }
        // One gain that climbs two levels raises the event once per peer, not once per level.
        Assert.Equal(new[] { 1, 1 }, levelUps);
        Assert.Equal("3", HeroHud.Of(room.A.World)!.TagsOf(copy)!.Value.level);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    public void Experience_that_is_not_a_finite_amount_of_at_least_zero_is_refused_on_receipt(float amount)
    {
        using var room = new HeroRoom(Lane());
        var hero = room.LocalHero(room.B, 1);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        // Exercises both ways in: the remote call reaches the owner on B without passing through
        // GetXP on A, and the direct call then starts from the copy.
        copy.pv!.RPC(nameof(ActorRPC.RPC_GetXP), RpcTarget.Others, amount);
        copy.GetXP(amount);
        room.Step(3);
        Assert.Equal((1, 0f), (hero.level, hero.xp));
        Assert.Equal((1, 0f), (copy.level, copy.xp));
    }

    [Fact]
    public void Only_the_owner_sets_a_level_and_no_gain_climbs_without_end()
    {
        using var room = new HeroRoom(Lane());
        var hero = room.LocalHero(room.B, 1);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        // Peer A does not own this hero, so its call is turned away and counted once in the room's
        // rejected calls, and the owner's level stays 1.
        copy.pv!.RPC(nameof(ActorRPC.RPC_SetLevel), RpcTarget.Others, 50);
        room.Step(3);
        Assert.Equal(1, hero.level);
        Assert.Equal(1L, room.RejectedCalls);
        // A gain far beyond any match stops climbing, and the hero keeps a finite health.
        hero.GetXP(1e30f);
        room.Step(2);
        // Starting from level 1, a single gain may add at most MaxLevelsPerGain levels, which
        // bounds both the climbing loop and the health that grows with each level.
        Assert.InRange(hero.level, 2, 1 + Avatar.MaxLevelsPerGain);
        Assert.True(float.IsFinite(hero.at.maxHealth));
        Assert.Equal(hero.level, copy.level);
    }

    [Theory]
    [InlineData("""{"xpNeededForLevel1":0}""", "xpNeededForLevel1")]
    [InlineData("""{"xpNeededForLevel1":-3}""", "xpNeededForLevel1")]
    [InlineData("""{"multiplyXpNeededPerLevel":0.5}""", "multiplyXpNeededPerLevel")]
    public void A_map_whose_levels_would_not_grow_is_refused(string tuning, string reason)
    {
        // The doubled dollar sign makes only the double braces insert the tuning, so the single
        // braces stay literal JSON. The message must name the offending field, which tells a map's
        // author what to correct.
        var e = Assert.Throws<MapFormatException>(() =>
            MapFile.Parse($$"""{"name":"M","tuning":{{tuning}},"teams":[{"team":0},{"team":1},{"team":2}]}"""));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    // map mode, level of the map, perk points from one climb from level 1 to 4
    [InlineData(MapMode.PVP, 0, 2)]
    [InlineData(MapMode.PVE, 1, 0)]
    [InlineData(MapMode.PVE, 2, 2)]
    public void Perk_points_come_in_pvp_and_from_the_second_level_of_a_map(MapMode mode, int mapLevel, int points)
    {
        using var room = new HeroRoom(Lane(m => m.mapMode = mode), peers: 1);
        // Replaces the analytics singleton before any experience is gained, because the climb
        // depends on the map level it reports.
        room.A.World.SetSingleton<IMatchAnalytics>(new MapLevel(mapLevel));
        var hero = room.LocalHero(room.A, 1);
        var granted = 0;
        MatchEvents.Of(room.A.World).PerkPointGranted += _ => granted++;
        // 30 + 39 + 50.7 experience leave levels 1, 2 and 3.
        hero.GetXP(120f);
        Assert.Equal(4, hero.level);
        Assert.Equal(points, granted);
        Assert.Equal(points, hero.perksReceived);
        // The climb used 119.7 of the 120, so 0.3 remains. One more makes 1.3, too little for
        // another level, and a gain without a level must grant no point.
        hero.GetXP(1f);
        Assert.Equal(points, granted);
    }

    [Fact]
    public void A_hero_regains_two_health_a_second_up_to_its_maximum_and_earns_one_experience_every_three_seconds_in_combat()
    {
        using var room = new HeroRoom(Lane(m => m.teams[2].objects.Add(new MapObject { kind = MapObject.Minion, template = Roster.Fighter.path, position = [0, 0, -14] })), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        // Experience in combat needs an enemy to charge at, so the timers are reset only once the
        // minion has been picked as the target.
        room.Until(() => hero.otherChargeTarget is not null, "a charge target");
        hero.xpCounter = 0f;
        hero.at.SetHealth(100f);
        hero.regenerationCounter = 0f;
        var regained = room.Until(() => hero.at.health > 100f, "regeneration");
        // One second is 60 frames. The range allows a little slack for float accumulation and for
        // the frame in which the tick is seen.
        Assert.InRange(regained, 60, 62);
        Assert.Equal(102f, hero.at.health);
        var earned = room.Until(() => hero.xp > 0f, "experience from combat", 400);
        // Both counters were zeroed in the same frame, so the two waits are added to measure the
        // three seconds, 180 frames, from that common start.
        Assert.InRange(regained + earned, 180, 182);
        Assert.Equal(1f, hero.xp);
        // One below the maximum, a tick of 2 would overshoot by 1. The 130 frames hold two ticks,
        // so the final value shows the cap.
        hero.at.SetHealth(hero.at.maxHealth - 1f);
        room.Step(130);
        Assert.Equal(hero.at.maxHealth, hero.at.health);
    }

    [Fact]
    public void The_third_death_waits_nine_seconds_then_the_hero_falls_in_at_its_spawn_across_a_wall_on_both_peers()
    {
        using var room = new HeroRoom(Lane(m => m.walls.Add(new MapBox { position = [0, 1, -5], size = [40, 2, 1] })));
        var hero = room.LocalHero(room.B, 1);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        var spawn = hero.transform.position;
        hero.PositionPlayer(new Vector3(3, 0, 10), Quaternion.Identity);
        // Two earlier deaths are set on both peers, because each side keeps its own count and the
        // next death must make it three on both.
        hero.numberOfDeaths = 2;
        copy.numberOfDeaths = 2;
        // Gives the move time to reach the copy before the copy is struck.
        room.Step(10);
        // Killed by a blow decided on the other peer.
        Kill(copy);
        room.Until(() => hero.dead, "the death arrived");
        Assert.True(copy.dead);
        // Three deaths of 3 s each; the countdown has run for the frame since.
        Assert.Equal(3f, hero.numberOfDeaths);
        Assert.InRange(hero.resurrectCounter, 8.95f, 9f);
        // Turns the part of the countdown already spent into frames, for example 8.983 s left
        // gives 1, so that the total can be compared with 9 * 60 = 540.
        var ran = (int)MathF.Round((9f - hero.resurrectCounter) * 60f);
        var waited = ran + room.Until(() => !hero.dead, "the resurrection", 700);
        Assert.InRange(waited, 540, 542);
        // Falling: where it was created, unseen, not collidable, blocked, until the fall ends.
        Assert.Equal(spawn, hero.transform.position);
        Assert.True(hero.falling && hero.movementBlocked && !hero.collider!.enabled && !hero.at.modelEnabled);
        room.Until(() => !hero.falling && !copy.falling && !copy.dead, "the landing");
        Assert.True(hero.collider!.enabled && hero.at.modelEnabled && !hero.movementBlocked);
        room.Step(20);
        // The copy follows by synchronised positions, so it is compared within a tolerance rather
        // than exactly.
        Assert.True(Vector3.Distance(spawn, copy.transform.position) < 0.05f);
        Assert.Equal(3f, copy.numberOfDeaths);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resurrected_hero_is_protected_after_landing_and_a_hero_set_up_is_not(bool buffPool)
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        // This hero has also fallen in, since LocalHero waits for its landing, yet it has no
        // protection: that belongs to a return from death.
        Assert.False(hero.at.invincible);
        FixedBuffs? buffs = null;
        var invincible = new Template("Buffs/BuffInvincible", _ => { });
        if (buffPool)
        {
            buffs = Attach.Add<FixedBuffs>(hero);
            room.A.Gameplay!.buffInvincible = invincible;
        }
        else room.A.Gameplay!.buffInvincible = null;
        Kill(hero);
        room.Until(() => !hero.dead, "the resurrection", 400);
        room.Until(() => !hero.falling, "the landing");
        if (buffPool)
        {
            // With a pool and a template, the buff is requested exactly once and the hero's own
            // flag stays off. Without a template the flag itself is raised for
            // RespawnShieldSeconds.
            Assert.Equal(new[] { invincible }, buffs!.taken);
            Assert.False(hero.at.invincible);
        }
        else
        {
            Assert.True(hero.at.invincible);
            room.Step((int)(Avatar.RespawnShieldSeconds * 60) + 2);
            Assert.False(hero.at.invincible);
        }
    }

    [Fact]
    public void A_fall_whose_effect_is_gone_still_lands_the_hero_protected()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        Kill(hero);
        room.Until(() => hero.falling, "the fall", 400);
        // Removes the fall's animation objects midway, so the landing cannot depend on them
        // reaching their end.
        foreach (var effect in room.A.World.FindObjectsOfType<AnimBasePort>()) room.A.World.Destroy(effect.gameObject);
        room.Step(2);
        Assert.False(hero.falling);
        // Protected by the match's invincibility buff: a blow takes nothing.
        var health = hero.at.health;
        hero.at.TakeDamage(Vector3.Zero, 100f, false, 0, 0);
        Assert.Equal(health, hero.at.health);
        Assert.False(hero.movementBlocked);
    }

    [Fact]
    public void A_computer_hero_of_the_introduction_stays_dead_and_the_users_hero_comes_back()
    {
        using var room = new HeroRoom(Lane(m => m.mapMode = MapMode.Intro), peers: 1);
        var user = room.LocalHero(room.A, 1);
        var bot = room.OtherHero(room.A, 2, new Vector3(5, 0, 20));
        Kill(user);
        Kill(bot);
        // Ten seconds are well past the 3 s wait of a first death, so a bot still dead here is not
        // merely waiting.
        room.Step(600);
        Assert.False(user.dead);
        Assert.True(bot.dead);
    }

    [Fact]
    public void A_death_after_the_finish_leaves_the_result_screen()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        var screens = new List<string>();
        MatchEvents.Of(room.A.World).ScreenChosen += screens.Add;
        room.A.Game!.FinishMatch(2, true, false);
        // Projectiles and buffs still land after the finish.
        Kill(hero);
        // 400 frames exceed the 180 of a first death, so a hero still dead shows that the finish
        // stops the return.
        room.Step(400);
        Assert.True(hero.dead);
        // The finish shows the result; nothing after it shows another screen.
        Assert.NotEmpty(screens);
        Assert.All(screens, s => Assert.Equal(MatchScreens.Result, s));
        Assert.Equal(MatchScreens.Result, MatchScreens.Resolve(room.A.Gameplay));
    }

    [Fact]
    public void Two_users_heroes_fight_and_both_peers_agree_on_levels_experience_deaths_and_places()
    {
        using var room = new HeroRoom(Lane());
        var heroA = room.LocalHero(room.A, 1);
        var heroB = room.LocalHero(room.B, 2);
        // Each walks a little, then A's hero falls to a blow decided on B, and B's earns experience.
        for (var i = 0; i < 40; i++)
        {
            // The first frame puts the finger down and the later ones hold it elsewhere. The
            // offset from the start, (3, 4) for A and (0, 4) for B, makes the drag that steers.
            HeroRoom.Touch(room.A, i == 0 ? new Vector2(-6, -14) : new Vector2(-3, -10));
            HeroRoom.Touch(room.B, i == 0 ? new Vector2(-6, -14) : new Vector2(-6, -10));
            room.Step();
        }
        HeroRoom.Touch(room.A, Vector2.Zero, false);
        HeroRoom.Touch(room.B, Vector2.Zero, false);
        Kill(HeroRoom.CopyOf(room.B, heroA)!);
        // Levels 1 and 2 take 30 + 39 = 69 of the 80, which leaves B's hero at level 3 with 11.
        heroB.GetXP(80f);
        room.Until(() => heroA.dead, "the death arrived");
        room.Until(() => !heroA.dead && !heroA.falling, "the return", 400);
        room.Step(30);
        // Puts one peer's view of a hero into a string, with places rounded to 0.1 and health to
        // whole numbers, so that small synchronisation differences do not count and a failure
        // shows the whole state.
        string State(MatchPeer p, Avatar h)
        {
            var c = HeroRoom.CopyOf(p, h)!;
            var pos = c.transform.position;
            return $"{c.level} {c.xp:0.0} {c.numberOfDeaths} {c.dead} {c.at.health:0} {MathF.Round(pos.X, 1)} {MathF.Round(pos.Z, 1)}";
        }
        foreach (var h in new[] { heroA, heroB })
            Assert.Equal(State(room.A, h), State(room.B, h));
        Assert.Equal(3, heroB.level);
        Assert.Equal(1f, heroA.numberOfDeaths);
    }
}
