using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Whether the device can reach a network. A real check by default; tests set <see cref="Forced"/>.</summary>
public sealed class NetworkReachability
{
    /// <summary>When set, <see cref="IsReachable"/> reports this value instead of asking the machine.</summary>
    public bool? Forced { get; set; }

    /// <summary>Replaceable probe; the default asks the operating system whether any interface is up.</summary>
    public Func<bool> Probe { get; set; } = DefaultProbe;

    public bool IsReachable => Forced ?? Cached();

    /// <summary>How long a real check is trusted; asking the system reads several files, too much for every frame.</summary>
    public TimeSpan CheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    private long _checkedAt;
    private bool _last;
    private Func<bool>? _lastProbe;

    private bool Cached()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastProbe == Probe && _checkedAt != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_checkedAt, now) < CheckInterval) return _last;
        _last = Probe();
        _lastProbe = Probe;
        _checkedAt = now;
        return _last;
    }

    private static bool DefaultProbe()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() || HasLoopback(); }
        catch (NetworkInformationException) { return false; }
    }

    // A machine with only loopback can still play against its own embedded relay.
    private static bool HasLoopback() =>
        NetworkInterface.GetAllNetworkInterfaces().Any(n => n.NetworkInterfaceType == NetworkInterfaceType.Loopback
                                                            && n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown);
}
