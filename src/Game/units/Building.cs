using System.Numerics;

namespace Arena;

/// <summary>A building: joins its team's building pool and stays dead once destroyed.</summary>
public class Building : Actor
{
    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.buildings?.AddBuildingToPool(this);
    }

    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        TrackKill(g => g.trackBuildingKills);
        MatchEvents.Of(World).RaiseBuildingDestroyed(this);
    }
}

/// <summary>A tower (also the base of the nexus).</summary>
public class BuildingTower : Building { }
