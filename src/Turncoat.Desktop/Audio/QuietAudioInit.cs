using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Turncoat.Desktop.Audio;

/// <summary>
/// Opens raylib's audio device without the sound libraries' own chatter: on a machine without a sound card
/// ALSA prints some thirty lines of configuration errors and raylib a warning of its own, where the game has
/// one line to say (the backend's warning). ALSA's messages go to a handler that drops them (only when
/// ALSA's library is on the machine); raylib's log is held at errors while the device opens.
/// </summary>
internal static unsafe class QuietAudioInit
{
    private static bool s_alsaQuiet;

    public static void OpenDevice()
    {
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    private static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        s_alsaQuiet = true;
        // The same library miniaudio opens later: the handler set here is the one it reports through.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    // ALSA's handler takes a printf format and its arguments after it; the arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
