using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A tower's beam and the marker on the enemy it aims at: hidden without an enemy; otherwise the
/// marker stands on the enemy and the beam reaches from the tower's top to the enemy's centre.
/// </summary>
public sealed class RangeTower : Component
{
    public Building? tower;
    public Transform? target;
    public Transform? ray;
    public MeshRenderer[] lines = [];
    public Actor? closestEnemy;
    public float counter;

    public void SetTarget(AttackTarget? t) => closestEnemy = t?.actor;

    protected override void Update()
    {
        var enemy = closestEnemy;
        var show = enemy is not null && enemy.IsAlive && !enemy.dead && enemy.gameObject.activeInHierarchy;
        target?.gameObject.SetActive(show);
        ray?.gameObject.SetActive(show);
        if (!show) return;
        var at = enemy!.transform.position;
        if (target is not null) target.position = at;
        if (ray is null) return;
        var aim = enemy.actorModel?.centerPosition?.position ?? at;
        var from = ray.position;
        var distance = Vector3.Distance(from, aim);
        if (distance > 1e-3f) ray.rotation = Engine.Rotation.LookRotation(aim - from);
        ray.localScale = new Vector3(1, 1, distance);
        counter += 5f * Time.deltaTime;
    }
}
