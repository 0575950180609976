using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay.Embedded;

/// <summary>
/// What one device's network client carried on the in-memory wire, over every connection it made (a reconnect
/// or a redirect opens a new one), and what the relay announced each time it entered a room.
/// </summary>
public sealed class DeviceLink
{
    private readonly List<InMemoryClientTransport> _transports = [];
    private readonly List<int> _joinCachedCounts = [];

    /// <summary>The connection made last; null before the first connect.</summary>
    public InMemoryClientTransport? Transport => _transports.Count > 0 ? _transports[^1] : null;

    /// <summary>Message bytes the device sent, both channels, every connection.</summary>
    public long BytesSent => _transports.Sum(t => t.BytesSent);

    /// <summary>Message bytes the device received, both channels, every connection.</summary>
    public long BytesReceived => _transports.Sum(t => t.BytesReceived);

    /// <summary>
    /// For each room entry, in order, how many cached entries the relay said it would replay: what a (re)joining
    /// device has to carry out before it sees live play.
    /// </summary>
    public IReadOnlyList<int> JoinCachedCounts => _joinCachedCounts;

    /// <summary>The cached count of the latest room entry; null before the first.</summary>
    public int? LastJoinCachedCount => _joinCachedCounts.Count > 0 ? _joinCachedCounts[^1] : null;

    internal IClientTransport Watch(IClientTransport transport)
    {
        if (transport is InMemoryClientTransport memory) _transports.Add(memory);
        return new Tapped(transport, this);
    }

    // The client keeps the announced count to itself, so it is read off the wire on its way in.
    private void Inspect(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty || message[0] is not ((byte)MessageKind.JoinedRoom or (byte)MessageKind.ServerBatch)) return;
        try
        {
            foreach (var item in new ServerBatchItems(message))
                if (item[0] == (byte)MessageKind.JoinedRoom && MessageCodec.DecodeServer(item, Limits) is JoinedRoom joined)
                    _joinCachedCounts.Add(joined.CachedCount);
        }
        catch (ProtocolException)
        {
            // the client logs the malformed message itself
        }
    }

    private static readonly ProtocolLimits Limits = ProtocolLimits.Default with { MaxPropertyEntries = byte.MaxValue };

    private sealed class Tapped(IClientTransport inner, DeviceLink link) : IClientTransport
    {
        private Listener? _listener;

        public bool IsConnected => inner.IsConnected;
        public double RoundTripMs => inner.RoundTripMs;
        public int UnacknowledgedCount => inner.UnacknowledgedCount;

        public void Connect(ReadOnlySpan<byte> hello) => inner.Connect(hello);
        public void Send(ReadOnlySpan<byte> message, Delivery delivery) => inner.Send(message, delivery);
        public void Disconnect() => inner.Disconnect();
        public void Dispose() => inner.Dispose();

        public void Poll(IClientTransportListener listener)
        {
            if (_listener?.Target != listener) _listener = new Listener(listener, link);
            inner.Poll(_listener);
        }
    }

    private sealed class Listener(IClientTransportListener target, DeviceLink link) : IClientTransportListener
    {
        public IClientTransportListener Target => target;

        public void OnConnected() => target.OnConnected();

        public void OnData(ReadOnlySpan<byte> message, Delivery delivery)
        {
            link.Inspect(message);
            target.OnData(message, delivery);
        }

        public void OnDisconnected(TransportDisconnect disconnect) => target.OnDisconnected(disconnect);
    }
}
