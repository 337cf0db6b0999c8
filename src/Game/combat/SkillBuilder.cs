using Engine;

namespace Arena;

/// <summary>A combat object held by a unit (a buff, a perk): what it fires is the holder's.</summary>
public interface IHeldObject
{
    int holderRpcID { get; }
}

/// <summary>
/// Turns an <see cref="AdditionalObjects"/> record into objects. The owner of the creating object
/// creates the networked ones (projectiles, then buffs); every peer creates the effects itself.
/// </summary>
public sealed class SkillBuilder : Component
{
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    // Templates by the entry that names them: a hit looks its effects up often, an entry never changes.
    private readonly Dictionary<object, Template?> resolved = new(ReferenceEqualityComparer.Instance);

    private Gameplay? gameplay => Game.Of(World)?.gameplay;

    /// <summary>The owner's part: projectiles from the creator's team pool, then buffs on their targets.</summary>
    public void CreateAdditionalObjects(GpObject? creator, GpObject? other, AdditionalObjects? objects)
    {
        if (objects is null || objects.IsEmpty) return;
        var gp = gameplay;
        if (creator is not null && gp?.GetTeam(creator.te?.team ?? 0)?.projectiles is { } pool)
        {
            for (var i = 0; i < objects.projectiles.Count; i++)
            {
                var entry = objects.projectiles[i];
                int shooter;
                AttackTarget? homing = null;
                switch (creator)
                {
                    case Actor a: shooter = a.rpcID; break;
                    case Projectile p: shooter = p.actorID; homing = p.homingTarget; break;
                    case IHeldObject held: shooter = held.holderRpcID; break;
                    default: continue;
                }
                if (Find(entry, entry.projectile) is not { } template) continue;
                var rotation = entry.GetRotation(creator) * Engine.Rotation.AngleAxis(entry.addYRotation, Vec.Up);
                pool.GetProjectileFromPool(template, entry.GetPosition(creator), rotation, shooter, creator.level, homing);
            }
        }
        // A missing or dead target ends the list: later entries are not given.
        for (var i = 0; i < objects.buffs.Count; i++)
        {
            var entry = objects.buffs[i];
            var target = entry.GetBuffTarget(creator as Actor, other as Actor);
            if (target is null) break;
            if (Find(entry, entry.buff) is not { } template) continue;
            target.buffs?.GetBuffFromPool(template, target.transform.position, creator?.level ?? 1);
        }
    }

    /// <summary>Every peer's part: the effects, at the creator's point and turn.</summary>
    public void RAW_CreateAdditionalObjects(GpObject? gpObject, GpObject? otherGpObject, AdditionalObjects? objects)
    {
        if (gpObject is null || objects is null || objects.effects.Count == 0) return;
        if (gameplay?.effects is not { } pool) return;
        for (var i = 0; i < objects.effects.Count; i++)
        {
            var entry = objects.effects[i];
            if (Find(entry, entry.effect) is not { } template) continue;
            pool.GetEffectFromPool(template, entry.GetPosition(gpObject), entry.GetRotation(gpObject));
        }
    }

    /// <summary>The template at the path; a missing one is reported once and its entries are skipped.</summary>
    private Template? Find(object entry, string path)
    {
        if (resolved.TryGetValue(entry, out var known)) return known;
        var template = World.Templates.Get(path);
        if (template is null && missing.Add(path)) World.Log.Warning($"additional objects name \"{path}\", which is not registered; those entries create nothing");
        // A template registered later is still found: only hits are remembered.
        if (template is not null) resolved[entry] = template;
        return template;
    }
}
