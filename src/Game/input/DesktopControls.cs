using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Present in a world whose user plays with keyboard and mouse (the desktop program sets it).</summary>
public sealed class DesktopControlsOn
{
    /// <summary>The developer keys (with Ctrl held), only with --dev.</summary>
    public bool developerKeys;
}

/// <summary>
/// The keys a PC player expects, beside the touch schemes (the mouse stays the first touch):
/// W A S D or the arrows move like a joystick at full reach, Space or Left Shift dashes (along the
/// movement, towards the cursor when standing), Q, E or the right button asks for the skill,
/// Esc or P pauses or continues, 1 to 3 train the castle's minions.
/// </summary>
public sealed class DesktopControls
{
    public bool enabled;
    /// <summary>Where the keys' joystick rests on the touch plane (low on the left half).</summary>
    public Vector2 restPoint = new(-6f, -14f);

    public const string Help = "W A S D / arrows: move · Space: dash · Q, E or right button: skill · Esc or P: pause · 1 2 3: train minions · left button: touch";

    /// <summary>The held movement keys as a screen direction (right +x, up +y); zero when none or when they cancel out.</summary>
    public static Vector2 MovementKeys(InputState input)
    {
        var v = Vector2.Zero;
        // Ctrl with a letter is a developer's key, never a step.
        if (!Plain(input)) return v;
        if (input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow)) v.Y += 1f;
        if (input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow)) v.Y -= 1f;
        if (input.GetKey(KeyCode.D) || input.GetKey(KeyCode.RightArrow)) v.X += 1f;
        if (input.GetKey(KeyCode.A) || input.GetKey(KeyCode.LeftArrow)) v.X -= 1f;
        return v;
    }

    private static bool Plain(InputState input) => !input.GetKey(KeyCode.LeftControl) && !input.GetKey(KeyCode.RightControl);

    public static bool DashPressed(InputState input) => input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.LeftShift);
    public static bool SkillPressed(InputState input) =>
        Plain(input) && (input.GetKeyDown(KeyCode.Q) || input.GetKeyDown(KeyCode.E)) || input.GetKeyDown(KeyCode.Mouse1);
    public static bool PausePressed(InputState input) => input.GetKeyDown(KeyCode.Escape) || Plain(input) && input.GetKeyDown(KeyCode.P);

    /// <summary>The castle slot (0 to 2) whose key went down this frame, or -1.</summary>
    public static int TrainPressed(InputState input)
    {
        if (!Plain(input)) return -1;
        for (var i = 0; i < 3; i++)
            if (input.GetKeyDown(KeyCode.Alpha1 + i)) return i;
        return -1;
    }
}

/// <summary>
/// The desktop keys that act on the match rather than on the hero: pause and minion training. A
/// match of one peer pauses here; with other peers the match flow answers the request.
/// </summary>
public sealed class DesktopCommands : Component
{
    protected override void Update()
    {
        if (World.GetSingleton<DesktopControlsOn>() is null) return;
        var gameplay = Game.Of(World)?.gameplay;
        if (gameplay is null || !gameplay.matchStarted || gameplay.matchFinished) return;
        var input = World.Input;
        var events = MatchEvents.Of(World);
        // The match controller pauses or continues for every peer of the room.
        if (DesktopControls.PausePressed(input)) events.RaisePauseRequested();
        if (gameplay.matchPaused) return;
        var slot = DesktopControls.TrainPressed(input);
        if (slot < 0) return;
        events.RaiseTrainMinionRequested(slot);
        // The same check as the shop's buttons: only what the team's gold pays for.
        var castle = gameplay.hero is { } hero ? gameplay.GetTeam(hero.at.team)?.castle : null;
        if (castle is not null && castle.CanPurchaseMinion(slot)) castle.InvestInMinion(slot);
    }
}
