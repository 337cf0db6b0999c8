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
    private static bool alsaQuiet;

    public static void Install(bool verbose)
    {
        Rl.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        if (!verbose) QuietAlsa();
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
