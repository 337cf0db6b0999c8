using System.Numerics;
using Engine;

namespace Arena;

/// <summary>A unit's buffs and their combined effect.</summary>
public interface IActorBuffs
{
    void SetActor(Actor actor);
    float DamageAfterAffection(float damage);
    float AttackSpeedAfterAffection();
    float MovementSpeedAfterAffection();
    Template? ProjectileAfterAffection();
    /// <summary>Gives the buff at the level (on the peer that will own it); none when the unit's kind may not hold it.</summary>
    Buff? GetBuffFromPool(Template buff, Vector3 position, int level);
    void RemoveBuff(Template buff);
    void RemoveAllBuffs();
    /// <summary>The latest running instance of the template name; none when no such buff is on.</summary>
    Buff? CheckIfBuffIsActiveAlready(string name);
    void EnableModels(bool onOff);
    void Die(int actorHitID, int projectileHitID);
}
