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

    public InMemoryRelay(RelayServerOptions? options = null, InMemoryNetworkOptions? network = null, ILogger? logger = null, int shards = 1,
        bool nodes = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        Network = new InMemoryNetwork(network);
        var opts = options ?? new RelayServerOptions();
        var log = logger ?? NullLogger.Instance;
        if (shards == 1)
        {
            var transport = Network.CreateServer();
            _make = _ => new RelayServer(opts, log, Network.Clock);
            _serverTransports.Add(transport);
            _servers.Add(Started(0, transport));
            return;
        }
        Directory = new LocalRoomDirectory();
        var locations = Enumerable.Range(0, shards).Select(i => new RoomLocation(nodes ? "node" + i : "", "", FirstShardPort + i)).ToList();
        // Nodes of a cluster make a room where its creator is connected; loops of one relay place it by its name.
        var placement = nodes ? null : new ShardPlacement(locations);
        _make = i => new RelayServer(opts, log, Network.Clock, Directory)
        {
            Location = locations[i],
            Placement = placement,
        };
        for (var i = 0; i < shards; i++)
        {
            var transport = Network.CreateServer(locations[i].Port);
            _serverTransports.Add(transport);
            _servers.Add(Started(i, transport));
        }
    }

    private readonly Func<int, RelayServer> _make;
    private readonly HashSet<int> _stopped = [];

    private RelayServer Started(int shard, InMemoryServerTransport transport)
    {
        var server = _make(shard);
        server.Start(transport);
        return server;
    }

    /// <summary>
    /// Shard (or node) <paramref name="shard"/> goes away with everything it held, as a process that crashed: its
    /// clients lose their connections, its rooms leave the directory, and connects to it fail until <see cref="StartEmpty"/>.
    /// </summary>
    public void Stop(int shard)
    {
        if (!_stopped.Add(shard)) return;
        _serverTransports[shard].Outage();
        _servers[shard].Stop();
    }

    /// <summary>Shard (or node) <paramref name="shard"/> runs again, a new process that knows no room.</summary>
    public void StartEmpty(int shard)
    {
        if (!_stopped.Remove(shard)) return;
        _servers[shard] = Started(shard, _serverTransports[shard]);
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
        for (var i = 0; i < _servers.Count; i++)
            if (!_stopped.Contains(i))
                _servers[i].Poll();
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
