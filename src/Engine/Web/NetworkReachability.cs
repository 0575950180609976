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
        try { return AnyNetwork(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus))); }
        catch (NetworkInformationException) { return false; }
    }

    /// <summary>
    /// Whether any interface that leads off this machine is up. Loopback leads nowhere: a machine with only
    /// loopback cannot reach a relay elsewhere (the game does not ask this for its own embedded relay).
    /// </summary>
    public static bool AnyNetwork(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces) =>
        interfaces.Any(n => n.Type != NetworkInterfaceType.Loopback
                            && n.Status is OperationalStatus.Up or OperationalStatus.Unknown);
}
