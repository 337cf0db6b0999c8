/*
 * Takes a workflow call from the HTTP request to its JSON answer. The constructor lets three
 * classes fill one map of names; HandleAsync finds the workflow, reads the form, opens the records
 * database of the chosen base, verifies the session and has RunAsync produce the bytes. A call
 * with a requestID goes through the RepeatGuard, which can answer with the bytes of an earlier
 * call. The guard's memory belongs to the instance, so one instance has to serve all requests for
 * repeats to be recognised.
 */
using System.Buffers;
using System.Text.Json;
using Arena.Backend.Accounts;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Arena.Backend.Workflows;

/// <summary>POST {base}api/1.1/wf/{name}: URL-encoded form fields in, {"response":{…}} out.
/// Every workflow but "checkappkey" needs a session ticket of the account its userID names.</summary>
public sealed class WorkflowApi
{
    public const string KeyCheck = "checkappkey";
    /// <summary>
    /// Filled in the constructor and only read afterwards, so parallel requests can look names up
    /// without a lock.
    /// </summary>
    private readonly Dictionary<string, Workflow> workflows = new(StringComparer.Ordinal);
    /// <summary>The form field by which a repeated call is applied once (see <see cref="RepeatGuard"/>).</summary>
    public const string RequestIdField = "requestID";
    private readonly Databases dbs;
    private readonly AccountService accounts;
    private readonly RepeatGuard repeats = new();

    public WorkflowApi(Databases dbs, AccountService accounts)
    {
        this.dbs = dbs;
        this.accounts = accounts;
        ProfileWorkflows.Register(workflows);
        CommunityWorkflows.Register(workflows);
        AnalyticsWorkflows.Register(workflows);
    }

    public IReadOnlyCollection<string> Names => workflows.Keys;

    public async Task HandleAsync(HttpContext http, bool testBase)
    {
        var name = (string?)http.Request.RouteValues["name"] ?? "";
        if (!workflows.TryGetValue(name, out var workflow)) throw ApiException.NotFound("unknown workflow");
        var form = await Forms.ReadAsync(http);
        await using var db = dbs.Records(testBase);
        // The key check stays unguarded: it changes nothing and has no account to build a repeat
        // key from.
        var guarded = form[RequestIdField].Count > 0 && name != KeyCheck;
        // A call that may be repeated runs to its end even when the caller leaves early: its repeat then finds the answer.
        var w = new WorkflowContext { Form = form, Db = db, Accounts = accounts, Ct = guarded ? CancellationToken.None : http.RequestAborted };
        if (name != KeyCheck)
        {
            // Tested before Text is called, so a missing or doubled ticket is answered as
            // unauthorized and not as a bad request.
            if (form["sessionTicket"].Count != 1) throw ApiException.Unauthorized("session ticket missing");
            var session = await accounts.ValidateTicketAsync(w.Text("sessionTicket"), w.Ct)
                ?? throw ApiException.Unauthorized("invalid or expired session ticket");
            if (w.Text("userID") != session.AccountId) throw ApiException.Forbidden("the session ticket does not belong to userID");
            w.AccountId = session.AccountId;
        }
        // Comes after the ticket check, so a remembered answer goes only to a caller with a valid
        // session for the account in the key.
        var body = guarded
            ? await repeats.RunOnceAsync(RepeatKey(testBase, w.AccountId, name, form[RequestIdField]), () => RunAsync(workflow, w))
            : await RunAsync(workflow, w);
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body, http.RequestAborted);
    }

    private static string RepeatKey(bool testBase, string account, string name, Microsoft.Extensions.Primitives.StringValues ids)
    {
        if (ids.Count > 1) throw ApiException.BadRequest($"field {RequestIdField} given twice");
        var id = ids[0] ?? "";
        if (id.Length is 0 or > RepeatGuard.MaxIdLength) throw ApiException.BadRequest($"{RequestIdField} must have 1 to {RepeatGuard.MaxIdLength} characters");
        // Account "u1" sending id "7" to "authnewrun" on the test base gives "t/u1/authnewrun/7".
        // The same id can thus be used again by another account, for another workflow or on the
        // other base.
        return (testBase ? "t/" : "l/") + account + "/" + name + "/" + id;
    }

    /// <summary>Runs the workflow and writes its answer, {"response":{…}}.</summary>
    private static async Task<byte[]> RunAsync(Workflow workflow, WorkflowContext w)
    {
        // The workflow has finished before any JSON is written, so one that throws leaves no
        // partial answer.
        var content = await workflow(w);
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            j.WriteStartObject("response");
            content?.Invoke(j);
            j.WriteEndObject();
            j.WriteEndObject();
        }
        // Must stay after the using block, as disposing the writer flushes its last bytes into the
        // buffer.
        return buffer.WrittenMemory.ToArray();
    }
}
