using Engine;

namespace Arena;

/// <summary>
/// The designer values of one skill: what it is called, when it fires (active, or passive on a
/// hit, on being hit, on entering an aura), its chance and cooldown, and the buffs or projectiles
/// it creates. A skill is a component of the unit that carries it, added from this record.
/// </summary>
public sealed record SkillDefinition
{
    /// <summary>The kind's class (a <see cref="SkillBuff"/> or a <see cref="SkillProjectile"/>).</summary>
    public required Type kind { get; init; }
    public required string slug { get; init; }
    public required string skillName { get; init; }
    public string description { get; init; } = "";
    public Skill.SkillType skillType { get; init; }
    public Skill.ExecutionType execution { get; init; }
    /// <summary>For a skill that fires on entering an aura: that aura's slug.</summary>
    public string executeEnterAura { get; init; } = "";
    /// <summary>Seconds before a passive skill may fire again.</summary>
    public float cooldown { get; init; }
    /// <summary>Probability, 0 to 1, that a passive trigger fires the skill.</summary>
    public float chance { get; init; } = 1f;
    public string[] soundsExecute { get; init; } = [];
    /// <summary>Icon reference ("icon" + name) for the skill button and the hero screens.</summary>
    public string icon { get; init; } = "";
    public IReadOnlyList<BuffAtEvent> multiBuffs { get; init; } = [];
    public IReadOnlyList<ProjectileAtEvent> multiProjectiles { get; init; } = [];

    public string? Problem()
    {
        if (kind.IsAbstract) return $"{kind.Name} is not a skill kind";
        if (typeof(SkillBuff).IsAssignableFrom(kind) && multiProjectiles.Count > 0) return "a buff skill fires no projectiles";
        if (typeof(SkillProjectile).IsAssignableFrom(kind) && multiBuffs.Count > 0) return "a projectile skill gives no buffs";
        if (!typeof(SkillBuff).IsAssignableFrom(kind) && !typeof(SkillProjectile).IsAssignableFrom(kind)) return $"{kind.Name} is not a skill kind";
        if (!(chance is >= 0f and <= 1f)) return $"chance is a probability from 0 to 1, not {chance}";
        if (!(cooldown >= 0f) || !float.IsFinite(cooldown)) return $"cooldown must be a number of at least 0, not {cooldown}";
        if (execution == Skill.ExecutionType.passiveOnEnterAura && executeEnterAura.Length == 0) return "a skill that fires on entering an aura needs the aura's slug";
        return null;
    }

    /// <summary>Every template path the skill names.</summary>
    public IEnumerable<string> Paths => multiBuffs.Select(b => b.buff).Concat(multiProjectiles.Select(p => p.projectile));

    /// <summary>Adds the skill to the unit that carries it.</summary>
    public Skill Attach(GameObject carrier)
    {
        if (Problem() is { } problem) throw new InvalidDataException($"skill {slug}: {problem}");
        var skill = (Skill)carrier.AddComponent(kind);
        skill.definition = this;
        return skill;
    }
}
