using Engine;

namespace Arena;

/// <summary>A team's castle: turns gold into minion levels and extra minions.</summary>
public class Castle : Component
{
    public int deckTeam;
    public void SetDeck(int team) => deckTeam = team;
    /// <summary>The castle's automatic development after a change of gold.</summary>
    public virtual void DevelopMinions() { }
}
