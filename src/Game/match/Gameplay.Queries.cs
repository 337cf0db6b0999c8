using System.Numerics;
using Engine;

namespace Arena;

// Look-ups by id and team, and the closest queries of the computer opponents.
public sealed partial class Gameplay
{
    // ----- look-ups -----

    /// <summary>The registered actor with that remote-call id; null for 0 (no object) or an unknown id.</summary>
    public Actor? GetActorByRpcID(int rpcID)
    {
        if (rpcID == 0) return null;
        foreach (var a in actors) if (a.rpcID == rpcID) return a;
        return null;
    }

    /// <summary>The registered projectile with that remote-call id; null for 0 (no object) or an unknown id.</summary>
    public Projectile? GetProjectileByRpcID(int rpcID)
    {
        if (rpcID == 0) return null;
        foreach (var p in projectiles) if (p.rpcID == rpcID) return p;
        return null;
    }

    public Team? GetOpponentTeam(int team) => team switch
    {
        1 => GetTeam(2),
        2 => GetTeam(1),
        _ => null,
    };

    public int GetNumberOfActiveMinions()
    {
        var n = 0;
        for (var t = 1; t <= 2; t++)
            foreach (var m in MinionsOf(GetTeam(t)))
                if (Present(m) && !m.dead) n++;
        return n;
    }

    /// <summary>The horizontal half-size of an actor's body.</summary>
    public static float GetColliderExtends(Actor actor) => actor.collider switch
    {
        CharacterController cc => cc.radius,
        BoxCollider box => box.bounds.extents.X,
        CapsuleCollider capsule => capsule.radius,
        _ => 0f,
    };

    // ----- closest queries -----

    public Building? FindClosestOwnTowerToActor(Actor actor, int teamInt)
    {
        var best = new Closest<Building>(actor.transform.position);
        foreach (var b in BuildingsOf(GetTeam(teamInt))) best.Offer(b);
        return best.result;
    }

    /// <summary>Nearest living opponent; minions are scanned first, then buildings, then heroes.</summary>
    public Actor? FindClosestOpponentToActor(Actor actor)
    {
        var opponent = GetOpponentTeam(actor.te?.team ?? 0);
        var best = new Closest<Actor>(actor.transform.position);
        foreach (var m in MinionsOf(opponent)) best.Offer(m);
        foreach (var b in BuildingsOf(opponent)) best.Offer(b);
        foreach (var h in HeroesOf(opponent)) best.Offer(h);
        return best.result;
    }

    /// <summary>Nearest living opponent; heroes are scanned first, then minions, then buildings.</summary>
    public Actor? FindClosestOpponenToActor(Actor actor)
    {
        var opponent = GetOpponentTeam(actor.te?.team ?? 0);
        var best = new Closest<Actor>(actor.transform.position);
        foreach (var h in HeroesOf(opponent)) best.Offer(h);
        foreach (var m in MinionsOf(opponent)) best.Offer(m);
        foreach (var b in BuildingsOf(opponent)) best.Offer(b);
        return best.result;
    }

    public Actor? FindClosestOpponentHeroToActor(Actor actor)
    {
        var best = new Closest<Actor>(actor.transform.position);
        foreach (var h in HeroesOf(GetOpponentTeam(actor.te?.team ?? 0))) best.Offer(h);
        return best.result;
    }

    public Avatar? GetClosestHeroOfTeamToSpecificPoint(int team, Vector3 point)
    {
        var best = new Closest<Avatar>(point);
        foreach (var h in HeroesOf(GetTeam(team))) best.Offer(h);
        return best.result;
    }

    public Minion? GetClosestMinionOfTeamToSpecificPoint(int team, Vector3 point)
    {
        var best = new Closest<Minion>(point);
        foreach (var m in MinionsOf(GetTeam(team))) best.Offer(m);
        return best.result;
    }

    public Actor? GetClosestHeroOrMinionOfTeamToSpecificPoint(int team, Vector3 point)
    {
        var best = new Closest<Actor>(point);
        foreach (var h in HeroesOf(GetTeam(team))) best.Offer(h);
        foreach (var m in MinionsOf(GetTeam(team))) best.Offer(m);
        return best.result;
    }

    /// <summary>True when a living opponent of the actor charges it: minions, then heroes, then buildings.</summary>
    public bool CheckIfActorIsSomeonesChargeTarget(Actor actor)
    {
        var opponent = GetOpponentTeam(actor.te?.team ?? 0);
        bool Charges(Actor? a) => Present(a) && !a!.dead && a.otherChargeTarget is not null && a.otherChargeTarget.gameObject == actor.gameObject;
        foreach (var m in MinionsOf(opponent)) if (Charges(m)) return true;
        foreach (var h in HeroesOf(opponent)) if (Charges(h)) return true;
        foreach (var b in BuildingsOf(opponent)) if (Charges(b)) return true;
        return false;
    }

    // The lists themselves, not interfaces: these run for every unit every frame, and a list's own
    // enumerator is not boxed. The empty ones are never written.
    private static List<Minion> MinionsOf(Team? t) => t?.minions?.minions ?? NoMinions;
    private static List<Building> BuildingsOf(Team? t) => t?.buildings?.buildings ?? NoBuildings;
    private static List<Avatar> HeroesOf(Team? t) => t?.heroes?.heroes ?? NoHeroes;
    private static readonly List<Minion> NoMinions = new();
    private static readonly List<Building> NoBuildings = new();
    private static readonly List<Avatar> NoHeroes = new();

    private static bool Present(Actor? a) => a is not null && a.IsAlive;

    /// <summary>Keeps the strictly closest living candidate; the first of equally close ones wins.</summary>
    private struct Closest<T>(Vector3 reference) where T : Actor
    {
        private float bestDistance = float.PositiveInfinity;
        public T? result = null;

        public void Offer(T? candidate)
        {
            if (!Present(candidate) || candidate!.dead) return;
            var d = Vector3.Distance(reference, candidate.transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                result = candidate;
            }
        }
    }
}
