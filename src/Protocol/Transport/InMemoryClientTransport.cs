namespace Multiplayer.Transport;

/// <summary>A client endpoint of an <see cref="InMemoryNetwork"/>. Not polling it makes it silent, which the server times out.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private State _state;
    private long _lastSentMicros;
    private long _nextSequence;
    private long _lastSequenceSeen = -1;

    internal InMemoryClientTransport(InMemoryNetwork network, int peerId, int serverPort = 0)
    {
        _network = network;
        PeerId = peerId;
        ServerPort = serverPort;
    }

    /// <summary>The port of the server endpoint this client talks to.</summary>
    public int ServerPort { get; }

    private enum State { Idle, Connecting, Connected, Closed }

    /// <summary>The id the server transport reports for this client.</summary>
    public int PeerId { get; }

    /// <inheritdoc/>
    public bool IsConnected => _state == State.Connected;

    /// <inheritdoc/>
    public double RoundTripMs => 2 * _network.Options.LatencyMs;

    /// <inheritdoc/>
    public int UnacknowledgedCount { get; private set; }

    internal Queue<InMemoryNetwork.Packet> Inbox { get; } = new();

    /// <summary>Reliable data bytes in <see cref="Inbox"/>: what a real transport would hold unacknowledged.</summary>
    internal long PendingBytes { get; set; }

    /// <summary>Payload bytes of every message handed to <see cref="Send"/> while connected, on either channel, lost ones included.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Payload bytes of every message that reached this endpoint while connected, on either channel.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>When set, every reliable message sent from now on is kept here, for a test that weighs the traffic.</summary>
    public List<byte[]>? SentReliable { get; set; }

    /// <summary>The address the server sees; distinct per client unless a test shares one.</summary>
    public string Address { get; set; } = "";

    /// <inheritdoc/>
    public void Connect(ReadOnlySpan<byte> hello)
    {
        if (_state != State.Idle)
            throw new InvalidOperationException("an in-memory client connects once");
        _state = State.Connecting;
        SendPacket(InMemoryNetwork.PacketKind.Connect, hello, Delivery.ReliableOrdered);
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_state != State.Connected)
            return;
        BytesSent += message.Length;
        if (delivery == Delivery.ReliableOrdered) SentReliable?.Add(message.ToArray());
        if (delivery == Delivery.UnreliableSequenced && _network.DrawLoss())
        {
            _nextSequence++;
            return;
        }
        SendPacket(InMemoryNetwork.PacketKind.Data, message, delivery);
    }

    /// <inheritdoc/>
    public void Poll(IClientTransportListener listener)
    {
        while (_state is State.Connecting or State.Connected
               && Inbox.TryPeek(out var packet) && packet.DeliverAtMicros <= _network.NowMicros)
        {
            Inbox.Dequeue();
            if (packet.Kind == InMemoryNetwork.PacketKind.Data && packet.Delivery == Delivery.ReliableOrdered)
                PendingBytes -= packet.Bytes.Length;
            switch (packet.Kind)
            {
                case InMemoryNetwork.PacketKind.Accept:
                    _state = State.Connected;
                    listener.OnConnected();
                    break;
                case InMemoryNetwork.PacketKind.Data when _state == State.Connected:
                    // A stale sequenced packet is dropped below but still crossed the wire.
                    BytesReceived += packet.Bytes.Length;
                    if (packet.Delivery == Delivery.UnreliableSequenced)
                    {
                        if (packet.Sequence <= _lastSequenceSeen)
                            break;
                        _lastSequenceSeen = packet.Sequence;
                    }
                    listener.OnData(packet.Bytes, packet.Delivery);
                    break;
                case InMemoryNetwork.PacketKind.Ack:
                    if (UnacknowledgedCount > 0)
                        UnacknowledgedCount--;
                    break;
                case InMemoryNetwork.PacketKind.Disconnect:
                    Close();
                    listener.OnDisconnected(new TransportDisconnect(packet.Cause, packet.Reason));
                    break;
            }
        }
        if (_state == State.Connected
            && _network.NowMicros - _lastSentMicros >= (long)(_network.Options.KeepAliveIntervalMs * 1000))
            SendPacket(InMemoryNetwork.PacketKind.KeepAlive, [], Delivery.ReliableOrdered);
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_state is State.Connecting or State.Connected)
        {
            // As over UDP: what is still on its way when the connection closes is never resent, so it is lost.
            _network.DropInFlight(PeerId);
            _network.ToServer(ServerPort, new InMemoryNetwork.Packet(InMemoryNetwork.PacketKind.Disconnect, PeerId, _network.DeliveryTime)
            {
                Cause = DisconnectCause.Remote,
                Reason = "client closed the connection",
            });
        }
        Close();
    }

    /// <inheritdoc/>
    public void Dispose() => Disconnect();

    private void Close()
    {
        _state = State.Closed;
        UnacknowledgedCount = 0;
        Inbox.Clear();
        PendingBytes = 0;
        _network.Forget(PeerId);
    }

    private void SendPacket(InMemoryNetwork.PacketKind kind, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        _lastSentMicros = _network.NowMicros;
        if (kind == InMemoryNetwork.PacketKind.Data && delivery == Delivery.ReliableOrdered)
            UnacknowledgedCount++;
        _network.ToServer(ServerPort, new InMemoryNetwork.Packet(kind, PeerId, _network.DeliveryTime)
        {
            Bytes = bytes.ToArray(),
            Delivery = delivery,
            Sequence = delivery == Delivery.UnreliableSequenced ? _nextSequence++ : 0,
        });
    }
}
