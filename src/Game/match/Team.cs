using System.Numerics;
using Engine;

namespace Arena;

/// <summary>One side of the match: its unit pools, spawn points, castle, minion spawner and gold.</summary>
public sealed class Team : Component, IAgreedState
{
    public int team;
    public Color teamColor = Color.white;
    public Texture? teamTexture;
    public Texture? teamTextureRadius;
    public List<AvatarSpawn> heroSpawns = new();
    public Projectiles? projectiles;
    public Drops? drops;
    public Avatars? heroes;
    public Buildings? buildings;
    public Minions? minions;
    public MinionSpawn? minionSpawn;
    public Castle? castle;
    public int gold;
    public NetworkView? pv;

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        (GetComponent<TeamRPC>() ?? gameObject.AddComponent<TeamRPC>()).team = this;
        projectiles ??= GetComponentInChildren<Projectiles>(true);
        drops = GetComponentInChildren<Drops>(true);
        heroes = GetComponentInChildren<Avatars>(true);
        buildings = GetComponentInChildren<Buildings>(true);
        minions = GetComponentInChildren<Minions>(true);
        if (projectiles is null) Seams.ReportUnfilled<Projectiles>(World, "ranged units fire nothing");
        gold = 0;
    }

    public void DeclareState(AgreedState state) => state.Field("gold", gold);

    /// <summary>Changes the team's gold by the amount on every peer, late joiners included.</summary>
    public void GetGold(int amount)
    {
        RAW_GetGold(amount);
        TeamRPC.GetGold.Send(pv, RpcTarget.OthersBuffered, amount);
    }

    public void RAW_GetGold(int amount)
    {
        gold += amount;
        MatchEvents.Of(World).RaiseGoldChanged(this, amount);
        castle?.DevelopMinions();
    }

    /// <summary>Moves this team's part of the map under the team and gives every placed object its team.</summary>
    public void BuildFromMap()
    {
        var map = Map.Of(World);
        var roots = map?.instantiator?.teamInstantiators;
        var root = roots is not null && team >= 0 && team < roots.Length ? roots[team] : null;
        if (root is not null)
        {
            var rootObject = root.gameObject;
            heroSpawns = rootObject.GetComponentsInChildren<AvatarSpawn>(true);
            minionSpawn = rootObject.GetComponentInChildren<MinionSpawn>(true);
            castle = rootObject.GetComponentInChildren<Castle>(true);
            foreach (var s in heroSpawns) s.transform.SetParent(transform);
            if (castle is not null)
            {
                castle.SetDeck(team);
                castle.transform.SetParent(transform);
            }
            if (minionSpawn is not null)
            {
                minionSpawn.team = team;
                minionSpawn.transform.SetParent(transform);
                foreach (var p in rootObject.GetComponentsInChildren<MinionPathPoint>(true))
                {
                    p.transform.SetParent(minionSpawn.transform);
                    minionSpawn.pathPoints.Add(p.transform);
                }
            }
            foreach (var b in rootObject.GetComponentsInChildren<Building>(true))
                b.transform.SetParent(buildings is not null ? buildings.transform : transform);
            foreach (var m in rootObject.GetComponentsInChildren<Minion>(true))
                m.transform.SetParent(minions is not null ? minions.transform : transform);
        }

        foreach (var element in gameObject.GetComponentsInChildren<TeamElement>())
        {
            var actor = element.GetComponent<Actor>();
            if (actor is null)
            {
                element.SetTeam(team);
                continue;
            }
            // Every peer assigns the team and the fresh state itself; only the owner (the master
            // client for placed objects) sends them, so a peer that loads the map later cannot
            // reset units on the peers that are already playing. Each peer is still the assigner
            // here, so each hides the aura visuals of the other team's objects.
            if (actor.pv is null || actor.pv.isMine)
            {
                actor.SetTeam(team);
                actor.Reset();
            }
            else
            {
                actor.RAW_SetTeam(team);
                actor.HideAuraVisualsUnlessLocalTeam(team);
                actor.RAW_Reset();
            }
        }
    }
}

/// <summary>A pool of a team's units: a unit joins once, moves under the pool and is never taken out.</summary>
public abstract class UnitPool<T> : Component where T : Actor
{
    protected readonly List<T> members = new();
    /// <summary>The pool's own team element; its team is the team the pool serves.</summary>
    public TeamElement? te;

    protected override void Awake() => te = GetComponent<TeamElement>();

    protected void AddToPool(T unit)
    {
        if (members.Contains(unit)) return;
        unit.transform.SetParent(transform);
        members.Add(unit);
    }
}

/// <summary>A team's hero pool.</summary>
public sealed class Avatars : UnitPool<Avatar>
{
    public List<Avatar> heroes => members;
    public void AddHeroToPool(Avatar hero) => AddToPool(hero);
}

/// <summary>A team's minion pool: a dead minion is reused by the next wave of its owner that needs its kind.</summary>
public sealed class Minions : UnitPool<Minion>
{
    public List<Minion> minions => members;
    public void AddMinionToPool(Minion minion) => AddToPool(minion);

    /// <summary>A minion of the kind at the place and level, for every peer: an idle one this peer owns, or a new one.</summary>
    public Minion? GetMinionFromPool(MinionDefinition minion, Vector3 position, Quaternion rotation, int level)
    {
        var m = NetworkPools.Take(World, members, MatchNetwork.MinionsFolder, minion.templateName, position, rotation, out var reused);
        if (m is null) return null;
        m.SetValues(level);
        if (!reused) m.SetTeam(te?.team ?? 0);
        m.Reset();
        return m;
    }
}

/// <summary>A team's building pool, with the team's nexus.</summary>
public sealed class Buildings : UnitPool<Building>
{
    public BuildingNexus? nexus;
    public List<Building> buildings => members;
    public void AddBuildingToPool(Building building) => AddToPool(building);
}
