using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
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
/// is finally delivered or refused. Writes that are kept are also stored in the device's preferences
/// (without the session ticket), so a game closed while offline sends them after its next login to
/// the same account. Nothing is sent before a login.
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

    /// <summary>The preferences key of the writes kept across runs.</summary>
    public const string StoreKey = "VantorKeptWrites";

    private readonly Vantor root;
    private readonly List<KeptWrite> queue = new();
    private bool sending, stored;
    private Routine? later;

    internal WriteOutbox(Vantor root)
    {
        this.root = root;
        root.contact.Answered += Pump;
        Restore();
    }

    /// <summary>Writes made and not yet delivered or refused (the one in flight included).</summary>
    public int Count => queue.Count;
    /// <summary>True while the first write waits for the server to answer again.</summary>
    public bool holding { get; private set; }

    internal void Enqueue(KeptWrite write)
    {
        queue.Add(write);
        if (stored) Store();
        Pump();
    }

    private void Pump()
    {
        if (sending || queue.Count == 0 || !root.IsAlive || !VantorUser.loggedIn) return;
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
        if (stored) Store();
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
        Store();
        root.World.Log.Warning($"Vantor: {queue[0].workflow} kept for later ({queue.Count} waiting): {r.error}");
        if (later is null || later.IsDone) later = root.StartRoutine(LaterRoutine());
    }

    /// <summary>Writes the queue to the preferences (the ticket left out), or removes the key when it is empty.</summary>
    private void Store()
    {
        var prefs = root.World.Preferences;
        stored = queue.Count > 0;
        if (!stored)
        {
            prefs.DeleteKey(StoreKey);
            return;
        }
        var all = new JsonArray();
        foreach (var w in queue)
        {
            var fields = new JsonArray();
            foreach (var (k, v) in w.form.Fields) fields.Add(new JsonArray(k, k == "sessionTicket" ? "" : v));
            all.Add(new JsonObject { ["workflow"] = w.workflow, ["fields"] = fields });
        }
        prefs.SetString(StoreKey, all.ToJsonString());
    }

    /// <summary>The writes an earlier run kept; they wait for the login (and are dropped if it is another account's).</summary>
    private void Restore()
    {
        var prefs = root.World.Preferences;
        if (!prefs.HasKey(StoreKey)) return;
        try
        {
            if (JsonNode.Parse(prefs.GetString(StoreKey)) is not JsonArray all) throw new JsonException("not a list");
            foreach (var item in all)
            {
                if (item?["workflow"]?.GetValue<string>() is not { Length: > 0 } workflow || item["fields"] is not JsonArray fields)
                    throw new JsonException("a kept write without workflow or fields");
                var form = new WebForm();
                foreach (var f in fields)
                {
                    if (f is not JsonArray { Count: 2 } pair) throw new JsonException("a field is not a name and a value");
                    if (pair[0]?.GetValue<string>() is not { } name || pair[1]?.GetValue<string>() is not { } value)
                        throw new JsonException("a field is not a name and a value");
                    form.AddField(name, value);
                }
                queue.Add(new KeptWrite(workflow, form, null, null));
            }
            stored = true;
            holding = queue.Count > 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            queue.Clear();
            prefs.DeleteKey(StoreKey);
            root.World.Log.Warning("Vantor: the kept writes of an earlier run could not be read and are dropped: " + e.Message);
        }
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
