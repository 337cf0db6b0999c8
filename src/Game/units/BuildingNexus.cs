using System.Numerics;

namespace Arena;

/// <summary>The nexus: registered with its team's buildings; its fall decides a DestroyNexus match.</summary>
public class BuildingNexus : BuildingTower
{
    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        if (gameplay?.GetTeam(team)?.buildings is { } pool) pool.nexus = this;
    }

    /// <summary>The nexus's reaction to a hit (defence voice, passive skill).</summary>
    public override void OnDamaged(int actorHitID, int projectileHitID, bool invincible) { }

    /// <summary>
    /// The fall of the nexus on every peer; the peer that owns the nexus (not whichever peer dealt
    /// the last blow) reports it to the match world, which decides the match.
    /// </summary>
    public override void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        if (gameplay is not { } gp) return;
        gp.collectedCore = true;
        if (isMine) gp.DestroyedNexus(at.team switch { 1 => 2, 2 => 1, _ => 0 });
    }
}
