namespace Arena;

/// <summary>A hero's perks.</summary>
public interface IActorPerks
{
    float ChanceDodge();
    float MovementSpeedAfterAffection();
    void EnableModels(bool onOff);
    void Die(int actorHitID, int projectileHitID);
    /// <summary>Percent chance that a minion this hero's side kills drops one gold pickup more.</summary>
    float ChanceAdditionalGoldDrop() => 0f;
    /// <summary>Gold pickups more per hero kill (rounded up).</summary>
    float GoldDropPerHeroKill() => 0f;
}
