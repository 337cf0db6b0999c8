/*
 * Takes the new user's name, stores it through VantorProfiles and sends the player into the first
 * PvE search. Each frame the field's text is compared with the last one seen, and a change decides
 * whether the name may be submitted and which of the two hints shows. Submitting swaps the button
 * for the spinner and starts a routine that waits for the backend's answer. That routine either
 * restores the form or starts the queue.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// Where a new user picks a name after winning the introduction: three characters or more (at most
/// 20, without control characters), then the first PvE level is searched at once. A refused name
/// brings the submit button back with a message.
/// </summary>
public sealed class ScreenUsername : MenuScreen
{
    public const string Refused = "Couldn't save this user name.";
    public GameObject? task1, task2, loadingSpinner, buttonSubmit;
    public InputField? inputFieldUsername;
    public ButtonEffect? button;
    public bool canSaveUsername;
    /// <summary>
    /// The text last examined, kept so that the hints and button are refreshed only when the field
    /// changes.
    /// </summary>
    private string inputFieldUsernameInput = "";

    protected override void OnEnable()
    {
        base.OnEnable();
        task1?.SetActive(true);
        task2?.SetActive(false);
        buttonSubmit?.SetActive(true);
        loadingSpinner?.SetActive(false);
        // Runs last because it may replace the first hint set above: a valid name left from an
        // earlier visit brings up the second hint at once.
        RefreshButtonSetUsername();
    }

    protected override void Update() => TypeUsername();

    public void TypeUsername()
    {
        var text = inputFieldUsername?.text ?? "";
        if (text == inputFieldUsernameInput) return;
        inputFieldUsernameInput = text;
        RefreshButtonSetUsername();
    }

    public void RefreshButtonSetUsername()
    {
        // Counts the characters left after cleaning, not those typed: 2 are too few, 3 are enough.
        canSaveUsername = MenuText.CleanUsername(inputFieldUsernameInput).Length > 2;
        button?.SetClickable(canSaveUsername);
        task1?.SetActive(!canSaveUsername);
        task2?.SetActive(canSaveUsername);
    }

    public void PressedButtonSubmit()
    {
        // The rule is checked here as well, so a call that arrives while the name is too short
        // does nothing.
        if (!canSaveUsername) return;
        task2?.SetActive(false);
        loadingSpinner?.SetActive(true);
        buttonSubmit?.SetActive(false);
        AppAnalytics.NewEvent(World, 1, "enterUsername", "");
        StartRoutine(SubmitRoutine(MenuText.CleanUsername(inputFieldUsername?.text)));
    }

    private IEnumerator SubmitRoutine(string name)
    {
        // Null while the answer is outstanding, then true or false; the callbacks below set it and
        // the wait reads it.
        bool? stored = null;
        if (World.GetSingleton<Vantor>() is null) yield break;
        VantorProfiles.SetUsername(name, _ =>
        {
            // The profile is loaded again only once the name is stored.
            VantorProfiles.LoadUserProfile();
            stored = true;
        }, _ =>
        {
            World.Log.Info("Couldn't add username");
            stored = false;
        });
        // A refusal ends the wait at once, while a stored name also has to wait for the profile to
        // be loaded.
        yield return new WaitUntil(() => stored == false || stored == true && VantorProfiles.loadedUserProfile);
        if (stored == false)
        {
            loadingSpinner?.SetActive(false);
            buttonSubmit?.SetActive(true);
            // Submitting hid the second hint, so this brings back the hint that fits the text now
            // in use.
            RefreshButtonSetUsername();
            Screens.instance?.message?.Show(Refused, false);
            yield break;
        }
        // The level is set before the queue starts, so the search begins with level 1 as the
        // current one.
        VantorMaps.SetCurrentLevelOfCurrentMap(1);
        LobbyQueue.Of(World)?.StartQueue(MapMode.PVE, "1v1", 0);
    }

    public void Build(Transform page)
    {
        UiKit.Label(page, "Title", "Choose your name", 80, new Vector2(0, 500), new Vector2(1000, 110), UiKit.Paper);
        task1 = UiKit.Label(page, "Task1", "Type a name of at least 3 characters", 44, new Vector2(0, 380), new Vector2(1000, 70), UiKit.Paper).gameObject;
        // Both hints share one position, which works because RefreshButtonSetUsername shows
        // exactly one of them.
        task2 = UiKit.Label(page, "Task2", "Looks good: submit it!", 44, new Vector2(0, 380), new Vector2(1000, 70), UiKit.Accent).gameObject;
        var plate = UiKit.Box(page, "InputUsername", new Vector2(0, 220), new Vector2(860, 140), UiKit.Paper);
        plate.raycastTarget = true;
        inputFieldUsername = plate.gameObject.AddComponent<InputField>();
        inputFieldUsername.textComponent = UiKit.Label(plate.transform, "Text", "", 60, Vector2.Zero, new Vector2(820, 130), UiKit.Ink);
        inputFieldUsername.characterLimit = MenuText.UsernameMaxLength;
        var submit = UiKit.Button(page, "ButtonSubmit", "Submit", new Vector2(0, 20), new Vector2(520, 160), UiKit.Accent, PressedButtonSubmit, 64);
        buttonSubmit = submit.gameObject;
        button = submit.GetComponent<ButtonEffect>();
        // The spinner has the submit button's place and size and takes over from it while saving,
        // so it starts hidden.
        loadingSpinner = UiKit.Label(page, "Spinner", "Saving...", 56, new Vector2(0, 20), new Vector2(520, 160), UiKit.Paper).gameObject;
        loadingSpinner.SetActive(false);
    }
}
