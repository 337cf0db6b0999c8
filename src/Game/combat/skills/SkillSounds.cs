using Engine;

namespace Arena;

/// <summary>
/// The sounds of buffs and skills, from the match events: one clip of a buff's list at its start,
/// one of a skill's at its execution, and the caster's out-of-energy sound for the local user.
/// Clips are drawn by the sound player (the cosmetic side), so sound never changes a decision.
/// </summary>
public sealed class SkillSounds : Component
{
    private MatchEvents? events;

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.BuffStarted += OnBuffStarted;
        events.SkillExecuted += OnSkillExecuted;
        events.OutOfEnergy += OnOutOfEnergy;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.BuffStarted -= OnBuffStarted;
        events.SkillExecuted -= OnSkillExecuted;
        events.OutOfEnergy -= OnOutOfEnergy;
    }

    private static ISoundPlayer? Player(World world) => world.GetSingleton<ISoundPlayer>();

    private void OnBuffStarted(Buff buff)
    {
        if (buff.definition.soundsActivate.Length > 0) Player(World)?.PlayRandom3DSound(buff.definition.soundsActivate, buff.transform.position, 1f, 1f);
    }

    private void OnSkillExecuted(Skill skill, Actor actor)
    {
        if (skill.definition.soundsExecute.Length > 0) Player(World)?.PlayRandom3DSound(skill.definition.soundsExecute, actor.transform.position, 1f, 1f);
    }

    private void OnOutOfEnergy(Avatar hero)
    {
        if (hero.energy is Caster { soundOom.Length: > 0 } caster) Player(World)?.PlayRandom3DSound(caster.soundOom, caster.transform.position, 1f, 1f);
    }
}
