using System.Collections;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// A tutorial of the match scene: its steps run one at a time in child order. A step waits its
/// ready delay, starts (restrictions, instruction, focus ring), waits for its condition, waits its
/// after-completion delay, and hands over to the next. All waits are real time, so a paused match
/// does not hold a step back. The tutorial stays in the scene once finished; the match goes on.
/// </summary>
public class Tutorial : Component
{
    public int stepIndex;
    public Canvas? ui;
    public TutorialStep[] tutorialSteps = [];
    public TutorialStep? currentTutorialStep;
    public Focus? focus;
    public IntroBar? introBar;
    public bool finished;
    private readonly List<Routine> routines = new();

    /// <summary>The last tutorial created in this world.</summary>
    public static Tutorial? instance(World world) => world.GetSingleton<Tutorial>();

    protected Gameplay? gameplay => Game.Of(World)?.gameplay;
    public Avatar? hero => gameplay?.hero;

    protected override void Awake()
    {
        World.SetSingleton(this);
        gameObject.name = gameObject.name.Replace("(Clone)", "");
        ui = GetComponentInChildren<Canvas>(true);
        focus = GetComponentInChildren<Focus>(true);
        introBar = GetComponentInChildren<IntroBar>(true);
        tutorialSteps = GetComponentsInChildren<TutorialStep>(true).ToArray();
        foreach (var s in tutorialSteps) s.tutorial = this;
        events.ScreenChosen += OnScreen;
        if (World.GetSingleton<ITutorialHud>() is null)
            Seams.ReportUnfilled<ITutorialHud>(World, "the tutorial does not switch the casting and experience bars");
    }

    private MatchEvents events => MatchEvents.Of(World);

    /// <summary>The tutorial's canvas shows only with the in-match screen (not over a pause, a death or the result).</summary>
    private void OnScreen(string screen) => ui?.gameObject.SetActive(screen == MatchScreens.Ingame);

    protected override void OnDestroy()
    {
        events.ScreenChosen -= OnScreen;
        if (World.GetSingleton<Tutorial>() == this) World.SetSingleton<Tutorial>(null);
    }

    /// <summary>A first-time player (no user name yet): only its tutorial is counted.</summary>
    public bool firstTimePlayer => Lobby.Of(World) is { hasUserName: false };

    public virtual void StartTutorial()
    {
        stepIndex = 0;
        if (firstTimePlayer) AppAnalytics.NewEvent(World, 1, "tutorialStart");
        // An empty template has nothing to show: it is done at once instead of failing at the start.
        if (tutorialSteps.Length == 0)
        {
            FinishTutorial();
            return;
        }
        currentTutorialStep = tutorialSteps[0];
        StartTutorialStep();
    }

    public void StartTutorialStep()
    {
        foreach (var s in tutorialSteps) s.gameObject.SetActive(false);
        var step = currentTutorialStep = tutorialSteps[stepIndex];
        // The routines run on the tutorial: deactivating the step must not end them.
        routines.Add(StartRoutine(StartStepRoutine(step)));
        routines.Add(StartRoutine(CheckCompletedRoutine(step)));
        if (firstTimePlayer) AppAnalytics.NewEvent(World, 1, "tutorialStep", (stepIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public IEnumerator StartStepRoutine(TutorialStep step)
    {
        yield return new WaitForSecondsRealtime(step.secondsToGetReady);
        step.gameObject.SetActive(true);
        step.started = true;
        step.StartStep();
        World.GetSingleton<ITutorialLog>()?.StepStarted(this, step);
    }

    public IEnumerator CheckCompletedRoutine(TutorialStep step)
    {
        while (!step.completed) yield return null;
        World.GetSingleton<ITutorialLog>()?.StepCompleted(this, step);
        yield return new WaitForSecondsRealtime(step.secondsAfterCompletion);
        CompleteStep(step);
    }

    public void CompleteStep(TutorialStep step)
    {
        step.CompleteStep();
        stepIndex++;
        if (stepIndex < tutorialSteps.Length)
        {
            currentTutorialStep = tutorialSteps[stepIndex];
            StartTutorialStep();
        }
        else
        {
            FinishTutorial();
        }
    }

    public void FinishTutorial()
    {
        foreach (var r in routines) StopRoutine(r);
        routines.Clear();
        foreach (var s in tutorialSteps) s.gameObject.SetActive(false);
        finished = true;
        if (firstTimePlayer) AppAnalytics.NewEvent(World, 1, "tutorialComplete");
        World.GetSingleton<ITutorialLog>()?.Finished(this);
    }

    /// <summary>Developer shortcut of the bar: the opponent's nexus counts as destroyed, which wins.</summary>
    public void PressedDebugSkipTutorial() => gameplay?.DestroyedNexus(1);
}

/// <summary>Who wants to know how a tutorial goes (the autopilot's report, tests).</summary>
public interface ITutorialLog
{
    void StepStarted(Tutorial tutorial, TutorialStep step);
    void StepCompleted(Tutorial tutorial, TutorialStep step);
    void Finished(Tutorial tutorial);
}

/// <summary>The tutorials beside normal PvE levels: the opponent hero comes at half health.</summary>
public class TutorialBesideLevel : Tutorial
{
    public override void StartTutorial()
    {
        base.StartTutorial();
        // A map without a team-2 hero has nobody to weaken.
        gameplay?.heroes.FirstOrDefault(h => h.at.team == 2)?.SetTutorialHero(false);
    }
}

public sealed class Tutorial2 : TutorialBesideLevel { }

public sealed class Tutorial3 : TutorialBesideLevel { }
