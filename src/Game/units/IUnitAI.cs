namespace Arena;

/// <summary>The unit AI's hooks that the actor core calls.</summary>
public interface IUnitAI
{
    void SetActor(Actor actor);
    void RAW_Reset();
    bool enabled { get; }
    void DisableAgent();
    /// <summary>The state the AI is in ("attack", "siege", "charge", ...); the minion's animations follow it.</summary>
    string state { get; }
    /// <summary>Whether the AI has a path point or a chase target to walk to.</summary>
    bool hasDestination { get; }
}
