using System.Collections;
using Engine;

namespace VantorAPI;

/// <summary>Login state of the client; empty at start, nothing of it is stored on the device.</summary>
public static class VantorUser
{
    internal sealed class State
    {
        public bool loggedIn, linked;
        public string userID = "", userSessionTicket = "";
        public string? countryCode;
        public string registerUserEmail = "", overrideUserID = "";
    }

    /// <summary>First code of the account service's country list: the country of an account with no known location.</summary>
    public const string DefaultCountryCode = "AF";

    private static State S => Vantor.instance.StateOf<State>();

    public static bool loggedIn { get => S.loggedIn; set => S.loggedIn = value; }
    public static bool linked { get => S.linked; set => S.linked = value; }
    public static string userID { get => S.userID; set => S.userID = value ?? ""; }
    public static string userSessionTicket { get => S.userSessionTicket; set => S.userSessionTicket = value ?? ""; }
    /// <summary>Two-letter country code of the account, or null before a login.</summary>
    public static string? countryCode { get => S.countryCode; set => S.countryCode = value; }
    /// <summary>The text form of <see cref="countryCode"/>: the code, or "" when it has no value.</summary>
    public static string countryCodeText => S.countryCode ?? "";
    public static string registerUserEmail { get => S.registerUserEmail; set => S.registerUserEmail = value ?? ""; }
    public static string overrideUserID { get => S.overrideUserID; set => S.overrideUserID = value ?? ""; }

    /// <summary>The device's unique identifier; writing has no effect.</summary>
    public static string deviceId
    {
        get => World.Current.Device.deviceUniqueIdentifier;
        set { }
    }

    public static void LoginWithDeviceId() => Vantor.instance.user.LoginWithDeviceId();
    public static void LoginWithEmail(string email, string password) => Vantor.instance.user.LoginWithEmail(email, password);
    public static void RegisterUser(string email, string password) => Vantor.instance.user.RegisterUser(email, password);
}

/// <summary>Talks to the account service and, after each login, drives the profile steps until the profile is loaded.</summary>
public sealed class ObjUser : VantorWebObject
{
    private AccountService accounts => vantor.accounts;

    private DeviceIdKind Kind => World.Device.platform switch
    {
        RuntimePlatform.Android => DeviceIdKind.Android,
        RuntimePlatform.IPhonePlayer => DeviceIdKind.IOS,
        _ => DeviceIdKind.Custom,
    };

    private string PlatformName => Kind switch
    {
        DeviceIdKind.Android => "Android",
        DeviceIdKind.IOS => "iOS",
        _ => "Other",
    };

    /// <summary>One login or registration in progress: failed once a failure event ended it, so its waiting routine ends too.</summary>
    public sealed class Flow
    {
        public bool failed { get; internal set; }
    }

    /// <summary>The text for a step that failed: that the server could not be reached, or <paramref name="refused"/>.</summary>
    private string Because(bool unreachable, string refused) => unreachable ? VantorMessages.CannotReachServer : refused;

    public void LoginWithDeviceId() => LoginWithDeviceIdFlow();

