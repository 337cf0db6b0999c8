using System.Numerics;
using Engine;

namespace Arena;

/// <summary>A team's projectile pool.</summary>
public interface IProjectilePool
{
    void GetProjectileFromPool(Template projectile, Vector3 position, Quaternion rotation, int actorRpcID, int level, Transform? homingParent);
    /// <summary>Whether shots of that template aim at the target's centre height instead of the muzzle's.</summary>
    bool AimsOnFeet(Template projectile);
}

/// <summary>What a projectile tells the unit it hits.</summary>
public interface IProjectileInfo
{
    bool showDamagePopup { get; }
    bool aimOnFeet { get; }
    int firingActorRpcID { get; }
    GpObjectModel? gpObjectModel { get; }
}
