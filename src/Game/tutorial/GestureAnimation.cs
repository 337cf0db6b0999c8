using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The swipe hint: a hand and its trail rise from <see cref="lower"/>; past <see cref="upper"/> the
/// hand holds and grows to full size; every second it starts again.
/// </summary>
public sealed class GestureAnimation : Component
{
    public GameObject? hand, swipe, upper, lower;
    public float speed = 1500f;
    public float counter;
    private Vector3 handScale = Vector3.One;

    protected override void Awake()
    {
        if (hand is not null) handScale = hand.transform.localScale;
        ResetAnimation();
    }

    public void ResetAnimation()
    {
        counter = 0;
        if (hand is null || lower is null) return;
        hand.transform.localScale = handScale * 0.75f;
        hand.transform.position = lower.transform.position;
        if (swipe is not null) swipe.transform.position = lower.transform.position;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        counter += dt;
        if (hand is not null && swipe is not null && upper is not null)
        {
            var up = new Vector3(0, speed * dt, 0);
            swipe.transform.position += up;
            hand.transform.position += up;
            if (Above(swipe.transform.position, upper.transform.position))
            {
                hand.transform.position = upper.transform.position;
                hand.transform.localScale = Vector3.Lerp(hand.transform.localScale, handScale, Mathf.Clamp01(dt * 25f));
            }
        }
        if (counter > 1f) ResetAnimation();
    }

    private static bool Above(Vector3 a, Vector3 b) => a.Y > b.Y;
}
