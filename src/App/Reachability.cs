using System.Diagnostics;
using System.Net.NetworkInformation;

namespace App;

/// <summary>
/// The machine's "is there a network" answer, asked of the operating system at most once a second and shared by
/// every device of the process. The disconnection screen asks each frame, per device; the operating system's
/// answer costs about a millisecond, which four devices at a thousand frames a second cannot afford.
/// </summary>
internal static class Reachability
{
    private const double RefreshSeconds = 1;
    private static readonly Lock s_lock = new();
    private static long s_checkedAt = long.MinValue;
    private static bool s_reachable = true;

    public static bool Probe()
    {
        lock (s_lock)
        {
            var now = Stopwatch.GetTimestamp();
            if (s_checkedAt != long.MinValue && Stopwatch.GetElapsedTime(s_checkedAt, now).TotalSeconds < RefreshSeconds) return s_reachable;
            s_checkedAt = now;
            s_reachable = Ask();
            return s_reachable;
        }
    }

    // The same question the engine's default probe asks: any interface up, or at least loopback (the embedded relay).
    private static bool Ask()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() || NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.NetworkInterfaceType == NetworkInterfaceType.Loopback && n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
