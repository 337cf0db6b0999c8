namespace Arena;

/// <summary>
/// One slot of a castle's deck: its minion, how often it was developed (the level its minions
/// spawn at) and the price of the next development.
/// </summary>
public sealed class MinionInDeck
{
    public readonly MinionDefinition minion;
    public readonly int slot;
    public readonly int goldCost;
    public readonly int vsMult;
    public int minionLevel;
    public int effectiveGoldCost;

    public MinionInDeck(MinionDefinition minion, int slot, int vsMult)
    {
        this.minion = minion;
        this.slot = slot;
        this.vsMult = vsMult;
        goldCost = minion.trainingCost;
        effectiveGoldCost = vsMult * goldCost;
    }

    /// <summary>One development: a level more, and the next one costs more.</summary>
    public void Develop()
    {
        minionLevel++;
        effectiveGoldCost = goldCost * (minionLevel + 1) * vsMult;
    }
}

/// <summary>One minion of every wave: its template, and the deck slot it was trained from (−1: none).</summary>
public readonly record struct MinionInTroop(MinionDefinition minion, int fromSlot);
