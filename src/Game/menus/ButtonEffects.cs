/*
 * Gives menu elements their motion and click feedback. ButtonEffect reacts to pointer events and
 * to the click of the Button beside it, while UIPop moves its element in a frame-by-frame routine
 * and UIAppear does so in Update. These three remember a resting local position and work out their
 * offsets or end points from it, so an interrupted or repeated effect still ends where the layout
 * put the element. UINormalizer shares nothing with them and only resets scale.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The feel of every button: its caption sinks while pressed, a click plays one sound, and a
/// button that cannot be used shows a shade.
/// </summary>
public sealed class ButtonEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool playStandardSound = true;
    public GameObject? movingElement;
    public Graphic? shade;
    public float movingDelta = 8f;
    public Vector3 startPosition;
    public Button? button;
    /// <summary>
    /// Checked here as well as on the Button, because pointer down and up reach this component
    /// directly.
    /// </summary>
    public bool clickable = true;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
        if (movingElement is not null) startPosition = movingElement.transform.localPosition;
    }

    protected override void OnEnable()
    {
        if (movingElement is not null) movingElement.transform.localPosition = startPosition;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // The offset is taken from the stored position, not the current one, so repeated presses
        // never sink the caption further.
        if (clickable && movingElement is not null) movingElement.transform.localPosition = startPosition - new Vector3(0, movingDelta, 0);
    }

    // One sound per tap: the click plays it, the release only lifts the caption.
    public void OnPointerUp(PointerEventData e)
    {
        if (clickable && movingElement is not null) movingElement.transform.localPosition = startPosition;
    }

    private void OnClick()
    {
        if (clickable && playStandardSound) Screens.instance?.sounds2D?.PlayClickSound();
    }

    public void SetClickable(bool onOff)
    {
        clickable = onOff;
        if (button is not null) button.interactable = onOff;
        shade?.gameObject.SetActive(!onOff);
    }
}

/// <summary>A little jump of an element: up for one frame and back, higher elements later when delayed.</summary>
public sealed class UIPop : Component
{
    public Vector3 startPosition;
    public float popupSpeed = 20f, progressionSpeed = 2f;
    public bool popOnInit, popDelayed;
    /// <summary>
    /// The running jump, kept so that a new jump or a disable can stop it.
    /// </summary>
    private Routine? popping;

    protected override void Awake() => startPosition = transform.localPosition;

    protected override void OnEnable()
    {
        if (popOnInit) popping = StartRoutine(PopRoutine(atEndOfFrame: true));
    }

    /// <summary>
    /// A jump cut off midway would leave the element raised, so its resting position is restored
    /// here.
    /// </summary>
    protected override void OnDisable()
    {
        popping?.Stop();
        transform.localPosition = startPosition;
    }

    public void PopupManually()
    {
        if (!gameObject.activeInHierarchy) return;
        popping?.Stop();
        popping = StartRoutine(PopRoutine(atEndOfFrame: false));
    }

    /// <summary>
    /// With the default speed of 20 the element goes up 20 in one frame and down 20 in the next. A
    /// smaller speed takes more frames, and it must be above zero or the rise never ends.
    /// </summary>
    private IEnumerator PopRoutine(bool atEndOfFrame)
    {
        if (atEndOfFrame) yield return WaitForEndOfFrame.Instance;
        // The wait grows with height on screen: at Y 600 and progressionSpeed 2 the limit is 3, so
        // three frames pass.
        if (popDelayed)
            for (var i = 0; i < transform.position.Y / 100f / progressionSpeed; i++) yield return null;
        while (transform.localPosition.Y < startPosition.Y + 0.5f)
        {
            transform.localPosition += new Vector3(0, popupSpeed, 0);
            yield return null;
        }
        while (transform.localPosition.Y > startPosition.Y)
        {
            transform.localPosition -= new Vector3(0, popupSpeed, 0);
            yield return null;
        }
        transform.localPosition = startPosition;
    }
}

/// <summary>Rises from 500 below into place with a small overshoot (the result screen's entries).</summary>
public sealed class UIAppear : Component
{
    public int state;
    public Vector3 startPosition;
    /// <summary>
    /// Only the first enable records the resting position; later ones may find the element moved.
    /// </summary>
    private bool known;

    protected override void OnEnable()
    {
        if (!known)
        {
            startPosition = transform.localPosition;
            known = true;
        }
        state = 0;
        transform.localPosition = startPosition - new Vector3(0, 500, 0);
    }

    protected override void Update()
    {
        var p = transform.localPosition;
        // At a frame time of 0.02 the step is 200: from -500 it passes -300 and -100 to 100, which
        // is over 15, then falls and snaps to rest.
        var step = 10000f * Time.deltaTime;
        switch (state)
        {
            case 0:
                p.Y += step;
                if (p.Y >= startPosition.Y + 15) state = 1;
                transform.localPosition = p;
                break;
            case 1:
                p.Y -= step;
                if (p.Y <= startPosition.Y)
                {
                    p = startPosition;
                    state = 2;
                }
                transform.localPosition = p;
                break;
            default:
                transform.localPosition = startPosition;
                break;
        }
    }
}

/// <summary>Keeps its object's scale at 1 after every update.</summary>
public sealed class UINormalizer : Component
{
    protected override void LateUpdate() => transform.localScale = Vector3.One;
}
