using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>A write the game does not wait on, with the account it belongs to.</summary>
internal sealed class KeptWrite(string workflow, WebForm form, Action<string>? onSuccess, Action<string>? onFailure)
{
    public string workflow { get; } = workflow;
    public WebForm form { get; } = form;
    public string userID { get; } = form.ValueOf("userID") ?? "";
    public Action<string>? onSuccess { get; } = onSuccess;
    public Action<string>? onFailure { get; } = onFailure;
}

/// <summary>
/// The writes the game does not wait on (coins, statistics, profile level, level records, analytics
/// events and runs), sent one after the other in the order they were made so that a later "set"
/// is never overtaken by an earlier one. A write is tried a few times after transport failures;
/// when the server refuses the session ticket the client logs in again and repeats it once; a write
/// that still cannot be delivered stays here, first in line, and goes out when the server next
/// answers any request (or after the longest retry pause). Its callbacks are called once, when it
/// is finally delivered or refused. Kept writes live in memory for the life of the client.
/// <para>
/// Repeats are safe: a refused ticket means the server changed nothing, and after a transport
/// failure (where the first try may have been applied and only its answer lost) the repeat carries
/// the same <see cref="RequestIdField"/>, by which the backend answers it without applying it again.
/// </para>
/// </summary>
public sealed class WriteOutbox
{
    /// <summary>The form field that names one write across its repeats.</summary>
    public const string RequestIdField = "requestID";

    private readonly Vantor root;
    private readonly List<KeptWrite> queue = new();
    private bool sending;
    private Routine? later;

    internal WriteOutbox(Vantor root)
    {
        this.root = root;
        root.contact.Answered += Pump;
    }

    /// <summary>Writes made and not yet delivered or refused (the one in flight included).</summary>
    public int Count => queue.Count;
    /// <summary>True while the first write waits for the server to answer again.</summary>
    public bool holding { get; private set; }

    internal void Enqueue(KeptWrite write)
    {
        queue.Add(write);
        Pump();
    }

    private void Pump()
    {
        if (sending || queue.Count == 0 || !root.IsAlive) return;
        sending = true;
        holding = false;
        Send(queue[0], renewed: false);
    }

    private void Send(KeptWrite write, bool renewed)
    {
        if (write.userID != VantorUser.userID)
        {
            // Made under another login; this login's ticket cannot carry it.
            Settle(write, r: null, "the write belongs to an account that is no longer logged in");
            return;
        }
        var url = root.GetBubbleBaseUrl() + "api/1.1/wf/" + write.workflow;
        var form = write.form.With("sessionTicket", VantorUser.userSessionTicket);
        root.contact.Exchange(root, () => VantorWebObject.Timed(WebRequest.Post(url, form), VantorWebObject.StandardTimeout), RetryPolicy.Bounded, r =>
        {
            if (r.result == WebRequestResult.Success) Settle(write, r, null);
            else if (ObjUser.TicketRefused(r) && !renewed) root.user.RenewTicket(ok =>
            {
                if (ok) Send(write, renewed: true);
                else Hold(r);
            });
            else if (r.isTransportFailure || ObjUser.TicketRefused(r)) Hold(r);
            else Settle(write, r, r.error ?? "");
        });
    }

    private void Settle(KeptWrite write, WebRequest? r, string? error)
    {
        queue.Remove(write);
        sending = false;
        if (error is null) write.onSuccess?.Invoke(r!.text);
        else
        {
            root.World.Log.Warning($"Vantor: {write.workflow} not delivered: {error}");
            write.onFailure?.Invoke(error);
        }
        Pump();
    }

    private void Hold(WebRequest r)
    {
        sending = false;
        holding = true;
        root.World.Log.Warning($"Vantor: {queue[0].workflow} kept for later ({queue.Count} waiting): {r.error}");
        if (later is null || later.IsDone) later = root.StartRoutine(LaterRoutine());
    }

    private IEnumerator LaterRoutine()
    {
        while (holding)
        {
            yield return new WaitForSecondsRealtime(Math.Max(root.retryMaxDelaySeconds, root.retryDelaySeconds));
            Pump();
            yield return new WaitWhile(() => sending);
        }
    }
}
