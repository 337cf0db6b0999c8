using Engine;

namespace Arena;

/// <summary>The screens of the match, as the screen manager shows them.</summary>
public interface IMatchScreens
{
    void GoToScreen(string screen);
}

/// <summary>
/// The one decision of which in-match screen shows: the result once the match is finished, else
/// the pause while paused, else the death screen while the local hero is dead, else the playing
/// screen. Every change of the match's state that could change the screen asks it.
/// </summary>
public static class MatchScreens
{
    public const string Start = "ScreenStart", Empty = "ScreenEmpty";
    public const string Ingame = "ScreenIngame", Paused = "ScreenPaused", Dead = "ScreenDead", Result = "ScreenGG";

    public static string Resolve(Gameplay? gameplay)
    {
        if (gameplay is null) return Ingame;
        if (gameplay.matchFinished) return Result;
        if (gameplay.matchPaused) return Paused;
        if (gameplay.hero is { dead: true }) return Dead;
        return Ingame;
    }

    /// <summary>The screen last shown in one match, so that asking again for the same one changes nothing.</summary>
    private sealed record Shown(Game? game, string screen);

    /// <summary>Shows a screen the match's start names (the start screen, the empty one, play).</summary>
    public static void Go(World world, string screen)
    {
        world.SetSingleton(new Shown(Game.Of(world), screen));
        if (world.GetSingleton<IMatchScreens>() is { } screens) screens.GoToScreen(screen);
        else world.GetSingleton<Screens>()?.GoToScreen(screen, "", "");
        MatchEvents.Of(world).RaiseScreenChosen(screen);
    }

    /// <summary>Shows the screen the match's state calls for, when it is not showing already.</summary>
    public static void Show(World world)
    {
        var game = Game.Of(world);
        var screen = Resolve(game?.gameplay);
        if (world.GetSingleton<Shown>() is { } last && last.game == game && game is not null && last.screen == screen) return;
        Go(world, screen);
    }
}
