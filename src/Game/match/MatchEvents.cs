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
    /// <summary>A pickup appeared on this peer.</summary>
    public event Action<Drop>? PickupShown;
    /// <summary>A pickup was collected: the pickup, the hero that took it.</summary>
    public event Action<Drop, Avatar>? PickupCollected;
    /// <summary>A castle's deck was dealt.</summary>
    public event Action<Castle>? DeckChanged;
    /// <summary>A castle slot was developed (its level rose, its minion joined the waves).</summary>
    public event Action<Castle, int>? MinionTrained;
    /// <summary>A unit's charge or attack target changed (on every peer, as the target arrives).</summary>
    public event Action<Actor>? TargetsChanged;
    /// <summary>A hero took a perk into its slots (every peer).</summary>
    public event Action<Avatar>? PerkInvested;
    /// <summary>A line for the live message of the heads-up display (kills, warnings).</summary>
    public event Action<LiveMessage>? Announced;

    /// <summary>A hero was created on this peer (its tags appear).</summary>
    public event Action<Avatar>? HeroCreated;
    /// <summary>A hero's shown name changed.</summary>
    public event Action<Avatar>? HeroNamed;
    /// <summary>This peer's user got its hero.</summary>
    public event Action<Avatar>? LocalHeroAssigned;
    /// <summary>A hero was reset and begins its fall into the map.</summary>
    public event Action<Avatar>? HeroReset;
    /// <summary>A hero's fall ended: it stands, can act and is seen.</summary>
    public event Action<Avatar>? HeroLanded;
    /// <summary>A hero started a dash.</summary>
    public event Action<Avatar>? Dashed;
    /// <summary>A hero's experience changed (its level may have too).</summary>
    public event Action<Avatar>? ExperienceChanged;
    /// <summary>A hero received a perk point to spend.</summary>
    public event Action<Avatar>? PerkPointGranted;
    /// <summary>The local user asked for its hero's active skill.</summary>
    public event Action<Avatar>? SkillRequested;
    /// <summary>A unit says something in a bubble: the unit, the text, the seconds it shows.</summary>
    public event Action<Actor, string, float>? Speech;
    /// <summary>The in-match screen this peer should show changed (see <see cref="MatchScreens"/>).</summary>
    public event Action<string>? ScreenChosen;

    /// <summary>The local user asked to pause or to continue.</summary>
    public event Action? PauseRequested;
    /// <summary>The local user asked its castle to train the minion of a slot (0 to 2).</summary>
    public event Action<int>? TrainMinionRequested;

    /// <summary>The match finished on this peer (once).</summary>
    public event Action<Game>? MatchFinished;
    /// <summary>The match paused: the pausing player's actor number and name, and how the pause screen shows it.</summary>
    public event Action<int, string, PauseForm>? Paused;
    /// <summary>A step of the match's start and run (waiting, countdown, goal banner, start, continue).</summary>
    public event Action<MatchFlowStep>? FlowStep;
    public void RaiseMatchFinished(Game game) => MatchFinished?.Invoke(game);
    public void RaisePaused(int ownerNumber, string name, PauseForm form) => Paused?.Invoke(ownerNumber, name, form);
    public void RaiseFlow(MatchFlowStep step) => FlowStep?.Invoke(step);

    public void RaisePauseRequested() => PauseRequested?.Invoke();
    public void RaiseTrainMinionRequested(int slot) => TrainMinionRequested?.Invoke(slot);
    public void RaiseHeroCreated(Avatar hero) => HeroCreated?.Invoke(hero);
    public void RaiseHeroNamed(Avatar hero) => HeroNamed?.Invoke(hero);
    public void RaiseLocalHeroAssigned(Avatar hero) => LocalHeroAssigned?.Invoke(hero);
    public void RaiseHeroReset(Avatar hero) => HeroReset?.Invoke(hero);
    public void RaiseHeroLanded(Avatar hero) => HeroLanded?.Invoke(hero);
    public void RaiseDashed(Avatar hero) => Dashed?.Invoke(hero);
    public void RaiseExperienceChanged(Avatar hero) => ExperienceChanged?.Invoke(hero);
    public void RaisePerkPointGranted(Avatar hero) => PerkPointGranted?.Invoke(hero);
    public void RaiseSkillRequested(Avatar hero) => SkillRequested?.Invoke(hero);
    public void RaiseSpeech(Actor speaker, string text, float seconds) => Speech?.Invoke(speaker, text, seconds);
    public void RaiseScreenChosen(string screen) => ScreenChosen?.Invoke(screen);
    /// <summary>A projectile was reset and flies (its shoot sound).</summary>
    public event Action<Projectile>? ProjectileLaunched;
    /// <summary>A pooled effect was shown (its sounds).</summary>
    public event Action<Effect>? EffectShown;
    /// <summary>Something heavy landed: shake the camera for that long, that hard.</summary>
    public event Action<float, float>? CameraShake;

    /// <summary>A buff started or restarted on its holder (its sound).</summary>
    public event Action<Buff>? BuffStarted;
    /// <summary>A perk was given to a hero.</summary>
    public event Action<Perk>? PerkGiven;
    /// <summary>A skill was executed by a unit (its sound).</summary>
    public event Action<Skill, Actor>? SkillExecuted;
    /// <summary>The local user asked for the active skill without the energy for it.</summary>
    public event Action<Avatar>? OutOfEnergy;

    public void RaiseBuffStarted(Buff buff) => BuffStarted?.Invoke(buff);
    public void RaisePerkGiven(Perk perk) => PerkGiven?.Invoke(perk);
    public void RaiseSkillExecuted(Skill skill, Actor actor) => SkillExecuted?.Invoke(skill, actor);
    public void RaiseOutOfEnergy(Avatar hero) => OutOfEnergy?.Invoke(hero);
    public void RaiseDamaged(in HitEvent hit) => Damaged?.Invoke(hit);
    public void RaiseHealthChanged(AttackTarget target, float health) => HealthChanged?.Invoke(target, health);
    public void RaiseHealed(AttackTarget target, float amount) => Healed?.Invoke(target, amount);
    public void RaiseUnitReset(AttackTarget target) => UnitReset?.Invoke(target);
    public void RaiseDied(Actor actor, int actorHitID) => Died?.Invoke(actor, actorHitID);
    public void RaiseBuildingDestroyed(Building building) => BuildingDestroyed?.Invoke(building);
    public void RaiseLevelChanged(Actor actor, int level) => LevelChanged?.Invoke(actor, level);
    public void RaiseGoldChanged(Team team, int amount) => GoldChanged?.Invoke(team, amount);
    public void RaisePickupShown(Drop drop) => PickupShown?.Invoke(drop);
    public void RaisePickupCollected(Drop drop, Avatar collector) => PickupCollected?.Invoke(drop, collector);
    public void RaiseDeckChanged(Castle castle) => DeckChanged?.Invoke(castle);
    public void RaiseMinionTrained(Castle castle, int slot) => MinionTrained?.Invoke(castle, slot);
    public void RaiseTargetsChanged(Actor actor) => TargetsChanged?.Invoke(actor);
    public void RaisePerkInvested(Avatar hero) => PerkInvested?.Invoke(hero);
    public void RaiseAnnounced(in LiveMessage message) => Announced?.Invoke(message);
    public void RaiseProjectileLaunched(Projectile projectile) => ProjectileLaunched?.Invoke(projectile);
    public void RaiseEffectShown(Effect effect) => EffectShown?.Invoke(effect);
    public void RaiseCameraShake(float duration, float intensity) => CameraShake?.Invoke(duration, intensity);
}
