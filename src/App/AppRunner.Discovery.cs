using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;
using Game.Lobby;
using Microsoft.Extensions.Logging;

namespace App;

public sealed partial class AppRunner
{
    /// <summary>
    /// Finding tables on the local network: the menu looks (unless discovery is off), and a game that hosts
    /// (<c>--host</c>) answers on the discovery port. A taken port only costs the finding: friends can still type the address.
    /// </summary>
    private LanDiscoveryResponder? StartDiscovery(Device device, int? hostedRelayPort, ILogger log)
    {
        if (!Options.Discovery) return null;
        var settings = new LanDiscoverySettings
        {
            Port = Options.DiscoveryPort,
            Targets = Options.DiscoveryTargets,
            AppTag = LanDiscoveryPacket.Tag(Options.AppId, Options.AppVersion),
            Broadcasts = UdpLanSocket.SubnetBroadcasts,
        };
        // Questions carry a nonce an answer must echo and hosts an id of their own: neither is to be guessed off the network.
        var browser = new LanDiscoveryBrowser(settings, device.LoggerFactory.CreateLogger("Discovery"), new Random(RandomNumberGenerator.GetInt32(int.MaxValue)),
            () => UdpLanSocket.Bind(0));
        device.SetService(browser);
        if (!Options.HostOnNetwork || hostedRelayPort is not { } relayPort) return null;
        UdpLanSocket socket;
        try
        {
            socket = UdpLanSocket.Bind(Options.DiscoveryPort);
        }
        catch (SocketException e)
        {
            Error.WriteLine($"note: UDP port {Options.DiscoveryPort} for finding tables nearby cannot be opened ({e.Message}); friends join with --server");
            return null;
        }
        var hostId = (uint)RandomNumberGenerator.GetInt32(1, int.MaxValue);
        var responder = new LanDiscoveryResponder(device, socket, "127.0.0.1", relayPort, settings.AppTag, hostId);
        browser.OwnHostId = hostId;
        log.LogInformation("Answering discovery on UDP port {Port}", socket.Port);
        Error.WriteLine($"Friends on your network also find your table in their menu (discovery on UDP port {socket.Port}).");
        return responder;
    }
}