    /// <summary>
    /// The device login of start-up: tried until the service answers (the start-up screen heard
    /// <see cref="VantorEvents.OnServerUnreachable"/> meanwhile); a refusal raises OnUserLoginFailed
    /// with "Login failed.", a profile that cannot be loaded or made raises it with the reason.
    /// </summary>
    public Flow LoginWithDeviceIdFlow()
    {
        var flow = new Flow();
        VantorDebug.DebugMessage($"Vantor user: Login with device ID ({PlatformName}).");
        accounts.LoginWithDevice(Kind, VantorUser.deviceId, RetryPolicy.UntilAnswered, result =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with device ID success.");
            if (result.playerProfile is null)
            {
                var again = LoginWithDeviceIdFlow();
                StartRoutine(Mirror(again, flow));
                return;
            }
            VantorUser.loggedIn = true;
            VantorUser.linked = true;
            VantorUser.userID = result.accountId;
            VantorUser.userSessionTicket = result.sessionTicket;
            VantorUser.countryCode = GetCountryCode(result.playerProfile.locations);
            StartRoutine(LoadProfileRoutine(flow));
        }, error =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with device ID failure.");
            Fail(flow, VantorEvents.CallUserLoginFailed, Because(error.unreachable, VantorMessages.LoginFailed));
        });
        return flow;
    }

    private static IEnumerator Mirror(Flow from, Flow to)
    {
        yield return new WaitUntil(() => from.failed);
        to.failed = true;
    }

    private static void Fail(Flow flow, Action<string> raise, string message)
    {
        if (flow.failed) return;
        flow.failed = true;
        raise(message);
    }

    /// <summary>The message of a failed profile step: unreachable, or the profile could not be had.</summary>
    private string ProfileFailure() => Because(vantor.contact.unreachable, VantorMessages.ProfileNotLoaded);

    private IEnumerator LoadProfileRoutine(Flow flow)
    {
        VantorProfiles.CreateOrRefreshProfile(_ => Fail(flow, VantorEvents.CallUserLoginFailed, ProfileFailure()));
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile && VantorUser.linked || flow.failed);
        if (!flow.failed) VantorEvents.CallUserLoggedIn();
    }

    public void LoginWithEmail(string email, string password)
    {
        var flow = new Flow();
        VantorDebug.DebugMessage("Vantor user: Login with email and pw.");
        VantorUser.registerUserEmail = email;
        accounts.LoginWithEmailAddress(email, password, result =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with email and pw success.");
            VantorUser.overrideUserID = VantorUser.userID;
            VantorUser.loggedIn = true;
            VantorUser.userID = result.accountId;
            VantorUser.userSessionTicket = result.sessionTicket;
            VantorUser.countryCode = GetCountryCode(result.playerProfile?.locations);
            ForceLinkDeviceToAccount(flow);
            StartRoutine(LinkProfileRoutine(flow));
        }, error =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with email and pw failure.");
            Fail(flow, VantorEvents.CallUserLoginFailed, Because(error.unreachable, VantorMessages.LoginFailed));
        });
    }

    private IEnumerator LinkProfileRoutine(Flow flow)
    {
        VantorProfiles.LinkProfile(_ => Fail(flow, VantorEvents.CallUserLoginFailed, ProfileFailure()));
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile && VantorUser.linked || flow.failed);
        if (flow.failed) yield break;
        VantorUser.registerUserEmail = "";
        VantorUser.overrideUserID = "";
        VantorEvents.CallUserLoggedIn();
    }

    public void RegisterUser(string email, string password)
    {
        var flow = new Flow();
        VantorDebug.DebugMessage("Vantor user: Register with email and pw.");
        VantorUser.registerUserEmail = email;
        VantorUser.overrideUserID = VantorUser.userID;
        accounts.AddUsernamePassword(VantorUser.userSessionTicket, email, password, VantorUser.userID, () =>
        {
            VantorDebug.DebugMessage("Vantor user: Register with email and pw success.");
            ForceLinkDeviceToAccount(flow);
            StartRoutine(RegisterProfileRoutine(flow));
        }, error =>
        {
            VantorDebug.DebugMessage("Vantor user: Register with email and pw failure.");
            // Only the service's own refusal says the address or the account is taken.
            Fail(flow, VantorEvents.CallUserRegisterFailed, error.unreachable ? VantorMessages.CannotReachServer
                : error.errorCode is AccountService.EmailAddressNotAvailable or AccountService.UsernameNotAvailable
                    ? VantorMessages.EmailAddressTaken
                    : VantorMessages.AlreadyHaveAccount);
        });
    }

    private IEnumerator RegisterProfileRoutine(Flow flow)
    {
        VantorProfiles.RegisterProfile(_ => Fail(flow, VantorEvents.CallUserRegisterFailed, ProfileFailure()));
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile && VantorUser.linked || flow.failed);
        if (flow.failed) yield break;
        VantorUser.registerUserEmail = "";
        VantorEvents.CallUserRegistered();
    }

    /// <summary>Attaches this device's identifier to the current account, taking it from any other account.</summary>
    public void ForceLinkDeviceToAccount() => ForceLinkDeviceToAccount(new Flow());

    private void ForceLinkDeviceToAccount(Flow flow)
    {
        VantorUser.linked = false;
        var log = World.Log;
        accounts.LinkDevice(Kind, VantorUser.userSessionTicket, VantorUser.deviceId, forceLink: true, () =>
        {
            log.Info("Linking successful.");
            VantorUser.linked = true;
        }, error => Fail(flow, VantorEvents.CallUserRegisterFailed, Because(error.unreachable, VantorMessages.LoginFailed)));
    }

    /// <summary>True when the server refused the call's session ticket (expired, or ended on the server).</summary>
    public static bool TicketRefused(WebRequest r) => r.result == WebRequestResult.ProtocolError && r.responseCode == 401;

    private List<Action<bool>>? renewing;

    /// <summary>
    /// Gets a new session ticket for the logged-in account by logging this device in again (after an
    /// e-mail login the device is linked to that account). <paramref name="done"/> hears true only when
    /// the login gave the same account; calls that come in meanwhile share the one login.
    /// </summary>
    public void RenewTicket(Action<bool> done)
    {
        if (renewing is not null)
        {
            renewing.Add(done);
            return;
        }
        renewing = [done];
        var expected = VantorUser.userID;
        VantorDebug.DebugMessage("Vantor user: session ticket refused; logging in again.");
        void Finish(bool ok)
        {
            var waiting = renewing!;
            renewing = null;
            foreach (var d in waiting) d(ok);
        }
        accounts.LoginWithDevice(Kind, VantorUser.deviceId, RetryPolicy.Bounded, result =>
        {
            var same = expected.Length > 0 && result.accountId == expected;
            if (same) VantorUser.userSessionTicket = result.sessionTicket;
            else World.Log.Warning("Vantor user: the device now logs in to another account; the refused call is not repeated.");
            Finish(same);
        }, _ => Finish(false));
    }

    /// <summary>The country code of the first location, or <see cref="VantorUser.DefaultCountryCode"/> when there is none.</summary>
    public static string GetCountryCode(List<AccountLocation>? locations) =>
        locations is { Count: > 0 } && !string.IsNullOrEmpty(locations[0].countryCode) ? locations[0].countryCode : VantorUser.DefaultCountryCode;
}
