// The faces that units show to the combat objects, the heads-up display, sound and AI. Those
// systems implement these interfaces on their components; until one exists on a unit the unit
// behaves as if it had no buffs, no perks, no skills and no sounds (factors 1, damage unchanged).
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>A unit's buffs (armour, shields, speed and attack factors, substituted projectiles).</summary>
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

/// <summary>A hero's perks.</summary>
public interface IActorPerks
{
    float ChanceDodge();
    float MovementSpeedAfterAffection();
    void EnableModels(bool onOff);
    void Die(int actorHitID, int projectileHitID);
}

/// <summary>A hero's skills: the passive skills that trigger on hits and auras.</summary>
public interface ICaster
{
    void TakeDamage(int opponentID);
    void HitTarget(AttackTarget target);
    void EnterAura(IAura aura);
    void LeaveAura(IAura aura);
}

/// <summary>A team's projectile pool.</summary>
public interface IProjectilePool
{
    void GetProjectileFromPool(Template projectile, Vector3 position, Quaternion rotation, int actorRpcID, int level, Transform? homingParent);
    /// <summary>Whether shots of that template aim at the target's centre height instead of the muzzle's.</summary>
    bool AimsOnFeet(Template projectile);
}

/// <summary>What a projectile tells the unit it hits.</summary>
public interface IProjectileInfo
{
    bool showDamagePopup { get; }
    bool aimOnFeet { get; }
    int firingActorRpcID { get; }
    GpObjectModel? gpObjectModel { get; }
}

/// <summary>An aura carried by a gameplay object.</summary>
public interface IAura
{
    string slug { get; }
    Template? buff { get; }
    void SetOwner(GpObject owner);
    void RAW_Reset();
    void HideVisual();
}

/// <summary>Anything under a gameplay object that wants to know its owner (the ground shadow).</summary>
public interface IGpObjectPart
{
    void SetOwner(GpObject owner);
}

/// <summary>The additional objects a combat object creates at a moment (hits, deaths).</summary>
public interface ISkillBuilder
{
    void CreateAdditionalObjects(GpObject creator, GpObject? other, AdditionalObjects? objects);
    void RAW_CreateAdditionalObjects(GpObject creator, GpObject? other, AdditionalObjects? objects);
}

/// <summary>Designer record of the objects created at a moment; filled in by the combat objects.</summary>
public sealed class AdditionalObjects
{
    public List<Template> effects = new();
    public List<Template> buffs = new();
    public List<Template> projectiles = new();
    public bool IsEmpty => effects.Count == 0 && buffs.Count == 0 && projectiles.Count == 0;
}

/// <summary>The blink of a skin's materials.</summary>
public interface ITextureBlink
{
    void Blink(Material[] materials, float seconds);
    void RAW_Reset();
}

/// <summary>The unit AI's hooks that the actor core calls.</summary>
public interface IUnitAI
{
    void SetActor(Actor actor);
    void RAW_Reset();
    bool enabled { get; }
    void DisableAgent();
}

/// <summary>Positional and flat sounds.</summary>
public interface ISoundPlayer
{
    float GetVolumeAdjustedByActor(Actor? actor);
    void PlayRandom3DSound(string[] clips, Vector3 position, float volume, float pitch);
}

/// <summary>The match's visual effects pool.</summary>
public interface IEffectsPool
{
    void GetEffectFromPool(Template effect, Vector3 position, Quaternion rotation, Color tint);
}

/// <summary>Damage numbers of the heads-up display.</summary>
public interface IDamagePopups
{
    void GetDamagePopupFromPool(float damage, bool dodge, Vector3 position);
}

/// <summary>World-to-screen projection of the main camera, for bars and tags.</summary>
public interface IScreenProjector
{
    Vector3 WorldToScreenPoint(Vector3 world);
}

/// <summary>A pickup placed in the match.</summary>
public interface IDrop
{
    bool notToRemove { get; set; }
}

/// <summary>A team's pickup pool.</summary>
public interface IDropsPool
{
    IDrop? GetDropFromPool(Template drop, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);
}
