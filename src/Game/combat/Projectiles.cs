using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A team's projectile pool: every projectile of the team on this peer, flying or waiting. A
/// member is reused only by the peer that owns it and only for its own template; otherwise a new
/// one is spawned for every peer. The pool never shrinks.
/// </summary>
public sealed class Projectiles : Component
{
    public readonly List<Projectile> projectiles = new();
    public TeamElement? te;

    protected override void Awake() => te = GetComponent<TeamElement>();

    /// <summary>A flying projectile of the template, fired by the actor with that id (owner side only).</summary>
    public Projectile? GetProjectileFromPool(Template projectile, Vector3 position, Quaternion rotation, int actorRpcID, int level, AttackTarget? parentHomingTarget)
    {
        var reused = FindReusable(projectile.Name);
        if (reused is not null)
        {
            // A reused shot jumps to the muzzle: the copies must not slide there from its last hit.
            if (reused.GetComponent<TransformSync>() is { } sync) sync.Teleport(position, rotation);
            else reused.transform.SetPositionAndRotation(position, rotation);
            reused.SetValues(actorRpcID, level, parentHomingTarget);
            reused.Reset();
            return reused;
        }
        var spawned = MatchNetwork.Spawn(World, MatchNetwork.ProjectilesFolder, projectile.Name, position, rotation)?.GetComponent<Projectile>();
        if (spawned is null) return null;
        spawned.SetValues(actorRpcID, level, parentHomingTarget);
        spawned.SetTeam(te?.team ?? 0);
        spawned.Reset();
        return spawned;
    }

    private Projectile? FindReusable(string templateName)
    {
        for (var i = 0; i < projectiles.Count; i++)
        {
            var p = projectiles[i];
            if (p is null || !p.IsAlive || p.gameObject.activeSelf || !p.isMine) continue;
            if (!string.Equals(p.gameObject.name, templateName, StringComparison.Ordinal)) continue;
            return p;
        }
        return null;
    }

    /// <summary>Takes a projectile into the pool (every peer); a member already in it stays where it is.</summary>
    public void AddProjectileToPool(Projectile projectile)
    {
        if (projectile.pool == this || projectiles.Contains(projectile)) return;
        projectile.transform.SetParent(transform);
        projectiles.Add(projectile);
        projectile.pool = this;
    }

    /// <summary>Members flying now.</summary>
    public int ActiveCount()
    {
        var n = 0;
        foreach (var p in projectiles) if (p.IsAlive && p.gameObject.activeSelf) n++;
        return n;
    }
}
