using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Whether the device can reach a network. A real check by default; tests set <see cref="Forced"/>.</summary>
public sealed class NetworkReachability
{
    /// <summary>When set, <see cref="IsReachable"/> reports this value instead of asking the machine.</summary>
    public bool? Forced { get; set; }

    /// <summary>Replaceable probe; the default asks the operating system whether any interface is up.</summary>
    public Func<bool> Probe { get; set; } = DefaultProbe;

    public bool IsReachable => Forced ?? Probe();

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
