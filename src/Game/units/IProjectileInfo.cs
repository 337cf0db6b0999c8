namespace Arena;

/// <summary>What a projectile tells the unit it hits.</summary>
public interface IProjectileInfo
{
    bool showDamagePopup { get; }
    bool aimOnFeet { get; }
    int firingActorRpcID { get; }
    GpObjectModel? gpObjectModel { get; }
}
