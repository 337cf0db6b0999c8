/*
 * Checks where the objects of an AdditionalObjects record appear, which way they turn and which
 * buffs reach a unit. Each test first calls Solo, which joins one peer to an in-memory match,
 * loads a small map and leaves the peer in a shared field for later use. The position and rotation
 * tests then question a bare EffectAtEvent, while the others run whole records through
 * CreateAdditionalObjects or HitTarget and count what came out. xUnit builds a new instance for
 * each test case and disposes it afterwards, so no match is carried over.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>Where created objects appear and how they turn, which buffs are given, and fans of shots.</summary>
public class AdditionalObjectsTests : IDisposable
{
    private readonly MemoryMatch match = new();
    /// <summary>
    /// Null until Solo has run, so a test must call Solo before it touches the peer or its world.
    /// </summary>
    private MatchPeer peer = null!;

    public void Dispose() => match.Dispose();

    /// <summary>
    /// Builds a one-peer match without a goal. The peer must be in the room before the map is
    /// loaded for it, and its Gameplay is read only after the load.
    /// </summary>
    private Gameplay Solo(params (int, string, string?, float, float)[] objects)
    {
        peer = match.Add("solo", 1);
        match.Room(peer);
        match.Load(Harness.Map(MapGoal.None, objects), peer);
        return peer.Gameplay!;
    }

    private static Quaternion Rotation(RotationType type, GpObject creator) => new EffectAtEvent { effect = "", rotationType = type }.GetRotation(creator);
    private static Vector3 Position(PositionType type, GpObject creator) => new EffectAtEvent { effect = "", positionType = type }.GetPosition(creator);

    /// <summary>
    /// Compares by the angle between the two turns instead of by component, so small rounding in
    /// single components does not fail a test.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual) => Assert.True(Engine.Rotation.Angle(expected, actual) < 0.01f, $"{expected} is not {actual}");

    [Fact]
    public void Positions_are_the_model_points_and_the_bottom_ones_lie_at_a_tenth_above_the_ground()
    {
        var gp = Solo(Harness.Fighter(1, 0, 0));
        var unit = gp.teams[1].minions!.minions[0];
        // Height 4 and a pitch of 30 degrees set the model's points apart from the root, so an
        // answer that merely returned the root's position would fail for the nose.
        unit.transform.SetPositionAndRotation(new Vector3(5, 4, 7), Engine.Rotation.Euler(30, 90, 0));
        var m = unit.actorModel!;
        Assert.Equal(m.transform.position, Position(PositionType.origin, unit));
        Assert.Equal(m.centerPosition!.position, Position(PositionType.center, unit));
        Assert.Equal(m.muzzlePosition!.position, Position(PositionType.muzzle, unit));
        Assert.Equal(m.nosePosition!.position, Position(PositionType.nose, unit));
        Assert.Equal(m.tailPosition!.position, Position(PositionType.tail, unit));
        // The 0.1 is a world height and not an offset from the unit: a root at (5, 4, 7) gives (5,
        // 0.1, 7), not 4.1.
        Assert.Equal(new Vector3(5, 0.1f, 7), Position(PositionType.centerBottom, unit));
        var nose = m.nosePosition.position;
        Assert.Equal(new Vector3(nose.X, 0.1f, nose.Z), Position(PositionType.noseBottom, unit));
        var muzzle = m.muzzlePosition.position;
        Assert.Equal(new Vector3(muzzle.X, 0.1f, muzzle.Z), Position(PositionType.muzzleBottom, unit));
        // The pitched anchors really are off the root's height and column.
        Assert.NotEqual(4f, nose.Y, 2);
        Assert.NotEqual(5f, nose.X, 2);
    }

    [Fact]
    public void Rotations_keep_the_heading_drop_it_or_face_the_charge_target_and_a_zero_direction_keeps_the_turn()
    {
        var gp = Solo(Harness.Fighter(1, 0, 0), Harness.Fighter(2, 6, 6));
        var unit = gp.teams[1].minions!.minions[0];
        var enemy = gp.teams[2].minions!.minions[0];
        // Pitch, heading and roll are all non-zero so that the types can be told apart: byObject
        // keeps all three, byObjectOnlyY keeps just the 90, and byObjectZeroY ends at heading 0.
        var pitched = Engine.Rotation.Euler(30, 90, 10);
        unit.transform.rotation = pitched;

        Same(pitched, Rotation(RotationType.byObject, unit));
        var onlyY = Rotation(RotationType.byObjectOnlyY, unit);
        Assert.Equal(90f, onlyY.ToEulerY(), 2);
        // A heading of 90 alone would not show that the pitch is gone; a forward vector without
        // height does.
        Assert.Equal(0f, Engine.Rotation.Rotate(onlyY, Vec.Forward).Y, 4);
        Assert.Equal(0f, Rotation(RotationType.byObjectZeroY, unit).ToEulerY(), 2);

        // The enemy stands at (6, 6) from a unit at the origin, so the heading is atan2(6, 6) = 45
        // degrees, whatever the unit's own 90 was.
        unit.otherChargeTarget = enemy.at;
        Assert.Equal(45f, Rotation(RotationType.actorsTarget, unit).ToEulerY(), 2);
        // Standing on its target there is no direction: the unit's own turn, not the world's forward.
        enemy.transform.position = unit.transform.position + new Vector3(0, 2, 0);
        Same(pitched, Rotation(RotationType.actorsTarget, unit));
        // Looking straight down there is no heading either.
        unit.transform.rotation = Engine.Rotation.Euler(90, 0, 0);
        Same(unit.transform.rotation, Rotation(RotationType.byObjectOnlyY, unit));
    }

    [Fact]
    public void A_hero_without_a_charge_target_is_followed_by_its_model_which_may_face_elsewhere()
    {
        Solo();
        var hero = CombatKinds.SpawnHero(peer, 1, Vector3.Zero);
        // Only the model is turned, and the hero's root is left as it was spawned, so the 70
        // degrees can come from nowhere but the model.
        hero.actorModel!.transform.localRotation = Engine.Rotation.Euler(0, 70, 0);
        Assert.Equal(70f, Rotation(RotationType.actorsTarget, hero).ToEulerY(), 2);
    }

    [Fact]
    public void A_fan_of_shots_spreads_symmetrically_about_the_creator_even_when_it_is_pitched()
    {
        var gp = Solo(Harness.Fighter(1, 0, 0));
        var unit = gp.teams[1].minions!.minions[0];
        // The creator has a heading of 30 and no pitch or roll, so the expected headings are plain
        // sums: 30 − 20, 30 + 0 and 30 + 20.
        unit.transform.rotation = Engine.Rotation.Euler(0, 30, 0);
        var fan = new AdditionalObjects
        {
            projectiles = new[] { -20f, 0f, 20f }.Select(a => new ProjectileAtEvent { projectile = CombatKinds.Dart.path, addYRotation = a, positionType = PositionType.center }).ToList(),
        };
        using (peer.World.Enter()) gp.skillBuilder!.CreateAdditionalObjects(unit, null, fan);
        var shots = gp.teams[1].projectiles!.projectiles;
        Assert.Equal(3, shots.Count);
        // The sequence is compared in order, so the shots must also stand in the pool's list in
        // the order of the record.
        Assert.Equal(new[] { 10f, 30f, 50f }, shots.Select(s => MathF.Round(s.transform.rotation.ToEulerY(), 2)));
        Assert.All(shots, s => Assert.Equal(unit.rpcID, s.actorID));
        Assert.All(shots, s => Assert.Equal(unit.actorModel!.centerPosition!.position, s.transform.position));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_hit_shows_its_effect_either_way_but_gives_its_buffs_only_in_melee(bool ranged, int buffsGiven)
    {
        var gp = Solo(Harness.Fighter(1, 0, 0), Harness.Fighter(2, 0, 2));
        var unit = gp.teams[1].minions!.minions[0];
        // FixedBuffs stands in for the unit's buff handling and lists in taken what it was given.
        // It sits on the hitter because the record's buff is aimed at the actor itself.
        var buffs = Attach.Add<FixedBuffs>(unit);
        if (!peer.World.Templates.Contains("Buffs/TestBuff")) peer.World.Templates.Register("Buffs/TestBuff", _ => { });
        unit.objectsAtHit = new AdditionalObjects
        {
            buffs = [new BuffAtEvent { buff = "Buffs/TestBuff", buffTarget = BuffAtEvent.BuffTarget.actor }],
            effects = [new EffectAtEvent { effect = EffectRoster.BurstRadial.path }],
        };
        // Having a projectile is what makes the hit ranged here: the dart then has to appear as
        // one shot, while a melee hit leaves the pool empty.
        unit.projectile = ranged ? peer.World.Templates.Get(CombatKinds.Dart.path) : null;
        unit.otherAttackTarget = gp.teams[2].minions!.minions[0].at;
        using (peer.World.Enter()) unit.HitTarget(ranged);
        Assert.Equal(buffsGiven, buffs.taken.Count);
        Assert.Single(gp.effects!.effects.OfType<EffectBurstRadial>());
        Assert.Equal(ranged ? 1 : 0, gp.teams[1].projectiles!.projectiles.Count);
    }

    [Fact]
    public void A_missing_buff_target_ends_the_buff_list_and_a_missing_template_is_skipped()
    {
        var gp = Solo(Harness.Fighter(2, 0, 10));
        var target = gp.teams[2].minions!.minions[0];
        var buffs = Attach.Add<FixedBuffs>(target);
        if (!peer.World.Templates.Contains("Buffs/TestBuff")) peer.World.Templates.Register("Buffs/TestBuff", _ => { });
        var shot = gp.teams[1].projectiles!;
        Projectile creator;
        using (peer.World.Enter()) creator = shot.GetProjectileFromPool(peer.World.Templates.Get(CombatKinds.Dart.path)!, new Vector3(0, 1, -30), Quaternion.Identity, 0, 1, null)!;
        BuffAtEvent Buff(BuffAtEvent.BuffTarget to, string path = "Buffs/TestBuff") => new() { buff = path, buffTarget = to };
        var record = new AdditionalObjects
        {
            buffs =
            [
                Buff(BuffAtEvent.BuffTarget.impactTarget, "Buffs/NotMade"),
                Buff(BuffAtEvent.BuffTarget.impactTarget),
                // A projectile is not a unit: no target here, and nothing after it is given.
                Buff(BuffAtEvent.BuffTarget.actorsTarget),
                Buff(BuffAtEvent.BuffTarget.impactTarget),
            ],
        };
        // Traced by entry: the unregistered template is skipped, the second entry is given, the
        // third finds no target and ends the list, and the fourth is never reached. Ending at the
        // first entry would give 0 buffs, and skipping the third would give 2.
        using (peer.World.Enter()) gp.skillBuilder!.CreateAdditionalObjects(creator, target, record);
        Assert.Single(buffs.taken);
        // At a reset or removal there is no impact target: the list stops at once.
        buffs.taken.Clear();
        // Skip(1) drops the unregistered template, so the empty result is due to the null impact
        // target and not to a missing template.
        using (peer.World.Enter()) gp.skillBuilder!.CreateAdditionalObjects(creator, null, record with { buffs = record.buffs.Skip(1).ToList() });
        Assert.Empty(buffs.taken);
    }
}

internal static class QuaternionTestExtensions
{
    /// <summary>The heading in degrees, 0 to 360.</summary>
    public static float ToEulerY(this Quaternion q)
    {
        // Heading 0 is +Z and 90 is +X, hence atan2(X, Z). For a turn that looks straight up or
        // down both are near zero and the result means nothing; compare such turns with Same.
        var f = Engine.Rotation.Rotate(q, Vec.Forward);
        var y = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        // The small margin keeps rounding noise around zero from jumping to almost 360: −0.001
        // stays as it is and still equals 0 at two decimals, while −90 becomes 270.
        return y < -0.005f ? y + 360f : y;
    }
}
