using System.Numerics;
using Engine;

namespace Arena;

public interface IActorBuffs
{
    void SetActor(Actor actor);
    float DamageAfterAffection(float damage);
    float AttackSpeedAfterAffection();
    float MovementSpeedAfterAffection();
    Template? ProjectileAfterAffection();
    void GetBuffFromPool(Template buff, Vector3 position, int level);
    void RemoveBuff(Template buff);
    void EnableModels(bool onOff);
    void Die(int actorHitID, int projectileHitID);
}
