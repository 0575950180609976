using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Multiplayer;
using Multiplayer.Transport;
using Relay.Directory;

namespace Relay.Embedded;

/// <summary>
/// A relay and its clients in one process on the in-memory transport, stepped by hand: every message is still
/// encoded and decoded, but nothing runs on another thread, so a test of many devices is deterministic.
/// </summary>
/// <remarks>
/// With several shards the relay is several loops sharing one <see cref="LocalRoomDirectory"/>, shard i on port
/// <see cref="FirstShardPort"/> + i, as the dedicated server runs them; clients connect to the port their
/// settings name (the default settings name shard 0), so a redirect to another shard is followed for real.
/// </remarks>
public sealed class InMemoryRelay : IDisposable
{
    private readonly List<InMemoryServerTransport> _serverTransports = [];
    private readonly List<RelayServer> _servers = [];

    /// <summary>Port of shard 0 when there are several: the default settings' port, so clients reach it unchanged.</summary>
    public static readonly int FirstShardPort = new ConnectionSettings().Port;

    public InMemoryRelay(RelayServerOptions? options = null, InMemoryNetworkOptions? network = null, ILogger? logger = null, int shards = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        Network = new InMemoryNetwork(network);
        if (shards == 1)
        {
            var transport = Network.CreateServer();
            var server = new RelayServer(options ?? new RelayServerOptions(), logger ?? NullLogger.Instance, Network.Clock);
            server.Start(transport);
            _serverTransports.Add(transport);
            _servers.Add(server);
            return;
        }
        Directory = new LocalRoomDirectory();
        var locations = Enumerable.Range(0, shards).Select(i => new RoomLocation("", "", FirstShardPort + i)).ToList();
        var placement = new ShardPlacement(locations);
        foreach (var location in locations)
        {
            var transport = Network.CreateServer(location.Port);
            var server = new RelayServer(options ?? new RelayServerOptions(), logger ?? NullLogger.Instance, Network.Clock, Directory)
            {
                Location = location,
                Placement = placement,
            };
            server.Start(transport);
            _serverTransports.Add(transport);
            _servers.Add(server);
        }
    }

    public InMemoryNetwork Network { get; }

    /// <summary>The relay (shard 0 when there are several).</summary>
    public RelayServer Server => _servers[0];

    /// <summary>Every loop of the relay, shard 0 first.</summary>
    public IReadOnlyList<RelayServer> Shards => _servers;

    /// <summary>The directory the shards share; null for a relay of one loop.</summary>
    public LocalRoomDirectory? Directory { get; }

    /// <summary>A transport factory for a <see cref="NetworkClient"/>: each connect gets a fresh in-memory link.</summary>
    public Func<ConnectionSettings, IClientTransport> ClientFactory =>
        _servers.Count == 1 ? _ => Network.CreateClient() : s => Network.CreateClient(port: s.Port);

    /// <summary>Message bytes every loop of the relay sent and received so far, summed.</summary>
    public (long Sent, long Received) WireBytes() =>
        (_serverTransports.Sum(t => t.BytesSent), _serverTransports.Sum(t => t.BytesReceived));

    /// <summary>Moves the network's clock on and lets every loop handle what arrived.</summary>
    public void Step(double milliseconds)
    {
        Network.Advance(milliseconds);
        foreach (var server in _servers)
            server.Poll();
    }

    /// <summary>The relay becomes unreachable: every client is dropped and connects fail until <see cref="EndOutage"/>.</summary>
    public void BeginOutage()
    {
        foreach (var transport in _serverTransports)
            transport.Outage();
    }

    /// <summary>The relay answers connects again (its rooms of before are gone with their members).</summary>
    public void EndOutage()
    {
        foreach (var transport in _serverTransports)
            transport.Start();
    }

    public void Dispose()
    {
        foreach (var server in _servers)
            server.Dispose();
        Directory?.Dispose();
    }
}
