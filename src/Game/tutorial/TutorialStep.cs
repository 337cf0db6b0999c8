using Engine;

namespace Arena;

/// <summary>
/// One step of a tutorial. The kinds add their start, their condition and sometimes a completion
/// action. A kind's condition is read from the match events it listens to: it subscribes when the
/// step starts and the condition is only tested once one of its events has been heard, so nothing
/// completes before the thing it waits for happened.
/// </summary>
public abstract class TutorialStep : Component
{
    public float secondsToGetReady, secondsAfterCompletion;
    public bool blockAvatarMovement, blockAvatarDashing, blockAvatarCasting, blockBasePort;
    public bool showRangeLine = true, showCastingBar;
    public bool started, completed;
    public Tutorial? tutorial;
    public TutorialInstruction? instruction;
    /// <summary>An event the condition depends on has come since the start.</summary>
    public bool heard;
    private bool listening;

    protected Gameplay? gameplay => Game.Of(World)?.gameplay;
    protected Avatar? hero => gameplay?.hero;
    protected MatchEvents events => MatchEvents.Of(World);
    protected IntroBar? bar => tutorial?.introBar;
    protected ITutorialHud? hud => World.GetSingleton<ITutorialHud>();
    protected Controller? controller => Controller.Of(World);
    /// <summary>The settings' control scheme (0, 1 or 2).</summary>
    protected int scheme => controller?.controlsMode ?? 0;

    protected override void Awake() => instruction ??= GetComponentInChildren<TutorialInstruction>(true);

    protected override void OnDestroy() => Listen(false);

    /// <summary>The kind's start; kinds that keep the previous step's restrictions skip the base part.</summary>
    public virtual void StartStep() => BaseStart();

    /// <summary>
    /// The hero's restrictions, the casting bar and the focus ring. The range line follows the
    /// restrictions by itself: the caster shows it while the hero may move and cast.
    /// </summary>
    protected void BaseStart()
    {
        if (hero is { } h)
        {
            h.movementBlocked = blockAvatarMovement;
            h.dashingBlocked = blockAvatarDashing;
            h.castingBlocked = blockAvatarCasting;
            h.basePortBlocked = blockBasePort;
        }
        hud?.ShowCastingBar(showCastingBar);
        tutorial?.focus?.SetInstruction(instruction);
        Listen(true);
    }

    /// <summary>Starts listening without the base start (the kinds that keep the restrictions).</summary>
    protected void ListenOnly() => Listen(true);

    private void Listen(bool on)
    {
        if (on == listening) return;
        listening = on;
        Subscribe(events, on);
        // The state may already hold when the step starts (a target charged before it): look once.
        if (on) heard = true;
    }

    /// <summary>Adds (or removes) the kind's handlers; each calls <see cref="Heard"/>.</summary>
    protected abstract void Subscribe(MatchEvents e, bool on);

    protected void Heard() => heard = true;

    /// <summary>The kind's condition, tested after one of its events.</summary>
    protected abstract bool Condition();

    protected override void Update()
    {
        if (started && !completed) CheckCompleted();
    }

    public virtual void CheckCompleted()
    {
        if (!heard) return;
        heard = false;
        if (Condition()) completed = true;
    }

    public virtual void CompleteStep() => Listen(false);

    /// <summary>Places the instruction on an object of the scene and shows it.</summary>
    protected void Follow(GameObject? target)
    {
        instruction?.AttachToObject(target);
    }

    protected void ShowInstruction(bool onOff) => instruction?.gameObject.SetActive(onOff);

    /// <summary>The kinds with one instruction per control scheme: the scheme's is shown, the others hidden.</summary>
    protected void InstructionByScheme(TutorialInstruction? i1, TutorialInstruction? i2, TutorialInstruction? i3)
    {
        i1?.gameObject.SetActive(false);
        i2?.gameObject.SetActive(false);
        i3?.gameObject.SetActive(false);
        instruction = scheme switch { 1 => i2, 2 => i3, _ => i1 } ?? instruction;
        instruction?.gameObject.SetActive(true);
        tutorial?.focus?.SetInstruction(instruction);
    }

    protected static bool Dead(Actor? a) => a is null || !a.IsAlive || a.dead;
}

/// <summary>The parts of the heads-up display the tutorial switches (the display fills it).</summary>
public interface ITutorialHud
{
    void ShowCastingBar(bool onOff);
    void ShowXpBar(bool onOff);
    /// <summary>The perk display's choice panel is shown.</summary>
    bool perkChoiceShown { get; }
}
