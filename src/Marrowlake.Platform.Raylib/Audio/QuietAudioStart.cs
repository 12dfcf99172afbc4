using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marrowlake.Desktop;

/// <summary>
/// Opening the sound device on a machine without one makes the audio libraries talk: raylib warns twice, and
/// ALSA (which raylib's audio tries on Linux) prints some thirty lines of its own configuration errors straight
/// to the terminal. The game says what happened in one line of its own, so while the device opens raylib logs
/// errors only and ALSA's error lines go nowhere.
/// </summary>
internal static unsafe class QuietAudioStart
{
    private const string Alsa = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with the audio libraries' own logging quieted, then restores raylib's level.</summary>
    public static T Run<T>(Func<T> open, TraceLogLevel restoreTo = TraceLogLevel.Warning)
    {
        SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return open(); }
        finally { Raylib.SetTraceLogLevel(restoreTo); }
    }

    private static bool _alsaSilenced;

    // ALSA keeps one error handler per process, and raylib's audio loads the same library later, so a handler
    // set now is the one its lines meet. A machine without ALSA has nothing to silence.
    private static void SilenceAlsa()
    {
        if (_alsaSilenced || !OperatingSystem.IsLinux()) return;
        _alsaSilenced = true;
        try
        {
            if (!NativeLibrary.TryLoad(Alsa, out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&IgnoreAlsaError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the arguments after the format are
    // never read here, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }
}
