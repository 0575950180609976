using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Multiplayer.Transport;

/// <summary>
/// The server side over UDP through LiteNetLib, run by one thread: the library is started without threads of its
/// own, <see cref="Poll"/> reads the socket and hands each datagram straight to the listener, and
/// <see cref="Flush"/> sends what the peers touched since have waiting (messages, acknowledgements), visits the peers
/// with reliable packets in flight once a tick (resends), and runs the library's pass over all peers (pings, timeouts)
/// far less often. A loop of wait, poll, flush therefore receives, relays and sends on one thread with no copies and no
/// locks between them, and several transports can each run their own loop side by side.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private const int MaxReasonBytes = 200;

    private readonly IPAddress _bindAddress;
    private readonly LiteNetSettings _settings;
    private readonly LoopManager _manager;
    private readonly Dictionary<int, PeerState> _peers = [];
    // Disconnects the library reports outside Poll (a timeout found by Flush's pass) wait for the next Poll, so
    // that the listener only ever runs inside Poll.
    private readonly List<(int Peer, TransportDisconnect Disconnect)> _deferred = [];
    private readonly byte[] _hello;
    private IServerTransportListener? _listener;
    private int _nextPeerId;
    private long _lastUpdate;
    // Peers sent to or heard from since the last flush: only they have anything to send before the tick.
    private readonly List<PeerState> _touched = [];
    // Peers with reliable packets sent and not yet acknowledged: the ones a tick visits for resends.
    private readonly List<PeerState> _inFlight = [];
    private long _lastPass;

    /// <summary>Prepares a server bound to <paramref name="bindAddress"/>:<paramref name="port"/>; port 0 picks a free one.</summary>
    public LiteNetServerTransport(IPAddress bindAddress, int port, LiteNetSettings? settings = null)
    {
        _bindAddress = bindAddress;
        Port = port;
        _settings = settings ?? new LiteNetSettings();
        _hello = new byte[_settings.MaxHelloBytes];
        _manager = new LoopManager(this) { ChannelsCount = LiteNetSettings.ChannelCount };
        _settings.Apply(_manager);
        _manager.MaxPacketPerManualReceive = _settings.ReceiveBatch;
        _manager.PingInterval = _settings.ServerPingIntervalMs;
        // The library allocates a packet whenever its pool is empty and drops one it recycles into a full pool. Its
        // default pool (1,000) is smaller than the packets thousands of peers keep in flight, so relaying would
        // allocate for every datagram; the pool only ever holds as many as were once in use at the same time.
        _manager.PacketPoolSize = _settings.ServerPacketPoolSize;
    }

    /// <summary>
    /// The IPv6 side follows the IPv4 bind: a relay kept to loopback must not be reachable from the network over IPv6.
    /// </summary>
    internal static IPAddress IPv6BindFor(IPAddress ipv4Bind) =>
        IPAddress.IsLoopback(ipv4Bind) ? IPAddress.IPv6Loopback
        : ipv4Bind.Equals(IPAddress.Any) ? IPAddress.IPv6Any
        : ipv4Bind.AddressFamily == AddressFamily.InterNetworkV6 ? ipv4Bind
        : IPAddress.IPv6Loopback;

    /// <summary>The UDP port; after <see cref="Start"/> the one actually bound.</summary>
    public int Port { get; private set; }

    /// <summary>How many times <see cref="Flush"/> has run the library's pass over every peer (a test checks that sends need none).</summary>
    public long PeerPasses { get; private set; }

    /// <summary>Each connected peer's progress into its ping interval, in milliseconds (tests).</summary>
    internal float[] PingPhases() => _peers.Values.Select(p => LiteNetInternals.PingPhase(p.Peer)).ToArray();

    /// <summary>Something was sent (or received, owing an acknowledgement) since the last flush: the loop must flush before it sleeps.</summary>
    public bool SendsWaiting => _touched.Count > 0;

    /// <inheritdoc/>
    public void Start()
    {
        if (!_manager.StartInManualMode(_bindAddress, IPv6BindFor(_bindAddress), Port))
            throw new InvalidOperationException($"could not bind UDP {_bindAddress}:{Port}");
        Port = _manager.LocalPort;
        if (_manager.Socket is { } socket && socket.ReceiveBufferSize < _settings.ServerReceiveBufferBytes)
        {
            try
            {
                socket.ReceiveBufferSize = _settings.ServerReceiveBufferBytes;
            }
            catch (SocketException)
            {
                // Refused outright (not merely capped): the library's own buffer stays.
            }
        }
        _lastUpdate = _lastPass = Stopwatch.GetTimestamp();
        TopUpPacketPool(_settings.PooledPacketsAtStart);
    }

    /// <summary>The packets in the library's pool now, and how many of them are smaller than the largest datagram.</summary>
    internal (int Count, int Small) PooledPackets() => LiteNetInternals.PooledPackets(_manager, NetConstants.MaxPacketSize);

    /// <summary>
    /// Puts <paramref name="count"/> packets of the largest datagram's size into the library's pool, within its
    /// limit. When the pool runs dry the library makes a packet only as large as the send at hand, and every later
    /// receive that draws that packet replaces its buffer with a full-size one: about 1.4 KB of garbage per refill for
    /// as long as the pool keeps meeting small packets. Filled ahead (at start and as peers arrive, in proportion to
    /// what they keep in flight) the pool never runs dry and relaying allocates nothing.
    /// </summary>
    private void TopUpPacketPool(int count)
    {
        count = Math.Min(count, _settings.ServerPacketPoolSize - _manager.PoolCount);
        for (var i = 0; i < count; i++)
            LiteNetInternals.AddPooledPacket(_manager, NetConstants.MaxPacketSize);
    }

    /// <inheritdoc/>
    /// <remarks>Reads at most <see cref="LiteNetSettings.ReceiveBatch"/> datagrams, so that one pass never holds back its flush for long.</remarks>
    public void Poll(IServerTransportListener listener)
    {
        _listener = listener;
        for (var i = 0; i < _deferred.Count; i++)
        {
            // Taken before it is handled: a listener that throws loses this event only.
            var (peer, disconnect) = _deferred[i];
            _deferred[i] = default;
            listener.OnPeerDisconnected(peer, disconnect);
        }
        _deferred.Clear();
        _manager.PollEvents();
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Sleeps on the socket, but never past the resend check of the peers with packets in flight
    /// (<see cref="LiteNetSettings.ResendCheckMs"/>) or the pass over every peer (<see cref="LiteNetSettings.PeerPassMs"/>):
    /// resends and pings are only sent by <see cref="Flush"/>.
    /// </remarks>
    public void WaitForEvents(int timeoutMs)
    {
        if (_settings.Spin || _deferred.Count > 0 || _manager.Socket is not { } socket)
            return;
        // With nobody connected the library's pass has nothing to resend or acknowledge, and a connect request wakes
        // the socket: an idle loop (most shards of a quiet relay) sleeps the whole wait instead of ticking.
        // Sends not flushed yet (a caller that waits before flushing) go out without sleeping first.
        if (_touched.Count > 0)
            return;
        var waitUs = Math.Min((long)timeoutMs * 1000, DueInUs() ?? long.MaxValue);
        if (waitUs <= 0)
            return;
        try
        {
            // The system call behind Poll counts whole milliseconds and cuts a shorter wait to none at all.
            if (socket.Available == 0)
                socket.Poll((int)Math.Max(1000, (waitUs + 999) / 1000 * 1000), SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped meanwhile: the caller's loop is ending.
        }
    }

    /// <summary>
    /// Microseconds until <see cref="Flush"/> has something due without a datagram arriving first: the pass over every
    /// peer, or the resend check of the peers with packets in flight; null with nobody connected (nothing ever is).
    /// </summary>
    internal long? DueInUs()
    {
        if (_peers.Count == 0)
            return null;
        var dueUs = (long)(_settings.PeerPassMs * 1000 - Stopwatch.GetElapsedTime(_lastPass).TotalMicroseconds);
        if (_inFlight.Count > 0)
            dueUs = Math.Min(dueUs, (long)(ResendTickMs * 1000 - Stopwatch.GetElapsedTime(_lastUpdate).TotalMicroseconds));
        return dueUs;
    }

    /// <inheritdoc/>
    public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var state))
            return;
        Touch(state);
        var (channel, method) = LiteNetSettings.Map(delivery);
        if (method != DeliveryMethod.ReliableOrdered)
        {
            if (message.Length <= state.Peer.GetMaxSinglePacketSize(method))
                state.Peer.Send(message, channel, method);
            return;
        }
        state.Queued(message.Length);
        state.Peer.Send(message, channel, method);
        if (!state.InFlight)
        {
            state.InFlight = true;
            _inFlight.Add(state);
        }
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Sends what the peers sent to or heard from since the last flush have waiting, each peer's messages merged into
    /// as few datagrams as they fit, and every <see cref="LiteNetSettings.ResendCheckMs"/> what the peers with
    /// reliable packets in flight have due (resends). The library's own pass visits every peer and costs the same for
    /// one peer's datagram as for thousands of idle peers (a visit each, a fifth of a core for 2,000 peers every
    /// millisecond), so it runs only every <see cref="LiteNetSettings.PeerPassMs"/>, for what a connection needs only
    /// now and then: pings, timeouts, the farewells of peers being dropped.
    /// </remarks>
    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        var sincePass = Stopwatch.GetElapsedTime(_lastPass, now).TotalMilliseconds;
        // Resends and the pass wait while datagrams are still unread, unless they are long overdue: what waits in the
        // socket is mostly acknowledgements of the very packets a resend would send again. A loop that fell behind
        // (a burst, a slow first pass) would otherwise resend its whole window to every peer at each pass, and the
        // clients, whose acknowledgements it has not read, would do the same to it: a storm that feeds itself.
        var resendDue = _inFlight.Count > 0 && Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds >= ResendTickMs;
        var behind = (resendDue || sincePass >= _settings.PeerPassMs) && sincePass < 2 * _settings.PeerPassMs && Unread();
        if (sincePass >= _settings.PeerPassMs && !behind)
        {
            _lastPass = _lastUpdate = now;
            _manager.ManualUpdate((float)sincePass);
            PeerPasses++;
            Untouch();
            Settle();
            return;
        }
        foreach (var state in _touched)
            if (state.Connected)
                LiteNetInternals.SendWaiting(state.Peer);
        Untouch();
        if (resendDue && !behind)
        {
            _lastUpdate = now;
            foreach (var state in _inFlight)
                if (state.Connected && state.Peer.TimeSinceLastPacket < _settings.SilentPeerMs)
                    LiteNetInternals.SendWaiting(state.Peer);
            Settle();
        }
    }

    /// <summary>When a new peer's first ping goes: 0.5 to 2.5 s after it was accepted, spread by its id.</summary>
    internal static float FirstPingMs(int id) => 500 + (float)(id * 0.6180339887 % 1.0 * 2000);

    private bool Unread()
    {
        try
        {
            return _manager.Socket is { Available: > 0 };
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    // Never more often than the library's own tick: a relay set to tick slowly resends no sooner than it did.
    private int ResendTickMs => Math.Max(_settings.UpdateTimeMs, _settings.ResendCheckMs);

    private void Untouch()
    {
        foreach (var state in _touched)
            state.Touched = false;
        _touched.Clear();
    }

    // Lets go of the peers whose every reliable packet has been acknowledged (and those gone).
    private void Settle()
    {
        var kept = 0;
        for (var i = 0; i < _inFlight.Count; i++)
        {
            var state = _inFlight[i];
            if (state.Connected && !state.Settled())
                _inFlight[kept++] = state;
            else
                state.InFlight = false;
        }
        _inFlight.RemoveRange(kept, _inFlight.Count - kept);
    }

    private void Touch(PeerState state)
    {
        if (state.Touched)
            return;
        state.Touched = true;
        _touched.Add(state);
    }

    /// <inheritdoc/>
    public void Disconnect(int peer, string reason)
    {
        if (!_peers.Remove(peer, out var state))
            return;
        // What was queued before the farewell goes first: once the library shuts the peer down it sends it nothing else.
        LiteNetInternals.SendWaiting(state.Peer);
        state.Connected = false;
        var bytes = Encoding.UTF8.GetBytes(reason);
        _manager.DisconnectPeer(state.Peer, bytes, 0, Math.Min(bytes.Length, MaxReasonBytes));
    }

    /// <inheritdoc/>
    public double GetRoundTripMs(int peer) => _peers.TryGetValue(peer, out var state) ? state.Peer.RoundTripTime : 0;

    /// <inheritdoc/>
    public long GetPendingBytes(int peer) => _peers.TryGetValue(peer, out var state) ? state.PendingBytes() : 0;

    /// <inheritdoc/>
    public string GetAddress(int peer) => _peers.TryGetValue(peer, out var state) ? state.Peer.Address.ToString() : "";

    /// <inheritdoc/>
    public void Stop()
    {
        // Forgotten first: the disconnects the library reports while it shuts down are its own doing.
        _peers.Clear();
        _manager.Stop(sendDisconnectMessages: true);
        _deferred.Clear();
        _touched.Clear();
        _inFlight.Clear();
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var hello = request.Data.GetRemainingBytesSpan();
        if (hello.Length == 0 || hello.Length > _settings.MaxHelloBytes)
        {
            request.Reject(Encoding.UTF8.GetBytes("hello missing or too large"));
            return;
        }
        // Kept apart from the request's packet, which the library may reuse once the request is accepted.
        hello.CopyTo(_hello);
        var netPeer = request.Accept();
        var id = ++_nextPeerId;
        // Each peer pings at a phase of its own (spread by its id, so runs repeat), not all in the pass they were
        // accepted in. The first ping comes within seconds, not a whole interval on: until it is answered the library
        // knows no round trip and resends after its bare 27 ms, which on a distant player's connection is every
        // packet several times over.
        LiteNetInternals.SetPingPhase(netPeer, _settings.ServerPingIntervalMs - FirstPingMs(id));
        netPeer.Tag = id;
        _peers[id] = new PeerState(netPeer);
        TopUpPacketPool(_settings.PooledPacketsPerPeer);
        if (_listener is { } listener)
            listener.OnPeerConnected(id, _hello.AsSpan(0, hello.Length));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A peer the server itself dropped has already been forgotten, and its session with it.
        if (peer.Tag is not int id || !_peers.Remove(id, out var state))
            return;
        state.Connected = false;
        var disconnect = LiteNetSettings.Describe(disconnectInfo);
        if (_manager.Receiving && _listener is { } listener)
            listener.OnPeerDisconnected(id, disconnect);
        else
            _deferred.Add((id, disconnect));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (peer.Tag is int id && _peers.TryGetValue(id, out var state) && _listener is { } listener)
            {
                Touch(state); // its acknowledgement is owed now, not at the tick
                listener.OnPeerData(id, reader.GetRemainingBytesSpan(), LiteNetSettings.Map(deliveryMethod));
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>
    /// A peer and the reliable bytes it has not acknowledged. These are counted without the library's delivery
    /// events, which allocate for every datagram that carries several messages: the bytes still in the library's
    /// queue are known exactly (it says how many packets are left; we know their sizes, in order), and the bytes it
    /// has put on the wire count until its window of unacknowledged packets is empty, though never as more than
    /// that window can hold.
    /// </summary>
    private sealed class PeerState(NetPeer peer)
    {
        private const int ChannelHeaderBytes = 4;
        private const int FragmentHeaderBytes = 6;
        private object? _channel;
        // The reliable messages still in the library's queue, oldest first: their bytes and packets (fragments).
        private int[] _bytes = new int[64];
        private int[] _packets = new int[64];
        private int _head;
        private int _count;
        private long _queuedBytes;
        private int _queuedPackets;
        private long _onWire;

        public NetPeer Peer { get; } = peer;

        /// <summary>In the transport's list of peers to send for at the next flush.</summary>
        public bool Touched { get; set; }

        /// <summary>False once forgotten: the library no longer sends a disconnected peer anything.</summary>
        public bool Connected { get; set; } = true;

        /// <summary>In the transport's list of peers with reliable packets in flight.</summary>
        public bool InFlight { get; set; }

        /// <summary>Every reliable packet sent to it has been acknowledged and none waits in the library's queue.</summary>
        public bool Settled() =>
            _channel is null || (LiteNetInternals.UnacknowledgedPackets(_channel) == 0
                && Peer.GetPacketsCountInReliableQueue(LiteNetSettings.OrderedChannel, ordered: true) == 0);

        public void Queued(int length)
        {
            _channel ??= LiteNetInternals.ReliableChannel(Peer, LiteNetSettings.OrderedChannel, DeliveryMethod.ReliableOrdered);
            var mtu = Peer.Mtu;
            var packets = length + ChannelHeaderBytes > mtu ? (length + mtu - ChannelHeaderBytes - FragmentHeaderBytes - 1) / (mtu - ChannelHeaderBytes - FragmentHeaderBytes) : 1;
            if (_count == _bytes.Length)
                Grow();
            var tail = (_head + _count++) % _bytes.Length;
            _bytes[tail] = length;
            _packets[tail] = packets;
            _queuedBytes += length;
            _queuedPackets += packets;
        }

        /// <summary>Reliable bytes sent and not yet acknowledged (an upper bound for those already on the wire).</summary>
        public long PendingBytes()
        {
            if (_channel is null)
                return 0;
            // The library takes packets off the front of its queue only; what it has taken went on the wire.
            var left = Peer.GetPacketsCountInReliableQueue(LiteNetSettings.OrderedChannel, ordered: true);
            while (_queuedPackets > left)
            {
                var excess = _queuedPackets - left;
                if (_packets[_head] <= excess)
                {
                    Sent(_bytes[_head], _packets[_head]);
                    _head = (_head + 1) % _bytes.Length;
                    _count--;
                }
                else
                {
                    // Some fragments of a large message are out, the rest still queued.
                    var bytes = (int)((long)_bytes[_head] * excess / _packets[_head]);
                    _bytes[_head] -= bytes;
                    _packets[_head] -= excess;
                    Sent(bytes, excess);
                }
            }
            var window = LiteNetInternals.UnacknowledgedPackets(_channel);
            _onWire = window == 0 ? 0 : Math.Min(_onWire, (long)window * Peer.Mtu);
            return _queuedBytes + _onWire;
        }

        private void Sent(int bytes, int packets)
        {
            _queuedBytes -= bytes;
            _queuedPackets -= packets;
            _onWire += bytes;
        }

        private void Grow()
        {
            var bytes = new int[_bytes.Length * 2];
            var packets = new int[_bytes.Length * 2];
            for (var i = 0; i < _count; i++)
            {
                bytes[i] = _bytes[(_head + i) % _bytes.Length];
                packets[i] = _packets[(_head + i) % _bytes.Length];
            }
            (_bytes, _packets, _head) = (bytes, packets, 0);
        }
    }

    /// <summary>The library's manager, with its socket in reach so that the loop can sleep on it.</summary>
    private sealed class LoopManager(INetEventListener listener) : SocketNetManager(listener)
    {

        /// <summary>True while <see cref="PollEvents"/> reads the socket, which is when events may reach the listener at once.</summary>
        public bool Receiving { get; private set; }

        public new void PollEvents()
        {
            Receiving = true;
            try
            {
                base.PollEvents();
            }
            finally
            {
                Receiving = false;
            }
        }
    }
}
