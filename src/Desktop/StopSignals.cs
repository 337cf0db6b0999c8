using System.Runtime.InteropServices;

namespace Arena.Desktop;

/// <summary>
/// Ctrl+C, a termination signal or a closed terminal end the run the way closing the window does:
/// the loop stops, then the backend and room server stop and the data is left whole. A second
/// signal while that is under way ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<PosixSignalRegistration> registrations = new();

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = !stop.IsCancellationRequested;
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
