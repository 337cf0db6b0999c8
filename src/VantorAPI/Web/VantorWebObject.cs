using System.Collections;
using System.Text.Json;
using Engine;

namespace VantorAPI;

/// <summary>
/// Base of the web-layer objects: builds Data API reads and Workflow calls, sends each as a waiting
/// routine, and calls exactly one of the caller's two callbacks on the main loop when it is answered.
/// </summary>
public abstract class VantorWebObject : Component
{
    /// <summary>Time-out of the reads marked so and of every workflow call, in seconds.</summary>
    public const int StandardTimeout = 60;
    /// <summary>No time-out of the read's own: it gets the client's longest one (<see cref="ServerContact.EffectiveTimeout"/>).</summary>
    public const int NoTimeout = 0;

    private Vantor? root;

    /// <summary>The root this object belongs to.</summary>
    public Vantor vantor => root ??= GetComponentInParent<Vantor>() ?? World.GetSingleton<Vantor>()
        ?? throw new InvalidOperationException($"{name} is not under a Vantor root");

    protected string appReference => vantor.appReference;

    /// <summary>Sends a request (made afresh for each try) as a routine of this object; <paramref name="done"/> runs on the main loop.</summary>
    protected Routine Send(Func<WebRequest> make, RetryPolicy policy, Action<WebRequest> done) => vantor.contact.Exchange(this, make, policy, done);

    /// <summary>A Data API read whose answer text is handed on whole. A transport failure is tried
    /// again as <paramref name="policy"/> allows (by default a few times).</summary>
    protected void Read(string dataType, DataQuery? query, int timeout, Action<string> onText, Action<string>? onFailure, string warningPrefix = "",
        RetryPolicy? policy = null)
    {
        var url = vantor.GetBubbleBaseUrl() + "api/1.1/obj/" + dataType + (query?.ToQueryString() ?? "");
        Send(() => Timed(WebRequest.Get(url), timeout), policy ?? RetryPolicy.Bounded, r => Complete(r, onText, onFailure, warningPrefix));
    }

    /// <summary>
    /// A Workflow API call with the form's fields in order; 60 seconds time-out, one try (the caller
    /// decides what the player sees). When the server refuses the session ticket (expired, or ended by
    /// the server), the client logs in again and repeats the call once with the new ticket: a refused
    /// ticket means the call changed nothing, so the repeat cannot apply it twice.
    /// </summary>
    protected void Workflow(string workflow, WebForm form, Action<string> onText, Action<string>? onFailure, RetryPolicy? policy = null)
    {
        var url = vantor.GetBubbleBaseUrl() + "api/1.1/wf/" + workflow;
        void Try(WebForm f, bool renewed) => Send(() => Timed(WebRequest.Post(url, f), StandardTimeout), policy ?? RetryPolicy.Once, r =>
        {
            if (ObjUser.TicketRefused(r) && !renewed && f.ValueOf("sessionTicket") is not null)
            {
                vantor.user.RenewTicket(ok =>
                {
                    if (ok) Try(f.With("sessionTicket", VantorUser.userSessionTicket), renewed: true);
                    else Complete(r, onText, onFailure, "");
                });
                return;
            }
            Complete(r, onText, onFailure, "");
        });
        Try(form, renewed: false);
    }

    /// <summary>
    /// A write the game does not wait on (coins, statistics, level records, analytics): it joins the
    /// client's <see cref="WriteOutbox"/>, which sends such writes one after the other, repeats them
    /// after transport failures and refused tickets, and keeps those that still fail until the server
    /// answers again. Each carries a "requestID" of its own, by which the backend applies a repeat once.
    /// </summary>
    protected void Keep(string workflow, WebForm form, Action<string>? onSuccess, Action<string>? onFailure) =>
        vantor.outbox.Enqueue(new KeptWrite(workflow, form.AddField(WriteOutbox.RequestIdField, Guid.NewGuid().ToString("N")), onSuccess, onFailure));

    /// <summary>A backend request: its time-out, and an answer that must be the server's JSON.</summary>
    internal static WebRequest Timed(WebRequest r, float timeout)
    {
        r.timeout = timeout;
        r.expectsJson = true;
        return r;
    }

    internal void Complete(WebRequest r, Action<string> onText, Action<string>? onFailure, string warningPrefix)
    {
        if (r.result != WebRequestResult.Success)
        {
            var error = r.error ?? "";
            World.Log.Warning(warningPrefix + error);
            onFailure?.Invoke(error);
            return;
        }
        onText(r.text);
    }

    /// <summary>Parses a successful answer; an answer of the wrong shape goes to the failure callback.</summary>
    protected void Parse<T>(string text, Func<string, T> parse, Action<T> onSuccess, Action<string>? onFailure)
    {
        T value;
        try { value = parse(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            const string message = "Response could not be read.";
            World.Log.Warning($"{message} {e.Message}");
            onFailure?.Invoke(message);
            return;
        }
        onSuccess(value);
    }

    protected void ReadList<T>(string dataType, DataQuery? query, int timeout, Action<List<T>> onSuccess, Action<string>? onFailure, RetryPolicy? policy = null) =>
        Read(dataType, query, timeout, text => Parse(text, VantorJson.Results<T>, onSuccess, onFailure), onFailure, policy: policy);

    /// <summary>Exactly one record, else <paramref name="invalidCount"/> goes to the failure callback.</summary>
    protected void ReadOne<T>(string dataType, DataQuery? query, int timeout, string invalidCount, Action<T> onSuccess, Action<string>? onFailure,
        RetryPolicy? policy = null) where T : class =>
        ReadList<T>(dataType, query, timeout, list =>
        {
            if (list.Count == 1) onSuccess(list[0]);
            else onFailure?.Invoke(invalidCount);
        }, onFailure, policy);

    /// <summary>No record (null) or one; more go to the failure callback with <paramref name="tooMany"/>.</summary>
    protected void ReadZeroOrOne<T>(string dataType, DataQuery? query, int timeout, string tooMany, Action<T?> onSuccess, Action<string>? onFailure) where T : class =>
        ReadList<T>(dataType, query, timeout, list =>
        {
            if (list.Count == 0) onSuccess(null);
            else if (list.Count == 1) onSuccess(list[0]);
            else onFailure?.Invoke(tooMany);
        }, onFailure);

    /// <summary>The first record, or null for an empty list.</summary>
    protected void ReadFirst<T>(string dataType, DataQuery? query, int timeout, Action<T?> onSuccess, Action<string>? onFailure) where T : class =>
        ReadList<T>(dataType, query, timeout, list => onSuccess(list.Count > 0 ? list[0] : null), onFailure);

    /// <summary>A workflow whose answer text is handed on whole.</summary>
    protected void WorkflowText(string workflow, WebForm form, Action<string>? onSuccess, Action<string>? onFailure) =>
        Workflow(workflow, form, text => onSuccess?.Invoke(text), onFailure);

    /// <summary>The form with the session ticket, the user id and the app reference of the client's state.</summary>
    protected WebForm TicketUserApp() => TicketAndUser(VantorUser.userID).AddField("appReference", appReference);

    /// <summary>A form that starts with the session ticket and the given user id.</summary>
    protected static WebForm TicketAndUser(string userID) => new WebForm()
        .AddField("sessionTicket", VantorUser.userSessionTicket)
        .AddField("userID", userID);

    protected ConstraintList AppConstraint() => new ConstraintList().EqualTo("appReference", appReference);
}
