/*
 * Runs client devices against a backend started for the test and checks what account actions do to
 * user id, profile, events and log lines. Each device is a ClientHarness: an action starts inside
 * In, RunUntil drives the client until the answer shows up, and the state is read inside In again.
 * Tests with two devices let one register an account and the other try to use it. Static members
 * such as VantorUser.userID hold a different value for each harness, so they must be read through
 * the right one.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

/// <summary>Registration, e-mail login and device linking against the real account service.</summary>
public class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync before
    /// the test body, so the field is set by the time a test uses it, and accounts are not carried
    /// over through it.
    /// </summary>
    private TestBackend backend = null!;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Waits until loading has finished, then empties Events so that tests can compare the whole
    /// list with what their own action raised. Lines is left as it is and still holds the start-up
    /// output. The caller disposes the harness.
    /// </summary>
    private ClientHarness StartedDevice()
    {
        var h = new ClientHarness(backend.ClientSettings());
        Assert.True(h.RunUntil(() => h.Count("OnVantorLoaded") > 0, 30), string.Join(" | ", h.Events.Concat(h.Lines.Select(l => l.text))));
        h.Events.Clear();
        return h;
    }

    /// <summary>Registers the device's account with a new e-mail address and returns the address.</summary>
    private static string Register(ClientHarness h, string password = "secret-pass")
    {
        // The OnUserRegistered event stays in Events after this method returns, so a test that
        // compares the whole list afterwards has to clear it first.
        var email = Email();
        h.In(() => VantorUser.RegisterUser(email, password));
        Assert.True(h.RunUntil(() => h.Count("OnUserRegistered") > 0), string.Join(" | ", h.Events));
        return email;
    }

    /// <summary>
    /// Ten hex digits of a new GUID keep addresses apart, so a test meets a taken address just
    /// where it reuses one on purpose.
    /// </summary>
    private static string Email() => "player" + Guid.NewGuid().ToString("N")[..10] + "@arena.example";

    [Fact]
    public void A_logged_in_device_gets_a_join_token_the_room_service_accepts_and_a_bad_ticket_gets_none()
    {
        using var h = StartedDevice();
        string? token = null;
        AccountError? refused = null;
        // One of the two callbacks ends the wait, so a refusal fails at the assertion below with
        // its error instead of running into a timeout.
        h.In(() => h.Root.accounts.IssueJoinToken(VantorUser.userSessionTicket, t => token = t, e => refused = e));
        Assert.True(h.RunUntil(() => token is not null || refused is not null), "no answer");
        Assert.Null(refused);
        // The room service turns the token back into a user id, which must be that of the device
        // that asked for it.
        Assert.Equal(h.In(() => VantorUser.userID), backend.Host.ValidateJoinToken(token!));

        // Without this reset the token from the first request would end the second wait before its
        // answer came.
        token = null;
        h.In(() => h.Root.accounts.IssueJoinToken("not-a-ticket", t => token = t, e => refused = e));
        Assert.True(h.RunUntil(() => token is not null || refused is not null), "no answer");
        Assert.Null(token);
        Assert.NotNull(refused);
    }

    [Fact]
    public void Registration_keeps_the_account_id_and_marks_the_profile_registered()
    {
        using var h = StartedDevice();
        // The id is taken before registering, because registration has to add the e-mail login to
        // the existing device account and not create another one.
        var id = h.In(() => VantorUser.userID);
        var email = Email();
        h.In(() => VantorUser.RegisterUser(email, "secret-pass"));
        Assert.True(h.RunUntil(() => h.Count("OnUserRegistered") > 0));
        h.In(() =>
        {
            Assert.Equal(id, VantorUser.userID);
            Assert.True(VantorUser.linked);
            Assert.True(VantorProfiles.currentUserProfile!.registered);
            // The address being registered is held in this field during the request and must be
            // empty again once it has succeeded.
            Assert.Equal("", VantorUser.registerUserEmail);
        });
        Assert.Contains(h.Lines, l => l.text == "Linking successful.");
        Assert.DoesNotContain(h.Events, e => e.StartsWith("OnUserRegisterFailed", StringComparison.Ordinal));
    }

    [Fact]
    public void Registration_failures_name_a_taken_address_or_an_existing_account()
    {
        using var first = StartedDevice();
        var email = Register(first);

        // The second device has an account of its own, so the address already used by the first is
        // the reason for its refusal.
        using var second = StartedDevice();
        second.In(() => VantorUser.RegisterUser(email, "other-pass"));
        Assert.True(second.RunUntil(() => second.Events.Count > 0));
        Assert.Equal(["OnUserRegisterFailed: Email address already taken."], second.Events);

        // Register left its success event behind. The next attempt uses a fresh address, which
        // leaves the existing account as the reason for refusal.
        first.Events.Clear();
        first.In(() => VantorUser.RegisterUser(Email(), "secret-pass"));
        Assert.True(first.RunUntil(() => first.Events.Count > 0));
        Assert.Equal(["OnUserRegisterFailed: You already have an account."], first.Events);
        Assert.Contains(first.Lines, l => l.text == "Vantor user: Register with email and pw failure.");
    }

    [Fact]
    public void An_email_login_on_another_device_moves_it_onto_the_registered_account_and_keeps_its_profile()
    {
        using var owner = StartedDevice();
        // The name is set before registration so that the other device can later be shown to have
        // received this profile and not its own.
        owner.In(() => VantorProfiles.SetUsername("Owner", null, e => Assert.Fail(e)));
        Assert.True(owner.RunUntil(() => owner.Count("OnEnteredUsername: Owner") > 0));
        var email = Register(owner);
        var ownerId = owner.In(() => VantorUser.userID);
        var ownerProfileId = owner.In(() => VantorProfiles.currentUserProfile!._id);

        using var other = StartedDevice();
        var deviceAccount = other.In(() => VantorUser.userID);
        var overrides = new List<string>();
        other.In(() => VantorUser.LoginWithEmail(email, "secret-pass"));
        // overrideUserID is empty again once the login is complete, so it is sampled at each check
        // of the wait. Somewhere among the samples must be the account the device had before.
        Assert.True(other.RunUntil(() =>
        {
            overrides.Add(VantorUser.overrideUserID);
            return other.Count("OnUserLoggedIn") > 0;
        }));
        other.In(() =>
        {
            Assert.Equal(ownerId, VantorUser.userID);
            Assert.Equal(ownerProfileId, VantorProfiles.currentUserProfile!._id);
            Assert.Equal("Owner", VantorProfiles.currentUserProfile.username);
            Assert.Equal("", VantorUser.overrideUserID);
            Assert.Equal("", VantorUser.registerUserEmail);
        });
        Assert.Contains(deviceAccount, overrides);
        // The owner's profile is already registered, so the login has nothing to link: no link
        // request may be sent and no failed registration logged.
        Assert.DoesNotContain(other.Lines, l => l.text == "Couldn't register");
        Assert.DoesNotContain(other.Sent, r => r.url.EndsWith("api/1.1/wf/authlinkprofile", StringComparison.Ordinal));
    }

    [Fact]
    public void An_email_login_onto_an_unregistered_profile_links_the_device_profile_and_registers_it()
    {
        using var owner = StartedDevice();
        var email = Register(owner);
        var ownerId = owner.In(() => VantorUser.userID);

        // The e-mail account's profile exists but is not registered (made on another device before registration was finished).
        using (var db = backend.Host.Databases.Records(testBase: false))
        {
            // The flag is changed directly in the database, behind the client's back, to produce
            // an account that has an e-mail login but an unregistered profile.
            var p = db.Profiles.Single(x => x.userID == ownerId);
            p.registered = false;
            db.SaveChanges();
        }

        using var other = StartedDevice();
        // The name marks the device's own profile. Finding it after the login, under the owner's
        // user id, shows that this profile was linked to the account.
        other.In(() => VantorProfiles.SetUsername("Traveller", null, e => Assert.Fail(e)));
        Assert.True(other.RunUntil(() => other.Count("OnEnteredUsername: Traveller") > 0));
        other.In(() => VantorUser.LoginWithEmail(email, "secret-pass"));
        // The failure line also ends the wait, so a failed link shows at once in the assertions
        // below and not as a timeout.
        Assert.True(other.RunUntil(() => other.Count("OnUserLoggedIn") > 0 || other.Lines.Any(l => l.text == "Couldn't register")),
            string.Join(" | ", other.Events.Concat(other.Lines.Select(l => l.text))));
        other.In(() =>
        {
            Assert.Equal(ownerId, VantorUser.userID);
            Assert.True(VantorProfiles.currentUserProfile!.registered);
            Assert.Equal("Traveller", VantorProfiles.currentUserProfile.username);
        });
    }

    [Fact]
    public void A_refused_email_login_reports_login_failed_and_keeps_the_device_login()
    {
        using var owner = StartedDevice();
        var email = Register(owner);

        using var other = StartedDevice();
        var (id, ticket) = other.In(() => (VantorUser.userID, VantorUser.userSessionTicket));
        other.In(() => VantorUser.LoginWithEmail(email, "wrong-pass"));
        // Waiting for the first refusal before sending the second login keeps the two attempts
        // from overlapping. A wrong password and an unknown address give the same message.
        Assert.True(other.RunUntil(() => other.Events.Count > 0));
        other.In(() => VantorUser.LoginWithEmail("nobody-" + email, "secret-pass"));
        Assert.True(other.RunUntil(() => other.Events.Count > 1));
        Assert.Equal(["OnUserLoginFailed: Login failed.", "OnUserLoginFailed: Login failed."], other.Events);
        // Both id and ticket must be those from before the attempts, so the device can go on with
        // its old session.
        Assert.Equal((id, ticket), other.In(() => (VantorUser.userID, VantorUser.userSessionTicket)));
        Assert.Contains(other.Lines, l => l.text == "Vantor user: Login with email and pw failure.");
    }

    [Fact]
    public void A_failed_device_link_after_an_email_login_raises_register_failed_and_never_logged_in()
    {
        using var owner = StartedDevice();
        var email = Register(owner);

        // The predicate picks out the device link request alone, which lets the e-mail login
        // succeed and the step after it fail with 403.
        var refusing = new RefusingHandler(path => path.EndsWith("/accounts/link/device", StringComparison.Ordinal), System.Net.HttpStatusCode.Forbidden);
        // StartedDevice takes no web argument, so its steps are repeated here with the refusing
        // handler in place.
        using var other = new ClientHarness(backend.ClientSettings(), web: new WebRequests(refusing));
        Assert.True(other.RunUntil(() => other.Count("OnVantorLoaded") > 0, 30));
        other.Events.Clear();
        other.In(() => VantorUser.LoginWithEmail(email, "secret-pass"));
        Assert.True(other.RunUntil(() => other.Events.Contains("OnUserRegisterFailed: Login failed.") && VantorProfiles.loadedUserProfile),
            string.Join(" | ", other.Events));
        // The extra half second gives a late OnUserLoggedIn or a repeated link request time to
        // appear before their absence is asserted. A count of 1 means that the 403 was not
        // retried.
        other.RunFor(0.5);
        Assert.Equal(1, refusing.Refused);
        Assert.DoesNotContain("OnUserLoggedIn", other.Events);
        Assert.DoesNotContain(other.Lines, l => l.text == "Linking successful.");
        other.In(() =>
        {
            // The outcome is mixed: the session already belongs to the owner's account, while the
            // device itself is not linked to it.
            Assert.False(VantorUser.linked);
            Assert.Equal(owner.In(() => VantorUser.userID), VantorUser.userID);
        });
    }
}
