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
    private bool sidestepLeft, retreating;

    private readonly IInputSource? under;

    private TutorialAutopilot(World world, IInputSource? under)
    {
        this.world = world;
        this.under = under;
    }

    /// <summary>Takes the keys of the world from now on, and again whenever a window puts its own input in place.</summary>
    public static void Set(World world)
    {
        world.SetSingleton(new DesktopControlsOn());
        world.Input.Source = new TutorialAutopilot(world, null);
        using var _ = world.Enter();
        var keeper = new GameObject("TutorialAutopilot", world);
        keeper.AddComponent<AutopilotKeeper>();
        world.DontDestroyOnLoad(keeper);
    }

    /// <summary>Puts the autopilot back over a source that replaced it (the window's), which still gives the pointer and the rest.</summary>
    private sealed class AutopilotKeeper : Component
    {
        protected override void Update()
        {
            if (World.Input.Source is not TutorialAutopilot) World.Input.Source = new TutorialAutopilot(World, World.Input.Source);
        }
    }

    public void Poll(InputState input)
    {
        under?.Poll(input);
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
        }
        // What the introduction taught is used from then on: the ultimate on what it fights, perks when offered.
        if (!hero.castingBlocked && (hero.energy?.energy ?? 0f) >= 10f && hero.otherChargeTarget is not null && press) Press(input, KeyCode.E);
        if (hero.perks is Perks p && p.GetComponent<PerkSlots>() is { } slots)
            for (var i = 0; i < slots.Slots.Count; i++)
                if (slots.Slots[i].chosen is null) slots.Choose(i, 0);
        // Hurt, it walks back home and comes again once healed.
        if (hero.at.health < hero.at.maxHealth * 0.3f) retreating = true;
        if (hero.at.health > hero.at.maxHealth * 0.6f || hero.dead) retreating = false;
        if (retreating && gameplay.GetTeam(hero.at.team)?.buildings?.nexus is { } own)
        {
            if (Vector3.Distance(hero.transform.position, own.transform.position) > 10f) Steer(input, hero, own.transform.position);
            return;
        }
        // "Destroy the tower / the nexus" is the whole match: a newcomer plays it out as the computer heroes do.
        if (step is TutorialStep_KillTower or TutorialStep_KillNexus2)
        {
            if (!hero.isAI) hero.SetAI(true);
            return;
        }
        if (hero.otherAttackTarget is { IsAlive: true, actor.dead: false }) return;
        var buildings = step is TutorialStep_KillTower or TutorialStep_KillNexus2 or TutorialStep_KillNexus1;
        // On the way to a building it still fights what comes close.
        var unit = Goal(gameplay, hero);
        var goal = !buildings || unit is not Building && unit is not null && Vector3.Distance(unit.transform.position, hero.transform.position) < 20f
            ? unit : NearestBuilding(gameplay, hero);
        if (goal is null) return;
        var target = goal.transform.position;
        // Into a building's reach only behind the own minions: until they come it waits outside.
        if (goal is Building && goal.attackRadius > 0f)
        {
            var covered = gameplay.actors.Any(a => a is Minion && a.at.team == hero.at.team && !a.dead && a.gameObject.activeInHierarchy
                && Vector3.Distance(a.transform.position, target) < goal.attackRadius + 1f);
            if (!covered)
            {
                var away = hero.transform.position - target;
                var outside = target + (away.LengthSquared() > 0.01f ? Vector3.Normalize(away.WithY(0)) : Vector3.UnitZ) * (goal.attackRadius + 5f);
                if (Vector3.Distance(hero.transform.position, outside) < 1.5f) return;
                target = outside;
            }
        }
        Steer(input, hero, target);
    }

    private static Actor? NearestBuilding(Gameplay gameplay, Avatar hero) => gameplay.actors
        .Where(a => a is Building && a.IsAlive && !a.dead && a.gameObject.activeInHierarchy && a.at.team != hero.at.team && a.at.team != 0)
        .OrderBy(a => Vector3.DistanceSquared(a.transform.position, hero.transform.position)).FirstOrDefault();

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
