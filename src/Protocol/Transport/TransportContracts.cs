namespace Multiplayer.Transport;

/// <summary>How a message travels.</summary>
public enum Delivery : byte
{
    /// <summary>Reliable and ordered on the connection's one ordered channel; everything except state streams.</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost; an older sample arriving after a newer one is dropped. Used for state streams only.</summary>
    UnreliableSequenced = 1,
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause : byte
{
    /// <summary>This end closed the connection.</summary>
    Local = 0,
    /// <summary>The other end closed it; <see cref="TransportDisconnect.Reason"/> carries its text.</summary>
    Remote = 1,
    /// <summary>Nothing was heard from the other end for too long.</summary>
    Timeout = 2,
    /// <summary>The connection could not be made.</summary>
    ConnectFailed = 3,
}

/// <summary>How and why a connection ended.</summary>
/// <param name="Cause">The kind of ending.</param>
/// <param name="Reason">Free text; for <see cref="DisconnectCause.Remote"/> the text the other end gave.</param>
public readonly record struct TransportDisconnect(DisconnectCause Cause, string Reason);

/// <summary>Receives the events of a client transport during <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportListener
{
    /// <summary>The server accepted the connection.</summary>
    void OnConnected();

    /// <summary>One whole message arrived. The span is valid only during the call.</summary>
    void OnData(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>The connection ended; no further events follow.</summary>
    void OnDisconnected(TransportDisconnect disconnect);
}

/// <summary>
/// A client's connection to one server. All members are called from one thread; events are delivered only
/// inside <see cref="Poll"/>, on the calling thread.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; <paramref name="hello"/> travels with the connect request (an encoded Connect message).</summary>
    void Connect(ReadOnlySpan<byte> hello);

    /// <summary>Queues one message. Messages sent <see cref="Delivery.ReliableOrdered"/> arrive once each, in send order.</summary>
    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Delivers pending events to <paramref name="listener"/>.</summary>
    void Poll(IClientTransportListener listener);

    /// <summary>Closes the connection; no events follow.</summary>
    void Disconnect();

    /// <summary>True between the connected and the disconnected event.</summary>
    bool IsConnected { get; }

    /// <summary>The transport's own round-trip estimate in milliseconds (coarse; the protocol's Ping gives finer numbers).</summary>
    double RoundTripMs { get; }

    /// <summary>
    /// Reliable messages sent and not yet acknowledged by the server. <see cref="Disconnect"/> abandons these, so
    /// a client that must not lose its last words waits for zero first. Updated inside <see cref="Poll"/>.
    /// </summary>
    int UnacknowledgedCount { get; }
}

/// <summary>Receives the events of a server transport during <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportListener
{
    /// <summary>A client connected, presenting <paramref name="hello"/> (valid only during the call).</summary>
    void OnPeerConnected(int peer, ReadOnlySpan<byte> hello);

    /// <summary>One whole message arrived from <paramref name="peer"/>. The span is valid only during the call.</summary>
    void OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>The connection to <paramref name="peer"/> ended; the id is not reused while the transport runs.</summary>
    void OnPeerDisconnected(int peer, TransportDisconnect disconnect);
}

/// <summary>
/// The server's side of many client connections. Peers are named by ids the transport assigns.
/// <see cref="Poll"/>, <see cref="Send"/>, <see cref="Disconnect"/> and <see cref="Flush"/> are called from
/// the server's single logic thread.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts accepting connections.</summary>
    void Start();

    /// <summary>Delivers pending events to <paramref name="listener"/>, in arrival order.</summary>
    void Poll(IServerTransportListener listener);

    /// <summary>Blocks until events may be pending or <paramref name="timeoutMs"/> has passed; lets a host loop idle without spinning.</summary>
    void WaitForEvents(int timeoutMs);

    /// <summary>Queues one message to <paramref name="peer"/>; a peer that is gone is ignored.</summary>
    void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Pushes queued messages onto the network now rather than at the next internal tick.</summary>
    void Flush();

    /// <summary>Closes the connection to <paramref name="peer"/>, telling it <paramref name="reason"/>. No event follows for it.</summary>
    void Disconnect(int peer, string reason);

    /// <summary>The transport's round-trip estimate for <paramref name="peer"/> in milliseconds.</summary>
    double GetRoundTripMs(int peer);

    /// <summary>
    /// Reliable bytes sent to <paramref name="peer"/> that it has not yet acknowledged (queued or on the wire); 0 for
    /// a peer that is gone. Safe to call from the logic thread.
    /// </summary>
    long GetPendingBytes(int peer);

    /// <summary>The network address <paramref name="peer"/> connects from (without its port); empty for a peer that is gone.</summary>
    string GetAddress(int peer);

    /// <summary>Closes every connection and stops.</summary>
    void Stop();
}
