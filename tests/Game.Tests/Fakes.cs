using System.Numerics;
using Engine;
using Net;

namespace Arena.Tests;

/// <summary>A buff holder with fixed factors, to drive the actor core through its buff interface.</summary>
internal sealed class FixedBuffs : Component, IActorBuffs
{
    public float damageFactor = 1f, attackSpeed = 1f, movementSpeed = 1f;
    public readonly List<Template> taken = new();
    public void SetActor(Actor actor) { }
    public float DamageAfterAffection(float damage) => damage * damageFactor;
    public float AttackSpeedAfterAffection() => attackSpeed;
    public float MovementSpeedAfterAffection() => movementSpeed;
    public Template? ProjectileAfterAffection() => null;
    public Buff? GetBuffFromPool(Template buff, Vector3 position, int level)
    {
        taken.Add(buff);
        return null;
    }
    public void RemoveBuff(Template buff) => taken.Remove(buff);
    public void RemoveAllBuffs() => taken.Clear();
    public Buff? CheckIfBuffIsActiveAlready(string name) => null;
    public void EnableModels(bool onOff) { }
    public void Die(int actorHitID, int projectileHitID) { }
}

internal sealed class FixedPerks : Component, IActorPerks
{
    public float dodge;
    public float ChanceDodge() => dodge;
    public float MovementSpeedAfterAffection() => 1f;
    public void EnableModels(bool onOff) { }
    public void Die(int actorHitID, int projectileHitID) { }
}

internal sealed class TestAura(string slug, Template? buff) : IAura
{
    public string slug { get; } = slug;
    public Template? buff { get; } = buff;
    public void SetOwner(GpObject owner) { }
    public void RAW_Reset() { }
    public void HideVisual() { }
}

/// <summary>An aura carried by a unit, counting how often its visual was hidden and it was reset.</summary>
internal sealed class AuraVisual : Component, IAura
{
    public int hidden, resets;
    public string slug => "auraTest";
    public Template? buff => null;
    public void SetOwner(GpObject owner) { }
    public void RAW_Reset() => resets++;
    public void HideVisual() => hidden++;
}

/// <summary>Adds a component to a live object and runs its creation step before its owner is reset again.</summary>
internal static class Attach
{
    public static T Add<T>(Actor actor) where T : Component, new()
    {
        var c = actor.gameObject.AddComponent<T>();
        if (c is IActorBuffs b) actor.buffs = b;
        if (c is IActorPerks p && actor is Avatar hero) hero.perks = p;
        return c;
    }
}

/// <summary>A unit AI that keeps the unit where it is, in a state in which no animation is chosen.</summary>
internal sealed class StandingAI : IUnitAI
{
    public string state { get; set; } = "idle";
    public bool hasDestination => false;
    public bool enabled => true;
    public void SetActor(Actor actor) { }
    public void RAW_Reset() { }
    public void DisableAgent() { }
}
