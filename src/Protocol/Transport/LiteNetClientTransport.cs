using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Multiplayer.Transport;

/// <summary>A client connection over UDP through LiteNetLib. Events fire only inside <see cref="Poll"/>, on the caller's thread.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly IPEndPoint _server;
    private readonly LiteNetSettings _settings;
    private readonly SocketManager _manager;
    private IClientTransportListener? _listener;
    private NetPeer? _peer;
    private bool _started;
    private bool _closed;
    private long _lastManualUpdate;
    // The library raises a delivery event only for messages sent with a token; this one marks ours.
    private static readonly object s_deliveryToken = new();

    /// <summary>Prepares a connection to <paramref name="host"/>:<paramref name="port"/> (an IP address or a host name).</summary>
    public LiteNetClientTransport(string host, int port, LiteNetSettings? settings = null)
    {
        _server = Resolve(host, port);
        _settings = settings ?? new LiteNetSettings();
        _manager = new SocketManager(this) { ChannelsCount = LiteNetSettings.ChannelCount };
        _settings.Apply(_manager);
    }

    /// <inheritdoc/>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// The UDP socket once connecting has begun. In <see cref="LiteNetSettings.ManualMode"/> a thread driving many
    /// clients can sleep until one of their sockets is readable rather than polling each in turn.
    /// </summary>
    public System.Net.Sockets.Socket? Socket => _manager.Socket;

    /// <inheritdoc/>
    public double RoundTripMs => _peer?.RoundTripTime ?? 0;

    /// <inheritdoc/>
    public int UnacknowledgedCount { get; private set; }

    /// <inheritdoc/>
    public void Connect(ReadOnlySpan<byte> hello)
    {
        if (_started)
            throw new InvalidOperationException("a client transport connects once");
        _started = _settings.ManualMode ? _manager.StartInManualMode(0) : _manager.Start();
        if (!_started)
            throw new InvalidOperationException("could not open a UDP socket");
        _lastManualUpdate = Stopwatch.GetTimestamp();
        _peer = _manager.Connect(_server, hello);
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!IsConnected || _peer is null)
            return;
        var (channel, method) = LiteNetSettings.Map(delivery);
        if (method != DeliveryMethod.ReliableOrdered && message.Length > _peer.GetMaxSinglePacketSize(method))
            return;
        if (method == DeliveryMethod.ReliableOrdered)
        {
            // Counted until the server's acknowledgement comes back as a delivery event.
            _peer.SendWithDeliveryEvent(message, channel, method, s_deliveryToken);
            UnacknowledgedCount++;
        }
        else
            _peer.Send(message, channel, method);
        if (!_settings.ManualMode)
            _manager.TriggerUpdate();
    }

    /// <inheritdoc/>
    public void Poll(IClientTransportListener listener)
    {
        if (!_started || _closed)
            return;
        _listener = listener;
        try
        {
            if (_settings.ManualMode)
            {
                var now = Stopwatch.GetTimestamp();
                _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastManualUpdate, now).TotalMilliseconds);
                _lastManualUpdate = now;
            }
            _manager.PollEvents();
        }
        finally
        {
            _listener = null;
        }
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_closed)
            return;
        _closed = true;
        IsConnected = false;
        UnacknowledgedCount = 0;
        if (_started)
        {
            // What this end owes goes before the farewell: the acknowledgements of what its last poll received (a
            // redirect, say) wait for the next update, and were the farewell lost the server would resend those
            // packets to a closed port until its time-out, the whole window at each resend.
            if (_settings.ManualMode)
                _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastManualUpdate).TotalMilliseconds);
            _manager.Stop(sendDisconnectMessages: true);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Disconnect();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        IsConnected = true;
        _listener?.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var wasOpen = !_closed;
        IsConnected = false;
        UnacknowledgedCount = 0;
        _closed = true;
        if (wasOpen)
            _listener?.OnDisconnected(LiteNetSettings.Describe(disconnectInfo));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (!_closed)
                _listener?.OnData(reader.GetRemainingBytesSpan(), LiteNetSettings.Map(deliveryMethod));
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

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (ReferenceEquals(userData, s_deliveryToken) && UnacknowledgedCount > 0)
            UnacknowledgedCount--;
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private static IPEndPoint Resolve(string host, int port) =>
        new(IPAddress.TryParse(host, out var address)
            ? address
            : Dns.GetHostAddresses(host).First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork), port);

    private sealed class SocketManager(INetEventListener listener) : NetManager(listener)
    {
        public System.Net.Sockets.Socket? Socket => _udpSocketv4;
    }
}
