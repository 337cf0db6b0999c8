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
    private readonly Dictionary<string, Workflow> workflows = new(StringComparer.Ordinal);
    private readonly Databases dbs;
    private readonly AccountService accounts;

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
        var w = new WorkflowContext { Form = form, Db = db, Accounts = accounts, Ct = http.RequestAborted };
        if (name != KeyCheck)
        {
            if (form["sessionTicket"].Count != 1) throw ApiException.Unauthorized("session ticket missing");
            var session = await accounts.ValidateTicketAsync(w.Text("sessionTicket"), w.Ct)
                ?? throw ApiException.Unauthorized("invalid or expired session ticket");
            if (w.Text("userID") != session.AccountId) throw ApiException.Forbidden("the session ticket does not belong to userID");
            w.AccountId = session.AccountId;
        }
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
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = buffer.WrittenCount;
        await http.Response.Body.WriteAsync(buffer.WrittenMemory, http.RequestAborted);
    }
}
