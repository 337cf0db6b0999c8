using System.Numerics;
using Engine;

namespace Arena;

/// <summary>A pickup placed in the match.</summary>
public interface IDrop
{
    bool notToRemove { get; set; }
}

/// <summary>A team's pickup pool.</summary>
public interface IDropsPool
{
    IDrop? GetDropFromPool(Template drop, Vector3 position, Quaternion rotation);
}
