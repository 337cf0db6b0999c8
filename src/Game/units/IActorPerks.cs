namespace Arena;

/// <summary>A hero's perks.</summary>
public interface IActorPerks
{
    float ChanceDodge();
    float MovementSpeedAfterAffection();
    void EnableModels(bool onOff);
    void Die(int actorHitID, int projectileHitID);
}
