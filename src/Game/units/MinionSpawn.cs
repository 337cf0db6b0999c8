using Engine;

namespace Arena;

/// <summary>A team's minion spawner with the path its minions walk.</summary>
public class MinionSpawn : Component
{
    public readonly List<Transform> pathPoints = new();
}
