/*
 * Describes the skills and ties them to heroes. Active and Passive build the common part of a
 * definition, a with adds what the skill creates, and Fire and Give turn projectile and buff
 * definitions into entries that hold their paths. Heroes pairs one active with one passive skill
 * per hero slug, and For searches it for an exact match, case included, returning null when there
 * is none. The skills must be initialised before All and Heroes, which store references to them.
 */
using Engine;

namespace Arena;

/// <summary>A hero's two skills, its energy values, and what its ultimate creates (template name → count).</summary>
public sealed record HeroSkills(string hero, SkillDefinition active, SkillDefinition passive, IReadOnlyDictionary<string, int> ultimateChain)
{
    /// <summary>Energy gained per second while standing (half while moving).</summary>
    public float maxEnergyRegeneration { get; init; } = 1.5f;
    /// <summary>
    /// Used as it stands by avatarVelaria only; the other heroes set their own, from 4 to 20. At
    /// 1.5 energy a second, a cost of 10 takes about 6.7 seconds of standing, or 13.3 of moving.
    /// </summary>
    public float ultimateEnergyCost { get; init; } = 10f;
    public float energyPerLevel { get; init; } = 10f;
}

/// <summary>
/// The game's 17 skills, each hero's pair and the nexus's answer to melee hits. The reasons for
/// the numbers are in content/skills.md.
/// </summary>
public static class SkillRoster
{
    /// <summary>
    /// Keeps only the buff's path. The target decides who receives it: the actor, its chosen
    /// target, whoever was hit, or whoever hit the actor.
    /// </summary>
    private static BuffAtEvent Give(BuffDefinition buff, BuffAtEvent.BuffTarget target) => new() { buff = buff.path, buffTarget = target };

    /// <summary>
    /// Faces the actor's target first; addY then turns the shot from that direction, so several
    /// calls with different angles make a fan and 0 aims straight.
    /// </summary>
    private static ProjectileAtEvent Fire(ProjectileDefinition p, PositionType at, float addY = 0f) =>
        new() { projectile = p.path, positionType = at, rotationType = RotationType.actorsTarget, addYRotation = addY };

    private static SkillDefinition Active<T>(string slug, string name, string description) where T : Skill => new()
    {
        // The icon name follows the class name, so SkillFirewall gives "iconSkillFirewall" and
        // renaming the class changes the icon looked for. The sound is a default that a with may
        // replace, as LightningBolt does.
        kind = typeof(T), slug = slug, skillName = name, description = description, execution = Skill.ExecutionType.active, icon = "icon" + typeof(T).Name, soundsExecute = ["skillExecute1"],
    };

    /// <summary>
    /// The event in on decides when the skill is tried, chance is a fraction of 1 (0.15 is 15 %),
    /// and cooldown is in seconds. Chance and cooldown are both floats, so mind their order: 0.3f,
    /// 2f means 30 % and two seconds.
    /// </summary>
    private static SkillDefinition Passive<T>(string slug, string name, string description, Skill.ExecutionType on, float chance, float cooldown) where T : Skill => new()
    {
        kind = typeof(T), slug = slug, skillName = name, description = description, execution = on, chance = chance, cooldown = cooldown, icon = "icon" + typeof(T).Name, soundsExecute = ["skillExecute1"],
    };

    // ----- actives -----

    public static readonly SkillDefinition LightningBolt = Active<SkillLightningBolt>("skillLightningBolt", "Lightning Bolt",
        "A bolt gathers and strikes your target, then forks.") with { skillType = Skill.SkillType.range, soundsExecute = ["lightning1"], multiProjectiles = [Fire(ProjectileRoster.LightningOrigin, PositionType.muzzle)] };

    /// <summary>
    /// Fires only the origin. The shot itself comes from the origin's objectsAtRemoveEnd half a
    /// second later, which is why the hero's chain counts one of each.
    /// </summary>
    public static readonly SkillDefinition SnipeShot = Active<SkillSnipeShot>("skillSnipeShot", "Snipe Shot",
        "Take aim for a moment, then a shot that cannot miss.") with { skillType = Skill.SkillType.range, multiProjectiles = [Fire(ProjectileRoster.SnipeShotOrigin, PositionType.center)] };

    /// <summary>
    /// No buff is listed here, because the stun is given by the projectile's objectsAtImpact to
    /// what it hits. Adding it to multiBuffs as well would give it a second time.
    /// </summary>
    public static readonly SkillDefinition Shockwave = Active<SkillShockwave>("skillShockwave", "Shockwave",
        "A wave along the ground throws back and stuns what it hits.") with { multiProjectiles = [Fire(ProjectileRoster.Shockwave, PositionType.centerBottom)] };

