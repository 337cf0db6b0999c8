namespace Arena.Backend.Http;

/// <summary>A refused request: answered with its status and a short text, nothing changed.
/// Account-service refusals also carry a numeric error code.</summary>
public sealed class ApiException(int status, string message, int code = 0) : Exception(message)
{
    public int Status { get; } = status;
    /// <summary>Account-service error code (0 when the refusal has none).</summary>
    public int Code { get; } = code;

    public static ApiException BadRequest(string message) => new(400, message);
    public static ApiException NotFound(string message) => new(404, message);
    public static ApiException Forbidden(string message) => new(403, message);
    public static ApiException Conflict(string message) => new(409, message);
    public static ApiException Unauthorized(string message) => new(401, message);
    public static ApiException TooManyRequests() => new(429, "too many requests, try again later");
}
