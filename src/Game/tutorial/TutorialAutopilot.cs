using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Plays a tutorial as a newcomer reads it, through the keys a player holds: moves when asked to
/// move, rolls when asked to roll, walks up to what the step wants attacked and stays there while
/// the hero fights, casts when the ultimate is asked for and energy allows, and picks the first
/// offered perk. It knows nothing but the active step's kind and what the screen shows.
/// </summary>
public sealed class TutorialAutopilot : IInputSource
{
    private readonly World world;
    private bool pressedLastFrame;
    private Vector3 lastPosition;
    private float stuckSeconds, sidestepSeconds;
    private bool sidestepLeft;

    private TutorialAutopilot(World world) => this.world = world;

    public static void Set(World world)
    {
        world.SetSingleton(new DesktopControlsOn());
        world.Input.Source = new TutorialAutopilot(world);
    }

    public void Poll(InputState input)
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.E }) input.SetKey(k, false);
        var gameplay = Game.Of(world)?.gameplay;
        var hero = gameplay?.hero;
        var step = Tutorial.instance(world)?.currentTutorialStep;
        if (gameplay is not { matchStarted: true, matchFinished: false, matchPaused: false } || hero is null || hero.dead) return;
        // Keys act on their press: one frame down, one up.
        var press = !pressedLastFrame;
        pressedLastFrame = false;
        switch (step)
        {
            case TutorialStep_Move { started: true, completed: false }:
                input.SetKey(hero.at.team == 2 ? KeyCode.S : KeyCode.W, true);
                return;
            case TutorialStep_Roll { started: true, completed: false }:
                input.SetKey(hero.at.team == 2 ? KeyCode.S : KeyCode.W, true);
                if (press) Press(input, KeyCode.Space);
                return;
            case TutorialStep_Ultimate or TutorialStep_KillMinions2 when (hero.energy?.energy ?? 0f) >= 10f && hero.otherChargeTarget is not null:
                if (press) Press(input, KeyCode.E);
                break;
            case TutorialStep_InvestPerk:
                if (hero.perks is Perks p && p.GetComponent<PerkSlots>() is { Slots.Count: > 0 } slots && slots.Slots[0].chosen is null) slots.Choose(0, 0);
                break;
        }
        if (hero.otherAttackTarget is { IsAlive: true, actor.dead: false }) return;
        if (Goal(gameplay, hero) is not { } goal) return;
        Steer(input, hero, goal.transform.position);
    }

    private void Press(InputState input, KeyCode key)
    {
        input.SetKey(key, true);
        pressedLastFrame = true;
    }

    /// <summary>The nearest opponent that can be fought: a unit before a building, a building only when no unit is left.</summary>
    private static Actor? Goal(Gameplay gameplay, Avatar hero)
    {
        var team = hero.at.team;
        var from = hero.transform.position;
        Actor? Nearest(Func<Actor, bool> kind) => gameplay.actors
            .Where(a => a.IsAlive && !a.dead && a.gameObject.activeInHierarchy && a.at.team != team && a.at.team != 0 && kind(a))
            .OrderBy(a => Vector3.DistanceSquared(a.transform.position, from)).FirstOrDefault();
        return Nearest(a => a is not Building) ?? Nearest(a => a is Building);
    }

    private void Steer(InputState input, Avatar hero, Vector3 target)
    {
        var from = hero.transform.position;
        var to = (target - from).WithY(0);
        var dt = world.Time.deltaTime;
        stuckSeconds = Vector3.DistanceSquared(from, lastPosition) < 0.0001f ? stuckSeconds + dt : 0f;
        lastPosition = from;
        if (stuckSeconds > 0.5f)
        {
            stuckSeconds = 0f;
            sidestepSeconds = 1f;
            sidestepLeft = !sidestepLeft;
        }
        if (sidestepSeconds > 0f)
        {
            sidestepSeconds -= dt;
            to = new Vector3(-to.Z, 0, to.X) * (sidestepLeft ? 1f : -1f);
        }
        // The keys move in the player's view, which team 2 sees turned by half a turn.
        if (hero.at.team == 2) to = -to;
        const float slack = 1f;
        input.SetKey(KeyCode.W, to.Z > slack);
        input.SetKey(KeyCode.S, to.Z < -slack);
        input.SetKey(KeyCode.A, to.X < -slack);
        input.SetKey(KeyCode.D, to.X > slack);
    }
}
