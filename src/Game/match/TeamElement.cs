using Engine;

namespace Arena;

/// <summary>Team membership of an object that belongs to a side.</summary>
public class TeamElement : Component
{
    public int team;
    /// <summary>Whether the owner's model is shown (hides the health bar when false).</summary>
    public bool modelEnabled = true;
    public NetworkView? pv;

    protected override void Awake() => pv = GetComponent<NetworkView>();

    public virtual void RAW_Reset() { }

    public virtual void SetTeam(int team) => this.team = team;

    public void EnableModel(bool onOff) => modelEnabled = onOff;

    /// <summary>The match world of this object's world, when a match is loaded.</summary>
    public Gameplay? gameplay => Game.Of(World)?.gameplay;
}
