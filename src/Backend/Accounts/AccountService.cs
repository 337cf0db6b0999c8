/*
 * Keeps accounts, device links, sessions and recovery tokens in the accounts database and applies
 * the rules for changing them. Both logins end in IssueTicketAsync, which stores a hash of a new
 * ticket; later calls present that ticket to ValidateTicketAsync. Methods that create or link rows
 * check first and then save, and treat a failed save as a parallel call having won. Each operation
 * opens its own database context, and retries open a new one. Refusals are thrown as ApiException
 * with a code from AccountErrors.
 */
using System.Net.Mail;
using System.Security.Cryptography;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.EntityFrameworkCore;

namespace Arena.Backend.Accounts;

/// <summary>Error codes of the account service's refusals.</summary>
public static class AccountErrors
{
    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int InvalidEmailAddress = 1005;
    public const int EmailAddressNotAvailable = 1006;
    public const int InvalidUsername = 1007;
    public const int InvalidPassword = 1008;
    public const int UsernameNotAvailable = 1009;
    public const int DeviceAlreadyLinked = 1011;
    public const int AccountAlreadyHasCredentials = 1012;
    public const int InvalidTitleId = 1013;
    public const int InvalidTicket = 1014;
    public const int InvalidRecoveryToken = 1015;
    public const int InvalidEmailOrPassword = 1142;
}

/// <summary>
/// Ticket is the plain text the client must keep. The database has only its hash, so it cannot be
/// read back later.
/// </summary>
public sealed record LoginResult(Account Account, string Ticket, DateTime Expires, bool NewlyCreated);

/// <summary>The account service: device, custom-id and e-mail logins, credentials, device links,
/// recovery mails, ticket checks and join tokens for the room service.</summary>
public sealed class AccountService(Databases dbs, Secrets secrets, Limits limits, Mailer mailer, BackendOptions options)
{
    /// <summary>
    /// AccountApi accepts exactly these names and repeats them in its error text, so a new kind
    /// must be added there too.
    /// </summary>
    public static readonly string[] DeviceKinds = ["android", "ios", "custom"];
    /// <summary>
    /// Built once, when first needed, with the same iteration count as real password hashes, so
    /// that checking against it costs the same work.
    /// </summary>
    private readonly Lazy<string> dummyHash = new(() => Passwords.Hash("not a password", options.PasswordIterations));

    /// <summary>Address put before "accounts/reset" in recovery mails.</summary>
    public string PublicBaseAddress { get; set; } = "http://127.0.0.1/";

    /// <summary>
    /// Finds the device's account or, if allowed, creates one, and logs in. When two first logins
    /// race, the loser's save fails, the second round finds the winner's link, and the login
    /// continues with NewlyCreated false. A second failure goes to the caller.
    /// </summary>
    public async Task<LoginResult> LoginWithDeviceAsync(string kind, string deviceId, bool create, string client, CancellationToken ct)
    {
        limits.Login(client);
        var hash = secrets.DeviceHash(kind, deviceId);
        for (var attempt = 0; ; attempt++)
        {
            // A new context per round: after a failed save the old one would still track the
            // rejected rows and try to save them again.
            await using var db = dbs.Accounts();
            var link = await db.DeviceLinks.FirstOrDefaultAsync(d => d.KeyHash == hash, ct);
            // A link can point to an account that no longer exists. That counts as no account, and
            // the link is later pointed at the new one instead of being added twice.
            var account = link is null ? null : await db.Accounts.FirstOrDefaultAsync(a => a.Id == link.AccountId, ct);
            if (account != null) return await IssueTicketAsync(db, account, false, ct);
            if (!create) throw new ApiException(404, "no account for this device", AccountErrors.AccountNotFound);
            // Called only when an account is about to be created, in addition to the login limit
            // above.
            limits.Creation(client);
            var now = DateTime.UtcNow;
            account = new Account { Id = NewAccountId(), CreatedDate = now, CountryCode = options.DefaultCountryCode };
            db.Accounts.Add(account);
            if (link is null) db.DeviceLinks.Add(new DeviceLink { KeyHash = hash, Kind = kind, AccountId = account.Id, CreatedDate = now });
            else link.AccountId = account.Id;
            try
            {
                await db.SaveChangesAsync(ct);
                return await IssueTicketAsync(db, account, true, ct);
            }
            catch (DbUpdateException) when (attempt == 0)
            {
                // The same device logged in at the same moment and created the account first.
            }
        }
    }

