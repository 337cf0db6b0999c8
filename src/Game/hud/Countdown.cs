/*
 * Shows 3, 2, 1 on one label: Build makes it hidden, and StartCountdown runs a routine that shows
 * and hides it per number, then switches the whole object off until the next start.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The 3-2-1 before play: each number a second apart in the middle of the screen with its sound, gone after 0.8 s.</summary>
public sealed class Countdown : Component
{
    public const float NumberSeconds = 0.8f;
    public const string SoundCountdown = "countdown";
    public Text number = null!;
    public GameObject visual = null!;

    public static Countdown Build(Transform parent)
    {
        var root = UiKit.Fill(parent, "Countdown");
        var c = HudKit.AddInactive<Countdown>(root.gameObject);
        c.number = HudKit.Label(root.transform, "Number", "", 360, Vector2.Zero, new Vector2(600, 420), UiKit.Accent);
        c.visual = c.number.gameObject;
        c.visual.SetActive(false);
        c.gameObject.SetActive(true);
        return c;
    }

    /// <summary>
    /// Also empty in the gap between numbers, when the label keeps its text but is hidden.
    /// </summary>
    public string shown => visual.activeSelf ? number.text : "";

    public void StartCountdown()
    {
        gameObject.SetActive(true);
        // A restart drops the running count, so two routines never drive the same label.
        StopAllRoutines();
        StartRoutine(CountdownRoutine());
    }

    private IEnumerator CountdownRoutine()
    {
        for (var i = 3; i >= 1; i--)
        {
            number.text = i.ToString(CultureInfo.InvariantCulture);
            visual.SetActive(true);
            HudKit.Play(World, SoundCountdown);
            var t = 0f;
            while (t < NumberSeconds)
            {
                yield return null;
                t += Time.deltaTime;
            }
            visual.SetActive(false);
            // t carries on from the visible part: with 0.3 s frames the number hides at 0.9 and
            // its turn ends at 1.2.
            while (t < 1f)
            {
                yield return null;
                t += Time.deltaTime;
            }
        }
        gameObject.SetActive(false);
    }
}
