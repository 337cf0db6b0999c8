using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The introduction's three-stage progress bar at the top: a moving label over three places and
/// a check mark per finished stage, which pops and rings when its stage is reached.
/// </summary>
public sealed class IntroBar : Component
{
    public GameObject? posObj1, posObj2, posObj3;
    public IntroBarCheck? checkObj1, checkObj2, checkObj3;
    public GameObject? textObj;
    public Text? text;
    public string soundCheck = "check";
    public int previousPosition;

    public void SetState(int position, string label)
    {
        if (text is not null) text.text = label;
        textObj?.SetActive(true);
        switch (position)
        {
            case 1:
                MoveLabelTo(posObj1);
                Checks(false, false, false);
                previousPosition = 1;
                break;
            case 2:
                MoveLabelTo(posObj2);
                Checks(true, false, false);
                Advance(2, checkObj1);
                break;
            case 3:
                MoveLabelTo(posObj3);
                Checks(true, true, false);
                Advance(3, checkObj2);
                break;
            case 4:
                textObj?.SetActive(false);
                Checks(true, true, true);
                Advance(4, checkObj3);
                break;
        }
    }

    /// <summary>A stage reached from the one before animates its mark once; repeating it changes the text only.</summary>
    private void Advance(int position, IntroBarCheck? mark)
    {
        if (previousPosition != position - 1) return;
        previousPosition = position;
        mark?.CheckDown();
    }

    private void MoveLabelTo(GameObject? place)
    {
        if (textObj is null || place is null) return;
        var p = textObj.transform.position;
        textObj.transform.position = new Vector3(place.transform.position.X, p.Y, p.Z);
    }

    private void Checks(bool one, bool two, bool three)
    {
        checkObj1?.gameObject.SetActive(one);
        checkObj2?.gameObject.SetActive(two);
        checkObj3?.gameObject.SetActive(three);
    }

    public void PlayCheck() => Sounds2D.instance?.Play2DSound(soundCheck, 1f);
}

/// <summary>A check mark of the bar: jumps to twice its size and shrinks back at 15 a second, then rings.</summary>
public sealed class IntroBarCheck : Component
{
    public Vector3 startScale = Vector3.One;
    public int state = 1;

    protected override void Awake() => startScale = transform.localScale;

    public void CheckDown()
    {
        transform.localScale = startScale * 2f;
        state = 0;
    }

    protected override void Update()
    {
        if (state != 0) return;
        var s = transform.localScale - Vector3.One * (15f * Time.deltaTime);
        if (s.X < startScale.X)
        {
            transform.localScale = startScale;
            state = 1;
            GetComponentInParent<IntroBar>()?.PlayCheck();
        }
        else
        {
            transform.localScale = s;
        }
    }
}
