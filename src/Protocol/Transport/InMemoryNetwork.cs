namespace Multiplayer.Transport;

/// <summary>Settings of an <see cref="InMemoryNetwork"/>.</summary>
public sealed record InMemoryNetworkOptions
{
    /// <summary>One-way delay of every packet, in virtual milliseconds.</summary>
    public double LatencyMs { get; init; }

    /// <summary>
    /// Extra one-way delay drawn uniformly from 0..JitterMs for every packet. Packets to one endpoint still arrive
    /// in the order sent (a reliable ordered channel holds a later packet back behind an earlier, slower one).
    /// </summary>
    public double JitterMs { get; init; }

    /// <summary>Chance (0..1) that an unreliable packet is lost. Reliable packets are never lost.</summary>
    public double UnreliableLossRate { get; init; }

    /// <summary>Seed of the loss draw, so a lossy run repeats exactly.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A polling client sends a keep-alive when it has sent nothing for this long.</summary>
    public double KeepAliveIntervalMs { get; init; } = 1000;

    /// <summary>The server drops a peer it has heard nothing from for this long.</summary>
    public double TimeoutMs { get; init; } = 5000;
}

/// <summary>
/// Server and clients in one process over a simulated wire. Every message is copied as bytes, so the real
/// encoding is always exercised. Nothing runs by itself: time moves only through <see cref="Advance"/>,
/// packets move only when an endpoint polls, and there are no threads, so a run is fully deterministic.
/// With zero latency a packet is available to the receiver's next poll without advancing time.
/// </summary>
public sealed partial class InMemoryNetwork
{
    private readonly Random _lossDraw;
    private readonly Random _jitterDraw;
    private readonly Dictionary<int, InMemoryClientTransport> _clients = [];
    // By port: a relay of several loops has one endpoint per loop; a lone server sits on port 0.
    private readonly Dictionary<int, InMemoryServerTransport> _servers = [];
    private long _nowMicros;
    private int _nextPeerId = 1;

    /// <summary>Creates a network with the given settings.</summary>
    public InMemoryNetwork(InMemoryNetworkOptions? options = null)
    {
        Options = options ?? new InMemoryNetworkOptions();
        _lossDraw = new Random(Options.Seed);
        _jitterDraw = new Random(Options.Seed + 1);
        Clock = new VirtualClock(this);
    }

    /// <summary>The settings in force.</summary>
    public InMemoryNetworkOptions Options { get; }

    /// <summary>Virtual time, for a server or client that must share the network's notion of time.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Virtual milliseconds since the network was made.</summary>
    public double NowMs => _nowMicros / 1000.0;

    /// <summary>Packets sent and not yet taken by their receiver.</summary>
    public int InFlight => _servers.Values.Sum(s => s.Inbox.Count) + _clients.Values.Sum(c => c.Inbox.Count);

    /// <summary>
    /// While set, the server still hears everything but its acknowledgements of reliable data never reach the
    /// senders, as when every one of them is lost on the way back.
    /// </summary>
    public bool LosesAcknowledgements { get; set; }

    /// <summary>Moves virtual time forward.</summary>
    public void Advance(double milliseconds)
    {
        if (milliseconds < 0)
            throw new ArgumentOutOfRangeException(nameof(milliseconds));
        _nowMicros += (long)Math.Round(milliseconds * 1000);
    }

    /// <summary>Creates the network's one server endpoint (port 0, where clients connect unless told a port).</summary>
    public InMemoryServerTransport CreateServer() => CreateServer(0);

    /// <summary>Creates a server endpoint on <paramref name="port"/>, one of several a relay of many loops has.</summary>
    public InMemoryServerTransport CreateServer(int port)
    {
        if (_servers.ContainsKey(port))
            throw new InvalidOperationException($"the network already has a server on port {port}");
        var server = new InMemoryServerTransport(this, port);
        _servers.Add(port, server);
        return server;
    }

    /// <summary>Creates a client endpoint that can connect to the server on <paramref name="port"/>.</summary>
    public InMemoryClientTransport CreateClient(string? address = null, int port = 0)
    {
        var client = new InMemoryClientTransport(this, _nextPeerId++, port);
        client.Address = address ?? $"memory-{client.PeerId}";
        _clients.Add(client.PeerId, client);
        return client;
    }

    /// <summary>The client endpoints made so far and not closed, oldest first.</summary>
    public IReadOnlyList<InMemoryClientTransport> Clients => _clients.Values.OrderBy(c => c.PeerId).ToList();

    internal long NowMicros => _nowMicros;

    internal long DeliveryTime => _nowMicros + (long)Math.Round((Options.LatencyMs + DrawJitter()) * 1000);

    private double DrawJitter() => Options.JitterMs > 0 ? _jitterDraw.NextDouble() * Options.JitterMs : 0;

    internal bool DrawLoss() => Options.UnreliableLossRate > 0 && _lossDraw.NextDouble() < Options.UnreliableLossRate;

    internal void ToServer(int port, Packet packet)
    {
        if (_servers.GetValueOrDefault(port) is { IsRunning: true } server)
            server.Inbox.Enqueue(packet);
        else if (packet.Kind == PacketKind.Connect)
            ToClient(packet.PeerId, new Packet(PacketKind.Disconnect, packet.PeerId, DeliveryTime)
            {
                Cause = DisconnectCause.ConnectFailed,
                Reason = "no server is listening",
            });
    }

    internal void ToClient(int peerId, Packet packet)
    {
        if (!_clients.TryGetValue(peerId, out var client))
            return;
        client.Inbox.Enqueue(packet);
        if (packet.Kind == PacketKind.Data && packet.Delivery == Delivery.ReliableOrdered)
            client.PendingBytes += packet.Bytes.Length;
    }

    /// <summary>Drops the data packets of <paramref name="peerId"/> that have not reached the server yet.</summary>
    internal void DropInFlight(int peerId)
    {
        foreach (var server in _servers.Values)
        {
            if (server.Inbox.Count == 0)
                continue;
            var kept = server.Inbox.Where(p => p.PeerId != peerId || p.Kind != PacketKind.Data || p.DeliverAtMicros <= _nowMicros).ToList();
            server.Inbox.Clear();
            foreach (var p in kept)
                server.Inbox.Enqueue(p);
        }
    }

    internal void Forget(int peerId) => _clients.Remove(peerId);

    internal InMemoryClientTransport? Client(int peerId) => _clients.GetValueOrDefault(peerId);

    internal enum PacketKind : byte { Connect, Accept, Data, KeepAlive, Disconnect, Ack }

    internal sealed class Packet(PacketKind kind, int peerId, long deliverAtMicros)
    {
        public PacketKind Kind { get; } = kind;
        public int PeerId { get; } = peerId;
        public long DeliverAtMicros { get; } = deliverAtMicros;
        public byte[] Bytes { get; init; } = [];
        public Delivery Delivery { get; init; }
        public long Sequence { get; init; }
        public DisconnectCause Cause { get; init; }
        public string Reason { get; init; } = "";
    }

    private sealed class VirtualClock(InMemoryNetwork network) : TimeProvider
    {
        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => network.NowMicros;
    }
}
