using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay;
using Relay.Cluster;
using Relay.Directory;

namespace ClusterBench;

/// <summary>
/// Two relay nodes in this process over real UDP on loopback and one Redis, and bare protocol clients: how soon a
/// room created through node B is in the lobby of a client on node A, and what a redirect adds to a join.
/// </summary>
internal sealed class RelayRun : IDisposable
{
    private readonly List<(RelayServer Server, LiteNetServerTransport Transport, RedisRoomDirectory Directory)> _nodes = [];
    private readonly List<BenchClient> _clients = [];

    public RelayRun(string redis, ILoggerFactory logs, bool spin)
    {
        var prefix = $"bench-{Guid.NewGuid():N}:";
        // The bench's clients all come from one address and ask for rooms far faster than a person.
        var options = new RelayServerOptions
        {
            RoomRequestBurst = 1_000_000, RoomRequestsPerSecond = 1_000_000, RateLimitBurst = 1_000_000, RateLimitPerSecond = 1_000_000, MaxConnectionsPerAddress = 10_000, MaxPlayersPerRoom = 255,
        };
        foreach (var name in new[] { "a", "b" })
        {
            var directory = new RedisRoomDirectory(new RedisDirectoryOptions { Endpoint = redis, Node = name, PublicHost = "127.0.0.1", KeyPrefix = prefix },
                logs.CreateLogger("directory-" + name));
            var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { Spin = spin });
            var server = new RelayServer(options, logs.CreateLogger("relay-" + name), null, directory);
            server.Start(transport);
            server.Location = new RoomLocation(name, "", transport.Port);
            directory.Join(transport.Port);
            server.RunInBackground();
            _nodes.Add((server, transport, directory));
        }
        DirectoryRun.Wait(() => _nodes.All(n => n.Directory.IsAvailable));
    }

    private int PortOf(int node) => _nodes[node].Transport.Port;

    public Dictionary<string, object> Lobby(int rooms)
    {
        var observer = Connect("observer", 0);
        observer.Send(new JoinLobby());
        Until(() => observer.Has<LobbyJoined>(), observer);
        var creator = Connect("creator", 1);
        var created = new long[rooms];
        var seen = new long[rooms];
        observer.OnMessage = (message, at) =>
        {
            if (message is RoomListDelta delta)
                foreach (var room in delta.Rooms)
                    if (!room.Removed && room.Name.StartsWith("bench ", StringComparison.Ordinal) &&
                        int.Parse(room.Name[6..], System.Globalization.CultureInfo.InvariantCulture) is var i && seen[i] == 0)
                        seen[i] = at;
        };
        for (var i = 0; i < rooms; i++)
        {
            creator.Clear();
            created[i] = Stopwatch.GetTimestamp();
            creator.Send(new CreateRoom("bench " + i, new RoomOptions(4)));
            Until(() => creator.Has<JoinedRoom>(), creator);
            creator.Send(new LeaveRoom());
            Until(() => creator.Has<LeftRoom>(), creator);
        }
        Until(() => seen.All(s => s != 0), observer);
        var result = new Dictionary<string, object> { ["measure"] = "relay_lobby", ["rooms"] = rooms };
        foreach (var (k, v) in Percentiles.Of("appear", Enumerable.Range(0, rooms).Select(i => Stopwatch.GetElapsedTime(created[i], seen[i]).TotalMicroseconds).ToList()))
            result[k] = v;
        return result;
    }

    public Dictionary<string, object> Redirect(int joins)
    {
        var host = Connect("host", 1);
        host.Send(new CreateRoom("target", new RoomOptions(0)));
        Until(() => host.Has<JoinedRoom>(), host);
        var direct = new List<double>();
        var redirected = new List<double>();
        for (var i = 0; i < joins; i++)
        {
            // Alternately, so that both see the same machine.
            direct.Add(TimeJoin(1, followRedirect: false));
            redirected.Add(TimeJoin(0, followRedirect: true));
        }
        var result = new Dictionary<string, object> { ["measure"] = "join", ["joins"] = joins };
        foreach (var (k, v) in Percentiles.Of("direct", direct)) result[k] = v;
        foreach (var (k, v) in Percentiles.Of("redirected", redirected)) result[k] = v;
        result["redirect_extra_p50_ms"] = Math.Round(((double)result["redirected_p50_ms"]) - (double)result["direct_p50_ms"], 3);
        result["redirect_extra_p99_ms"] = Math.Round(((double)result["redirected_p99_ms"]) - (double)result["direct_p99_ms"], 3);
        return result;
    }

    /// <summary>From sending the join, on a connection already made, until in the room: as the game's client does it.</summary>
    private double TimeJoin(int node, bool followRedirect)
    {
        var client = Connect("joiner", node);
        var start = Stopwatch.GetTimestamp();
        client.Send(new JoinRoom("target"));
        Until(() => client.Has<JoinedRoom>() || client.Has<Redirect>(), client);
        BenchClient inRoom = client;
        if (client.Of<Redirect>() is { } redirect)
        {
            if (!followRedirect)
                throw new InvalidOperationException("a direct join was redirected");
            var there = new BenchClient("joiner", new LiteNetClientTransport(redirect.Host.Length > 0 ? redirect.Host : "127.0.0.1", redirect.Port));
            _clients.Add(there);
            there.Connect();
            Until(() => there.Has<Connected>(), there);
            there.Send(new JoinRoom("target"));
            Until(() => there.Has<JoinedRoom>(), there);
            inRoom = there;
            client.Close();
        }
        var micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        inRoom.Close();
        return micros;
    }

    private BenchClient Connect(string name, int node)
    {
        var client = new BenchClient(name, new LiteNetClientTransport("127.0.0.1", PortOf(node)));
        _clients.Add(client);
        client.Connect();
        Until(() => client.Has<Connected>(), client);
        return client;
    }

    private void Until(Func<bool> done, params BenchClient[] extra)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("the bench gave up waiting");
            foreach (var client in _clients.ToArray())
                client.Poll();
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Close();
        foreach (var (server, transport, directory) in _nodes)
        {
            server.Stop();
            transport.Dispose();
            directory.Dispose();
        }
    }
}

/// <summary>A bare protocol client that keeps what it receives with the time it was polled.</summary>
internal sealed class BenchClient(string name, IClientTransport transport) : IClientTransportListener
{
    private readonly List<ServerMessage> _received = [];
    private readonly ServerMessageReader _reader = new();
    private bool _closed;

    public Action<ServerMessage, long>? OnMessage { get; set; }

    public void Connect() => transport.Connect(new Connect("cardtable", "1.0", name, "").Encode());

    public void Send(ClientMessage message) => transport.Send(message.Encode(), Delivery.ReliableOrdered);

    public void Poll()
    {
        if (!_closed)
            transport.Poll(this);
    }

    public bool Has<T>() where T : ServerMessage => _received.Any(m => m is T);

    public T? Of<T>() where T : ServerMessage => _received.OfType<T>().FirstOrDefault();

    public void Clear() => _received.Clear();

    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        transport.Disconnect();
        transport.Dispose();
    }

    void IClientTransportListener.OnConnected() { }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
    {
        var before = _received.Count;
        _reader.Read(message, ProtocolLimits.Default, _received);
        var now = Stopwatch.GetTimestamp();
        for (var i = before; i < _received.Count; i++)
            OnMessage?.Invoke(_received[i], now);
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) { }
}
