using System.Diagnostics;

namespace Engine;

/// <summary>Where real time comes from: a stopwatch in the program, a driven clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; a world built on it advances it by each frame's step.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}

/// <summary>
/// One world's clocks. <see cref="deltaTime"/> is the scaled frame time, <see cref="time"/> the game
/// time (the sum of scaled frame times), <see cref="unscaledTime"/> the sum of unscaled frame times and
/// <see cref="realtimeSinceStartup"/> the clock's own reading.
/// </summary>
public sealed class GameTime
{
    private readonly IClock clock;
    private readonly bool drivesClock;
    private readonly double clockStart;
    private double gameTime;
    private double unscaled;
    private float scale = 1f;

    internal GameTime(IClock? clock)
    {
        drivesClock = clock is null;
        this.clock = clock ?? new ManualClock();
        clockStart = this.clock.Now;
    }

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time => (float)gameTime;
    public double timeAsDouble => gameTime;
    public float unscaledTime => (float)unscaled;
    public float realtimeSinceStartup => (float)(clock.Now - clockStart);
    public double realtimeAsDouble => clock.Now - clockStart;
    public int frameCount { get; private set; }
    /// <summary>Frame time multiplier: 0 pauses game time, 1 is normal.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    /// <summary>True while the time scale holds game time still.</summary>
    public bool isStopped => scale == 0f;

    internal void Advance(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        if (drivesClock) ((ManualClock)clock).Advance(unscaledDt);
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * scale;
        unscaled += unscaledDt;
        gameTime += deltaTime;
        frameCount++;
    }
}
