using System.Text.Json;
using Engine;

namespace VantorAPI;

/// <summary>Where the device identifier comes from, by platform.</summary>
public enum DeviceIdKind { Android, IOS, Custom }

public sealed class AccountLocation
{
    public string countryCode = "";
}

public sealed class AccountPlayerProfile
{
    public List<AccountLocation>? locations;
}

/// <summary>The answer of a login: account id, session ticket and the player profile with its locations.</summary>
public sealed class AccountLoginResult
{
    public string accountId = "";
    public string sessionTicket = "";
    public AccountPlayerProfile? playerProfile;
}

/// <summary>A refused account call: the service's error code (0 when none came) and text.</summary>
public sealed class JoinTokenAnswer
{
    public string token = "";
}

public sealed class AccountError
{
    public int errorCode;
    /// <summary>The service's error text.</summary>
    public string error = "";
    /// <summary>True when the service could not be reached (no connection, a time-out, a 5xx): no refusal of its own.</summary>
    public bool unreachable;
}

/// <summary>
/// Client of the account service (its paths under "accounts/"): device and e-mail logins, adding
/// e-mail and password to an account, forced device linking and the recovery mail. Bodies are JSON,
/// calls for a logged-in account carry its session ticket as a bearer authorization; answers are
/// handled on the main loop of the root's world.
/// </summary>
public sealed class AccountService
{
    /// <summary>Error code of an e-mail address that another account uses.</summary>
    public const int EmailAddressNotAvailable = 1006;
    /// <summary>Error code of a user name that another account uses.</summary>
    public const int UsernameNotAvailable = 1009;

    private readonly Vantor root;

    internal AccountService(Vantor root) => this.root = root;

    /// <summary>The game's title identifier at the account service.</summary>
    public string titleId { get; set; } = "";

    /// <summary>Base address of the account paths.</summary>
    public string BaseUrl => root.accountServiceUrl.Length > 0 ? root.accountServiceUrl : root.liveBaseUrl;

    public static string KindPath(DeviceIdKind kind) => kind switch
    {
        DeviceIdKind.Android => "android",
        DeviceIdKind.IOS => "ios",
        _ => "custom",
    };

    /// <summary>Logs in with a device identifier, creating the account when there is none; the answer carries the player profile with its locations.</summary>
    public void LoginWithDevice(DeviceIdKind kind, string deviceId, Action<AccountLoginResult> onSuccess, Action<AccountError> onFailure) =>
        LoginWithDevice(kind, deviceId, RetryPolicy.Once, onSuccess, onFailure);

    /// <summary>The device login, tried after transport failures as <paramref name="policy"/> allows.</summary>
    public void LoginWithDevice(DeviceIdKind kind, string deviceId, RetryPolicy policy, Action<AccountLoginResult> onSuccess, Action<AccountError> onFailure) =>
        Send("accounts/login/device", null, policy, w =>
        {
            w.WriteString("titleId", titleId);
            w.WriteString("kind", KindPath(kind));
            w.WriteString("deviceId", deviceId);
            w.WriteBoolean("createAccount", true);
        }, text => ParseLogin(text, onSuccess, onFailure), onFailure);

    public void LoginWithEmailAddress(string email, string password, Action<AccountLoginResult> onSuccess, Action<AccountError> onFailure) =>
        Send("accounts/login/email", null, RetryPolicy.Once, w =>
        {
            w.WriteString("titleId", titleId);
            w.WriteString("email", email);
            w.WriteString("password", password);
        }, text => ParseLogin(text, onSuccess, onFailure), onFailure);

    /// <summary>Adds e-mail, password and user name to the account of the session ticket.</summary>
    public void AddUsernamePassword(string sessionTicket, string email, string password, string username, Action onSuccess, Action<AccountError> onFailure) =>
        Send("accounts/credentials", sessionTicket, RetryPolicy.Once, w =>
        {
            w.WriteString("email", email);
            w.WriteString("password", password);
            w.WriteString("username", username);
        }, _ => onSuccess(), onFailure);

    /// <summary>Attaches the device identifier to the account of the session ticket; forced, it is taken from any other account.</summary>
    public void LinkDevice(DeviceIdKind kind, string sessionTicket, string deviceId, bool forceLink, Action onSuccess, Action<AccountError> onFailure) =>
        Send("accounts/link/device", sessionTicket, RetryPolicy.Bounded, w =>
        {
            w.WriteString("kind", KindPath(kind));
            w.WriteString("deviceId", deviceId);
            w.WriteBoolean("force", forceLink);
        }, _ => onSuccess(), onFailure);

    /// <summary>Asks the service to mail a password-recovery link.</summary>
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<AccountError> onFailure) =>
        Send("accounts/recovery", null, RetryPolicy.Once, w =>
        {
            w.WriteString("titleId", titleId);
            w.WriteString("email", email);
        }, _ => onSuccess(), onFailure);

    /// <summary>A join token for a room server beyond this machine (short-lived; one connection each).</summary>
    public void IssueJoinToken(string sessionTicket, Action<string> onSuccess, Action<AccountError> onFailure) =>
        Send("accounts/jointoken", sessionTicket, RetryPolicy.Once, _ => { }, text =>
        {
            if (VantorJson.TryDeserialize<JoinTokenAnswer>(text, out var answer) && answer!.token.Length > 0) onSuccess(answer.token);
            else onFailure(new AccountError { error = "The join token answer could not be read." });
        }, onFailure);

    private void Send(string path, string? sessionTicket, RetryPolicy policy, Action<Utf8JsonWriter> body, Action<string> onText, Action<AccountError> onFailure)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        var url = BaseUrl + path;
        var json = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        root.contact.Exchange(root, () =>
        {
            var request = WebRequest.PostJson(url, json);
            if (sessionTicket is not null) request.SetRequestHeader("Authorization", "Bearer " + sessionTicket);
            request.timeout = VantorWebObject.StandardTimeout;
            request.expectsJson = true;
            return request;
        }, policy, r =>
        {
            if (r.result == WebRequestResult.Success) onText(r.text);
            else onFailure(ReadError(r));
        });
    }

    private static void ParseLogin(string text, Action<AccountLoginResult> onSuccess, Action<AccountError> onFailure)
    {
        if (VantorJson.TryDeserialize<AccountLoginResult>(text, out var result) && result!.accountId.Length > 0 && result.sessionTicket.Length > 0)
            onSuccess(result);
        else
            onFailure(new AccountError { error = "The login answer could not be read." });
    }

    private static AccountError ReadError(WebRequest r)
    {
        if (r.isTransportFailure) return new AccountError { error = r.error ?? "", unreachable = true };
        if (r.result == WebRequestResult.ProtocolError && r.data.Length > 0 && VantorJson.TryDeserialize<AccountError>(r.text, out var e))
        {
            if (e!.error.Length == 0) e.error = r.error ?? "";
            return e;
        }
        return new AccountError { error = r.error ?? "" };
    }
}
