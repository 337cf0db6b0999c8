using System.Numerics;
using Engine;

namespace Arena.Desktop;

/// <summary>
/// The computer steers the local hero (--autoplay) through the same keys a player holds: towards
/// the nearest standing opponent building, and still while it has something in reach to fight.
/// A stand-in until the computer heroes' own logic drives the local hero.
/// </summary>
public sealed class Autoplay : IInputSource
{
    private readonly World world;
    private readonly NavMeshPath path = new();
    private int pathFrame = -1000;
    private Vector3 pathTarget;
    private Vector3 lastPosition;
    private float stuckSeconds, sidestepSeconds;
    private bool sidestepLeft;

    private Autoplay(World world) => this.world = world;

    public static void Set(World world)
    {
        world.SetSingleton(new DesktopControlsOn());
        world.Input.Source = new Autoplay(world);
    }

    public void Poll(InputState input)
    {
        var (up, down, left, right) = Steer();
        input.SetKey(KeyCode.W, up);
        input.SetKey(KeyCode.S, down);
        input.SetKey(KeyCode.A, left);
        input.SetKey(KeyCode.D, right);
    }

    private (bool up, bool down, bool left, bool right) Steer()
    {
        var gameplay = Game.Of(world)?.gameplay;
        var hero = gameplay?.hero;
        if (gameplay is not { matchStarted: true, matchFinished: false, matchPaused: false } || hero is null || hero.dead) return default;
        if (hero.otherAttackTarget is { IsAlive: true, actor.dead: false }) return default;
        var team = hero.at.team;
        Actor? goal = null;
        var best = float.MaxValue;
        foreach (var a in gameplay.actors)
        {
            if (a is not Building || !a.IsAlive || a.dead || a.at.team == team || a.at.team == 0 || !a.gameObject.activeInHierarchy) continue;
            var d = Vector3.DistanceSquared(a.transform.position, hero.transform.position);
            if (d < best)
            {
                best = d;
                goal = a;
            }
        }
        if (goal is null) return default;
        var from = hero.transform.position;
        // No walk into a building's reach without own minions there to draw its fire, and back home when hurt.
        var own = gameplay.actors.Where(a => a.at.team == team && a.IsAlive && !a.dead && a.gameObject.activeInHierarchy).ToList();
        var home = own.OfType<BuildingNexus>().FirstOrDefault()?.transform.position ?? from;
        var covered = own.Any(a => a is Minion && Vector3.Distance(a.transform.position, goal.transform.position) < goal.attackRadius + 1f);
        var danger = Vector3.Distance(from, goal.transform.position) < goal.attackRadius + 4f;
        var target = goal.transform.position;
        if (hero.at.health < hero.at.maxHealth * 0.3f || (danger && !covered)) target = home;
        if (target == home && Vector3.Distance(from, home) < 12f) return default;
        // Along the walkable area, around the own side's buildings, towards the next corner of the way.
        var frame = world.Time.frameCount;
        if (frame - pathFrame > 30 || target != pathTarget)
        {
            pathTarget = target;
            pathFrame = frame;
            world.GetSystem<NavigationSystem>().CalculatePath(from, target, path);
        }
        var aim = target;
        foreach (var corner in path.Corners)
        {
            if (Vector3.DistanceSquared(corner.WithY(0), from.WithY(0)) < 2.25f) continue;
            aim = corner;
            break;
        }
        var to = (aim - from).WithY(0);
        // A hero that does not get on steps aside for a moment.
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
        if (team == 2) to = -to;
        const float slack = 1f;
        return (to.Z > slack, to.Z < -slack, to.X < -slack, to.X > slack);
    }
}
