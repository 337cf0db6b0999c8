using System.Runtime.InteropServices;

namespace Arena.Desktop;

/// <summary>
/// Ctrl+C, a termination signal or a closed terminal end the run the way closing the window does:
/// the loop stops, then the backend and room server stop and the data is left whole. Another
/// signal a second or more later, while that is under way, ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<PosixSignalRegistration> registrations = new();
    private long? first;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                // The same signal can arrive twice at once (sent to the process and to its group);
                // only one that comes later means "now".
                var now = Environment.TickCount64;
                ctx.Cancel = first is null || now - first.Value < 1000;
                first ??= now;
                stop.Cancel();
            }));
    }

    public CancellationToken Token => stop.Token;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        stop.Dispose();
    }
}
