using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Relay;
using Relay.Embedded;

namespace App;

/// <summary>
/// The relay the application starts inside itself unless it was told to join another: on the loopback address
/// for playing alone with bots, or on every interface (<c>--host</c>) for friends on the network.
/// </summary>
public sealed class EmbeddedRelay : IDisposable
{
    private readonly UdpRelay _relay;

    private EmbeddedRelay(UdpRelay relay, IPAddress bind, int askedPort)
    {
        _relay = relay;
        Bind = bind;
        AskedPort = askedPort;
    }

    public IPAddress Bind { get; }
    /// <summary>The port actually bound.</summary>
    public int Port => _relay.Port;
    public int AskedPort { get; }
    /// <summary>True when the asked-for port was taken and a free one was used instead.</summary>
    public bool FellBack => AskedPort != 0 && Port != AskedPort;
    public RelayServer Server => _relay.Server;

    /// <summary>
    /// The built-in relay's settings: it serves one table of friends (and their bots, which can act in every frame)
    /// rather than strangers, so it allows five times the dedicated server's message rate.
    /// </summary>
    public static RelayServerOptions Options(string appId, string appVersion)
    {
        var shipped = new RelayServerOptions();
        return shipped with
        {
            AppId = appId,
            AppVersion = appVersion,
            RateLimitPerSecond = shipped.RateLimitPerSecond * 5,
            RateLimitBurst = shipped.RateLimitBurst * 5,
        };
    }

    /// <summary>
    /// Starts the relay on <paramref name="port"/> (0: any free port); a taken port falls back to a free one.
    /// Throws <see cref="InvalidOperationException"/> when no UDP port can be bound at all.
    /// </summary>
    public static EmbeddedRelay Start(bool onNetwork, int port, RelayServerOptions options, ILogger logger)
    {
        var bind = onNetwork ? IPAddress.Any : IPAddress.Loopback;
        try
        {
            return new EmbeddedRelay(UdpRelay.Start(bind, port, options, logger), bind, port);
        }
        catch (Exception e) when (port != 0 && e is InvalidOperationException or SocketException)
        {
            logger.LogInformation("UDP port {Port} is taken ({Reason}); using a free port", port, e.Message);
            return new EmbeddedRelay(UdpRelay.Start(bind, 0, options, logger), bind, port);
        }
    }

    /// <summary>This machine's IPv4 addresses on interfaces that are up, loopback excluded: what friends type after --server.</summary>
    public static IReadOnlyList<IPAddress> LanAddresses()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
                .Distinct()
                .ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    /// <summary>
    /// Waits, up to <paramref name="limit"/> of real time, until no client is connected any more; returns how many
    /// still are. The caller's own clients must have disconnected first.
    /// </summary>
    public int WaitForOthersToLeave(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Server.ClientCount > 0 && clock.Elapsed < limit) Thread.Sleep(20);
        return Server.ClientCount;
    }

    /// <summary>Stops the relay's thread and closes its socket.</summary>
    public void Dispose() => _relay.Dispose();
}
