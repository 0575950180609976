using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Multiplayer.Transport;

/// <summary>
/// The server side over UDP through LiteNetLib, run by one thread: the library is started without threads of its
/// own, <see cref="Poll"/> reads the socket and hands each datagram straight to the listener, and
/// <see cref="Flush"/> runs the library's pass over all peers (sends, acknowledgements, resends, pings, timeouts)
/// once. A loop of wait, poll, flush therefore receives, relays and sends on one thread with no copies and no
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
    // Delivery events carry the message's length; one shared box per length keeps sending free of allocations.
    private readonly object?[] _lengthBoxes = new object?[ushort.MaxValue + 1];
    private readonly byte[] _hello;
    private IServerTransportListener? _listener;
    private int _nextPeerId;
    private long _lastUpdate;
    private bool _sentSincePass;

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

    /// <summary>How many times <see cref="Flush"/> has run the library's pass over the peers (a test checks it runs once per loop).</summary>
    public long PeerPasses { get; private set; }

    /// <inheritdoc/>
    public void Start()
    {
        if (!_manager.StartInManualMode(_bindAddress, IPv6BindFor(_bindAddress), Port))
            throw new InvalidOperationException($"could not bind UDP {_bindAddress}:{Port}");
        Port = _manager.LocalPort;
        _lastUpdate = Stopwatch.GetTimestamp();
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
    /// Sleeps on the socket, but never past the library's next pass is due (<see cref="LiteNetSettings.UpdateTimeMs"/>):
    /// resends, acknowledgements and pings are only sent by <see cref="Flush"/>.
    /// </remarks>
    public void WaitForEvents(int timeoutMs)
    {
        if (_settings.Spin || _deferred.Count > 0 || _manager.Socket is not { } socket)
            return;
        var dueUs = (long)(_settings.UpdateTimeMs * 1000 - Stopwatch.GetElapsedTime(_lastUpdate).TotalMicroseconds);
        var waitUs = Math.Min((long)timeoutMs * 1000, dueUs);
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

    /// <inheritdoc/>
    public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var state))
            return;
        _sentSincePass = true;
        var (channel, method) = LiteNetSettings.Map(delivery);
        if (method != DeliveryMethod.ReliableOrdered)
        {
            if (message.Length <= state.Peer.GetMaxSinglePacketSize(method))
                state.Peer.Send(message, channel, method);
            return;
        }
        state.PendingBytes += message.Length;
        state.Peer.SendWithDeliveryEvent(message, channel, method, LengthBox(message.Length));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The library's pass over every peer, at most once per turn of the loop however many messages it sent. A turn
    /// that sent nothing (it only took in acknowledgements, say) skips it until the tick is due: the pass costs the
    /// same for one peer's datagram as for a thousand, and run for each would take most of the relay's time.
    /// </remarks>
    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        if (!_sentSincePass && elapsed < _settings.UpdateTimeMs)
            return;
        _sentSincePass = false;
        _lastUpdate = now;
        _manager.ManualUpdate(elapsed <= 0 ? 0.001f : (float)elapsed);
        PeerPasses++;
    }

    /// <inheritdoc/>
    public void Disconnect(int peer, string reason)
    {
        if (!_peers.Remove(peer, out var state))
            return;
        _sentSincePass = true; // the farewell is sent at once, but what was queued before it goes in the next pass
        var bytes = Encoding.UTF8.GetBytes(reason);
        _manager.DisconnectPeer(state.Peer, bytes, 0, Math.Min(bytes.Length, MaxReasonBytes));
    }

    /// <inheritdoc/>
    public double GetRoundTripMs(int peer) => _peers.TryGetValue(peer, out var state) ? state.Peer.RoundTripTime : 0;

    /// <inheritdoc/>
    public long GetPendingBytes(int peer) => _peers.TryGetValue(peer, out var state) ? state.PendingBytes : 0;

    /// <inheritdoc/>
    public string GetAddress(int peer) => _peers.TryGetValue(peer, out var state) ? state.Peer.Address.ToString() : "";

    /// <inheritdoc/>
    public void Stop()
    {
        // Forgotten first: the disconnects the library reports while it shuts down are its own doing.
        _peers.Clear();
        _manager.Stop(sendDisconnectMessages: true);
        _deferred.Clear();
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
        netPeer.Tag = id;
        _peers[id] = new PeerState(netPeer);
        if (_listener is { } listener)
            listener.OnPeerConnected(id, _hello.AsSpan(0, hello.Length));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A peer the server itself dropped has already been forgotten, and its session with it.
        if (peer.Tag is not int id || !_peers.Remove(id))
            return;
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
            if (peer.Tag is int id && _peers.ContainsKey(id) && _listener is { } listener)
                listener.OnPeerData(id, reader.GetRemainingBytesSpan(), LiteNetSettings.Map(deliveryMethod));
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

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (peer.Tag is int id && userData is int length && _peers.TryGetValue(id, out var state))
            state.PendingBytes -= length;
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private object LengthBox(int length) =>
        length < _lengthBoxes.Length ? _lengthBoxes[length] ??= length : length;

    private sealed class PeerState(NetPeer peer)
    {
        public NetPeer Peer { get; } = peer;
        /// <summary>Reliable bytes sent and not yet acknowledged.</summary>
        public long PendingBytes;
    }

    /// <summary>The library's manager, with its socket in reach so that the loop can sleep on it.</summary>
    private sealed class LoopManager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket => _udpSocketv4;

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
