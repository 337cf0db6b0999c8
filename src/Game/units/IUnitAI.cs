namespace Arena;

/// <summary>The unit AI's hooks that the actor core calls.</summary>
public interface IUnitAI
{
    void SetActor(Actor actor);
    void RAW_Reset();
    bool enabled { get; }
    void DisableAgent();
}