    public async Task<LoginResult> LoginWithEmailAsync(string email, string password, string client, CancellationToken ct)
    {
        limits.Login(client);
        // Normalized but not validated: a malformed address simply finds no account and gets the
        // same refusal as a wrong password.
        var normalized = NormalizeEmail(email);
        await using var db = dbs.Accounts();
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.Email == normalized, ct);
        // Without an account the same slow hash runs, so both refusals take as long.
        var ok = Passwords.Verify(password, account?.PasswordHash ?? dummyHash.Value) && account?.PasswordHash != null;
        if (!ok) throw new ApiException(401, "invalid e-mail address or password", AccountErrors.InvalidEmailOrPassword);
        // The account cannot be null here, since the check above passes only with a stored
        // password hash.
        return await IssueTicketAsync(db, account!, false, ct);
    }

    /// <summary>
    /// Gives a device-only account its e-mail address, user name and password, once. The checks run
    /// before the slow password hash, and the account is changed only after all of them have
    /// passed.
    /// </summary>
    public async Task AddCredentialsAsync(string accountId, string email, string password, string username, string client, CancellationToken ct)
    {
        limits.Login(client);
        await using var db = dbs.Accounts();
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.Id == accountId, ct)
            ?? throw new ApiException(404, "account not found", AccountErrors.AccountNotFound);
        if (account.Email != null || account.PasswordHash != null)
            throw new ApiException(409, "the account already has an e-mail address and password", AccountErrors.AccountAlreadyHasCredentials);
        // Stored in the normalized form that LoginWithEmailAsync searches for; the address as
        // typed might never be found.
        var normalized = CheckEmail(email);
        CheckPassword(password);
        if (username.Length == 0 || username.Length > 100 || username.Any(char.IsControl))
            throw new ApiException(400, "invalid user name", AccountErrors.InvalidUsername);
        if (await db.Accounts.AnyAsync(a => a.Email == normalized, ct))
            throw new ApiException(409, "e-mail address not available", AccountErrors.EmailAddressNotAvailable);
        // The game names an account by its own id, and ids are public (every record carries one): a
        // user name equal to another account's id would keep that account from ever registering.
        if (await db.Accounts.AnyAsync(a => a.Username == username || (a.Id == username && a.Id != accountId), ct))
            throw new ApiException(409, "user name not available", AccountErrors.UsernameNotAvailable);
        account.Email = normalized;
        account.Username = username;
        account.PasswordHash = Passwords.Hash(password, options.PasswordIterations);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            // A parallel call can take the name or the address between the checks and the save.
            // The exception does not say which, so a fresh context looks for the name; if it is
            // not taken, the address is reported.
            await using var check = dbs.Accounts();
            if (await check.Accounts.AnyAsync(a => a.Username == username, ct))
                throw new ApiException(409, "user name not available", AccountErrors.UsernameNotAvailable);
            throw new ApiException(409, "e-mail address not available", AccountErrors.EmailAddressNotAvailable);
        }
    }

    /// <summary>Attaches a device id to the account. With force, a device of another account is
    /// taken from it, and the move is recorded for the profile link that may follow.</summary>
    public async Task LinkDeviceAsync(string accountId, string kind, string deviceId, bool force, CancellationToken ct)
    {
        var hash = secrets.DeviceHash(kind, deviceId);
        // Two rounds at most. If a parallel call links the device first, the second round sees
        // that link and decides anew: nothing to do when it is this account's, otherwise 409 or a
        // forced move.
        for (var attempt = 0; ; attempt++)
        {
            await using var db = dbs.Accounts();
            var link = await db.DeviceLinks.FirstOrDefaultAsync(d => d.KeyHash == hash, ct);
            var now = DateTime.UtcNow;
            if (link is null)
            {
                db.DeviceLinks.Add(new DeviceLink { KeyHash = hash, Kind = kind, AccountId = accountId, CreatedDate = now });
            }
            else if (link.AccountId != accountId)
            {
                if (!force) throw new ApiException(409, "the device is linked to another account", AccountErrors.DeviceAlreadyLinked);
                // The move and the changed link are written by the same save, so neither exists
                // without the other. DeviceMovedAsync looks for this row.
                db.DeviceMoves.Add(new DeviceMove { FromAccountId = link.AccountId, ToAccountId = accountId, CreatedDate = now });
                link.AccountId = accountId;
            }
            else
            {
                return;
            }
            try
            {
                await db.SaveChangesAsync(ct);
                return;
            }
            catch (DbUpdateException) when (attempt == 0)
            {
                // Linked by a parallel call; look again.
            }
        }
    }

    /// <summary>True when a device was force-linked from one account to the other. The client sends the
    /// device link and the profile link at the same time, so a missing record is awaited for a moment.</summary>
    public async Task<bool> DeviceMovedAsync(string fromAccountId, string toAccountId, CancellationToken ct)
    {
        var until = DateTime.UtcNow + options.ProfileLinkWait;
        while (true)
        {
            // The context is disposed before the delay, so none is held while waiting. The time is
            // checked after the query, so even a wait of zero looks once; a wait of one second
            // looks about ten times.
            await using (var db = dbs.Accounts())
            {
                if (await db.DeviceMoves.AnyAsync(m => m.FromAccountId == fromAccountId && m.ToAccountId == toAccountId, ct)) return true;
            }
            if (DateTime.UtcNow >= until) return false;
            await Task.Delay(100, ct);
        }
    }

    /// <summary>The account's e-mail address, or null when it has no credentials.</summary>
    public async Task<string?> EmailOfAsync(string accountId, CancellationToken ct)
    {
        await using var db = dbs.Accounts();
        // An unknown account id gives null as well, so null does not prove that the account
        // exists.
        return await db.Accounts.Where(a => a.Id == accountId).Select(a => a.Email).FirstOrDefaultAsync(ct);
    }

    public async Task SendRecoveryMailAsync(string email, string client, CancellationToken ct)
    {
        limits.Recovery(client);
        var normalized = CheckEmail(email);
        await using var db = dbs.Accounts();
        var account = await db.Accounts.FirstOrDefaultAsync(a => a.Email == normalized, ct)
            ?? throw new ApiException(404, "e-mail address does not exist", AccountErrors.AccountNotFound);
        // Only the mail carries the token itself; the table gets its hash and an expiry.
        var token = Secrets.NewToken();
        db.RecoveryTokens.Add(new RecoveryToken
        {
            TokenHash = secrets.RecoveryHash(token), AccountId = account.Id, ExpiresAt = DateTime.UtcNow + options.RecoveryTokenLifetime,
        });
        // Saved before the mail goes out, so the address already works when the mail arrives.
        await db.SaveChangesAsync(ct);
        var link = PublicBaseAddress + "accounts/reset?token=" + Uri.EscapeDataString(token);
        await mailer.SendAsync(normalized, "Arena: reset your password",
            "Someone asked to reset the password of your Arena account.\n\n"
            + "Open this address to choose a new password:\n" + link + "\n\n"
            + $"The address works once, for {options.RecoveryTokenLifetime.TotalMinutes:0} minutes. If you did not ask for it, ignore this mail.\n", ct);
    }

    public async Task ResetPasswordAsync(string token, string password, CancellationToken ct)
    {
        await using var db = dbs.Accounts();
        var hash = secrets.RecoveryHash(token);
        var entry = await db.RecoveryTokens.FirstOrDefaultAsync(r => r.TokenHash == hash, ct);
        if (entry is null || entry.ExpiresAt < DateTime.UtcNow)
            throw new ApiException(400, "the reset address is unknown or expired", AccountErrors.InvalidRecoveryToken);
        // Checked while the token is still in place, so a password that is too short does not use
        // up the reset address.
        CheckPassword(password);
        var account = await db.Accounts.FirstAsync(a => a.Id == entry.AccountId, ct);
        account.PasswordHash = Passwords.Hash(password, options.PasswordIterations);
        // Removed by the same save that stores the new hash, so the token goes exactly when the
        // password changes.
        db.RecoveryTokens.Remove(entry);
        await db.SaveChangesAsync(ct);
        // A new password ends every session of the old one.
        await db.Sessions.Where(s => s.AccountId == account.Id).ExecuteDeleteAsync(ct);
    }

    /// <summary>The account of a valid ticket, or null. Tickets slide: a ticket in use keeps living.</summary>
    public async Task<(string AccountId, DateTime Expires)?> ValidateTicketAsync(string ticket, CancellationToken ct)
    {
        // Refuses impossible lengths before any hashing or database work.
        if (ticket.Length == 0 || ticket.Length > 200) return null;
        var hash = secrets.TicketHash(ticket);
        await using var db = dbs.Accounts();
        var session = await db.Sessions.AsNoTracking().FirstOrDefaultAsync(s => s.TicketHash == hash, ct);
        var now = DateTime.UtcNow;
        if (session is null || session.ExpiresAt <= now) return null;
        var renewed = now + options.TicketLifetime;
        // Spares a write on each call. With a lifetime of 24 hours, a ticket that has 23 h 55 min
        // left would gain 5 minutes and is left alone; at 23 h 45 min it would gain 15 and is
        // extended. The expiry returned is the one now stored.
        if (renewed - session.ExpiresAt > TimeSpan.FromMinutes(10))
        {
            await db.Sessions.Where(s => s.TicketHash == hash).ExecuteUpdateAsync(u => u.SetProperty(s => s.ExpiresAt, renewed), ct);
            return (session.AccountId, renewed);
        }
        return (session.AccountId, session.ExpiresAt);
    }

    /// <summary>
    /// The account id and expiry are signed into the token and no row is written, so checking it
    /// needs no lookup.
    /// </summary>
    public (string Token, DateTimeOffset Expires) IssueJoinToken(string accountId)
    {
        var expires = DateTimeOffset.UtcNow + options.JoinTokenLifetime;
        return (secrets.SignJoinToken(accountId, expires), expires);
    }

    public (string AccountId, DateTimeOffset Expires)? ValidateJoinToken(string token) => secrets.CheckJoinToken(token, DateTimeOffset.UtcNow);

    /// <summary>
    /// Works on the caller's context, so its save would also write any other change still pending
    /// there; both logins call it with nothing left unsaved.
    /// </summary>
    private async Task<LoginResult> IssueTicketAsync(ArenaDb db, Account account, bool created, CancellationToken ct)
    {
        var now = DateTime.UtcNow;
        var ticket = Secrets.NewToken();
        var expires = now + options.TicketLifetime;
        db.Sessions.Add(new Session { TicketHash = secrets.TicketHash(ticket), AccountId = account.Id, CreatedDate = now, ExpiresAt = expires });
        await db.SaveChangesAsync(ct);
        // Clears the account's expired sessions at each login. The new session ends after now and
        // is not touched.
        await db.Sessions.Where(s => s.AccountId == account.Id && s.ExpiresAt < now).ExecuteDeleteAsync(ct);
        return new LoginResult(account, ticket, expires, created);
    }

    /// <summary>
    /// Eight random bytes become 16 uppercase hexadecimal digits.
    /// </summary>
    private static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>The client's own rules (an "@" and a "."), plus a well-formed address without line breaks.</summary>
    public static string CheckEmail(string email)
    {
        var e = NormalizeEmail(email);
        if (e.Length is < 3 or > 254 || !e.Contains('@') || !e.Contains('.') || e.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
            || !MailAddress.TryCreate(e, out var parsed) || parsed.Address != e)
            throw new ApiException(400, "invalid e-mail address", AccountErrors.InvalidEmailAddress);
        return e;
    }

    /// <summary>Longer than 5 characters, as the client checks.</summary>
    public static void CheckPassword(string password)
    {
        // 6 and 256 characters pass, 5 and 257 do not. AddCredentialsAsync and ResetPasswordAsync
        // both call this before hashing.
        if (password.Length is <= 5 or > 256) throw new ApiException(400, "the password must have 6 to 256 characters", AccountErrors.InvalidPassword);
    }
}