    /// <summary>
    /// Three flames at -20, 0 and 20 span 40 in all. Each leaves one FireBurn at its end, so the
    /// chain of avatarChowo counts three of both; change the number of flames and the chain must
    /// follow.
    /// </summary>
    public static readonly SkillDefinition Firewall = Active<SkillFirewall>("skillFirewall", "Firewall",
        "Three flames fan out and leave burning ground.") with
    {
        skillType = Skill.SkillType.range,
        multiProjectiles = [Fire(ProjectileRoster.Firewall, PositionType.center, -20f), Fire(ProjectileRoster.Firewall, PositionType.center), Fire(ProjectileRoster.Firewall, PositionType.center, 20f)],
    };

    /// <summary>
    /// Gives only the shield buff to the actor itself. The wave and its stun are not listed here,
    /// though the hero's chain counts one of each.
    /// </summary>
    public static readonly SkillDefinition PlasmaShield = Active<SkillPlasmaShield>("skillPlasmaShield", "Plasma Shield",
        "A shield that takes 180 damage, and a wave that stuns around you.") with { multiBuffs = [Give(BuffRoster.PlasmaShield, BuffAtEvent.BuffTarget.actor)] };

    /// <summary>
    /// The buff goes to the actor's chosen target directly, with no projectile that could miss. The
    /// figures in the text are plain words, so they must be kept in step with BuffRoster.Roots by
    /// hand.
    /// </summary>
    public static readonly SkillDefinition Roots = Active<SkillRoots>("skillRoots", "Roots",
        "Roots hold your target to a fifth of its speed for 3 seconds.") with { multiBuffs = [Give(BuffRoster.Roots, BuffAtEvent.BuffTarget.actorsTarget)] };

    /// <summary>
    /// Arrows leave at -12, 0 and 12. With 60 damage each at level 1, all three together do 180.
    /// </summary>
    public static readonly SkillDefinition TripleShot = Active<SkillTripleShot>("skillTripleShot", "Triple Shot",
        "Three heavy arrows in a fan.") with
    {
        skillType = Skill.SkillType.range,
        multiProjectiles = [Fire(ProjectileRoster.HeavyArrow, PositionType.muzzle, -12f), Fire(ProjectileRoster.HeavyArrow, PositionType.muzzle), Fire(ProjectileRoster.HeavyArrow, PositionType.muzzle, 12f)],
    };

    /// <summary>Authored for a hero to come; no hero of the roster carries it.</summary>
    public static readonly SkillDefinition Verdict = Active<SkillVerdict>("skillVerdict", "Verdict",
        "A bolt straight ahead.") with { skillType = Skill.SkillType.range, multiProjectiles = [Fire(ProjectileRoster.LightningBolt, PositionType.muzzle)] };

    /// <summary>Authored for a hero to come; no hero of the roster carries it.</summary>
    public static readonly SkillDefinition Gust = Active<SkillGust>("skillGust", "Gust",
        "A gust that stuns your target.") with { multiBuffs = [Give(BuffRoster.ShockwaveStun, BuffAtEvent.BuffTarget.actorsTarget)] };

    // ----- passives -----

    public static readonly SkillDefinition Thunder = Passive<SkillThunder>("skillThunder", "Thunder",
        "Your hits may stun for 0.6 seconds.", Skill.ExecutionType.passiveOnHit, 0.15f, 4f) with { multiBuffs = [Give(BuffRoster.MagicArrowStun, BuffAtEvent.BuffTarget.impactTarget)] };

    /// <summary>
    /// A 30 % chance on a hit, then at least 2 seconds until the next. The barbs go to whoever was
    /// hit, not to the chosen target.
    /// </summary>
    public static readonly SkillDefinition Barbs = Passive<SkillBarbs>("skillBarbs", "Barbs",
        "Your hits may leave barbs that weaken armour; a snipe shot makes them burst.", Skill.ExecutionType.passiveOnHit, 0.3f, 2f) with
        { multiBuffs = [Give(BuffRoster.Barbs, BuffAtEvent.BuffTarget.impactTarget)] };

    public static readonly SkillDefinition Impale = Passive<SkillImpale>("skillImpale", "Impale",
        "Your blows may stun for 0.75 seconds.", Skill.ExecutionType.passiveOnHit, 0.2f, 3f) with { multiBuffs = [Give(BuffRoster.ImpaleStun, BuffAtEvent.BuffTarget.impactTarget)] };

    /// <summary>
    /// Waits for an aura whose slug equals executeEnterAura. The FireBurn projectile carries the
    /// same AuraRoster entry, which is how the hero's Firewall sets this off. Chance 1 and cooldown
    /// 0 let every entry count.
    /// </summary>
    public static readonly SkillDefinition Warming = Passive<SkillWarming>("skillWarming", "Warming",
        "You regenerate standing in your own fire.", Skill.ExecutionType.passiveOnEnterAura, 1f, 0f) with
        { executeEnterAura = AuraRoster.FireBurn.slug, multiBuffs = [Give(BuffRoster.FireRegeneration, BuffAtEvent.BuffTarget.actor)] };

