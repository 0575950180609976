using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;

namespace Multiplayer.Transport;

/// <summary>
/// The server side over UDP through LiteNetLib. The library's threads queue events as they happen and wake
/// <see cref="WaitForEvents"/>, so a logic thread can sleep until traffic arrives and answer at once; every
/// received packet is copied and recycled straight away.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private const int MaxReasonBytes = 200;

    private readonly IPAddress _bindAddress;
    private readonly LiteNetSettings _settings;
    private readonly NetManager _manager;
    // Events from the library's thread, double-buffered: the relay swaps the two lists and drains one while the
    // other fills, so that steady traffic reuses their storage instead of allocating queue segments.
    private readonly object _eventsGate = new();
    private EventBatch _incoming = new();
    private EventBatch _draining = new();
    private int _drainNext;
    private readonly ConcurrentDictionary<int, NetPeer> _peers = new();
    private readonly ConcurrentDictionary<int, Pending> _pending = new();
    // Delivery events carry the message's length; one shared box per length keeps sending free of allocations.
    private readonly object?[] _lengthBoxes = new object?[ushort.MaxValue + 1];
    private readonly ManualResetEventSlim _signal = new(false, spinCount: 100);
    private int _nextPeerId;
    private long _lastManualUpdate;

    /// <summary>Prepares a server bound to <paramref name="bindAddress"/>:<paramref name="port"/>; port 0 picks a free one.</summary>
    public LiteNetServerTransport(IPAddress bindAddress, int port, LiteNetSettings? settings = null)
    {
        _bindAddress = bindAddress;
        Port = port;
        _settings = settings ?? new LiteNetSettings();
        // Delivery events keep the count of unacknowledged bytes per peer; they come from the receive thread.
        _manager = new NetManager(this) { ChannelsCount = LiteNetSettings.ChannelCount, UnsyncedEvents = true, UnsyncedDeliveryEvent = true };
        _settings.Apply(_manager);
    }

    /// <summary>
    /// The IPv6 side follows the IPv4 bind: a relay kept to loopback must not be reachable from the network over IPv6.
    /// </summary>
    internal static IPAddress IPv6BindFor(IPAddress ipv4Bind) =>
        IPAddress.IsLoopback(ipv4Bind) ? IPAddress.IPv6Loopback
        : ipv4Bind.Equals(IPAddress.Any) ? IPAddress.IPv6Any
        : ipv4Bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? ipv4Bind
        : IPAddress.IPv6Loopback;

    /// <summary>The UDP port; after <see cref="Start"/> the one actually bound.</summary>
    public int Port { get; private set; }

    /// <inheritdoc/>
    public void Start()
    {
        _lastManualUpdate = Stopwatch.GetTimestamp();
        var v6 = IPv6BindFor(_bindAddress);
        var started = _settings.ManualMode
            ? _manager.StartInManualMode(_bindAddress, v6, Port)
            : _manager.Start(_bindAddress, v6, Port);
        if (!started)
            throw new InvalidOperationException($"could not bind UDP {_bindAddress}:{Port}");
        Port = _manager.LocalPort;
    }

    /// <inheritdoc/>
    public void Poll(IServerTransportListener listener)
    {
        if (_settings.ManualMode)
            ManualUpdate();
        while (true)
        {
            if (_drainNext >= _draining.Events.Count)
            {
                _draining.Clear();
                _drainNext = 0;
                lock (_eventsGate)
                {
                    if (_incoming.Events.Count == 0)
                        break;
                    (_incoming, _draining) = (_draining, _incoming);
                }
            }
            // Taken before it is handled: a listener that throws loses this event only, as a queue would.
            var e = _draining.Events[_drainNext++];
            switch (e.Kind)
            {
                case EventKind.Connected:
                    listener.OnPeerConnected(e.Peer, e.Span);
                    break;
                case EventKind.Data:
                    listener.OnPeerData(e.Peer, e.Span, e.Delivery);
                    break;
                case EventKind.Disconnected:
                    listener.OnPeerDisconnected(e.Peer, e.Disconnect);
                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void WaitForEvents(int timeoutMs)
    {
        if (_settings.ManualMode)
            return; // the socket is read only by Poll, so there is nothing to wait on: the loop spins
        _signal.Reset();
        bool empty;
        lock (_eventsGate)
            empty = _incoming.Events.Count == 0;
        if (empty && _drainNext >= _draining.Events.Count)
            _signal.Wait(timeoutMs);
    }

    /// <inheritdoc/>
    public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var netPeer))
            return;
        var (channel, method) = LiteNetSettings.Map(delivery);
        if (method != DeliveryMethod.ReliableOrdered)
        {
            if (message.Length <= netPeer.GetMaxSinglePacketSize(method))
                netPeer.Send(message, channel, method);
            return;
        }
        // Counted before the send: the acknowledgement may arrive on the library's thread before Send returns.
        if (_pending.TryGetValue(peer, out var pending))
            Interlocked.Add(ref pending.Bytes, message.Length);
        netPeer.SendWithDeliveryEvent(message, channel, method, LengthBox(message.Length));
    }

    /// <inheritdoc/>
    public void Flush()
    {
        if (_settings.ManualMode)
            ManualUpdate();
        else
            _manager.TriggerUpdate();
    }

    /// <inheritdoc/>
    public void Disconnect(int peer, string reason)
    {
        _pending.TryRemove(peer, out _);
        if (!_peers.TryRemove(peer, out var netPeer))
            return;
        var bytes = Encoding.UTF8.GetBytes(reason);
        _manager.DisconnectPeer(netPeer, bytes, 0, Math.Min(bytes.Length, MaxReasonBytes));
    }

    /// <inheritdoc/>
    public double GetRoundTripMs(int peer) => _peers.TryGetValue(peer, out var netPeer) ? netPeer.RoundTripTime : 0;

    /// <inheritdoc/>
    public long GetPendingBytes(int peer) => _pending.TryGetValue(peer, out var pending) ? Interlocked.Read(ref pending.Bytes) : 0;

    /// <inheritdoc/>
    public string GetAddress(int peer) => _peers.TryGetValue(peer, out var netPeer) ? netPeer.Address.ToString() : "";

    /// <inheritdoc/>
    public void Stop()
    {
        _manager.Stop(sendDisconnectMessages: true);
        _peers.Clear();
        _pending.Clear();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Stop();
        _signal.Dispose();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var hello = request.Data.GetRemainingBytesSpan();
        if (hello.Length == 0 || hello.Length > _settings.MaxHelloBytes)
        {
            request.Reject(Encoding.UTF8.GetBytes("hello missing or too large"));
            return;
        }
        var copy = hello.ToArray();
        var netPeer = request.Accept();
        var id = Interlocked.Increment(ref _nextPeerId);
        netPeer.Tag = id;
        _pending[id] = new Pending();
        _peers[id] = netPeer;
        Enqueue(EventKind.Connected, id, copy);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A peer the server itself dropped has already been forgotten, and its session with it.
        if (peer.Tag is not int id)
            return;
        _pending.TryRemove(id, out _);
        if (_peers.TryRemove(id, out _))
            Enqueue(EventKind.Disconnected, id, default, disconnect: LiteNetSettings.Describe(disconnectInfo));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (peer.Tag is not int id || !_peers.ContainsKey(id))
                return;
            var data = reader.GetRemainingBytesSpan();
            Enqueue(EventKind.Data, id, data, LiteNetSettings.Map(deliveryMethod));
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (peer.Tag is int id && userData is int length && _pending.TryGetValue(id, out var pending))
            Interlocked.Add(ref pending.Bytes, -length);
    }

    private object LengthBox(int length) =>
        length < _lengthBoxes.Length ? _lengthBoxes[length] ??= length : length;

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private void ManualUpdate()
    {
        var now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastManualUpdate, now).TotalMilliseconds);
        _manager.PollEvents();
        _lastManualUpdate = now;
    }

    private void Enqueue(EventKind kind, int peer, ReadOnlySpan<byte> data, Delivery delivery = default, TransportDisconnect disconnect = default)
    {
        lock (_eventsGate)
        {
            var batch = _incoming;
            if (batch.Used + data.Length > batch.Bytes.Length)
            {
                // Events already in the batch keep the array they were copied into.
                batch.Bytes = new byte[Math.Max(batch.Bytes.Length * 2, data.Length)];
                batch.Used = 0;
            }
            data.CopyTo(batch.Bytes.AsSpan(batch.Used));
            batch.Events.Add(new Event(kind, peer) { Buffer = batch.Bytes, Offset = batch.Used, Length = data.Length, Delivery = delivery, Disconnect = disconnect });
            batch.Used += data.Length;
        }
        _signal.Set();
    }

    /// <summary>Events and the bytes they carry, copied in one after the other; reused once drained.</summary>
    private sealed class EventBatch
    {
        public readonly List<Event> Events = new(1024);
        public byte[] Bytes = new byte[64 * 1024];
        public int Used;

        public void Clear()
        {
            Events.Clear();
            Used = 0;
        }
    }

    private sealed class Pending
    {
        public long Bytes;
    }

    private enum EventKind : byte { Connected, Data, Disconnected }

    private readonly struct Event(EventKind kind, int peer)
    {
        public EventKind Kind { get; } = kind;
        public int Peer { get; } = peer;
        public byte[]? Buffer { get; init; }
        public int Offset { get; init; }
        public int Length { get; init; }
        public Delivery Delivery { get; init; }
        public TransportDisconnect Disconnect { get; init; }
        public ReadOnlySpan<byte> Span => Buffer is null ? default : Buffer.AsSpan(Offset, Length);
    }
}
