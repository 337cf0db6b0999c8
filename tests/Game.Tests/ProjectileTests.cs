/*
 * Flies projectiles of many kinds over a bare map and checks what they do from launch to removal.
 * A test calls Solo, which sets peer and loads the map, then usually Fire, which reads peer and
 * takes a shot from a team's pool. After that match.Step or match.Until moves the game on, and the
 * shot, the units and the pools are read directly. A shot fired with the identity rotation flies
 * along positive z, so from the origin a unit's z is its distance ahead.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>One peer alone in an in-memory room: the flight, hits and pool of projectiles, frame by frame.</summary>
public class ProjectileTests : IDisposable
{
    /// <summary>
    /// Length of one simulated frame in seconds. At speed 30 a shot covers 30 * Dt = 0.5 units per
    /// step, which is where the expected positions of 0.5 and 1 come from.
    /// </summary>
    private const float Dt = Harness.Frame;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own match,
    /// and no pool or unit carries over to the next.
    /// </summary>
    private readonly MemoryMatch match = new();
    /// <summary>
    /// Null until Solo has run, so Solo has to come before Fire and before any direct use of peer.
    /// </summary>
    private MatchPeer peer = null!;

    public void Dispose() => match.Dispose();

    /// <summary>
    /// Each tuple holds team, object type, template path, x and z. The peer joins the room before
    /// the map is loaded for it, and its Gameplay is read only after that load.
    /// </summary>
    private Gameplay Solo(params (int, string, string?, float, float)[] objects)
    {
        peer = match.Add("solo", 1);
        match.Room(peer);
        match.Load(Harness.Map(MapGoal.None, objects), peer);
        return peer.Gameplay!;
    }

    /// <summary>
    /// The result may be a reused shot, since it comes from the team's pool. The template is looked
    /// up by path, so a kind made inside a test must be added to the catalog first. The world stays
    /// entered until the method returns, which covers both the lookup and the pool call.
    /// </summary>
    private Projectile Fire(ProjectileDefinition kind, int team, Vector3 at, Quaternion rotation, int shooter = 0, int level = 1)
    {
        using var _ = peer.World.Enter();
        var template = peer.World.Templates.Get(kind.path)!;
        return peer.Gameplay!.teams[team].projectiles!.GetProjectileFromPool(template, at, rotation, shooter, level, null)!;
    }

    /// <summary>
    /// Gives a copy its own path and slug, so it can be registered beside the built-in kind it was
    /// made from. Class and other values stay those of d unless the caller changes them too.
    /// </summary>
    private static ProjectileDefinition Kind(ProjectileDefinition d, string name) => d with { path = "Projectiles/" + name, slug = "projectile" + name };

    [Fact]
    public void Every_kind_is_registered_with_its_class_and_values()
    {
        var gp = Solo();
        var catalog = ContentCatalog.Of(peer.World);
        Assert.Equal(26, ProjectileRoster.All.Count);
        // As many distinct classes as entries means that no two kinds share a class. IsType below
        // then identifies the kind exactly, because it does not accept a derived class.
        Assert.Equal(26, ProjectileRoster.All.Select(d => d.kind).Distinct().Count());
        foreach (var d in ProjectileRoster.All)
        {
            Assert.Same(d, catalog.Get<ProjectileDefinition>(d.path));
            var p = Fire(d, 1, new Vector3(0, 1, -40), Quaternion.Identity);
            Assert.IsType(d.kind, p);
            Assert.Equal(d.templateName, p.name);
            Assert.Equal((d.speed, d.defaultDamage, d.stretch, d.homingType), (p.speed, p.defaultDamage, p.stretch, p.homingType));
            // Every name the kind's records give is a registered template (buffs come with their own issue).
            foreach (var path in new[] { d.objectsAtInit, d.objectsAtImpact, d.objectsAtRemoveStart, d.objectsAtRemoveEnd }.SelectMany(o => o.Paths))
                if (!path.StartsWith("Buffs/", StringComparison.Ordinal)) Assert.True(peer.World.Templates.Contains(path), $"{d.path} names {path}");
        }
        Assert.All(gp.projectiles, p => Assert.Equal(1, p.team));
    }

    /// <summary>
    /// Each row breaks one rule in a copy of Dart and gives a piece of the message expected for it.
    /// In the first row neither an impact nor a time limit would end the shot; in the last the
    /// class is not a projectile at all.
    /// </summary>
    public static TheoryData<ProjectileDefinition, string> Refused() => new()
    {
        { CombatKinds.Dart with { removeAtImpact = false, removeAfterSeconds = 0 }, "life time" },
        { CombatKinds.Dart with { kind = typeof(ProjectileLightningBoltT1) }, "second stage" },
        { CombatKinds.Dart with { kind = typeof(ProjectilePlasmaWave), defaultRadius = 0 }, "radius" },
        { CombatKinds.Dart with { speed = float.NaN }, "speed" },
        { CombatKinds.Dart with { kind = typeof(Projectile).Assembly.GetType("Arena.Effect")! }, "not a projectile kind" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_kind_whose_values_cannot_work_is_refused_with_its_path(ProjectileDefinition broken, string reason)
    {
        // The refusal has to come from Add, at registration, before a shot of the kind can exist.
        // The changed path lets the test check that the message names the culprit as well as the
        // reason.
        var world = Harness.NewWorld();
        var e = Assert.Throws<InvalidDataException>(() => ContentCatalog.Of(world).Add(world, broken with { path = "Projectiles/Broken" }));
        Assert.Contains("Projectiles/Broken", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_stretched_shot_grows_in_place_then_flies_and_after_removal_shrinks_out_while_moving()
    {
        // The nexus stands at x 60, far off the line of flight, so nothing interrupts the shot.
        Solo(Harness.Nexus(2, 60, 60));
        var p = Fire(CombatKinds.Bolt, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        // The frames of growth, summed in float32 as the game sums them.
        var growFrames = 0;
        // The scale grows from 1 by 0.5 a frame until it reaches 1 + 3 = 4: six additions when
        // exact, one more if rounding leaves the sum just below 4. Running the same additions here
        // avoids fixing either count.
        for (var z = 1f; z < 1f + 3f; z += 30f * Dt) growFrames++;
        for (var i = 0; i < growFrames; i++)
        {
            match.Step();
            Assert.Equal(0f, p.transform.position.Z);
            Assert.False(p.stretched);
        }
        Assert.True(p.transform.localScale.Z >= 4f);
        // The flag turns and the flight begins in the same step, so the shot already stands at 0.5
        // after it.
        match.Step();
        Assert.True(p.stretched);
        Assert.Equal(0.5f, p.transform.position.Z, 4);
        match.Step();
        Assert.Equal(1f, p.transform.position.Z, 4);

        // Remove only begins the exit of a stretched shot: the flag is set while the object stays
        // active, and an active shot cannot be taken from the pool yet.
        p.Remove();
        Assert.True(p.removed && p.gameObject.activeSelf);
        p.Remove(); // removing a shrinking shot again does nothing
        var z0 = p.transform.position.Z;
        var scale0 = p.transform.localScale.Z;
        var frames = 0;
        // The limit of 100 frames ends the loop should the shot never leave. The frame in which it
        // leaves is not compared, because by then the scale has been put back to 1.
        while (p.gameObject.activeSelf && frames < 100)
        {
            match.Step();
            frames++;
            if (!p.gameObject.activeSelf) break;
            Assert.Equal(z0 + 0.25f * frames, p.transform.position.Z, 3);
            Assert.Equal(scale0 - 0.25f * frames, p.transform.localScale.Z, 3);
        }
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(1f, p.transform.localScale.Z);
        // It shrank until no step of a quarter was left above 1.
        Assert.InRange(scale0 - 0.25f * (frames - 1), 1f, 1.25f + 1e-4f);
    }

    [Fact]
    public void A_stretched_shot_that_is_leaving_hits_nothing_more()
    {
        // The second fighter stands 1.5 units behind the first. Shrinking from 4 to 1 by 0.25 a
        // frame carries the shot about 3 units further, so it would have the chance to hurt both.
        var gp = Solo(Harness.Fighter(2, 0, 10), Harness.Fighter(2, 0, 11.5f));
        var p = Fire(CombatKinds.Bolt, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        match.Until(() => p.hasImpacted, "the first hit");
        Assert.True(p.removed);
        match.Until(() => !p.gameObject.activeSelf, "the exit");
        var hurt = gp.teams[2].minions!.minions.Count(m => m.at.health < m.at.maxHealth);
        Assert.Equal(1, hurt);
    }

    [Fact]
    public void A_shot_without_stretch_moves_from_its_first_frame_and_leaves_at_once_when_removed()
    {
        Solo(Harness.Nexus(2, 60, 60));
        var p = Fire(CombatKinds.Dart, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        match.Step();
        Assert.Equal(0.5f, p.transform.position.Z, 4);
        // Counted before the first Remove, so the final comparison covers both calls: neither may
        // add an effect.
        var before = p.gameplay!.effects!.effects.Count;
        p.Remove();
        Assert.False(p.gameObject.activeSelf);
        Assert.False(p.removed);
        p.Remove();
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(before, p.gameplay.effects.effects.Count);
    }

    [Fact]
    public void Homing_waits_one_step_after_the_reset_and_ends_for_good_with_the_first_impact()
    {
        var gp = Solo(Harness.Fighter(1, -30, 0), Harness.Fighter(2, 0, 20), Harness.Nexus(2, 60, 60));
        var shooter = gp.teams[1].minions!.minions[0];
        var target = gp.teams[2].minions!.minions[0];
        // Must be set before Fire, because the shot picks its homing target from the shooter,
        // found by rpcID, as it leaves the pool.
        shooter.otherAttackTarget = target.at;
        // With removeAtImpact off the shot outlives its hit, and its heading can still be watched
        // afterwards.
        var seeker = Kind(CombatKinds.Dart, "TestSeeker") with { homingType = Projectile.HomingType.actorTarget, removeAtImpact = false };
        ContentCatalog.Of(peer.World).Add(peer.World, seeker);
        var off = Engine.Rotation.Euler(0, 45, 0);
        var p = Fire(seeker, 1, new Vector3(0, 1, 0), off, shooter.rpcID);
        Assert.Same(target.at, p.homingTarget);
        // The shot keeps its target; the shooter is not to swing at it from afar.
        shooter.otherAttackTarget = null;

        // The first step keeps the launch heading of 45 degrees; the second turns the shot to its
        // target. Heights are flattened with WithY, so only the direction on the ground counts.
        match.Step();
        Assert.Equal(45f, p.transform.eulerAngles.Y, 2);
        match.Step();
        var toTarget = (target.transform.position - p.transform.position).WithY(0);
        Assert.True(Vec.Angle(p.transform.forward.WithY(0), toTarget) < 0.5f);

        match.Until(() => p.hasImpacted, "the impact");
        var heading = p.transform.rotation;
        // Moving the target 10 units aside would turn a shot that still homes. The health check at
        // the end also shows that five more frames brought no second hit.
        target.transform.position += new Vector3(10, 0, 0);
        match.Step(5);
        Assert.True(p.gameObject.activeSelf);
        Assert.True(Engine.Rotation.Angle(heading, p.transform.rotation) < 0.01f);
        Assert.Equal(target.at.maxHealth - 10f, target.at.health);
    }

    [Fact]
    public void A_shot_passes_through_its_own_team_and_hits_the_first_enemy()
    {
        // All three stand on the line of flight, with the shooter's own side nearest, so the shot
        // meets its teammate before any enemy.
        var gp = Solo(Harness.Fighter(1, 0, 5), Harness.Fighter(2, 0, 12), Harness.Fighter(2, 0, 20));
        var own = gp.teams[1].minions!.minions[0];
        var (first, second) = (gp.teams[2].minions!.minions[0], gp.teams[2].minions!.minions[1]);
        var p = Fire(CombatKinds.Dart, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        match.Until(() => !p.gameObject.activeSelf, "the hit");
        Assert.Equal(own.at.maxHealth, own.at.health);
        Assert.Equal(first.at.maxHealth - 10f, first.at.health);
        Assert.Equal(second.at.maxHealth, second.at.health);
        Assert.Same(first.at, p.impactTarget);
    }

    [Fact]
    public void A_shot_without_damage_still_makes_its_impact_objects_and_leaves_but_hurts_and_pushes_nothing()
    {
        var gp = Solo(Harness.Fighter(2, 0, 8));
        var target = gp.teams[2].minions!.minions[0];
        // Replacing the impact objects by a single effect lets Assert.Single count exactly what
        // this impact made. The rest of Ram stays, so only the missing damage can explain the zero
        // smashVector.
        var harmless = Kind(CombatKinds.Ram, "TestHarmless") with
        {
            defaultDamage = 0,
            objectsAtImpact = new() { effects = [new EffectAtEvent { effect = EffectRoster.BurstRadial.path }] },
        };
        ContentCatalog.Of(peer.World).Add(peer.World, harmless);
        var p = Fire(harmless, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        match.Until(() => !p.gameObject.activeSelf, "the impact");
        Assert.True(p.hasImpacted);
        Assert.Equal(target.at.maxHealth, target.at.health);
        Assert.Equal(Vector3.Zero, target.smashVector);
        var burst = Assert.Single(gp.effects!.effects);
        Assert.IsType<EffectBurstRadial>(burst);
    }

    [Fact]
    public void A_ranged_minion_fires_its_shot_from_its_attack_clip_instead_of_striking()
    {
        var gp = Solo((1, MapObject.Minion, Roster.Shooter.path, 0, 0), Harness.Fighter(2, 0, 7));
        // The minion has to act by itself here, so the match is started; elsewhere in this class
        // shots are placed by Fire and no start is needed.
        gp.StartGame();
        var target = gp.teams[2].minions!.minions[0];
        match.Until(() => target.at.health < target.at.maxHealth, "a hit");
        var shot = Assert.Single(gp.teams[1].projectiles!.projectiles);
        Assert.IsType<ProjectileLightArrow>(shot);
        Assert.Equal(gp.teams[1].minions!.minions[0].rpcID, shot.actorID);
        Assert.Equal(target.at.maxHealth - 14f, target.at.health);
    }

    /// <summary>
    /// Serves as sound player and camera at once and writes both into one list, so the order
    /// between a sound and a shake can be checked. The fixed volume of 0.4 shows up in the recorded
    /// text.
    /// </summary>
    private sealed class Listening : ISoundPlayer, ICameraEffects
    {
        public readonly List<string> heard = new();
        public float GetVolumeAdjustedByActor(Actor? actor) => 0.4f;
        public void PlayRandom3DSound(string[] clips, Vector3 position, float volume, float pitch) => heard.Add($"{string.Join("|", clips)} {volume}");
        public void Flash() => heard.Add("flash");
        public void CameraShake(float duration, float intensity) => heard.Add($"shake {duration} {intensity}");
    }

    [Fact]
    public void A_heavy_tower_shot_sounds_at_launch_and_shakes_the_camera_at_its_impact_through_the_match_events()
    {
        var gp = Solo(Harness.Fighter(2, 0, 8));
        var listening = new Listening();
        // Registered under both interfaces before the shot is fired, since the launch sound is
        // played at once.
        peer.World.SetSingleton<ISoundPlayer>(listening);
        peer.World.SetSingleton<ICameraEffects>(listening);
        var shot = Fire(ProjectileRoster.Tower1, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        match.Until(() => !shot.gameObject.activeSelf, "the impact");
        // The array comparison also fixes the order, launch first and impact second. Sounds
        // beginning with "hit" are left out.
        Assert.Equal(new[] { "shootTower1 0.4", "shake 1 5" }, listening.heard.Where(h => !h.StartsWith("hit", StringComparison.Ordinal)));
        Assert.Equal(gp.teams[2].minions!.minions[0].at.maxHealth - 70f, gp.teams[2].minions!.minions[0].at.health);
    }

    /// <summary>
    /// Each row is 3 * targets - 1. In three seconds two targets add 6 seconds to the shared
    /// counter, yet five ticks are expected: the last one has not fallen by frame 180.
    /// </summary>
    public static TheoryData<int, int> DamageOverTime() => new()
    {
        // One counter serves everyone inside: more targets cross it sooner (ticks in three seconds).
        { 1, 2 },
        { 2, 5 },
        { 3, 8 },
    };

    [Theory]
    [MemberData(nameof(DamageOverTime))]
    public void Damage_over_time_ticks_once_per_second_summed_over_everyone_inside(int targets, int ticks)
    {
        var total = ticks * ProjectileRoster.FireBurn.defaultDotps;
        // Places fighters at x -1.2, 0 and 1.2, close enough together for one fire to cover them
        // all.
        var objects = Enumerable.Range(0, targets).Select(i => Harness.Fighter(2, i * 1.2f - 1.2f, 0)).ToArray();
        var gp = Solo(objects);
        Fire(ProjectileRoster.FireBurn, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        match.Step(180);
        // Summed over all fighters, because a tick is worth defaultDotps once in total, whoever
        // takes it.
        var dealt = gp.teams[2].minions!.minions.Sum(m => m.at.maxHealth - m.at.health);
        Assert.Equal(total, dealt, 3);
    }

    [Fact]
    public void The_pool_reuses_only_its_own_inactive_shots_of_the_same_kind()
    {
        var gp = Solo(Harness.Nexus(2, 60, 60));
        var first = Fire(CombatKinds.Dart, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Same(first, peer.Session.Find(first.rpcID)?.GetComponent<Projectile>());
        // An active one is not taken; another kind or another team's pool never shares.
        var second = Fire(CombatKinds.Dart, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.NotSame(first, second);
        first.Remove();
        second.Remove();
        // Both darts are idle now and the earlier one is taken. It must also lose its old place,
        // hence the new x of 3.
        Assert.Same(first, Fire(CombatKinds.Dart, 1, new Vector3(3, 1, 0), Quaternion.Identity));
        Assert.Equal(new Vector3(3, 1, 0), first.transform.position);
        Assert.NotSame(second, Fire(CombatKinds.Bolt, 1, Vector3.Zero, Quaternion.Identity));
        var enemy = Fire(CombatKinds.Dart, 2, Vector3.Zero, Quaternion.Identity);
        Assert.DoesNotContain(enemy, gp.teams[1].projectiles!.projectiles);
        // The two darts and the bolt; the reuse of the first dart added no entry.
        Assert.Equal(3, gp.teams[1].projectiles!.projectiles.Count);
        Assert.Single(gp.teams[2].projectiles!.projectiles);
        Assert.All(gp.projectiles, p => Assert.Equal(p.definition!.templateName, p.name));
    }

    [Fact]
    public void Values_from_the_wire_are_kept_in_range()
    {
        var gp = Solo(Harness.Fighter(2, 0, 30));
        var p = Fire(CombatKinds.Dart, 1, new Vector3(0, 1, 0), Quaternion.Identity);
        // A level beyond either end is moved to the nearest limit: 5000 becomes MaxLevel and -3
        // becomes 1. The damage is checked at the upper end, where growth by level could overflow.
        p.RAW_SetValues(0, 5000);
        Assert.Equal(Projectile.MaxLevel, p.level);
        Assert.True(float.IsFinite(p.GetDamageForLevel()));
        p.RAW_SetValues(0, -3);
        Assert.Equal(1, p.level);
        // A knock-back with values that are not numbers is refused by the unit's owner.
        var unit = gp.teams[2].minions!.minions[0];
        unit.RPC_GetSmashed(new Vector3(float.NaN, 0, 1), 5f);
        unit.RPC_GetSmashed(Vec.Forward, float.PositiveInfinity);
        Assert.Equal(Vector3.Zero, unit.smashVector);
        // A valid push must still work: forward times 5 gives (0, 0, 5). Without this the zero
        // above could also come from a unit that ignores every push.
        unit.RPC_GetSmashed(Vec.Forward, 5f);
        Assert.Equal(new Vector3(0, 0, 5f), unit.smashVector);
    }
}
