namespace Arena;

/// <summary>A hero's skills: the passive skills that trigger on hits and auras.</summary>
public interface ICaster
{
    void TakeDamage(int opponentID);
    void HitTarget(AttackTarget target);
    void EnterAura(IAura aura);
    void LeaveAura(IAura aura);
    /// <summary>Adds energy, up to the maximum.</summary>
    void GetEnergy(float energy) { }
}
