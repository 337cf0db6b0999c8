using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Where on the creating object a created object appears.</summary>
public enum PositionType { origin = 0, center = 1, centerBottom = 2, muzzle = 3, nose = 4, tail = 5, noseBottom = 6, muzzleBottom = 7 }

/// <summary>How a created object is turned, from the creating object.</summary>
public enum RotationType { byObject = 0, byObjectOnlyY = 1, byObjectZeroY = 2, actorsTarget = 3 }

/// <summary>The names of a projectile's four moments.</summary>
public enum MomentType { atInit = 0, atImpact = 1, atRemoveStart = 2, atRemoveEnd = 3 }

/// <summary>
/// What a combat object creates at one moment: projectiles to fire, buffs to give, effects to
/// show. Templates are named by resource path, so a record can be written before they exist.
/// </summary>
public sealed record AdditionalObjects
{
    public static readonly AdditionalObjects None = new();

    public IReadOnlyList<BuffAtEvent> buffs { get; init; } = [];
    public IReadOnlyList<ProjectileAtEvent> projectiles { get; init; } = [];
    public IReadOnlyList<EffectAtEvent> effects { get; init; } = [];

    public bool IsEmpty => buffs.Count == 0 && projectiles.Count == 0 && effects.Count == 0;

    /// <summary>Every template path the record names.</summary>
    public IEnumerable<string> Paths => buffs.Select(b => b.buff).Concat(projectiles.Select(p => p.projectile)).Concat(effects.Select(e => e.effect));
}

/// <summary>The placement of a created projectile or effect.</summary>
public abstract record ObjectAtEvent
{
    public PositionType positionType { get; init; }
    public RotationType rotationType { get; init; }

    /// <summary>The point on the creator named by <see cref="positionType"/>.</summary>
    public Vector3 GetPosition(GpObject gpObject)
    {
        var own = gpObject.transform.position;
        var m = gpObject.gpObjectModel;
        return positionType switch
        {
            PositionType.origin => m?.transform.position ?? own,
            PositionType.center => m?.centerPosition?.position ?? own,
            PositionType.muzzle => m?.muzzlePosition?.position ?? own,
            PositionType.nose => m?.nosePosition?.position ?? own,
            PositionType.tail => m?.tailPosition?.position ?? own,
            PositionType.centerBottom => new Vector3(own.X, 0.1f, own.Z),
            PositionType.noseBottom => Bottom(m?.nosePosition?.position ?? own),
            PositionType.muzzleBottom => Bottom(m?.muzzlePosition?.position ?? own),
            _ => own,
        };
    }

    private static Vector3 Bottom(Vector3 p) => new(p.X, 0.1f, p.Z);

    /// <summary>
    /// The turn named by <see cref="rotationType"/>. A direction that has no horizontal part (a
    /// creator looking straight down, a unit standing on its target) keeps the creator's turn
    /// instead of snapping to the world's forward.
    /// </summary>
    public Quaternion GetRotation(GpObject gpObject)
    {
        var t = gpObject.transform;
        switch (rotationType)
        {
            case RotationType.byObjectOnlyY:
                return Turn.Towards(t.forward.WithY(0), t.rotation);
            case RotationType.byObjectZeroY:
                var e = t.eulerAngles;
                return Engine.Rotation.Euler(e.X, 0f, e.Z);
            case RotationType.actorsTarget when gpObject is Actor actor:
                if (actor.otherChargeTarget is { } target && target.IsAlive)
                {
                    var flat = (target.transform.position - t.position).WithY(0);
                    if (flat.LengthSquared() > 1e-10f) return Engine.Rotation.LookRotation(flat);
                }
                return actor is Avatar && actor.actorModel is { } model ? model.transform.rotation : t.rotation;
            default:
                return t.rotation;
        }
    }
}

/// <summary>A projectile fired at a moment, from the creator's team pool.</summary>
public sealed record ProjectileAtEvent : ObjectAtEvent
{
    public required string projectile { get; init; }
    /// <summary>Degrees added about the creator's own y axis (fans of shots).</summary>
    public float addYRotation { get; init; }
}

/// <summary>A visual effect shown at a moment on every peer.</summary>
public sealed record EffectAtEvent : ObjectAtEvent
{
    public required string effect { get; init; }
}

/// <summary>A buff given at a moment; always at the target's position, unturned.</summary>
public sealed record BuffAtEvent
{
    public enum BuffTarget { actor = 0, actorsTarget = 1, impactTarget = 2, actorWhoHitMe = 3 }

    public required string buff { get; init; }
    public BuffTarget buffTarget { get; init; }

    /// <summary>The unit that receives the buff; none when it is missing or dead.</summary>
    public Actor? GetBuffTarget(Actor? creator, Actor? other)
    {
        var target = buffTarget switch
        {
            BuffTarget.actor => creator,
            BuffTarget.actorsTarget => creator?.otherChargeTarget?.actor,
            _ => other,
        };
        return target is { dead: false } && target.IsAlive ? target : null;
    }
}

/// <summary>Turns that never take a zero direction for the world's forward.</summary>
public static class Turn
{
    /// <summary>The look rotation along <paramref name="direction"/>, or <paramref name="keep"/> when it is zero or not finite.</summary>
    public static Quaternion Towards(Vector3 direction, Quaternion keep)
    {
        var l = direction.LengthSquared();
        return l > 1e-10f && float.IsFinite(l) ? Engine.Rotation.LookRotation(direction) : keep;
    }

    /// <summary>Turns the transform to look at the point; standing on the point keeps its turn.</summary>
    public static void LookAt(Transform t, Vector3 point) => t.rotation = Towards(point - t.position, t.rotation);
}
