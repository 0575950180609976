using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Lobby;

/// <summary>
/// The hosting side of discovery: answers a menu's question on the local network with the host's name, room and
/// relay port, while the host sits at a table of its own relay. It runs in the device's frame (a device system)
/// and reads the client as the game sees it. A question from outside is bytes to check: wrong size, magic,
/// version or game, or too many from one address, and it gets no answer.
/// </summary>
public sealed class LanDiscoveryResponder : IDeviceSystem, IDisposable
{
    /// <summary>Datagrams handled in one frame at most; the rest wait for the next (or are dropped by the system).</summary>
    public const int MaxPerFrame = 64;

    private readonly Device _device;
    private readonly ILanSocket _socket;
    private readonly ILogger _log;
    private bool _toldUnlisted;

    /// <param name="relayHost">Where this device reaches its own relay (127.0.0.1 for the built-in one).</param>
    /// <param name="relayPort">The port of this host's relay, where friends connect; the host is listed only while connected to it.</param>
    public LanDiscoveryResponder(Device device, ILanSocket socket, string relayHost, int relayPort, uint appTag, uint hostId, LanDiscoveryLimiter? limiter = null)
    {
        RelayHost = relayHost;
        _device = device;
        _socket = socket;
        RelayPort = relayPort;
        AppTag = appTag;
        HostId = hostId;
        Limiter = limiter ?? new LanDiscoveryLimiter();
        _log = device.LoggerFactory.CreateLogger("Discovery");
        device.SetService(this);
        device.AddSystem(this);
    }

    public string RelayHost { get; }
    public int RelayPort { get; }
    public uint AppTag { get; }
    public uint HostId { get; }
    public LanDiscoveryLimiter Limiter { get; }
    public int Answered { get; private set; }
    public int Refused { get; private set; }
    public int RateLimited { get; private set; }

    /// <summary>The responder of a device that hosts, if any.</summary>
    public static LanDiscoveryResponder? On(Device device) => device.GetService<LanDiscoveryResponder>();

    public void EarlyUpdate(Device device)
    {
        for (var i = 0; i < MaxPerFrame && _socket.TryReceive(out var data, out var from); i++)
        {
            if (!LanDiscoveryPacket.TryDecodeRequest(data, out var request, out var problem))
            {
                Refused++;
                _log.LogDebug("Ignored a discovery datagram from {Sender}: {Problem}", from, problem);
                continue;
            }
            if (request.AppTag != AppTag) continue; // another game, or another version of this one
            if (Listing() is not { } answer) continue;
            if (!Limiter.TryAnswer(from.Address, device.Clock.RealTime))
            {
                RateLimited++;
                continue;
            }
            _socket.Send(LanDiscoveryPacket.Encode(answer with { Nonce = request.Nonce }), from);
            Answered++;
        }
    }

    /// <summary>What an answer says now; null while the host is not at a table of its own relay, or its table cannot be listed.</summary>
    public LanTableAnswer? Listing()
    {
        var client = _device.GetService<NetworkClient>();
        // At a friend's table (on his relay) this host has nothing to offer, even when both relays use one port number.
        if (client is not { InRoom: true, CurrentRoom: { } room } || client.ConnectedAddress.Port != RelayPort
            || !string.Equals(client.ConnectedAddress.Host, RelayHost, StringComparison.OrdinalIgnoreCase)) return null;
        var answer = new LanTableAnswer(0, AppTag, HostId, RelayPort, client.NickName, room.Name, room.PlayerCount, room.MaxPlayers);
        var problem = LanDiscoveryPacket.CheckText(answer.HostName, LanDiscoveryPacket.MinNameCharacters) is { } n ? "the name " + n
            : LanDiscoveryPacket.CheckText(answer.Room, 1) is { } r ? "the room's name " + r
            : room.MaxPlayers is < 1 or > LanDiscoveryPacket.MaxSeats ? "the room's size is out of range" : null;
        if (problem == null) return answer;
        if (!_toldUnlisted)
        {
            _toldUnlisted = true;
            _log.LogInformation("This table is not offered to the network: {Problem}", problem);
        }
        return null;
    }

    public void Dispose()
    {
        _device.RemoveSystem(this);
        _socket.Dispose();
    }
}
