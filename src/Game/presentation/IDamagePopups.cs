using System.Numerics;

namespace Arena;

/// <summary>Damage numbers of the heads-up display.</summary>
public interface IDamagePopups
{
    void GetDamagePopupFromPool(float damage, bool dodge, Vector3 position);
}
