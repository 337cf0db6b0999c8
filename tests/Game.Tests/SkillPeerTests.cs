/*
 * Plays buffs, auras, perks and passives on peers that share an in-memory room and checks that the
 * peers agree. Most tests call Human for a hero on its own peer and the master's copy of it, act
 * on one of the two, step the room so that the calls can cross, and then read the other. The
 * late-peer class builds its peers by hand instead, because a third one has to join after the
 * buffs and the perk were given. Its final check compares the peers' digests field by field.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Arena.Tests.CombatRoom;

namespace Arena.Tests;

/// <summary>
/// Buffs, auras, perks and passives across two peers on the in-memory room: "a" is the master and
/// owns the map's buildings, the human hero is "b"'s.
/// </summary>
public class SkillPeerTests
{
    /// <summary>A team-1 nexus beside the team-1 spawn point.</summary>
    private static MapFile NexusLane() => Lane(m => m.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [9, 0, -20] }));

    /// <summary>
    /// Hero and copy are the same actor seen from two peers, so which of them a test hits or gives
    /// a buff to decides which peer the call starts on. The caller has to dispose the room.
    /// </summary>
    private static (HeroRoom room, Avatar hero, Avatar copy) Human(MapFile? map = null)
    {
        var room = new HeroRoom(map ?? Lane());
        var hero = room.LocalHero(room.B, 1);
        return (room, hero, HeroRoom.CopyOf(room.A, hero)!);
    }

    [Fact]
    public void The_nexus_aura_heals_the_human_hero_alike_on_both_peers_and_lets_go_of_it_when_it_leaves()
    {
        var (room, hero, copy) = Human(NexusLane());
        using var _ = room;
        // Inside from the landing: the buff is the master's, given within one aura check.
        room.Step(FramesToExceed(Aura.CheckPeriod));
        Assert.NotNull(copy.buffs!.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName));
        // Two more steps carry the buff to the hero's own peer. It is held there but not owned,
        // hence isMine is false below.
        room.Step(2);
        var held = hero.buffs!.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName);
        Assert.NotNull(held);
        Assert.False(held.isMine);
        // At full health no healing would show. From 100 of 500 there is room for both ticks.
        hero.at.SetHealth(100f);
        room.Step(2);
        var before = hero.at.health;
        room.Step(FramesToExceed(1f) * 2);
        // Two ticks of 4 % of 500, besides the hero's own 2 a second.
        Assert.True(hero.at.health - before >= 2 * 20f, $"healed {hero.at.health - before}");
        room.Step(2);
        Assert.Equal(hero.at.health, copy.at.health);

        // The hero is moved on the peer that owns it, so the move has to reach the master before
        // an aura check can miss the hero, and the buff's end has to come back. The three frames
        // allowed beyond the check period leave room for that.
        hero.PositionPlayer(new Vector3(-20, 0, 10), Quaternion.Identity);
        var frames = room.Until(() => copy.buffs.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName) is null
                                     && hero.buffs.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName) is null, "the buff ends on both", 60);
        Assert.True(frames <= FramesToExceed(Aura.CheckPeriod) + 3, $"{frames} frames");
        Assert.DoesNotContain(AuraRoster.Core.slug, copy.inAuras);
    }

    [Fact]
    public void An_aura_switched_off_and_on_takes_its_units_in_again()
    {
        var (room, hero, copy) = Human(NexusLane());
        using var _ = room;
        var nexus = room.A.Gameplay!.teams[1].buildings!.nexus!;
        var aura = nexus.GetComponentInChildren<AuraCore>()!;
        room.Step(FramesToExceed(Aura.CheckPeriod));
        Assert.Contains(copy, aura.actorsInAura);
        // No step follows before the asserts, so switching the aura off must empty its list and
        // end the buff at once. Taking units in again is left to the next aura check, which is why
        // the test steps after switching it on.
        aura.gameObject.SetActive(false);
        Assert.Empty(aura.actorsInAura);
        Assert.Null(copy.buffs!.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName));
        aura.gameObject.SetActive(true);
        room.Step(FramesToExceed(Aura.CheckPeriod));
        Assert.Contains(copy, aura.actorsInAura);
        Assert.NotNull(copy.buffs.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName));
    }

    [Fact]
    public void A_stun_given_on_the_master_holds_the_human_hero_on_its_own_peer_and_its_energy_waits()
    {
        var (room, hero, copy) = Human();
        using var _ = room;
        var energy = (Caster)hero.energy!;
        // A full pool would stand still with or without a stun, so it is emptied to make any
        // filling visible.
        energy.energy = 0f;
        Give(copy, BuffRoster.ShockwaveStun);
        room.Step(2);
        Assert.True(hero.stunned > 0f);
        Assert.True(copy.stunned > 0f);
        // Read only once the stun has arrived, since the pool may have filled during the two steps
        // before that.
        var held = energy.energy;
        room.Step(30);
        Assert.Equal(held, energy.energy);
        room.Until(() => !(hero.stunned > 0f), "the stun ends", 90);
        room.Step(5);
        Assert.True(energy.energy > held);
        Assert.Empty(Running(hero, BuffRoster.ShockwaveStun));
        Assert.Empty(Running(copy, BuffRoster.ShockwaveStun));
        // Beyond the values checked above, the peers must show no difference in the state they
        // compare.
        Assert.Null(PeerDrive.FirstDifference(room.Peers));
    }

    [Fact]
    public void Lengthening_a_buff_another_peer_owns_restarts_it_there_instead()
    {
        var lengthened = BuffRoster.Roots with { path = "Buffs/TestLengthened", slug = "testLengthened", stackability = Buff.Stackability.OnlyTime, removeAfterSeconds = 1f };
        var (room, hero, copy) = Human();
        using var _ = room;
        // The definition exists only in this test, so each peer's world has to know it before the
        // buff can be built there.
        foreach (var p in room.Peers) Register(p.World, lengthened);
        var buff = Give(copy, lengthened)!;
        room.Step(40);
        // Forty frames at 60 a second are about 0.67 s: well into the buff's one second, but not
        // past it.
        Assert.True(buff.removeCounter > 0.6f);
        // Given again on the hero's own peer, which does not own the instance: a kept reset, not a local counter.
        var again = Give(hero, lengthened)!;
        Assert.False(again.isMine);
        room.Step(2);
        // Without the restart the master's counter would stand near 0.7 after 42 frames, so a
        // value under 0.1 shows that the reset reached the owner.
        Assert.True(buff.removeCounter < 0.1f, $"counter {buff.removeCounter}");
        room.Step(FramesToExceed(1f));
        Assert.False(buff.gameObject.activeSelf);
        Assert.Empty(Running(hero, lengthened));
    }

    [Fact]
    public void A_stun_given_on_the_second_peer_holds_the_masters_minion_on_both_and_it_strikes_nothing()
    {
        // The minion starts two units from the hero's spawn point and is turned round by 180
        // degrees, which leaves an enemy close at hand for the whole stun.
        var map = Lane(m => m.teams[2].objects.Add(new MapObject { kind = MapObject.Minion, template = Roster.Fighter.path, position = [0, 0, -18], rotationY = 180 }));
        var (room, hero, copy) = Human(map);
        using var _ = room;
        var minionB = MinionAt(room.B, 2);
        var minionA = MinionAt(room.A, 2);
        Assert.True(minionA.isMine);
        Give(minionB, BuffRoster.ImpaleStun);
        room.Step(2);
        var health = hero.at.health;
        var frames = 0;
        while (minionA.stunned > 0f && frames < 120)
        {
            // The two stuns need not end on the same frame. The second peer's may end first, but
            // only after frame 40 of a stun that lasts about 45.
            Assert.True(minionB.stunned > 0f || frames > 40);
            if (frames > 0) Assert.Equal("stun", minionA.actorModel!.currentAnimationLayer0);
            room.Step();
            frames++;
        }
        // Counting starts after two steps, when part of the 0.75 s is already spent, so the range
        // allows up to four frames fewer than the full run.
        Assert.InRange(frames, FramesToRunDown(0.75f) - 4, FramesToRunDown(0.75f));
        Assert.Equal(health, hero.at.health);
        Assert.Empty(Running(minionA, BuffRoster.ImpaleStun));
        Assert.Empty(Running(minionB, BuffRoster.ImpaleStun));
    }

    [Fact]
    public void A_shield_is_worn_down_by_hits_decided_on_the_other_peer_and_ends_on_both()
    {
        var (room, hero, copy) = Human();
        using var _ = room;
        Give(hero, BuffRoster.PlasmaShield);
        room.Step(2);
        var full = hero.at.health;
        copy.at.TakeDamage(Vector3.Zero, 100f, false, 0, 0);
        room.Step(2);
        Assert.Equal(full, hero.at.health);
        // 80 left after a hit of 100 means the shield began with 180.
        Assert.Equal(80f, ((BuffPlasmaShield)Assert.Single(Running(hero, BuffRoster.PlasmaShield))).health);
        copy.at.TakeDamage(Vector3.Zero, 100f, false, 0, 0);
        room.Step(3);
        // The second hit of 100 uses up the last 80 of the shield and the remaining 20 comes off
        // the health, which has to match on both peers.
        Assert.Equal(full - 20f, hero.at.health);
        Assert.Equal(full - 20f, copy.at.health);
        Assert.Empty(Running(hero, BuffRoster.PlasmaShield));
        Assert.Empty(Running(copy, BuffRoster.PlasmaShield));
    }

    [Fact]
    public void A_passive_rolled_on_the_peer_that_does_not_own_the_hero_cools_down_there_and_fires_again()
    {
        var (room, hero, copy) = Human();
        using var _ = room;
        var attacker = room.OtherHero(room.A, 2, new Vector3(3, 0, -20));
        var caster = (Caster)copy.caster!;
        // Attached to the master's copy alone, so the roll and the cooldown can only run on the
        // peer that does not own the hero.
        caster.skillPassive = (SkillRoster.Balance with { chance = 1f, cooldown = 1f }).Attach(copy.gameObject);
        var fired = new List<float>();
        MatchEvents.Of(room.A.World).SkillExecuted += (s, _) => { if (s == caster.skillPassive) fired.Add(room.A.World.Time.time); };
        // 240 frames are 4 s. The first hit fires the passive and each further firing waits out
        // the 1 s cooldown, so a fifth would fall outside the loop.
        for (var i = 0; i < 240; i++)
        {
            // Half a point a hit makes 120 over the loop, far below the hero's 500, so it stays
            // alive to be hit.
            copy.at.TakeDamage(attacker.transform.position, 0.5f, false, attacker.rpcID, 0);
            room.Step();
        }
        Assert.Equal(4, fired.Count);
        Assert.NotEmpty(Running(attacker, BuffRoster.ArmorReduction));
    }

    [Fact]
    public void A_holder_of_barbs_killed_by_a_snipe_shot_bursts_once_in_the_room()
    {
        var (room, hero, copy) = Human();
        using var _ = room;
        var sniper = room.OtherHero(room.A, 2, new Vector3(0, 0, 10));
        Give(copy, BuffRoster.Barbs);
        room.Step(2);
        Projectile shot;
        using (room.A.World.Enter())
            shot = room.A.Gameplay!.teams[2].projectiles!.GetProjectileFromPool(room.A.World.Templates.Get(ProjectileRoster.SnipeShot.path)!,
                new Vector3(0, 1, 30), Quaternion.Identity, sniper.rpcID, 1, null)!;
        room.Step(2);
        // The kill is dealt by hand, naming the sniper and its shot, so the result does not hang
        // on the shot's flight. It runs on the master, where the sniper and the shot were made.
        copy.at.TakeDamage(Vector3.Zero, 1e6f, false, sniper.rpcID, shot.rpcID);
        room.Step(3);
        // Both peers see the death. If each of them made its own burst and sent it on, two would
        // be listed here.
        foreach (var p in room.Peers)
            Assert.Single(p.Gameplay!.projectiles, x => x.name == ProjectileRoster.BarbsExplosion.templateName);
    }

    [Fact]
    public void A_hero_with_deadly_death_explodes_once_in_the_room_and_keeps_its_perks_through_its_death()
    {
        var (room, hero, copy) = Human();
        using var _ = room;
        Give(hero, PerkRoster.DeadlyDeath);
        Give(hero, PerkRoster.Dodge);
        room.Step(2);
        // The perk was given on the hero's own peer, so a dodge chance of 15 on the copy shows
        // that it has crossed before the death.
        Assert.Equal(15f, copy.perks!.ChanceDodge());
        copy.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        room.Step(3);
        foreach (var p in room.Peers)
            Assert.Single(p.Gameplay!.projectiles, x => x.name == ProjectileRoster.DeadlyDeathExplosion.templateName);
        room.Until(() => !hero.dead && !hero.falling, "the resurrection", 600);
        Assert.Equal(15f, hero.perks!.ChanceDodge());
        Assert.Equal(15f, copy.perks.ChanceDodge());
    }
}

/// <summary>A peer that joins late rebuilds the buffs and perks in play from the kept calls.</summary>
public class SkillLatePeerTests : MatchTest
{
    /// <summary>
    /// With a nexus on the map the hero also holds a buff from the master's aura, so the late peer
    /// has to rebuild calls from both peers.
    /// </summary>
    private static MapFile NexusLane() => Lane(m => m.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [9, 0, -20] }));

    [Fact]
    public void A_late_peer_holds_the_same_buffs_and_perks_as_the_others()
    {
        var a = Track(Harness.Peer("a"));
        var b = Track(Harness.Peer("b", seed: 2));
        InRoom(a, b);
        var peers = new[] { a, b };
        foreach (var p in peers) p.LoadMap(NexusLane());
        foreach (var p in peers) p.Step();
        foreach (var p in peers) p.Gameplay!.StartGame();
        var hero = Harness.SpawnHero(b.World, 1, new Vector3(0, 0, -20));
        // The hero must have landed on both peers before anything is given to it, and peer a must
        // already know it by its id.
        Assert.True(Drive.Until(() => !hero.falling && a.Gameplay!.GetActorByRpcID(hero.rpcID) is Avatar { falling: false }, peers));
        Drive.Run(peers, 12);
        Give(hero, BuffRoster.PlasmaShield);
        Give(hero, PerkRoster.Haste);
        Drive.Run(peers, 3);
        Assert.NotNull(a.Gameplay!.GetActorByRpcID(hero.rpcID)!.buffs!.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName));

        // Made only after the buffs and the perk were given, so it received none of those calls as
        // they happened. It loads the map and steps once before joining, so the kept calls arrive
        // in a match that is set up.
        var c = Track(Harness.Peer("c", seed: 3));
        c.LoadMap(NexusLane());
        c.Step();
        var all = new[] { a, b, c };
        Assert.True(Drive.Join(a.Client.CurrentRoom!.Name, c, all));
        Drive.Run(all, 12);
        var late = (Avatar)c.Gameplay!.GetActorByRpcID(hero.rpcID)!;
        Assert.NotNull(late.buffs!.CheckIfBuffIsActiveAlready(BuffRoster.NexusRegeneration.templateName));
        Assert.NotNull(late.buffs.CheckIfBuffIsActiveAlready(BuffRoster.PlasmaShield.templateName));
        Assert.Equal(1.15f, late.perks!.AttackSpeedAfterAffection(), 4);
        // Every buff and perk alike (a spawned hero's own team is the hero set-up's to keep for late peers).
        List<AgreedField> Held(MatchPeer p) => p.Digest().Fields.Where(f => f.component.StartsWith("Buff") || f.component.StartsWith("Perk")).ToList();
        // Two empty lists would also be equal, so there has to be something to compare.
        Assert.NotEmpty(Held(a));
        Assert.Equal(Held(a), Held(c));
        Assert.Equal(Held(a), Held(b));
    }
}
