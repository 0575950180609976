/*
 * Models a server endpoint in memory: peers' packets wait in a queue with a due time, and polling
 * turns the due ones into listener calls. Starting lets a poll drain that queue. Each poll first
 * reports peers lost to an outage, then handles due packets in order, then drops silent peers. A
 * table of connected peers ties this together: a connect packet adds an entry, and data, sends and
 * disconnects for ids outside it are ignored. Replies and farewells go back through the shared
 * network object, stamped with its delivery time.
 */
namespace Multiplayer.Transport;

/// <summary>The server endpoint of an <see cref="InMemoryNetwork"/>. It times out peers that have sent nothing, keep-alives included, for <see cref="InMemoryNetworkOptions.TimeoutMs"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    /// <summary>
    /// Sorted by id, so farewells, outage reports and timeouts go out in ascending id order on
    /// every run.
    /// </summary>
    private readonly SortedDictionary<int, Peer> _peers = [];
    private readonly List<int> _expired = [];
    /// <summary>
    /// Filled by Outage and emptied by the next Poll; Stop leaves it alone, or the losses would go
    /// unreported.
    /// </summary>
    private readonly List<int> _lost = [];

    internal InMemoryServerTransport(InMemoryNetwork network, int port)
    {
        _network = network;
        Port = port;
    }

    /// <summary>The port clients name to reach this endpoint.</summary>
    public int Port { get; }

    internal Queue<InMemoryNetwork.Packet> Inbox { get; } = new();

    /// <summary>Payload bytes of every message sent to a connected peer, on either channel, lost ones included.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Payload bytes of every message that arrived from a connected peer, on either channel.</summary>
    public long BytesReceived { get; private set; }

    internal bool IsRunning { get; private set; }

    /// <inheritdoc/>
    public void Start() => IsRunning = true;

    /// <inheritdoc/>
    public void Poll(IServerTransportListener listener)
    {
        foreach (var id in _lost)
            listener.OnPeerDisconnected(id, new TransportDisconnect(DisconnectCause.Remote, "server stopped"));
        _lost.Clear();
        var now = _network.NowMicros;
        // Peeking leaves a packet that is not yet due at the head, where it also holds back those
        // behind it. IsRunning is checked again each turn because a listener may stop the server
        // from inside a callback.
        while (IsRunning && Inbox.TryPeek(out var packet) && packet.DeliverAtMicros <= now)
        {
            Inbox.Dequeue();
            if (packet.Kind == InMemoryNetwork.PacketKind.Connect)
            {
                // The entry exists before the listener is called, so the listener can already send
                // to the new peer. A repeated connect for the same id starts again with fresh
                // sequence numbers.
                _peers[packet.PeerId] = new Peer { LastHeardMicros = now };
                _network.ToClient(packet.PeerId, new InMemoryNetwork.Packet(InMemoryNetwork.PacketKind.Accept, packet.PeerId, _network.DeliveryTime));
                listener.OnPeerConnected(packet.PeerId, packet.Bytes);
                continue;
            }
            if (!_peers.TryGetValue(packet.PeerId, out var peer))
                continue;
            // Any packet from a known peer counts as a sign of life, including kinds the switch
            // below has no case for.
            peer.LastHeardMicros = now;
            switch (packet.Kind)
            {
                case InMemoryNetwork.PacketKind.Data:
                    BytesReceived += packet.Bytes.Length;
                    if (packet.Delivery == Delivery.UnreliableSequenced)
                    {
                        // Drops duplicates and latecomers: after 5 and then 7 have arrived, a late
                        // 6 is discarded, though its bytes are already counted.
                        if (packet.Sequence <= peer.LastSequenceSeen)
                            break;
                        peer.LastSequenceSeen = packet.Sequence;
                    }
                    if (packet.Delivery == Delivery.ReliableOrdered && !_network.LosesAcknowledgements)
                        _network.ToClient(packet.PeerId, new InMemoryNetwork.Packet(InMemoryNetwork.PacketKind.Ack, packet.PeerId, _network.DeliveryTime));
                    listener.OnPeerData(packet.PeerId, packet.Bytes, packet.Delivery);
                    break;
                case InMemoryNetwork.PacketKind.Disconnect:
                    _peers.Remove(packet.PeerId);
                    listener.OnPeerDisconnected(packet.PeerId, new TransportDisconnect(packet.Cause, packet.Reason));
                    break;
            }
        }
        // Runs after the inbox is drained, so a peer whose packet was handled in this poll is not
        // timed out by it.
        ExpireSilentPeers(listener, now);
    }

    /// <inheritdoc/>
    public void WaitForEvents(int timeoutMs) { }

    /// <inheritdoc/>
    public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var state))
            return;
        BytesSent += message.Length;
        var sequence = 0L;
        if (delivery == Delivery.UnreliableSequenced)
        {
            // The number is used up before the loss draw, so a lost message leaves a gap: if 1 is
            // lost, the client sees 0, then 2.
            sequence = state.NextSequence++;
            if (_network.DrawLoss())
                return;
        }
        _network.ToClient(peer, new InMemoryNetwork.Packet(InMemoryNetwork.PacketKind.Data, peer, _network.DeliveryTime)
        {
            Bytes = message.ToArray(),
            Delivery = delivery,
            Sequence = sequence,
        });
    }

    /// <inheritdoc/>
    public void Flush() { }

    /// <inheritdoc/>
    public void Disconnect(int peer, string reason)
    {
        // Only the client is told; the server's listener gets no callback for a disconnect it
        // asked for, and a second call does nothing.
        if (_peers.Remove(peer))
            SendDisconnect(peer, DisconnectCause.Remote, reason);
    }

    /// <inheritdoc/>
    public double GetRoundTripMs(int peer) => 2 * _network.Options.LatencyMs;

    /// <inheritdoc/>
    public long GetPendingBytes(int peer) => _peers.ContainsKey(peer) ? _network.Client(peer)?.PendingBytes ?? 0 : 0;

    /// <inheritdoc/>
    public string GetAddress(int peer) => _peers.ContainsKey(peer) ? _network.Client(peer)?.Address ?? "" : "";

    /// <inheritdoc/>
    public void Stop()
    {
        // Farewells must precede the clear, which empties the ids being walked.
        foreach (var peer in _peers.Keys)
            SendDisconnect(peer, DisconnectCause.Remote, "server stopped");
        _peers.Clear();
        Inbox.Clear();
        IsRunning = false;
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    /// <summary>
    /// The relay's machine going away, as a test wants it: every client loses its connection, connects fail until
    /// <see cref="Start"/>, and the server hears of every peer lost at its next poll (a real one would have lost
    /// them with its process).
    /// </summary>
    public void Outage()
    {
        // Copied before Stop, which clears the peer table.
        _lost.AddRange(_peers.Keys);
        Stop();
    }

    private void ExpireSilentPeers(IServerTransportListener listener, long now)
    {
        // Milliseconds to microseconds: 5000 ms gives 5,000,000, and a peer silent for exactly
        // that long is kept.
        var limit = (long)(_network.Options.TimeoutMs * 1000);
        _expired.Clear();
        // Ids are collected first because removing entries while enumerating the dictionary would
        // throw.
        foreach (var (id, peer) in _peers)
            if (now - peer.LastHeardMicros > limit)
                _expired.Add(id);
        foreach (var id in _expired)
        {
            _peers.Remove(id);
            SendDisconnect(id, DisconnectCause.Timeout, "timed out");
            listener.OnPeerDisconnected(id, new TransportDisconnect(DisconnectCause.Timeout, "timed out"));
        }
    }

    private void SendDisconnect(int peer, DisconnectCause cause, string reason) =>
        _network.ToClient(peer, new InMemoryNetwork.Packet(InMemoryNetwork.PacketKind.Disconnect, peer, _network.DeliveryTime)
        {
            Cause = cause,
            Reason = reason,
        });

    private sealed class Peer
    {
        public long LastHeardMicros { get; set; }
        public long NextSequence { get; set; }
        /// <summary>
        /// Below the first sequence number, 0, so that the first message passes the check.
        /// </summary>
        public long LastSequenceSeen { get; set; } = -1;
    }
}
