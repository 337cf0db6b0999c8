using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>
/// The client's contact with its server: every request goes through <see cref="Exchange"/>, which
/// gives it a time-out, tries it again after a transport failure as its <see cref="RetryPolicy"/>
/// allows, and keeps track of whether the server answers. The first transport failure raises
/// <see cref="VantorEvents.OnServerUnreachable"/>; the next real answer raises
/// <see cref="VantorEvents.OnServerReachable"/> and lets the kept writes go out.
/// </summary>
public sealed class ServerContact
{
    private readonly Vantor root;

    internal ServerContact(Vantor root) => this.root = root;

    /// <summary>True from a transport failure until the server answers again.</summary>
    public bool unreachable { get; private set; }
    /// <summary>The error text of the last transport failure.</summary>
    public string lastFailure { get; private set; } = "";

    /// <summary>Raised on the main loop whenever the server gave a real answer.</summary>
    internal event Action? Answered;

    /// <summary>Every request waits at most 60 seconds (no request waits for ever on a silent server).
    /// During start-up its first try waits at most <see cref="VantorSettings.startupTimeoutSeconds"/>, so a
    /// silent server is reported within seconds; each further try waits twice as long, so a server that
    /// is merely slow still gets through.</summary>
    public float EffectiveTimeout(float timeout, int tries = 1)
    {
        var t = timeout > 0 ? timeout : VantorWebObject.StandardTimeout;
        if (!root.startingUp || root.startupTimeoutSeconds <= 0) return t;
        return (float)Math.Min(t, root.startupTimeoutSeconds * Math.Pow(2, Math.Min(tries - 1, 16)));
    }

    /// <summary>The pause before the try after <paramref name="triesMade"/> tries: doubling, capped.</summary>
    public float Pause(int triesMade) =>
        (float)Math.Min(root.retryDelaySeconds * Math.Pow(2, Math.Max(0, triesMade - 1)), Math.Max(root.retryDelaySeconds, root.retryMaxDelaySeconds));

    /// <summary>Sends a request made by <paramref name="make"/> (a fresh one per try) as a routine of
    /// <paramref name="owner"/>; <paramref name="done"/> gets the last try on the main loop.</summary>
    public Routine Exchange(Component owner, Func<WebRequest> make, RetryPolicy policy, Action<WebRequest> done) =>
        owner.StartRoutine(ExchangeRoutine(owner.World, make, policy, done));

    private IEnumerator ExchangeRoutine(World world, Func<WebRequest> make, RetryPolicy policy, Action<WebRequest> done)
    {
        for (var tries = 1; ; tries++)
        {
            var request = make();
            request.timeout = EffectiveTimeout(request.timeout, tries);
            request.SendWebRequest(root.web, world);
            yield return new WaitUntil(() => request.isDone);
            if (!request.isTransportFailure)
            {
                NoteAnswer();
                done(request);
                yield break;
            }
            NoteTransportFailure(request.error ?? "");
            if (!policy.AllowsAnother(tries))
            {
                done(request);
                yield break;
            }
            var pause = Pause(tries);
            VantorDebug.DebugMessage($"Vantor: {request.error}; trying again in {pause:0.##} s.");
            yield return new WaitForSecondsRealtime(pause);
        }
    }

    internal void NoteAnswer()
    {
        if (unreachable)
        {
            unreachable = false;
            VantorEvents.CallServerReachable();
        }
        Answered?.Invoke();
    }

    internal void NoteTransportFailure(string reason)
    {
        lastFailure = reason;
        if (unreachable) return;
        unreachable = true;
        VantorEvents.CallServerUnreachable(reason);
    }
}
