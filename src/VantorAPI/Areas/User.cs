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

    public void LoginWithDeviceId()
    {
        VantorDebug.DebugMessage($"Vantor user: Login with device ID ({PlatformName}).");
        accounts.LoginWithDevice(Kind, VantorUser.deviceId, result =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with device ID success.");
            if (result.playerProfile is null)
            {
                LoginWithDeviceId();
                return;
            }
            VantorUser.loggedIn = true;
            VantorUser.linked = true;
            VantorUser.userID = result.accountId;
            VantorUser.userSessionTicket = result.sessionTicket;
            VantorUser.countryCode = GetCountryCode(result.playerProfile.locations);
            StartRoutine(LoadProfileRoutine());
        }, _ =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with device ID failure.");
            VantorEvents.CallUserLoginFailed("Login failed.");
        });
    }

    private IEnumerator LoadProfileRoutine()
    {
        VantorProfiles.CreateOrRefreshProfile();
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile && VantorUser.linked);
        VantorEvents.CallUserLoggedIn();
    }

    public void LoginWithEmail(string email, string password)
    {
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
            ForceLinkDeviceToAccount();
            StartRoutine(LinkProfileRoutine());
        }, _ =>
        {
            VantorDebug.DebugMessage("Vantor user: Login with email and pw failure.");
            VantorEvents.CallUserLoginFailed("Login failed.");
        });
    }

    private IEnumerator LinkProfileRoutine()
    {
        VantorProfiles.LinkProfile();
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile && VantorUser.linked);
        VantorUser.registerUserEmail = "";
        VantorUser.overrideUserID = "";
        VantorEvents.CallUserLoggedIn();
    }

    public void RegisterUser(string email, string password)
    {
        VantorDebug.DebugMessage("Vantor user: Register with email and pw.");
        VantorUser.registerUserEmail = email;
        VantorUser.overrideUserID = VantorUser.userID;
        accounts.AddUsernamePassword(VantorUser.userSessionTicket, email, password, VantorUser.userID, () =>
        {
            VantorDebug.DebugMessage("Vantor user: Register with email and pw success.");
            ForceLinkDeviceToAccount();
            StartRoutine(RegisterProfileRoutine());
        }, error =>
        {
            VantorDebug.DebugMessage("Vantor user: Register with email and pw failure.");
            VantorEvents.CallUserRegisterFailed(error.errorCode is AccountService.EmailAddressNotAvailable or AccountService.UsernameNotAvailable
                ? "Email address already taken."
                : "You already have an account.");
        });
    }

    private IEnumerator RegisterProfileRoutine()
    {
        VantorProfiles.RegisterProfile();
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile && VantorUser.linked);
        VantorUser.registerUserEmail = "";
        VantorEvents.CallUserRegistered();
    }

    /// <summary>Attaches this device's identifier to the current account, taking it from any other account.</summary>
    public void ForceLinkDeviceToAccount()
    {
        VantorUser.linked = false;
        var log = World.Log;
        accounts.LinkDevice(Kind, VantorUser.userSessionTicket, VantorUser.deviceId, forceLink: true, () =>
        {
            log.Info("Linking successful.");
            VantorUser.linked = true;
        }, _ => VantorEvents.CallUserRegisterFailed("Login failed."));
    }

    /// <summary>The country code of the first location, or <see cref="VantorUser.DefaultCountryCode"/> when there is none.</summary>
    public static string GetCountryCode(List<AccountLocation>? locations) =>
        locations is { Count: > 0 } && !string.IsNullOrEmpty(locations[0].countryCode) ? locations[0].countryCode : VantorUser.DefaultCountryCode;
}
