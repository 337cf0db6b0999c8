/*
 * Drives the account service of a test backend over HTTP: logins, credentials, device linking,
 * password recovery, tickets, rate limits, and what ends up on disk and in the log. Tests that
 * need no special options take a backend from the class fixture and keep apart by using fresh
 * device ids, accounts and GUID addresses; the others start a backend with their own options and
 * dispose it. Refusals go through FailsAsync, which checks the HTTP status and the numeric error
 * code together. Several tests then run a workflow or read a profile, because the effect of an
 * account call shows there and not in its own answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Arena.Backend.Accounts;
using Microsoft.Extensions.Logging;
using Xunit;
using static Arena.Backend.Tests.TestBackend;

namespace Arena.Backend.Tests;

public sealed class AccountTests(Backends backends) : IClassFixture<Backends>
{
    /// <summary>
    /// GetProperty throws when the member is missing, so a refusal without an errorCode fails the
    /// test instead of being compared as some default number.
    /// </summary>
    private static int Code(JsonElement error) => error.GetProperty("errorCode").GetInt32();

    /// <summary>
    /// Checks both status and code because one status covers several refusals: a 409 may mean a
    /// taken address, a taken username, an account that already has credentials or a linked device.
    /// </summary>
    private static async Task<JsonElement> FailsAsync(HttpResponseMessage r, HttpStatusCode status, int code)
    {
        var e = await JsonAsync(r, status);
        Assert.Equal(code, Code(e));
        return e;
    }

    /// <summary>
    /// Makes an account and attaches an address and password to it under its own ticket. The
    /// username has to be the account's own id, since the id of another account is refused. The
    /// returned ticket dates from before the credentials, which the recovery test relies on for its
    /// stale session.
    /// </summary>
    private static async Task<User> WithEmailAsync(TestBackend b, string email, string password)
    {
        var u = await b.NewUserAsync();
        await JsonAsync(await b.PostJsonAsync("accounts/credentials", new { email, password, username = u.Id }, u.Ticket));
        return u;
    }

    [Fact]
    public async Task Device_login_creates_the_account_once_and_always_returns_a_profile()
    {
        // One device id is used for two logins: the second must find the account of the first, yet
        // get a session ticket of its own.
        var b = await backends.Get(Stores.Sqlite);
        var device = b.NewDeviceId();
        var first = await b.DeviceLoginAsync(device);
        var second = await b.DeviceLoginAsync(device);
        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("accountId").GetString(), second.GetProperty("accountId").GetString());
        Assert.NotEqual(first.GetProperty("sessionTicket").GetString(), second.GetProperty("sessionTicket").GetString());
        // Checked on the second login, so the profile is shown to come with every kind of device
        // login and not just with the one that creates the account.
        Assert.Equal(JsonValueKind.Array, second.GetProperty("playerProfile").GetProperty("locations").ValueKind);
        // The same text as an Android id is another identity.
        var android = await b.DeviceLoginAsync(device, "android");
        Assert.NotEqual(first.GetProperty("accountId").GetString(), android.GetProperty("accountId").GetString());

        // With createAccount false an unknown device gets a 404 instead of a new account.
        await FailsAsync(await b.PostJsonAsync("accounts/login/device", new { titleId = Title, kind = "custom", deviceId = b.NewDeviceId(), createAccount = false }),
            HttpStatusCode.NotFound, AccountErrors.AccountNotFound);
        // The device is a known one here and in the next request, so the title id, and then the
        // kind, is what gets refused.
        await FailsAsync(await b.PostJsonAsync("accounts/login/device", new { titleId = "other", kind = "custom", deviceId = device }),
            HttpStatusCode.BadRequest, AccountErrors.InvalidTitleId);
        await FailsAsync(await b.PostJsonAsync("accounts/login/device", new { titleId = Title, kind = "windows", deviceId = device }),
            HttpStatusCode.BadRequest, AccountErrors.InvalidParams);
        await FailsAsync(await b.PostJsonAsync("accounts/login/device", new { titleId = Title, kind = "custom" }),
            HttpStatusCode.BadRequest, AccountErrors.InvalidParams);
        // The body breaks off after the colon and cannot be parsed at all. It must still be
        // answered with the service's JSON error and code, not with a bare 400.
        var malformed = await b.Http.PostAsync("accounts/login/device", new StringContent("{\"titleId\":", Encoding.UTF8, "application/json"));
        await FailsAsync(malformed, HttpStatusCode.BadRequest, AccountErrors.InvalidParams);
    }

    [Fact]
    public async Task The_default_country_is_the_location_of_new_accounts()
    {
        // The country is a start option, so this test needs a backend of its own.
        await using var b = await StartAsync(Stores.Sqlite, o => o.DefaultCountryCode = "DE");
        var login = await b.DeviceLoginAsync(b.NewDeviceId());
        Assert.Equal("DE", login.GetProperty("playerProfile").GetProperty("locations")[0].GetProperty("countryCode").GetString());
    }

    [Fact]
    public async Task Credentials_answer_the_codes_the_client_tells_apart()
    {
        var b = await backends.Get(Stores.Sqlite);
        // The GUID keeps the address unique on a shared backend. Putting a letter in front of it,
        // as below, gives further unused addresses, so a request fails for the one field it is
        // meant to test.
        var email = $"p{Guid.NewGuid():N}@example.com";
        var owner = await WithEmailAsync(b, email, "secret-1");
        var other = await b.NewUserAsync();

        // The owner registered the lower-case form; the upper-case one must count as the same
        // address.
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = email.ToUpperInvariant(), password = "secret-2", username = other.Id }, other.Ticket),
            HttpStatusCode.Conflict, AccountErrors.EmailAddressNotAvailable);
        // The address is unused, which leaves the owner's username as the conflict.
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = "x" + email, password = "secret-2", username = owner.Id }, other.Ticket),
            HttpStatusCode.Conflict, AccountErrors.UsernameNotAvailable);
        // Another account's id is not free either, even before that account registers.
        var squatted = await b.NewUserAsync();
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = "z" + email, password = "secret-2", username = squatted.Id }, other.Ticket),
            HttpStatusCode.Conflict, AccountErrors.UsernameNotAvailable);
        // The refused attempt just above must not have reserved the name: the account whose id it
        // is can still register with it.
        await JsonAsync(await b.PostJsonAsync("accounts/credentials", new { email = "q" + email, password = "secret-3", username = squatted.Id }, squatted.Ticket));
        // "Already has credentials" is checked first, even against a taken address.
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email, password = "secret-2", username = owner.Id }, owner.Ticket),
            HttpStatusCode.Conflict, AccountErrors.AccountAlreadyHasCredentials);
        // The domain has no dot.
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = "nodomain@x", password = "secret-2", username = other.Id }, other.Ticket),
            HttpStatusCode.BadRequest, AccountErrors.InvalidEmailAddress);
        // Recovery mails carry the address in a "To:" line, so a line break inside it would begin
        // another header line. It has to be refused at registration.
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = "a\r\nBcc: x@y.z", password = "secret-2", username = other.Id }, other.Ticket),
            HttpStatusCode.BadRequest, AccountErrors.InvalidEmailAddress);
        // Five characters are too few. The next request has six and an unused address, and is
        // refused for its ticket with a 401.
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = "y" + email, password = "12345", username = other.Id }, other.Ticket),
            HttpStatusCode.BadRequest, AccountErrors.InvalidPassword);
        await FailsAsync(await b.PostJsonAsync("accounts/credentials", new { email = "y" + email, password = "123456", username = other.Id }, "bogus"),
            HttpStatusCode.Unauthorized, AccountErrors.InvalidTicket);

        // Logging in with the first password also shows that the owner's refused second
        // registration, which carried "secret-2", changed nothing.
        var login = await JsonAsync(await b.PostJsonAsync("accounts/login/email", new { titleId = Title, email, password = "secret-1" }));
        Assert.Equal(owner.Id, login.GetProperty("accountId").GetString());
        // A wrong password and an unknown address get the same status and code, so the answer does
        // not tell which of the two was wrong.
        await FailsAsync(await b.PostJsonAsync("accounts/login/email", new { titleId = Title, email, password = "secret-x" }),
            HttpStatusCode.Unauthorized, AccountErrors.InvalidEmailOrPassword);
        await FailsAsync(await b.PostJsonAsync("accounts/login/email", new { titleId = Title, email = "n" + email, password = "secret-1" }),
            HttpStatusCode.Unauthorized, AccountErrors.InvalidEmailOrPassword);
    }

    /// <summary>
    /// Follows one profile from a device account to an e-mail account. The order matters: the
    /// profile link is refused, the device is force-linked, the same profile link succeeds, and
    /// then the profile is registered. Linking the device is the proof of ownership that the
    /// profile link waits for.
    /// </summary>
    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Email_login_moves_the_device_profile_only_after_the_device_was_force_linked(string store)
    {
        var b = await backends.Get(store);
        // The device account has played: coins and a won level.
        var deviceId = b.NewDeviceId();
        // Logs in directly instead of through NewUserAsync because the device id is needed again
        // for linking.
        var deviceLogin = await b.DeviceLoginAsync(deviceId);
        var device = new User(deviceLogin.GetProperty("accountId").GetString()!, deviceLogin.GetProperty("sessionTicket").GetString()!);
        await b.WorkflowOkAsync("authnewprofile", device, false, ("username", ""));
        await b.WorkflowOkAsync("authsetoraddprofilecoins", device, false, ("setoradd", "set"), ("coins", "42"));
        await b.WorkflowOkAsync("authaddlevelsucceeded", device, false, ("mapReference", "world1"), ("level", "3"));
        // The e-mail account was made on another device and has an unregistered profile of its own.
        var email = $"m{Guid.NewGuid():N}@example.com";
        await WithEmailAsync(b, email, "password-1");
        var login = await JsonAsync(await b.PostJsonAsync("accounts/login/email", new { titleId = Title, email, password = "password-1" }));
        // This account will receive the profile. The arguments below carry its ticket and id,
        // while overrideUserID names the device account whose profile is to move.
        var mail = new User(login.GetProperty("accountId").GetString()!, login.GetProperty("sessionTicket").GetString()!);
        (string, string)[] link = [("sessionTicket", mail.Ticket), ("userID", mail.Id), ("appReference", AppRef), ("overrideUserID", device.Id)];

        // A valid ticket of one's own is not enough to take over another account's profile.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.WorkflowAsync("authlinkprofile", false, link)).StatusCode);
        // Without force a device that belongs to another account stays there, and the caller
        // learns of it by a 409.
        await FailsAsync(await b.PostJsonAsync("accounts/link/device", new { kind = "custom", deviceId, force = false }, mail.Ticket),
            HttpStatusCode.Conflict, AccountErrors.DeviceAlreadyLinked);
        await JsonAsync(await b.PostJsonAsync("accounts/link/device", new { kind = "custom", deviceId, force = true }, mail.Ticket));
        // The same device id now leads to the e-mail account, so the device account can no longer
        // be reached by it.
        Assert.Equal(mail.Id, (await b.DeviceLoginAsync(deviceId)).GetProperty("accountId").GetString());

        // Exactly the arguments that got a 403 above; the device link is all that has changed.
        await JsonAsync(await b.WorkflowAsync("authlinkprofile", false, link));
        // Registration must name the address the account has in the account service, so a
        // different one is forbidden.
        var wrongMail = await b.WorkflowAsync("authregisterprofile", false, [.. Auth(mail), ("email", "x" + email), ("username", "u"), ("language", "German")]);
        Assert.Equal(HttpStatusCode.Forbidden, wrongMail.StatusCode);
        await b.WorkflowOkAsync("authregisterprofile", mail, false, ("email", email), ("username", "Mailman"), ("language", "German"));

        // The profile has moved and was not copied: the device account has none left.
        Assert.Null(await b.ProfileAsync(device));
        var p = (await b.ProfileAsync(mail))!.Value;
        // The coins come from the device's play, the name and the registered flag from the
        // registration, and all of them now belong to the e-mail account.
        Assert.Equal((42.0, true, "Mailman"), (p.GetProperty("coins").GetDouble(), p.GetProperty("registered").GetBoolean(), p.GetProperty("username").GetString()));
        // Won levels are records of their own with their own userID, so they have to be carried
        // over as well as the profile.
        var levels = await b.ReadAsync("levelSucceeded", Constraints(("userID", "equals", mail.Id), ("mapReference", "equals", "world1"), ("appReference", "equals", AppRef)));
        Assert.Equal(3, levels.GetProperty("results")[0].GetProperty("level").GetInt32());
    }

    [Fact]
    public async Task Recovery_mail_resets_the_password_once()
    {
        var b = await backends.Get(Stores.Sqlite);
        var email = $"r{Guid.NewGuid():N}@example.com";
        var u = await WithEmailAsync(b, email, "old-password");
        await FailsAsync(await b.PostJsonAsync("accounts/recovery", new { titleId = Title, email = "n" + email }), HttpStatusCode.NotFound, AccountErrors.AccountNotFound);
        await JsonAsync(await b.PostJsonAsync("accounts/recovery", new { titleId = Title, email }));

        // The test backend writes its mails as files into this folder. Other tests may share it,
        // so the unique address picks the mail, and Single fails on none as well as on two.
        var outbox = Path.Combine(b.DataDirectory, "outbox");
        var mail = Directory.GetFiles(outbox).Select(File.ReadAllText).Single(m => m.Contains("To: " + email, StringComparison.Ordinal));
        // The link must stand on a line of its own. Trim takes off a carriage return left by the
        // split.
        var link = mail.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(b.Host.BaseAddress + "accounts/reset?token=", StringComparison.Ordinal));
        var page = await b.Http.GetStringAsync(link);
        Assert.Contains("name=\"password\"", page);
        // The token is percent-encoded in the link and the form below encodes it again, so it is
        // decoded first; otherwise a "%2B" would be sent as "%252B" and not match.
        var token = Uri.UnescapeDataString(link[(link.IndexOf('=') + 1)..]);

        async Task<HttpResponseMessage> Reset(string t, string pw) => await b.Http.PostAsync("accounts/reset",
            new FormUrlEncodedContent([new("token", t), new("password", pw)]));
        // The order is the test: a password that is too short must not use up the token, the next
        // reset with it succeeds, and a third finds it spent.
        Assert.Equal(HttpStatusCode.BadRequest, (await Reset(token, "short")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Reset(token, "new-password")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Reset(token, "newer-password")).StatusCode);

        await JsonAsync(await b.PostJsonAsync("accounts/login/email", new { titleId = Title, email, password = "new-password" }));
        await FailsAsync(await b.PostJsonAsync("accounts/login/email", new { titleId = Title, email, password = "old-password" }),
            HttpStatusCode.Unauthorized, AccountErrors.InvalidEmailOrPassword);
        // The new password ended the sessions of the old one.
        var stale = await b.WorkflowAsync("authsetusername", false, [.. Auth(u), ("username", "x")]);
        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
    }

    [Fact]
    public async Task Tickets_validate_until_they_expire_and_join_tokens_are_signed()
    {
        var b = await backends.Get(Stores.Sqlite);
        var u = await b.NewUserAsync();
        var valid = await JsonAsync(await b.PostJsonAsync("accounts/ticket/validate", new { ticket = u.Ticket }));
        Assert.Equal(u.Id, valid.GetProperty("accountId").GetString());
        await FailsAsync(await b.PostJsonAsync("accounts/ticket/validate", new { ticket = "x" + u.Ticket }), HttpStatusCode.Unauthorized, AccountErrors.InvalidTicket);

        var join = await JsonAsync(await b.PostJsonAsync("accounts/jointoken", new { }, u.Ticket));
        var token = join.GetProperty("token").GetString()!;
        // The host's own check and the HTTP endpoint must agree on whose token it is.
        Assert.Equal(u.Id, b.Host.ValidateJoinToken(token));
        Assert.Equal(u.Id, (await JsonAsync(await b.PostJsonAsync("accounts/jointoken/validate", new { token }))).GetProperty("accountId").GetString());
        var parts = token.Split('.');
        // Only the first of the dot-separated parts is replaced. The rest stays as issued, so the
        // refusal rests on that part no longer fitting the others.
        var forged = "0000000000000000." + string.Join('.', parts.Skip(1));
        Assert.Null(b.Host.ValidateJoinToken(forged));
        await FailsAsync(await b.PostJsonAsync("accounts/jointoken/validate", new { token = forged }), HttpStatusCode.Unauthorized, AccountErrors.InvalidTicket);
        var secrets = new Secrets(new byte[32]);
        // The current time is a parameter of the check, so expiry can be tested without waiting:
        // the token runs out after 30 seconds, holds now and is refused for a time one minute
        // ahead.
        var shortLived = secrets.SignJoinToken("A", DateTimeOffset.UtcNow.AddSeconds(30));
        Assert.Equal("A", secrets.CheckJoinToken(shortLived, DateTimeOffset.UtcNow)?.AccountId);
        Assert.Null(secrets.CheckJoinToken(shortLived, DateTimeOffset.UtcNow.AddMinutes(1)));

        // An expired ticket fails every workflow until the next login.
        await using (var db = b.Host.Databases.Accounts())
        {
            // Moves the expiry of the user's sessions into the past directly in the database. The
            // rows are tracked, so SaveChangesAsync writes the new value.
            foreach (var s in db.Sessions.Where(s => s.AccountId == u.Id)) s.ExpiresAt = DateTime.UtcNow.AddMinutes(-1);
            await db.SaveChangesAsync();
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.WorkflowAsync("authsetusername", false, [.. Auth(u), ("username", "x")])).StatusCode);
        await FailsAsync(await b.PostJsonAsync("accounts/jointoken", new { }, u.Ticket), HttpStatusCode.Unauthorized, AccountErrors.InvalidTicket);
    }

    [Fact]
    public async Task Logins_creations_and_recovery_mails_are_rate_limited()
    {
        await using var b = await StartAsync(Stores.Sqlite, o =>
        {
            // The numbers are small enough to be reached one after the other; the requests below
            // are counted against them, so adding or removing one shifts the later expectations.
            o.LoginsPerMinute = 6;
            o.AccountCreationsPerHour = 2;
            o.RecoveryMailsPerHour = 1;
        });
        var known = b.NewDeviceId();
        await b.DeviceLoginAsync(known);
        await b.DeviceLoginAsync(b.NewDeviceId());
        // The third login request and the third new device: two creations per hour are used up, so
        // this one is refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.PostJsonAsync("accounts/login/device", new { titleId = Title, kind = "custom", deviceId = b.NewDeviceId() })).StatusCode);
        // A known device still gets in, because the creation limit does not apply to it.
        await b.DeviceLoginAsync(known);
        // An unknown address counts too: the first request gets its 404, the second already
        // exceeds the one mail per hour.
        Assert.Equal(HttpStatusCode.NotFound, (await b.PostJsonAsync("accounts/recovery", new { titleId = Title, email = "a@example.com" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.PostJsonAsync("accounts/recovery", new { titleId = Title, email = "a@example.com" })).StatusCode);
        await b.DeviceLoginAsync(known);
        await b.DeviceLoginAsync(known);
        // The seventh login request. The refused third one has to count for this: two creations,
        // one refusal and three logins of the known device make six.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.PostJsonAsync("accounts/login/device", new { titleId = Title, kind = "custom", deviceId = known })).StatusCode);
    }

    [Fact]
    public async Task Secrets_are_neither_stored_nor_logged_in_the_clear()
    {
        // Log, folder and secrets are declared outside the backend's block because the log is
        // searched after the backend is disposed, when shutdown messages are in it too.
        var log = new CapturingLogger();
        string dir;
        string[] secrets;
        await using (var b = await StartAsync(Stores.Sqlite, o =>
        {
            o.LoggerProvider = log;
            // The most detailed level, so that even trace messages are searched.
            o.LoggerLevel = LogLevel.Trace;
        }))
        {
            dir = b.DataDirectory;
            var device = "device-secret-" + Guid.NewGuid().ToString("N");
            var login = await b.DeviceLoginAsync(device);
            var u = new User(login.GetProperty("accountId").GetString()!, login.GetProperty("sessionTicket").GetString()!);
            var password = "password-secret-" + Guid.NewGuid().ToString("N")[..8];
            await JsonAsync(await b.PostJsonAsync("accounts/credentials", new { email = $"s{Guid.NewGuid():N}@example.com", password, username = u.Id }, u.Ticket));
            // A username is stored readably by design of the profile, so this marker is looked for
            // in the log only and is not among the secrets searched for in the database.
            await b.WorkflowOkAsync("authnewprofile", u, false, ("username", "body-secret"));
            // Sends the ticket with a user id that is not its own. The answer is not checked; the
            // request is there for what it may leave in the log.
            await b.WorkflowAsync("authsetusername", false, ("sessionTicket", u.Ticket), ("userID", "someone-else"), ("username", "x"));
            secrets = [device, password, u.Ticket];
            // Without this an empty log would pass the search below.
            Assert.NotEmpty(log.Lines);
            Assert.True(File.Exists(Path.Combine(dir, Secrets.KeyFileName)));
            // The key file may be readable and writable by its owner only. Windows has no such
            // mode and the call would throw there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, Secrets.KeyFileName)));
            // Read while the backend still runs, so that rows which are only in the WAL so far are
            // searched too.
            foreach (var bytes in await ReadDatabaseFilesAsync(dir, "accounts.db"))
                foreach (var s in secrets) Assert.DoesNotContain(s, bytes);
        }
        var text = string.Join("\n", log.Lines);
        foreach (var s in secrets.Append("body-secret")) Assert.DoesNotContain(s, text);
    }

    /// <summary>
    /// The text of a database's files (main file, journal, WAL). SQLite removes its WAL file when the
    /// last connection checkpoints, so a file listed may be gone by the time it is read; then the set
    /// is read again, so no row can slip between a vanished WAL and an already read main file.
    /// </summary>
    private static async Task<List<string>> ReadDatabaseFilesAsync(string dir, string prefix)
    {
        // Tries up to eleven times: attempts 0 to 9 swallow a vanished file, and on attempt 10 the
        // filter is false and the exception reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            // A new list for each attempt drops what a broken-off one had read.
            var texts = new List<string>();
            try
            {
                foreach (var file in Directory.GetFiles(dir).Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal)))
                    texts.Add(Encoding.UTF8.GetString(await File.ReadAllBytesAsync(file)));
                return texts;
            }
            catch (FileNotFoundException) when (attempt < 10)
            {
            }
        }
    }

    /// <summary>
    /// Provider and logger in one, so all categories write into the same list. Requests log from
    /// several threads at once, hence the concurrent queue.
    /// </summary>
    private sealed class CapturingLogger : ILoggerProvider, ILogger
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is added by hand because a formatter may leave it out, and a secret in an
        /// exception's text would go unseen. A null exception adds only the space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }
}
