using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Finds out whether a window can be opened at all. The native window library kills the process (it cannot be
/// caught) when there is no X server, so on Linux the host asks the X client library first.
/// </summary>
public static partial class Display
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        // Asked once per process: Xlib is not thread-safe, and opening and closing a connection on one thread while
        // a window on another thread uses its own can bring the process down (seen with tests running side by side).
        var (available, why) = s_answer.Value;
        reason = why;
        return available;
    }

    private static readonly Lazy<(bool, string)> s_answer = new(() => (Probe(out var why), why), LazyThreadSafetyMode.ExecutionAndPublication);

    private static bool Probe(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or pass --headless)";
            return false;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"no display: cannot connect to X server '{name}' (start one, use xvfb-run, or pass --headless)";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: the X client library (libX11.so.6) is missing";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/// <summary>Thrown when a window is asked for where no display exists.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
