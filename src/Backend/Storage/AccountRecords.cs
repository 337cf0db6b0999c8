// Tables of the account service. Bearer secrets (device ids, tickets, recovery tokens) are kept
// only as keyed hashes, passwords only as salted slow hashes.
namespace Arena.Backend.Storage;

public sealed class Account
{
    public string Id { get; set; } = "";
    public DateTime CreatedDate { get; set; }
    /// <summary>Lower-cased e-mail address once credentials were added; null before.</summary>
    public string? Email { get; set; }
    public string? Username { get; set; }
    public string? PasswordHash { get; set; }
    /// <summary>Country code of the account's known location; empty when none is known.</summary>
    public string CountryCode { get; set; } = "";
}

/// <summary>A device identifier attached to an account, looked up by its keyed hash.</summary>
public sealed class DeviceLink
{
    public string KeyHash { get; set; } = "";
    public string Kind { get; set; } = "";
    public string AccountId { get; set; } = "";
    public DateTime CreatedDate { get; set; }
}

/// <summary>A forced device link that took a device from one account to another.</summary>
public sealed class DeviceMove
{
    public long Id { get; set; }
    public string FromAccountId { get; set; } = "";
    public string ToAccountId { get; set; } = "";
    public DateTime CreatedDate { get; set; }
}

public sealed class Session
{
    public string TicketHash { get; set; } = "";
    public string AccountId { get; set; } = "";
    public DateTime CreatedDate { get; set; }
    public DateTime ExpiresAt { get; set; }
}

public sealed class RecoveryToken
{
    public string TokenHash { get; set; } = "";
    public string AccountId { get; set; } = "";
    public DateTime ExpiresAt { get; set; }
}
