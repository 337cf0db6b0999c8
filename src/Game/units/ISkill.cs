namespace Arena;

/// <summary>A skill a unit carries (the nexus's passive answer to melee hits).</summary>
public interface ISkill
{
    void Execute(Actor caster, int opponentID);
}
