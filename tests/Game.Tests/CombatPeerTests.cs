using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>Shots between peers on the in-memory room: the master runs the buildings and minions, peer 2 a human's hero.</summary>
public class CombatPeerTests : IDisposable
{
    private readonly MemoryMatch match = new();

    public void Dispose() => match.Dispose();

    /// <summary>A team-1 tower, a far team-2 nexus; peer "b" plays a team-2 hero standing in the tower's reach.</summary>
    private (MatchPeer a, MatchPeer b, Avatar heroB) TowerAndHero()
    {
        var a = match.Add("a", 1);
        var b = match.Add("b", 2);
        match.Room(a, b);
        match.Load(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0), Harness.Nexus(2, 0, 60)), a, b);
        var hero = CombatKinds.SpawnHero(b, 2, new Vector3(0, 0, 10));
        match.Until(() => a.Gameplay!.GetActorByRpcID(hero.rpcID) is { at.team: 2 }, "the hero on the master");
        return (a, b, hero);
    }

    private static List<Projectile> Pool(MatchPeer p, int team) => p.Gameplay!.teams[team].projectiles!.projectiles;

    [Fact]
    public void A_tower_shot_flies_and_hits_on_both_peers_and_the_pool_reuses_it()
    {
        var (a, b, heroB) = TowerAndHero();
        var heroA = a.Gameplay!.GetActorByRpcID(heroB.rpcID)!;
        var seenFlying = new HashSet<(string peer, int id)>();
        void Watch()
        {
            foreach (var p in new[] { a, b })
                foreach (var s in Pool(p, 1))
                    if (s.gameObject.activeSelf) seenFlying.Add((p.Name, s.rpcID));
        }
        // Three shots land: each takes 55 on the owner of the shot and reaches the hero's owner.
        match.Until(() => { Watch(); return heroB.at.health <= 500 - 3 * 55; }, "three hits");
        match.Step(2);

        var shot = Assert.Single(Pool(a, 1));
        Assert.IsType<ProjectileTower2>(shot);
        Assert.True(shot.isMine);
        var copy = Assert.Single(Pool(b, 1));
        Assert.Equal(shot.rpcID, copy.rpcID);
        Assert.False(copy.isMine);
        Assert.Equal(new[] { ("a", shot.rpcID), ("b", shot.rpcID) }, seenFlying.OrderBy(x => x.peer));
        Assert.Equal(heroA.at.health, heroB.at.health);
        Assert.Equal(500f - 3 * 55f, heroB.at.health);
        // Flight and hit are the owner's: a copy has no trigger of its own.
        Assert.False(copy.collider!.enabled);
        Assert.Equal(a.Gameplay.projectiles.Count, b.Gameplay!.projectiles.Count);
    }

    [Fact]
    public void A_late_peer_replays_the_shots_and_shows_none_flying_that_has_landed()
    {
        var (a, b, heroB) = TowerAndHero();
        match.Until(() => heroB.at.health <= 500 - 2 * 55, "two hits");
        // Stop the tower: the hero leaves its reach.
        heroB.transform.position = new Vector3(0, 0, 40);
        match.Until(() => Pool(a, 1).All(p => !p.gameObject.activeSelf) && Pool(b, 1).All(p => !p.gameObject.activeSelf), "the last shot landed");
        match.Step(60);

        var c = match.Add("c", 3);
        match.Load(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0), Harness.Nexus(2, 0, 60)), c);
        match.Join(c);
        match.Until(() => c.Gameplay!.GetProjectileByRpcID(Pool(a, 1)[0].rpcID) is not null, "the shot's spawn replayed");
        match.Step(5);
        var replayed = c.Gameplay!.GetProjectileByRpcID(Pool(a, 1)[0].rpcID)!;
        Assert.False(replayed.gameObject.activeSelf);
        Assert.All(c.Gameplay.projectiles, p => Assert.False(p.gameObject.activeSelf));
    }

    [Fact]
    public void An_impact_makes_its_effect_on_every_peer_and_its_shot_once_for_all()
    {
        var a = match.Add("a", 1);
        var b = match.Add("b", 2);
        match.Room(a, b);
        match.Load(Harness.Map(MapGoal.None, Harness.Fighter(2, 0, 8)), a, b);
        var splitter = CombatKinds.Dart with
        {
            path = "Projectiles/TestSplitter", slug = "projectileTestSplitter",
            objectsAtImpact = new()
            {
                effects = [new EffectAtEvent { effect = EffectRoster.BurstRadial.path }],
                projectiles = [new ProjectileAtEvent { projectile = CombatKinds.Dart.path, addYRotation = 90 }],
            },
        };
        foreach (var p in new[] { a, b }) ContentCatalog.Of(p.World).Add(p.World, splitter);
        using (a.World.Enter())
            a.Gameplay!.teams[1].projectiles!.GetProjectileFromPool(a.World.Templates.Get(splitter.path)!, new Vector3(0, 1, 0), Quaternion.Identity, 0, 1, null);
        match.Until(() => b.Gameplay!.projectiles.Count == 2, "the second shot on b");
        match.Step(3);
        foreach (var p in new[] { a, b })
        {
            Assert.Single(p.Gameplay!.effects!.effects.OfType<EffectBurstRadial>());
            Assert.Equal(new[] { "TestDart", "TestSplitter" }, p.Gameplay.projectiles.Select(x => x.name).Order());
            // The second shot is the first shot's owner's, and only that peer moves it.
            Assert.Equal(p == a, p.Gameplay.projectiles.Single(x => x.name == "TestDart").isMine);
        }
    }

    [Fact]
    public void A_knock_back_decided_by_a_peer_that_does_not_own_the_unit_moves_it_on_every_peer()
    {
        var a = match.Add("a", 1);
        var b = match.Add("b", 2);
        match.Room(a, b);
        match.Load(Harness.Map(MapGoal.None, Harness.Fighter(1, 0, 0), Harness.Nexus(2, 0, 60)), a, b);
        var heroB = CombatKinds.SpawnHero(b, 2, new Vector3(0, 0, -20));
        match.Until(() => a.Gameplay!.GetActorByRpcID(heroB.rpcID) is not null, "the hero on the master");
        var minionA = a.Gameplay!.teams[1].minions!.minions[0];
        var minionB = b.Gameplay!.teams[1].minions!.minions[0];
        Assert.True(minionA.isMine);
        var start = minionA.transform.position;

        // Peer b's hero fires a heavy push from behind the minion: b decides the hit but does not own the minion.
        var ram = b.World.Templates.Get(CombatKinds.Ram.path)!;
        using (b.World.Enter())
            b.Gameplay.teams[2].projectiles!.GetProjectileFromPool(ram, new Vector3(0, 1, -3), Quaternion.Identity, heroB.rpcID, 1, null);
        match.Until(() => minionA.at.health < minionA.at.maxHealth, "the hit on the master's minion");
        match.Step(60);

        // Pushed along the hero's line of fire (+z), on the owner and, through its position, on b.
        var moved = minionA.transform.position - start;
        Assert.True(moved.Z > 1f, $"the owner's minion moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.01f);
        Assert.True(Vector3.Distance(minionA.transform.position, minionB.transform.position) < 0.05f);
        Assert.Equal(minionA.at.health, minionB.at.health);
    }
}
