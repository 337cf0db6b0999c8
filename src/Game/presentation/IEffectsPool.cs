using System.Numerics;
using Engine;

namespace Arena;

/// <summary>The match's visual effects pool.</summary>
public interface IEffectsPool
{
    void GetEffectFromPool(Template effect, Vector3 position, Quaternion rotation, Color tint);
}
