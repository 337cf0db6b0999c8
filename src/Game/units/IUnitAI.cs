namespace Arena;

/// <summary>The unit AI's hooks that the actor core calls.</summary>
public interface IUnitAI
{
    void SetActor(Actor actor);
    void RAW_Reset();
    bool enabled { get; }
    void DisableAgent();
    /// <summary>What the unit is doing: "siege" (walking its lane), "charge" (running at a target), "attack".</summary>
    string state => "";
    /// <summary>True while the unit has a point of its lane or a target to walk to.</summary>
    bool hasDestination => false;
}
