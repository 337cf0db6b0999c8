/*
 * Maps the account service's HTTP routes and translates between requests and AccountService, which
 * holds the rules and the database work. A handler reads its input, checks its form, calls the
 * service and writes JSON; the two reset handlers talk to a browser and write HTML instead.
 * Refusals are thrown as ApiException with a status and an AccountErrors code, and only Reset
 * catches them here. Calls for a logged-in account get its id from AuthorizeAsync, never from the
 * body. The class keeps no state between requests.
 */
using System.Net;
using System.Text.Json;
using Arena.Backend.Data;
using Arena.Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Arena.Backend.Accounts;

/// <summary>HTTP paths of the account service, under "accounts/" of the live base. Bodies are JSON;
/// calls that act for a logged-in account send "Authorization: Bearer &lt;session ticket&gt;".</summary>
public sealed class AccountApi(AccountService service, BackendOptions options)
{
    public const string Prefix = "/accounts";

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(Prefix + "/login/device", LoginDevice);
        app.MapPost(Prefix + "/login/email", LoginEmail);
        app.MapPost(Prefix + "/credentials", AddCredentials);
        app.MapPost(Prefix + "/link/device", LinkDevice);
        app.MapPost(Prefix + "/recovery", Recovery);
        app.MapGet(Prefix + "/reset", ResetPage);
        app.MapPost(Prefix + "/reset", Reset);
        app.MapPost(Prefix + "/ticket/validate", ValidateTicket);
        app.MapPost(Prefix + "/jointoken", JoinToken);
        app.MapPost(Prefix + "/jointoken/validate", ValidateJoinToken);
    }

    /// <summary>
    /// The title, kind and device id are checked before the service is called, so a malformed
    /// request does not reach the login limit. A missing "createAccount" counts as true.
    /// </summary>
    private async Task LoginDevice(HttpContext http)
    {
        var body = await ReadJsonAsync(http);
        CheckTitle(body);
        var kind = Kind(body);
        var id = DeviceId(body);
        var create = Bool(body, "createAccount", true);
        var result = await service.LoginWithDeviceAsync(kind, id, create, Client(http), http.RequestAborted);
        await WriteLoginAsync(http, result);
    }

    private async Task LoginEmail(HttpContext http)
    {
        var body = await ReadJsonAsync(http);
        CheckTitle(body);
        var result = await service.LoginWithEmailAsync(Text(body, "email"), Text(body, "password"), Client(http), http.RequestAborted);
        await WriteLoginAsync(http, result);
    }

    private async Task AddCredentials(HttpContext http)
    {
        // Authorization comes before the body is read, so a caller without a valid ticket gets 401
        // even when its JSON is broken.
        var account = await AuthorizeAsync(http);
        var body = await ReadJsonAsync(http);
        await service.AddCredentialsAsync(account, Text(body, "email"), Text(body, "password"), Text(body, "username"), Client(http), http.RequestAborted);
        await WriteAsync(http, new { accountId = account });
    }

    private async Task LinkDevice(HttpContext http)
    {
        var account = await AuthorizeAsync(http);
        var body = await ReadJsonAsync(http);
        // Without "force" a device of another account is refused with 409. A device already linked
        // to this account is no error, and the reply is the same as for a new link.
        await service.LinkDeviceAsync(account, Kind(body), DeviceId(body), Bool(body, "force", false), http.RequestAborted);
        await WriteAsync(http, new { accountId = account, linked = true });
    }

    private async Task Recovery(HttpContext http)
    {
        var body = await ReadJsonAsync(http);
        CheckTitle(body);
        // Throws 404 for an address without an account, so "sent" is answered only after the
        // mailer's call has completed.
        await service.SendRecoveryMailAsync(Text(body, "email"), Client(http), http.RequestAborted);
        await WriteAsync(http, new { sent = true });
    }

    /// <summary>
    /// Only shows the form: the token is neither checked nor used up until the form is posted. It
    /// comes from the query string, so it is encoded to keep quotes in it from ending the
    /// attribute. The relative action "reset" leads from /accounts/reset back to the same path.
    /// </summary>
    private async Task ResetPage(HttpContext http)
    {
        var token = http.Request.Query["token"].ToString();
        await WriteHtmlAsync(http, 200, "Choose a new password",
            "<form method=\"post\" action=\"reset\">"
            + $"<input type=\"hidden\" name=\"token\" value=\"{WebUtility.HtmlEncode(token)}\">"
            + "<p><label>New password <input type=\"password\" name=\"password\" minlength=\"6\" required></label></p>"
            + "<p><button type=\"submit\">Save</button></p></form>");
    }

    private async Task Reset(HttpContext http)
    {
        // Outside the try block, so a form that cannot be read is not turned into the HTML page
        // below.
        var form = await Forms.ReadAsync(http, AccountErrors.InvalidParams);
        try
        {
            await service.ResetPasswordAsync(form["token"].ToString(), form["password"].ToString(), http.RequestAborted);
        }
        catch (ApiException e)
        {
            // The service's messages have no final period, so the page adds one.
            await WriteHtmlAsync(http, e.Status, "Password not changed", $"<p>{WebUtility.HtmlEncode(e.Message)}.</p>");
            return;
        }
        await WriteHtmlAsync(http, 200, "Password changed", "<p>Your new password is saved. You can log in with it in the game.</p>");
    }

    /// <summary>
    /// Takes the ticket from the body, not from the header. The check may extend the ticket, and
    /// the expiry returned is then the new one.
    /// </summary>
    private async Task ValidateTicket(HttpContext http)
    {
        var body = await ReadJsonAsync(http);
        var v = await service.ValidateTicketAsync(Text(body, "ticket"), http.RequestAborted)
            ?? throw new ApiException(401, "invalid or expired session ticket", AccountErrors.InvalidTicket);
        await WriteAsync(http, new { accountId = v.AccountId, expires = RecordJson.Date(v.Expires) });
    }

    private async Task JoinToken(HttpContext http)
    {
        var account = await AuthorizeAsync(http);
        // No database is involved: the token is signed, not stored, and ValidateJoinToken later
        // checks it the same way.
        var (token, expires) = service.IssueJoinToken(account);
        await WriteAsync(http, new { accountId = account, token, expires = RecordJson.Date(expires.UtcDateTime) });
    }

    private async Task ValidateJoinToken(HttpContext http)
    {
        var body = await ReadJsonAsync(http);
        var v = service.ValidateJoinToken(Text(body, "token"))
            ?? throw new ApiException(401, "invalid or expired join token", AccountErrors.InvalidTicket);
        await WriteAsync(http, new { accountId = v.AccountId, expires = RecordJson.Date(v.Expires.UtcDateTime) });
    }

    private async Task WriteLoginAsync(HttpContext http, LoginResult r)
    {
        var a = r.Account;
        // Without a country code the profile gets an empty list, not an entry with an empty code;
        // with "SE" it gets one entry.
        object[] locations = a.CountryCode.Length > 0 ? [new { countryCode = a.CountryCode }] : [];
        await WriteAsync(http, new
        {
            accountId = a.Id,
            sessionTicket = r.Ticket,
            ticketExpires = RecordJson.Date(r.Expires),
            newlyCreated = r.NewlyCreated,
            playerProfile = new { playerId = a.Id, locations },
            accountInfo = new { accountId = a.Id, created = RecordJson.Date(a.CreatedDate), email = a.Email, username = a.Username },
        });
    }

    /// <summary>
    /// Returns the account id of the request's ticket or throws 401. The scheme is compared without
    /// case, so "bearer abc" yields the ticket "abc". As ValidateTicketAsync extends tickets in
    /// use, each authorized call can also prolong the session.
    /// </summary>
    private async Task<string> AuthorizeAsync(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (!header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase))
            throw new ApiException(401, "session ticket missing", AccountErrors.InvalidTicket);
        var v = await service.ValidateTicketAsync(header[bearer.Length..].Trim(), http.RequestAborted)
            ?? throw new ApiException(401, "invalid or expired session ticket", AccountErrors.InvalidTicket);
        return v.AccountId;
    }

    private void CheckTitle(JsonElement body)
    {
        // The comparison is exact. A missing titleId fails earlier, in Text, and so carries
        // InvalidParams instead of InvalidTitleId.
        if (Text(body, "titleId") != options.TitleId) throw new ApiException(400, "unknown titleId", AccountErrors.InvalidTitleId);
    }

    private static string Kind(JsonElement body)
    {
        // Matched with case: "Android" is refused. The kind is hashed together with the device id,
        // so the same id under two kinds means two devices.
        var kind = Text(body, "kind");
        return AccountService.DeviceKinds.Contains(kind) ? kind
            : throw new ApiException(400, "kind must be android, ios or custom", AccountErrors.InvalidParams);
    }

    private static string DeviceId(JsonElement body)
    {
        // The id is not trimmed or changed in case, so "A1" and "a1" are different devices. 256
        // characters pass, 257 do not.
        var id = Text(body, "deviceId");
        return id.Length is > 0 and <= 256 ? id : throw new ApiException(400, "deviceId must have 1 to 256 characters", AccountErrors.InvalidParams);
    }

    private static async Task<JsonElement> ReadJsonAsync(HttpContext http)
    {
        try
        {
            // Nesting deeper than 8 levels raises JsonException and so ends as "malformed JSON".
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, new JsonDocumentOptions { MaxDepth = 8 }, http.RequestAborted);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ApiException(400, "a JSON object expected", AccountErrors.InvalidParams);
            JsonText.CheckNames(doc.RootElement, AccountErrors.InvalidParams);
            // The document is disposed on return and its elements die with it; the clone stays
            // valid for the caller.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new ApiException(400, "malformed JSON", AccountErrors.InvalidParams);
        }
    }

    /// <summary>
    /// Only null is refused here. Limits on length or content are left to callers such as DeviceId
    /// and to the service.
    /// </summary>
    private static string Text(JsonElement body, string name) =>
        JsonText.Member(body, name, AccountErrors.InvalidParams)
            ?? throw new ApiException(400, $"text field {name} missing", AccountErrors.InvalidParams);

    private static bool Bool(JsonElement body, string name, bool fallback)
    {
        // Only an absent field takes the fallback; null or the string "true" is refused with 400.
        if (!body.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ApiException(400, $"field {name} must be true or false", AccountErrors.InvalidParams),
        };
    }

    /// <summary>
    /// The key under which the service's limits count a caller. Callers without a remote address
    /// share "unknown".
    /// </summary>
    private static string Client(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static async Task WriteAsync(HttpContext http, object value)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, value, value.GetType(), cancellationToken: http.RequestAborted);
    }

    /// <summary>
    /// The title and content go into the page as they are, so callers must encode anything taken
    /// from a request. Status and headers are set before the first write, which sends them. The
    /// page's address can hold a reset token, hence no caching and no referrer.
    /// </summary>
    private static async Task WriteHtmlAsync(HttpContext http, int status, string title, string content)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        await http.Response.WriteAsync($"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head>"
            + $"<body><h1>{title}</h1>{content}</body></html>", http.RequestAborted);
    }
}