    /// <summary>
    /// Triggered by being hit, so the buff goes to actorWhoHitMe; impactTarget belongs to the
    /// skills that answer the hero's own hits.
    /// </summary>
    public static readonly SkillDefinition Balance = Passive<SkillBalance>("skillBalance", "Balance",
        "Who hits you may lose a fifth of its armour.", Skill.ExecutionType.passiveOnGetHit, 0.25f, 3f) with
        { multiBuffs = [Give(BuffRoster.ArmorReduction, BuffAtEvent.BuffTarget.actorWhoHitMe)] };

    /// <summary>
    /// The heal adds up to 4 × 3 = 12 %. The cooldown of 5 seconds is longer than the 4 seconds of
    /// healing, so shortening it below 4 could make two heals overlap.
    /// </summary>
    public static readonly SkillDefinition MagicSalve = Passive<SkillMagicSalve>("skillMagicSalve", "Magic Salve",
        "Being hit may heal you 3 % a second for 4 seconds.", Skill.ExecutionType.passiveOnGetHit, 0.15f, 5f) with
        { multiBuffs = [Give(BuffRoster.MagicSalve, BuffAtEvent.BuffTarget.actor)] };

    /// <summary>
    /// Tried when the hero hits, yet the buff goes to the hero. Its 3 seconds equal the cooldown,
    /// so the next one can start about when the last ends.
    /// </summary>
    public static readonly SkillDefinition FastFire = Passive<SkillFastFire>("skillFastFire", "Fast Fire",
        "Your hits may speed your attacks up by 60 % for 3 seconds.", Skill.ExecutionType.passiveOnHit, 0.2f, 3f) with
        { multiBuffs = [Give(BuffRoster.FastFire, BuffAtEvent.BuffTarget.actor)] };

    /// <summary>The nexus's answer to every melee hit: a short stun and a sting for the attacker (no chance, no cooldown).</summary>
    public static readonly SkillDefinition NexusShield = Passive<SkillNexusShield>("skillNexusShield", "Nexus Shield",
        "Who strikes the nexus is stunned.", Skill.ExecutionType.passiveOnGetHit, 1f, 0f) with
        { multiBuffs = [Give(BuffRoster.NexusStun, BuffAtEvent.BuffTarget.actorWhoHitMe)] };

    /// <summary>
    /// Holds the skills no hero carries as well: Gust, Verdict and NexusShield. A new skill has to
    /// be added by hand, and the list must stay below the fields it reads.
    /// </summary>
    public static readonly IReadOnlyList<SkillDefinition> All =
    [
        Balance, Barbs, FastFire, Gust, Impale, MagicSalve, NexusShield, PlasmaShield, Roots, Thunder, Warming,
        Firewall, LightningBolt, Shockwave, SnipeShot, TripleShot, Verdict,
    ];

    /// <summary>
    /// Turns pairs of template name and count into a lookup; the names carry no folder, unlike the
    /// paths used elsewhere. A name given twice throws in ToDictionary and makes the class fail to
    /// initialise, so add up the counts instead, as with the two forks:
    /// ("ProjectileLightningBoltT2", 2).
    /// </summary>
    private static Dictionary<string, int> Chain(params (string template, int count)[] entries) => entries.ToDictionary(e => e.template, e => e.count);

    /// <summary>Each hero's pair; the chain is what one ultimate creates when it has something to hit.</summary>
    public static readonly IReadOnlyList<HeroSkills> Heroes =
    [
        new("avatarVelaria", LightningBolt, Thunder, Chain(("ProjectileLightningOrigin", 1), ("ProjectileLightningBoltT1", 1), ("ProjectileLightningBoltT2", 2))),
        new("avatarRaja", SnipeShot, Barbs, Chain(("ProjectileSnipeShotOrigin", 1), ("ProjectileSnipeShot", 1))) { ultimateEnergyCost = 7 },
        new("avatarIron", Shockwave, Impale, Chain(("ProjectileShockwave", 1), ("BuffShockwaveStun", 1))) { ultimateEnergyCost = 14 },
        new("avatarChowo", Firewall, Warming, Chain(("ProjectileFirewall", 3), ("ProjectileFireBurn", 3))) { ultimateEnergyCost = 20 },
        new("avatarHolox", PlasmaShield, Balance, Chain(("BuffPlasmaShield", 1), ("ProjectilePlasmaWave", 1), ("BuffPlasmaStun", 1))) { ultimateEnergyCost = 5 },
        new("avatarTrunk", Roots, MagicSalve, Chain(("BuffRoots", 1))) { ultimateEnergyCost = 4 },
        new("avatarAbrah", TripleShot, FastFire, Chain(("ProjectileHeavyArrow", 3))) { ultimateEnergyCost = 7 },
    ];

    /// <summary>A hero's pair by its slug; none for a hero without skills.</summary>
    public static HeroSkills? For(string heroSlug) => Heroes.FirstOrDefault(h => h.hero == heroSlug);
}
