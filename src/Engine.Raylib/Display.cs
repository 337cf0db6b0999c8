using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Raised when there is no screen to open a window on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes the process when it
/// finds no X display, so the display is tried here first, where a plain answer is still possible.
/// </summary>
public static class Display
{
    public const string Advice = "run it under a virtual screen (xvfb-run -a dotnet run --project src/Desktop) or without a window (--headless)";

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display found (DISPLAY is not set)";
        // The library stays loaded: the window library uses it next, and unloading it is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display found (the X11 library libX11.so.6 is not installed)";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        unsafe
        {
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return $"no display found (cannot open display \"{name}\")";
            ((delegate* unmanaged<nint, int>)close)(display);
        }
        return null;
    }

    /// <summary>Throws <see cref="NoDisplayException"/> with the reason and the way round it.</summary>
    public static void Require()
    {
        if (Missing() is { } why) throw new NoDisplayException($"{why}; {Advice}");
    }
}
