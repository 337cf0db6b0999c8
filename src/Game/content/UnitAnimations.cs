using Engine;

namespace Arena;

/// <summary>
/// The animator controllers of unit skins. Layer 0 is the whole body, layer 1 the upper body (so a
/// hero can attack while running). Attack clips carry the swing event at a third of the clip and
/// the blow at the middle; "attackSpeed" scales the attacks and "runSpeed" the running.
/// </summary>
public static class UnitAnimations
{
    public const float SwingAt = 0.33f, BlowAt = 0.5f;

    /// <param name="blowsOnBody">
    /// Whether the standing attack bases deal blows too. A hero always plays them under the same
    /// attack on the upper body, whose clip deals the blow, so a hero's bases carry none (else every
    /// standing blow would land twice).
    /// </param>
    public static AnimatorController Humanoid(float runClipLength = 0.8f, float attackClipLength = 1f, float attackClipSpeed = 1f, bool blowsOnBody = true)
    {
        var c = new AnimatorController("Humanoid");
        c.AddFloat("attackSpeed", 1f);
        c.AddFloat("runSpeed", 1f);
        var body = c.AddLayer("Body");
        body.AddState("idle", 1f);
        foreach (var run in new[] { "run", "runBack", "runRight", "runLeft" })
            body.AddState(run, runClipLength).speedParameter = "runSpeed";
        body.AddState("dash", 0.6f, loop: false);
        body.AddState("stun", 1f);
        body.AddState("die", 1f, loop: false);
        body.AddState("stanceIdle", 1f);
        body.AddState("attack", 1f);
        var baseMelee = body.AddState("baseMeleeAttack", attackClipLength, attackClipSpeed);
        var baseRange = body.AddState("baseRangeAttack", attackClipLength, attackClipSpeed);
        if (blowsOnBody)
        {
            Attack(baseMelee, "EventMeleeSwing", "EventMeleeAttack");
            Attack(baseRange, "EventRangeSwing", "EventRangeAttack");
        }
        else
        {
            baseMelee.speedParameter = baseRange.speedParameter = "attackSpeed";
        }
        var upper = c.AddLayer("UpperBody", 0f);
        Attack(upper.AddState("meleeAttack", attackClipLength, attackClipSpeed), "EventMeleeSwing", "EventMeleeAttack");
        Attack(upper.AddState("rangeAttack", attackClipLength, attackClipSpeed), "EventRangeSwing", "EventRangeAttack");
        upper.defaultState = AnimatorControllerLayer.NoneState;
        return c;
    }

    /// <summary>
    /// A minion's controller: one layer; its "attack" clip, of the kind's attack clip length, swings
    /// at a third and deals the blow at the middle, and loops while the minion keeps attacking.
    /// </summary>
    /// <summary>A minion's controller; a ranged minion's attack clip fires its shot instead of striking.</summary>
    public static AnimatorController Minion(float runClipLength = 0.8f, float attackClipLength = 1f, bool ranged = false)
    {
        var c = new AnimatorController("Minion");
        c.AddFloat("attackSpeed", 1f);
        c.AddFloat("runSpeed", 1f);
        var body = c.AddLayer("Body");
        body.AddState("idle", 1f);
        body.AddState("run", runClipLength).speedParameter = "runSpeed";
        body.AddState("stun", 1f);
        // A corrupter's head bursts as it falls.
        body.AddState("die", 1f, loop: false).AddEvent(0.2f, "EventExplodeHead");
        if (ranged) Attack(body.AddState("attack", attackClipLength), "EventRangeSwing", "EventRangeAttack");
        else Attack(body.AddState("attack", attackClipLength), "EventMeleeSwing", "EventMeleeAttack");
        return c;
    }

    private static void Attack(AnimatorState state, string swing, string blow)
    {
        state.speedParameter = "attackSpeed";
        state.AddEvent(SwingAt, swing);
        state.AddEvent(BlowAt, blow);
    }
}
