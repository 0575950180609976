using LiteNetLib;

namespace Multiplayer.Transport;

/// <summary>Settings shared by both UDP ends; the channel layout must be the same on both or messages vanish silently.</summary>
public sealed record LiteNetSettings
{
    /// <summary>Channel of all reliable-ordered traffic: one channel, so one order.</summary>
    public const byte OrderedChannel = 0;

    /// <summary>Channel of state streams.</summary>
    public const byte StreamChannel = 1;

    /// <summary>Channels both ends open.</summary>
    public const byte ChannelCount = 2;

    /// <summary>Logic tick in milliseconds; 1 keeps relay latency near a millisecond even without explicit flushes.</summary>
    public int UpdateTimeMs { get; init; } = 1;

    /// <summary>
    /// Server only: how often the library's pass visits every connection, idle or not (its pings, timeouts, and the
    /// farewells of dropped peers). Sends, acknowledgements and resends do not wait for it. A quarter second is
    /// nothing beside a 5-second time-out, and every pass costs a visit to each peer of the loop.
    /// </summary>
    public int PeerPassMs { get; init; } = 250;

    /// <summary>
    /// Server only: interval of its own pings. The clients' pings (<see cref="PingIntervalMs"/>) already keep every
    /// connection alive; the server's only refresh its round-trip figures (for its resend delays), which change far
    /// more slowly than every few seconds, and with thousands of idle players each ping and its answer is a wake-up
    /// of the loop.
    /// </summary>
    public int ServerPingIntervalMs { get; init; } = 10_000;

    /// <summary>
    /// Server only: how often the peers with reliable packets in flight are visited for resends. The library resends
    /// a packet no sooner than 25 ms plus twice the round trip after it went out, and acknowledgements and fresh
    /// sends go out at the flush after the datagram that caused them, so a visit every tick would mostly find nothing
    /// due: with a few hundred calls a second spread over the loops, that is a wake-up of every loop every millisecond.
    /// </summary>
    public int ResendCheckMs { get; init; } = 10;

    /// <summary>
    /// Server only: a peer not heard from for this long (no acknowledgement, no ping: a live client pings every
    /// <see cref="PingIntervalMs"/>) has its resends only at the pass over every peer, not at every resend check. A
    /// client gone without its farewell reaching the relay (a redirected one whose farewell was lost, say) would
    /// otherwise be sent its whole window again every few tens of milliseconds, to a closed port, until the time-out.
    /// </summary>
    public int SilentPeerMs { get; init; } = 2500;

    /// <summary>Silence after which a connection is dropped as timed out.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Interval of the library's own ping, which also keeps an idle connection alive.</summary>
    public int PingIntervalMs { get; init; } = 2000;

    /// <summary>
    /// Most fragments of one reliable message. Low, so a hostile peer cannot make the receiver buffer megabytes;
    /// 64 fragments of about 1 KB cover the largest message either end sends.
    /// </summary>
    public ushort MaxFragmentsCount { get; init; } = 64;

    /// <summary>Largest hello accepted with a connect request, in bytes.</summary>
    public int MaxHelloBytes { get; init; } = 512;

    /// <summary>
    /// Drive the client without library threads: <see cref="IClientTransport.Poll"/> then does the socket work.
    /// Lets one thread run many clients (load tests); ordinary clients leave it off.
    /// </summary>
    public bool ManualMode { get; init; }

    /// <summary>
    /// Server only: its loop never sleeps on the socket but checks it again at once. Costs a core for the lowest
    /// latency; ordinary servers leave it off.
    /// </summary>
    public bool Spin { get; init; }

    /// <summary>
    /// Server only: most datagrams read by one poll of its loop before the loop sends. Bounds how long a burst from
    /// many clients can hold back the answers to the first of them.
    /// </summary>
    public int ReceiveBatch { get; init; } = 512;

    /// <summary>
    /// Server only: the receive buffer asked of the system for its socket (which grants at most its own limit,
    /// net.core.rmem_max on Linux). A loop that falls behind for a moment must find the datagrams still there: each
    /// one the system drops is resent by its client after a timeout, with everything behind it held back meanwhile.
    /// </summary>
    public int ServerReceiveBufferBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Server only: most packets its UDP library keeps for reuse.</summary>
    public int ServerPacketPoolSize { get; init; } = 32768;

    /// <summary>Server only: full-size packets put into that pool when it starts.</summary>
    public int PooledPacketsAtStart { get; init; } = 256;

    /// <summary>Server only: full-size packets added to that pool for each peer that connects (what one keeps in flight).</summary>
    public int PooledPacketsPerPeer { get; init; } = 8;

    internal void Apply(LiteNetManager manager)
    {
        manager.UpdateTime = UpdateTimeMs;
        manager.DisconnectTimeout = DisconnectTimeoutMs;
        manager.PingInterval = PingIntervalMs;
        manager.MaxFragmentsCount = MaxFragmentsCount;
        manager.AutoRecycle = false;
        manager.IPv6Enabled = false;
        manager.UnconnectedMessagesEnabled = false;
    }

    internal static (byte Channel, DeliveryMethod Method) Map(Delivery delivery) => delivery switch
    {
        Delivery.UnreliableSequenced => (StreamChannel, DeliveryMethod.Sequenced),
        _ => (OrderedChannel, DeliveryMethod.ReliableOrdered),
    };

    internal static Delivery Map(DeliveryMethod method) =>
        method == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced;

    internal static TransportDisconnect Describe(DisconnectInfo info)
    {
        var text = "";
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
            text = System.Text.Encoding.UTF8.GetString(data.GetRemainingBytesSpan());
        return info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose => new(DisconnectCause.Remote, text),
            // A rejection that carries the server's words is the server answering, not a failure to reach it.
            DisconnectReason.ConnectionRejected => text.Length > 0 ? new(DisconnectCause.Remote, text) : new(DisconnectCause.ConnectFailed, "connection rejected"),
            DisconnectReason.Timeout => new(DisconnectCause.Timeout, "timed out"),
            DisconnectReason.DisconnectPeerCalled => new(DisconnectCause.Local, "closed locally"),
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => new(DisconnectCause.ConnectFailed, info.Reason.ToString()),
            _ => new(DisconnectCause.Remote, info.Reason.ToString()),
        };
    }
}
