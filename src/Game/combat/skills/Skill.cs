using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A skill a unit carries: a hero's active skill (its ultimate) or its passive one, or the
/// nexus's answer to melee hits. It fires projectiles or gives buffs, as its definition's lists
/// say; aiming is automatic, by the lists' position and rotation types.
/// </summary>
public abstract class Skill : Component, ISkill
{
    public enum SkillType { meelee = 0, range = 1 }
    public enum ExecutionType { active = 0, passiveOnHit = 1, passiveOnGetHit = 2, passiveOnEnterAura = 3, passiveAura = 4 }

    public SkillDefinition definition = null!;

    public string slug => definition.slug;
    public string skillName => definition.skillName;
    public string description => definition.description;
    public ExecutionType execution => definition.execution;
    public string executeEnterAura => definition.executeEnterAura;
    public float cooldown => definition.cooldown;
    public float chance => definition.chance;
    public string icon => definition.icon;

    protected Gameplay? gameplay => Game.Of(World)?.gameplay;

    /// <summary>Executes the skill for the unit, against the unit with that id (0: none).</summary>
    public virtual void Execute(Actor actor, int opponentID) => MatchEvents.Of(World).RaiseSkillExecuted(this, actor);
}

/// <summary>A skill that gives buffs: each entry to its target, at the caster's level.</summary>
public abstract class SkillBuff : Skill
{
    public IReadOnlyList<BuffAtEvent> multiBuffs => definition.multiBuffs;

    public override void Execute(Actor actor, int opponentID)
    {
        base.Execute(actor, opponentID);
        var other = opponentID != 0 ? gameplay?.GetActorByRpcID(opponentID) : null;
        for (var i = 0; i < multiBuffs.Count; i++)
        {
            var entry = multiBuffs[i];
            if (World.Templates.Get(entry.buff) is not { } template) continue;
            // A missing or dead target ends the list: the later entries are not given.
            if (entry.GetBuffTarget(actor, other) is not { } target) return;
            target.buffs?.GetBuffFromPool(template, target.transform.position, actor.level);
        }
    }
}

/// <summary>A skill that fires projectiles from the caster's team pool.</summary>
public abstract class SkillProjectile : Skill
{
    public IReadOnlyList<ProjectileAtEvent> multiProjectiles => definition.multiProjectiles;

    public override void Execute(Actor actor, int opponentID)
    {
        base.Execute(actor, opponentID);
        if (gameplay?.GetTeam(actor.at.team)?.projectiles is not { } pool) return;
        for (var i = 0; i < multiProjectiles.Count; i++)
        {
            var entry = multiProjectiles[i];
            if (World.Templates.Get(entry.projectile) is not { } template) continue;
            var rotation = entry.GetRotation(actor) * Rotation.AngleAxis(entry.addYRotation, Vec.Up);
            pool.GetProjectileFromPool(template, entry.GetPosition(actor), rotation, actor.rpcID, actor.level, null);
        }
    }
}

// The skill kinds; their effect lies in their definition's lists.
public sealed class SkillBalance : SkillBuff { }
public sealed class SkillBarbs : SkillBuff { }
public sealed class SkillFastFire : SkillBuff { }
public sealed class SkillGust : SkillBuff { }
public sealed class SkillImpale : SkillBuff { }
public sealed class SkillMagicSalve : SkillBuff { }
public sealed class SkillNexusShield : SkillBuff { }
public sealed class SkillPlasmaShield : SkillBuff { }
public sealed class SkillRoots : SkillBuff { }
public sealed class SkillThunder : SkillBuff { }
public sealed class SkillWarming : SkillBuff { }
public sealed class SkillFirewall : SkillProjectile { }
public sealed class SkillLightningBolt : SkillProjectile { }
public sealed class SkillShockwave : SkillProjectile { }
public sealed class SkillSnipeShot : SkillProjectile { }
public sealed class SkillTripleShot : SkillProjectile { }
public sealed class SkillVerdict : SkillProjectile { }
