/*
 * Runs the account page with its three tabs for login, registration and password recovery. The
 * login and register tabs check their input and pass a request to ScreenAccount.Send, which marks
 * it as pending and shows the loading indicator; the account events then end the wait in
 * OnSucceeded or OnFailed. Recovery goes its own way, with callbacks instead of those events. The
 * tabs watch their fields in Update to lock or unlock their buttons, and they clear their input
 * each time they are enabled.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// The e-mail account: log in (switching this device to that account), register the current
/// account with an address and a password, or ask for a recovery mail. It answers only the account
/// events of requests it made itself, so the start-up's device login never lands here.
/// </summary>
public sealed class ScreenAccount : MenuScreen
{
    /// <summary>
    /// These serve both as the names of the tab objects and as the tab argument of GoToScreen.
    /// PressedButtonBack also compares against them, so use the constants and not literals.
    /// </summary>
    public const string TabLogin = "TabLogin", TabRegister = "TabRegister", TabForgotPassword = "TabForgotPassword";
    /// <summary>
    /// Kept so that the screen and the register tab can show or hide the login tab's register
    /// button.
    /// </summary>
    public TabLoginView? tabLogin;
    /// <summary>A login or registration from this screen is waiting for its answer.</summary>
    public bool pending;
    /// <summary>
    /// Set once the handlers are attached; keeps Subscribe from attaching them twice and tells
    /// OnDestroy whether there is anything to remove.
    /// </summary>
    private bool subscribed;

    protected override void Awake()
    {
        base.Awake();
        // The argument true includes inactive children, which the tabs are after Build.
        tabLogin = GetComponentInChildren<TabLoginView>(true);
        musicTuning = 1f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Tried at each opening, because an earlier attempt may have come before the client
        // existed.
        Subscribe();
        // Opened without a tab: the login.
        if (activeTab is null) GoToTab(TabLogin);
    }

    /// <summary>Listens to the account events once the client exists (a screen may be made before it).</summary>
    public void Subscribe()
    {
        // Returning without the client leaves the flag false, so a later call can still attach the
        // handlers.
        if (subscribed || World.GetSingleton<Vantor>() is null) return;
        subscribed = true;
        VantorEvents.OnUserRegistered += OnSucceeded;
        VantorEvents.OnUserLoggedIn += OnSucceeded;
        VantorEvents.OnUserRegisterFailed += OnFailed;
        VantorEvents.OnUserLoginFailed += OnFailed;
    }

    /// <summary>
    /// The events hold references to this screen's handlers, so they are removed before the screen
    /// goes away.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!subscribed || World.GetSingleton<Vantor>() is null) return;
        VantorEvents.OnUserRegistered -= OnSucceeded;
        VantorEvents.OnUserLoggedIn -= OnSucceeded;
        VantorEvents.OnUserRegisterFailed -= OnFailed;
        VantorEvents.OnUserLoginFailed -= OnFailed;
    }

    /// <summary>Sends a login or registration and waits for its event behind the loading indicator.</summary>
    public void Send(Action request)
    {
        // Covers the case that the client appeared only after this screen was opened; without the
        // handlers the answer would be missed.
        Subscribe();
        // The flag and the indicator are set before the request runs. If the answer came during
        // the call itself, a flag set later would make the handler ignore it and leave the
        // indicator on.
        pending = true;
        Screens.instance?.loading?.Show(true);
        request();
    }

    /// <summary>
    /// Shared by login and registration, since both end on the profile screen.
    /// </summary>
    private void OnSucceeded()
    {
        // An event with nothing pending belongs to someone else's request, such as the device
        // login.
        if (!pending) return;
        // Cleared at once, so one request accepts one answer.
        pending = false;
        var screens = Screens.instance;
        screens?.loading?.Show(false);
        // The account may have changed: the profile screen shows the account now logged in.
        if (screens?.GetScreen("ScreenProfile") is ScreenProfile profile)
            profile.SetValues(profile.backToScreenComing, VantorProfiles.currentUserProfile);
        // Comes after the profile's values are set, so that screen opens with the new account.
        screens?.GoToScreen("ScreenProfile", "", "");
    }

    /// <summary>
    /// Leaves the player on the same tab with the typed text intact, ready for another try. The
    /// message can be tapped away because it is shown with unclickable false.
    /// </summary>
    private void OnFailed(string message)
    {
        if (!pending) return;
        pending = false;
        var screens = Screens.instance;
        screens?.message?.Show(message, false);
        screens?.loading?.Show(false);
    }

    public void PressedButtonBack()
    {
        var screens = Screens.instance;
        if (screens is null || activeTab is null) return;
        // Recovery is reached from the login tab and returns there; the other tabs lead back to
        // the profile.
        if (activeTab.name == TabForgotPassword)
        {
            screens.GoToScreen("ScreenAccount", TabLogin, "");
            // Offers registration only while the current account is not registered. A missing
            // profile also counts as not registered, because null differs from true.
            tabLogin?.SetValues(VantorProfiles.currentUserProfile?.registered != true);
        }
        else screens.GoToScreen("ScreenProfile", "", "");
    }

    public void Build(Transform page)
    {
        var login = TabLoginView.Build(this, page);
        var register = TabRegisterView.Build(this, page);
        var forgot = TabForgotPasswordView.Build(this, page);
        // The tabs are found by object name, and all start inactive; OnEnable picks the login when
        // no tab is active.
        tabs = [login.gameObject, register.gameObject, forgot.gameObject];
        foreach (var t in tabs) t.SetActive(false);
        UiKit.Button(page, "ButtonBack", "Back", new Vector2(0, 300), new Vector2(420, 130), UiKit.Accent, PressedButtonBack).At(0.5f, 0f);
    }

    /// <summary>A labelled one-line field of an account tab.</summary>
    public static InputField Field(Transform tab, string name, string caption, float y, bool password)
    {
        UiKit.Label(tab, name + "Caption", caption, 44, new Vector2(0, y + 110), new Vector2(860, 60), UiKit.Paper, TextAnchor.MiddleLeft);
        var plate = UiKit.Box(tab, name, new Vector2(0, y), new Vector2(860, 130), UiKit.Paper);
        // The plate is what the player taps to start typing, so it has to receive the touches.
        plate.raycastTarget = true;
        var field = plate.gameObject.AddComponent<InputField>();
        field.textComponent = UiKit.Label(plate.transform, "Text", "", 52, Vector2.Zero, new Vector2(820, 120), UiKit.Ink, TextAnchor.MiddleLeft);
        // The password type masks what is typed.
        field.contentType = password ? ContentType.Password : ContentType.EmailAddress;
        // The limit holds for password fields as well as addresses.
        field.characterLimit = 254;
        return field;
    }

    /// <summary>True for text that may be an address: not empty, with "@" and ".".</summary>
    public static bool LooksLikeEmail(string text) => text.Length > 0 && text.Contains('@') && text.Contains('.');
}

/// <summary>Logs in by e-mail and password; the button unlocks once both hold at least two characters.</summary>
public sealed class TabLoginView : Component
{
    public InputField? inputFieldEmail, inputFieldPassword;
    public ButtonEffect? buttonLogin;
    public GameObject? buttonGoRegister;
    public ScreenAccount? screen;
    /// <summary>
    /// The texts as Update last saw them. They serve to notice changes and are what CheckIfSavable
    /// measures.
    /// </summary>
    private string emailInput = "", passwordInput = "";

    /// <summary>
    /// Clears the tab whenever it is shown, so an earlier password is gone when the player returns.
    /// </summary>
    protected override void OnEnable() => Reset();

    public void Reset()
    {
        // The copies are emptied together with the fields, so Update sees no difference and the
        // button stays locked until something is typed.
        emailInput = passwordInput = "";
        if (inputFieldEmail is not null) inputFieldEmail.text = "";
        if (inputFieldPassword is not null) inputFieldPassword.text = "";
        buttonLogin?.SetClickable(false);
    }

    protected override void Update()
    {
        // Compares on each update and recalculates the button only when the text has changed.
        if (inputFieldEmail is not null && inputFieldEmail.text != emailInput) { emailInput = inputFieldEmail.text; RefreshButton(); }
        if (inputFieldPassword is not null && inputFieldPassword.text != passwordInput) { passwordInput = inputFieldPassword.text; RefreshButton(); }
    }

    public void RefreshButton() => buttonLogin?.SetClickable(CheckIfSavable());
    /// <summary>
    /// More than 1 means at least two characters: "a" keeps the button locked and "ab" is enough.
    /// </summary>
    public bool CheckIfSavable() => emailInput.Length > 1 && passwordInput.Length > 1;

    public void PressedButtonLogin()
    {
        // Checked here again, so the handler does not depend on the button being locked.
        if (!CheckIfSavable() || screen is null) return;
        // The values are copied at the press, so later changes to the fields do not affect the
        // request. The fields exist here: the lengths just checked can only have come from them.
        var (email, password) = (inputFieldEmail!.text, inputFieldPassword!.text);
        screen.Send(() => VantorUser.LoginWithEmail(email, password));
    }

    /// <summary>
    /// Decides only whether the register button is visible; it fills in no text.
    /// </summary>
    public void SetValues(bool show) => buttonGoRegister?.SetActive(show);
    public void PressedForgotPassword() => Screens.instance?.GoToScreen("ScreenAccount", ScreenAccount.TabForgotPassword, "");
    public void PressedButtonGoRegister() => Screens.instance?.GoToScreen("ScreenAccount", ScreenAccount.TabRegister, "");

    public static TabLoginView Build(ScreenAccount screen, Transform page)
    {
        var tab = UiKit.Fill(page, ScreenAccount.TabLogin).transform;
        var v = tab.gameObject.AddComponent<TabLoginView>();
        v.screen = screen;
        UiKit.Label(tab, "Title", "Log in", 72, new Vector2(0, 640), new Vector2(900, 100), UiKit.Paper);
        v.inputFieldEmail = ScreenAccount.Field(tab, "InputEmail", "E-mail", 400, false);
        v.inputFieldPassword = ScreenAccount.Field(tab, "InputPassword", "Password", 130, true);
        var login = UiKit.Button(tab, "ButtonLogin", "Log in", new Vector2(0, -100), new Vector2(560, 150), UiKit.Accent, v.PressedButtonLogin, 60);
        // Optional: without this component the locking calls are skipped and the handler's own
        // check still applies.
        v.buttonLogin = login.GetComponent<ButtonEffect>();
        UiKit.Button(tab, "ButtonForgot", "Forgot password?", new Vector2(0, -280), new Vector2(560, 110), UiKit.Paper, v.PressedForgotPassword, 44);
        v.buttonGoRegister = UiKit.Button(tab, "ButtonGoRegister", "New here? Register", new Vector2(0, -420), new Vector2(560, 110), UiKit.Paper, v.PressedButtonGoRegister, 44).gameObject;
        return v;
    }
}

/// <summary>Registers the current account by e-mail; the terms of use must be accepted first.</summary>
public sealed class TabRegisterView : Component
{
    /// <summary>
    /// The 6 in the second text must stay in step with the limit in CheckIfPwIsValid.
    /// </summary>
    public const string InvalidEmail = "Enter a valid email address.", ShortPassword = "Password needs at least 6 characters";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public InputField? inputFieldEmail, inputFieldPassword;
    public ButtonEffect? buttonRegister;
    public GameObject? checkTC;
    public Text? textTC;
    public ScreenAccount? screen;
    /// <summary>
    /// Whether the terms are accepted; the third condition for registering, beside the two texts.
    /// </summary>
    public bool checkedTC;
    private string emailInput = "", passwordInput = "";

    protected override void OnEnable()
    {
        // Acceptance is not remembered: each opening of the tab asks for it again.
        checkedTC = false;
        emailInput = passwordInput = "";
        if (inputFieldEmail is not null) inputFieldEmail.text = "";
        if (inputFieldPassword is not null) inputFieldPassword.text = "";
        checkTC?.SetActive(false);
        buttonRegister?.SetClickable(false);
        if (textTC is not null) textTC.color = Grey;
    }

    protected override void Update()
    {
        // Works as on the login tab: the button is recalculated only when a field differs from its
        // copy.
        if (inputFieldEmail is not null && inputFieldEmail.text != emailInput) { emailInput = inputFieldEmail.text; RefreshButton(); }
        if (inputFieldPassword is not null && inputFieldPassword.text != passwordInput) { passwordInput = inputFieldPassword.text; RefreshButton(); }
    }

    public void RefreshButton() => buttonRegister?.SetClickable(CheckIfSavable());
    /// <summary>
    /// Only unlocks the button. The stricter checks of address and password wait for the press,
    /// where a message can explain the refusal.
    /// </summary>
    public bool CheckIfSavable() => emailInput.Length > 1 && passwordInput.Length > 1 && checkedTC;
    public bool CheckIfEmailAddressIsValid() => ScreenAccount.LooksLikeEmail(inputFieldEmail?.text ?? "");
    /// <summary>
    /// Five characters are refused and six accepted; a missing field counts as length 0.
    /// </summary>
    public bool CheckIfPwIsValid() => (inputFieldPassword?.text.Length ?? 0) > 5;

    public void PressedCheckboxTCs()
    {
        checkedTC = !checkedTC;
        checkTC?.SetActive(checkedTC);
        if (textTC is not null) textTC.color = checkedTC ? Color.white : Grey;
        // The tick changes no field text, so Update would not notice it and the button must be
        // refreshed here.
        RefreshButton();
    }

    /// <summary>
    /// Opens the terms and leaves the tick alone; without a client or an address nothing happens.
    /// </summary>
    public void PressedTextTCs()
    {
        if (World.GetSingleton<Vantor>() is null) return;
        if (VantorApp.app?.linkTerms is { Length: > 0 } terms) World.Device.OpenURL(terms);
    }

    public void PressedButtonRegister()
    {
        if (!CheckIfSavable() || screen is null) return;
        // The address is checked first, so when both inputs are wrong only the address message
        // appears.
        if (!CheckIfEmailAddressIsValid()) Screens.instance?.message?.Show(InvalidEmail, false);
        else if (!CheckIfPwIsValid()) Screens.instance?.message?.Show(ShortPassword, false);
        else
        {
            var (email, password) = (inputFieldEmail!.text, inputFieldPassword!.text);
            screen.Send(() => VantorUser.RegisterUser(email, password));
        }
    }

    public void PressedButtonGoLogin()
    {
        Screens.instance?.GoToScreen("ScreenAccount", ScreenAccount.TabLogin, "");
        // Shows the login tab's register button again, which PressedButtonBack may have hidden, so
        // the player can return here.
        screen?.tabLogin?.SetValues(true);
    }

    public static TabRegisterView Build(ScreenAccount screen, Transform page)
    {
        var tab = UiKit.Fill(page, ScreenAccount.TabRegister).transform;
        var v = tab.gameObject.AddComponent<TabRegisterView>();
        v.screen = screen;
        UiKit.Label(tab, "Title", "Register", 72, new Vector2(0, 640), new Vector2(900, 100), UiKit.Paper);
        v.inputFieldEmail = ScreenAccount.Field(tab, "InputEmail", "E-mail", 400, false);
        v.inputFieldPassword = ScreenAccount.Field(tab, "InputPassword", "Password (6 characters or more)", 130, true);
        var box = UiKit.Button(tab, "CheckboxTC", "", new Vector2(-370, -60), new Vector2(100, 100), UiKit.Paper, v.PressedCheckboxTCs);
        // The tick is a child of the checkbox and is switched on its own; the box stays visible.
        v.checkTC = UiKit.Box(box.transform, "Check", Vector2.Zero, new Vector2(60, 60), UiKit.AccentDark).gameObject;
        // The plate is fully transparent, so only the sentence is seen although the whole area is
        // a button.
        var terms = UiKit.Button(tab, "TextTC", "", new Vector2(80, -60), new Vector2(700, 100), new Color(0, 0, 0, 0), v.PressedTextTCs, 44);
        // Kept so that the sentence can turn grey or white with the tick.
        v.textTC = terms.GetComponentInChildren<Text>(true);
        v.textTC!.text = "I accept the terms of use";
        var register = UiKit.Button(tab, "ButtonRegister", "Register", new Vector2(0, -240), new Vector2(560, 150), UiKit.Accent, v.PressedButtonRegister, 60);
        v.buttonRegister = register.GetComponent<ButtonEffect>();
        UiKit.Button(tab, "ButtonGoLogin", "I have an account", new Vector2(0, -420), new Vector2(560, 110), UiKit.Paper, v.PressedButtonGoLogin, 44);
        return v;
    }
}

/// <summary>Sends the account service's recovery mail to an address.</summary>
public sealed class TabForgotPasswordView : Component
{
    public const string Sent = "Check your email inbox.", Refused = "Email address does not exist.";
    public InputField? inputFieldEmail;

    /// <summary>
    /// Starts each visit with an empty field.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (inputFieldEmail is not null) inputFieldEmail.text = "";
    }

    public void PressedSendPasswordRecovery()
    {
        var email = inputFieldEmail?.text ?? "";
        var screens = Screens.instance;
        // Tested before anything is sent, so a malformed address gets its message without a
        // request.
        if (!ScreenAccount.LooksLikeEmail(email))
        {
            screens?.message?.Show(TabRegisterView.InvalidEmail, false);
            return;
        }
        // Must come before the indicator is shown: without a client no answer would arrive to hide
        // it again.
        if (World.GetSingleton<Vantor>() is not { } vantor) return;
        screens?.loading?.Show(true);
        // The answer arrives through these callbacks and not the account events, so Send and its
        // pending flag are left out.
        vantor.accounts.SendAccountRecoveryEmail(email, () => Answered(Sent), _ => Answered(Refused));
    }

    /// <summary>
    /// Ends both outcomes the same way: indicator off, message on, field emptied.
    /// </summary>
    private void Answered(string message)
    {
        var screens = Screens.instance;
        screens?.loading?.Show(false);
        screens?.message?.Show(message, false);
        Refresh();
    }

    public static TabForgotPasswordView Build(ScreenAccount screen, Transform page)
    {
        var tab = UiKit.Fill(page, ScreenAccount.TabForgotPassword).transform;
        var v = tab.gameObject.AddComponent<TabForgotPasswordView>();
        UiKit.Label(tab, "Title", "Forgot password", 72, new Vector2(0, 640), new Vector2(900, 100), UiKit.Paper);
        v.inputFieldEmail = ScreenAccount.Field(tab, "InputEmail", "E-mail of your account", 400, false);
        UiKit.Button(tab, "ButtonSend", "Send recovery mail", new Vector2(0, 150), new Vector2(640, 150), UiKit.Accent, v.PressedSendPasswordRecovery, 52);
        return v;
    }
}
