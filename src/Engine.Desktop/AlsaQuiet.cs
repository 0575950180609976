using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The sound library's own error lines. On a machine without a sound card, opening the audio device makes ALSA
/// print some thirty lines to the terminal as it tries each of its devices in turn; the game says it once, in its own
/// words. The handler is ALSA's process-wide one, which the window library's audio backend shares when it loads
/// the same library.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool s_installed;

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler is variadic; the arguments after the format are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Silences ALSA's error lines from now on; false where there is no ALSA (not Linux, or not installed).</summary>
    public static bool Install()
    {
        if (s_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetHandler(&Drop);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return s_installed;
    }
}
