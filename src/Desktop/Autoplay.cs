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
        var to = (goal.transform.position - hero.transform.position).WithY(0);
        // The keys move in the player's view, which team 2 sees turned by half a turn.
        if (team == 2) to = -to;
        const float slack = 1f;
        return (to.Z > slack, to.Z < -slack, to.X < -slack, to.X > slack);
    }
}
