namespace Arena;

/// <summary>A hero's perks. The factors are 1 for a hero without the perk that changes them.</summary>
public interface IActorPerks
{
    float ChanceDodge();
    float MovementSpeedAfterAffection();
    void EnableModels(bool onOff);
    void Die(int actorHitID, int projectileHitID);
    /// <summary>Factor on the hero's attack speed.</summary>
    float AttackSpeedAfterAffection() => 1f;
    /// <summary>Factor on a dash's energy cost.</summary>
    float RollEnergyCostAfterAffection() => 1f;
    /// <summary>Factor on a dash's speed.</summary>
    float RollSpeedAfterAffection() => 1f;
    /// <summary>Factor on health regeneration.</summary>
    float EnergyRegenerationAfterAffection() => 1f;
    /// <summary>A computer hero's perk point: the perks take a random perk.</summary>
    void ReceiveRandomPerk(int level) { }
    /// <summary>Percent chance that a minion this hero's side kills drops one gold pickup more.</summary>
    float ChanceAdditionalGoldDrop() => 0f;
    /// <summary>Gold pickups more per hero kill (rounded up).</summary>
    float GoldDropPerHeroKill() => 0f;
}
