using System.Numerics;
using Engine;

namespace Arena;

/// <summary>One hit as it landed on this peer: what the feedback of a hit needs.</summary>
public readonly record struct HitEvent(AttackTarget target, Vector3 sourcePosition, float damage, bool dodge, Actor? hitter, IProjectileInfo? projectile)
{
    /// <summary>The hit took health: not dodged, not nothing, not on an invincible body.</summary>
    public bool hurt => damage > 0f && !dodge && !target.invincible;
}

/// <summary>
/// What happens in the match on this peer, raised by the rules after they changed the state and
/// never sent over the network (each peer raises its own as its state changes). Presentation
/// listens: health bars, damage numbers, sounds, effects, the heads-up display and the
/// tutorial's checks. Rules never call presentation themselves.
/// </summary>
public sealed class MatchEvents
{
    /// <summary>The world's events, created on first use.</summary>
    public static MatchEvents Of(World world)
    {
        var events = world.GetSingleton<MatchEvents>();
        if (events is null)
        {
            events = new MatchEvents();
            world.SetSingleton(events);
        }
        return events;
    }

    /// <summary>A unit was hit (dodged hits and hits for nothing included).</summary>
    public event Action<HitEvent>? Damaged;
    /// <summary>A unit's health was set: the unit, its new health.</summary>
    public event Action<AttackTarget, float>? HealthChanged;
    /// <summary>A unit received health: the unit, the amount it was meant to get.</summary>
    public event Action<AttackTarget, float>? Healed;
    /// <summary>A unit went back to its fresh state (placed, spawned, reused).</summary>
    public event Action<AttackTarget>? UnitReset;
    /// <summary>A unit died: the unit, the id of the actor that dealt the blow (0: none).</summary>
    public event Action<Actor, int>? Died;
    /// <summary>A building fell (raised after <see cref="Died"/>).</summary>
    public event Action<Building>? BuildingDestroyed;
    /// <summary>A unit's level was set: the unit, its new level.</summary>
    public event Action<Actor, int>? LevelChanged;
    /// <summary>A team's gold changed: the team, the amount added (negative: spent).</summary>
    public event Action<Team, int>? GoldChanged;
    /// <summary>A pickup was collected: the pickup, the actor that took it.</summary>
    public event Action<IDrop, Actor>? PickupCollected;
    /// <summary>A projectile was reset and flies (its shoot sound).</summary>
    public event Action<Projectile>? ProjectileLaunched;
    /// <summary>A pooled effect was shown (its sounds).</summary>
    public event Action<Effect>? EffectShown;
    /// <summary>Something heavy landed: shake the camera for that long, that hard.</summary>
    public event Action<float, float>? CameraShake;

    public void RaiseDamaged(in HitEvent hit) => Damaged?.Invoke(hit);
    public void RaiseHealthChanged(AttackTarget target, float health) => HealthChanged?.Invoke(target, health);
    public void RaiseHealed(AttackTarget target, float amount) => Healed?.Invoke(target, amount);
    public void RaiseUnitReset(AttackTarget target) => UnitReset?.Invoke(target);
    public void RaiseDied(Actor actor, int actorHitID) => Died?.Invoke(actor, actorHitID);
    public void RaiseBuildingDestroyed(Building building) => BuildingDestroyed?.Invoke(building);
    public void RaiseLevelChanged(Actor actor, int level) => LevelChanged?.Invoke(actor, level);
    public void RaiseGoldChanged(Team team, int amount) => GoldChanged?.Invoke(team, amount);
    public void RaisePickupCollected(IDrop drop, Actor collector) => PickupCollected?.Invoke(drop, collector);
    public void RaiseProjectileLaunched(Projectile projectile) => ProjectileLaunched?.Invoke(projectile);
    public void RaiseEffectShown(Effect effect) => EffectShown?.Invoke(effect);
    public void RaiseCameraShake(float duration, float intensity) => CameraShake?.Invoke(duration, intensity);
}
