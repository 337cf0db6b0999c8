namespace Arena;

/// <summary>A hero's skills: the passive skills that trigger on hits and auras, and the hero's own set-up.</summary>
public interface ICaster
{
    void TakeDamage(int opponentID);
    void HitTarget(AttackTarget target);
    void EnterAura(IAura aura);
    void LeaveAura(IAura aura);
    /// <summary>Told its hero at the hero's creation.</summary>
    void SetHero(Avatar hero) { }
    /// <summary>The hero became the local user's.</summary>
    void SetPlayerHero() { }
    /// <summary>The hero reached a level.</summary>
    void SetLevel(int level) { }
    /// <summary>A request for the active skill (the hero AI's; the player's comes as a match event).</summary>
    void ExecuteSkill() { }
    /// <summary>Adds energy, up to the maximum.</summary>
    void GetEnergy(float energy) { }
}
