using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window libraries' own console lines. A machine without a sound card makes the sound library
/// print dozens of lines at every start, which say no more than the program's one line "no sound
/// device: playing silently"; so only their errors show, and everything with --verbose.
/// </summary>
internal static unsafe class LibraryLog
{
    private static bool alsaQuiet, verbose;
    private static string? lastWindowError;

    public static void Install(bool verbose)
    {
        LibraryLog.verbose = verbose;
        // Warnings reach the callback even when they are not shown: a failed window start is one.
        Rl.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&Trace);
        if (!verbose) QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Trace(int level, sbyte* format, sbyte* args)
    {
        var text = Logging.GetLogMessage((nint)format, (nint)args);
        if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) lastWindowError = text;
        if (verbose || level >= (int)TraceLogLevel.Error) Console.Error.WriteLine($"{(TraceLogLevel)level}: {text}");
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            // The library goes on into its OpenGL set-up without a window and crashes there (the
            // display went away after it was checked, or refused the connection); this is the last
            // moment to say why. Nothing of the game has been shown yet.
            var detail = lastWindowError is { } e ? e[(e.IndexOf("Description:", StringComparison.Ordinal) is var d and >= 0 ? d + 13 : 0)..] : text;
            Console.Error.WriteLine($"no display found (the window could not be opened: {detail}); {Display.Advice}");
            Environment.Exit(2);
        }
    }

    /// <summary>The Linux sound library prints its complaints through a handler it lets programs replace.</summary>
    private static void QuietAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
        // The library stays loaded: the sound device opens it again and finds the handler in place.
        alsaQuiet = true;
    }

    // The handler is variadic in C; the arguments after the format are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
