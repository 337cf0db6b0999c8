using System.Numerics;

namespace Engine;

/// <summary>Fits the game's portrait picture into a window of any shape, with bars on the sides or top and bottom.</summary>
public static class Letterbox
{
    /// <summary>Width over height of the game's picture (9 : 19.5).</summary>
    public const float Aspect = 9f / 19.5f;

    /// <summary>The game area inside the window, in window pixels (y down from the window's top).</summary>
    public readonly record struct Area(int x, int y, int width, int height)
    {
        /// <summary>A window point (y down) as a game-area point (y up, origin at the bottom left).</summary>
        public Vector2 ToGame(Vector2 window) => new(window.X - x, height - (window.Y - y));
        /// <summary>A game-area point (y up) as a window point (y down).</summary>
        public Vector2 ToWindow(Vector2 game) => new(game.X + x, y + height - game.Y);
    }

    public static Area Fit(int windowWidth, int windowHeight, float aspect = Aspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth > windowHeight * aspect)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(windowWidth / aspect));
        }
        return new Area((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>The default window: as tall as fits a screen of that height with room for bars and a title, in the game's shape.</summary>
    public static (int width, int height) DefaultWindow(int screenHeight = 1080)
    {
        var h = Math.Max(200, (int)(screenHeight * 0.89f));
        return ((int)MathF.Round(h * Aspect), h);
    }
}
