using System.Collections;

namespace Engine;

/// <summary>What a waiting routine can yield besides <c>null</c> (one frame) and another routine.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called when yielded; the returned value is kept by the routine (a deadline, say).</summary>
    internal abstract double Begin(World world);
    internal abstract bool Ready(World world, double state);
    internal virtual bool AtEndOfFrame => false;
}

/// <summary>Waits that many seconds of game time; a time scale of 0 holds it.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
    internal override double Begin(World world) => world.Time.timeAsDouble + Seconds;
    internal override bool Ready(World world, double until) => world.Time.timeAsDouble >= until - 1e-9;
}

/// <summary>Waits that many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
    internal override double Begin(World world) => world.Time.realtimeAsDouble + Seconds;
    internal override bool Ready(World world, double until) => world.Time.realtimeAsDouble >= until - 1e-9;
}

/// <summary>Waits until the condition holds: checked at once, then once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    internal override double Begin(World world) => 0;
    internal override bool Ready(World world, double state) => condition();
}

/// <summary>Waits while the condition holds: checked at once, then once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    internal override double Begin(World world) => 0;
    internal override bool Ready(World world, double state) => !condition();
}

/// <summary>Resumes after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override double Begin(World world) => 0;
    internal override bool Ready(World world, double state) => true;
    internal override bool AtEndOfFrame => true;
}

/// <summary>A running waiting routine. It ends when its iterator ends, when stopped, or when its
/// owner's object is deactivated or destroyed.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private WaitInstruction? wait;
    private double waitState;
    private Routine? waitingFor;
    private int resumeFrame;
    private int checkedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal bool WantsEndOfFrame => wait?.AtEndOfFrame == true;

    /// <summary>Runs steps until the routine waits for something not yet there, or ends.</summary>
    internal void Advance(World world)
    {
        while (!IsDone)
        {
            if (waitingFor is not null)
            {
                if (!waitingFor.IsDone) return;
                waitingFor = null;
            }
            else if (wait is not null)
            {
                // Checked once per frame: a wait yielded during an update was checked then already.
                if (!wait.AtEndOfFrame)
                {
                    if (checkedFrame == world.Time.frameCount) return;
                    checkedFrame = world.Time.frameCount;
                }
                if (!wait.Ready(world, waitState)) return;
                wait = null;
            }
            else if (resumeFrame > world.Time.frameCount)
            {
                return;
            }

            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Exception(e, $"{Owner} routine");
                IsDone = true;
                return;
            }
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) IsDone = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = world.Time.frameCount + 1;
                    return;
                case WaitInstruction w:
                    wait = w;
                    waitState = w.Begin(world);
                    checkedFrame = -1;
                    if (w.AtEndOfFrame) return;
                    break; // conditions are checked at once
                case Routine r:
                    waitingFor = r;
                    break;
                case IEnumerator nested:
                    stack.Push(nested);
                    break;
                default:
                    resumeFrame = world.Time.frameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>Runs one world's waiting routines in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy)
        {
            world.Log.Warning($"routine not started: {owner.gameObject.name} is inactive");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        using (world.Enter()) routine.Advance(world);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in routines)
            if (r.Owner.gameObject == obj) r.Stop();
    }

    internal void Resume(bool endOfFrame)
    {
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.WantsEndOfFrame != endOfFrame) continue;
            // A destroyed owner ends its routines at once, not only when the removal runs.
            if (r.Owner.destroyPending || r.Owner.gameObject.destroyed)
            {
                r.Stop();
                continue;
            }
            r.Advance(world);
        }
        routines.RemoveAll(r => r.IsDone);
    }
}
