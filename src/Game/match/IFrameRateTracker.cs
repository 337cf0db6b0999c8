namespace Arena;

/// <summary>The in-match frame-rate tracker.</summary>
public interface IFrameRateTracker
{
    int fps { get; }
}
