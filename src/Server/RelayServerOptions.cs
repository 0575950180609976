using Multiplayer.Protocol;

namespace Relay;

/// <summary>What a <see cref="RelayServer"/> accepts. The defaults suit the card table with room to spare.</summary>
public sealed record RelayServerOptions
{
    /// <summary>Application id that clients must present.</summary>
    public string AppId { get; init; } = "cardtable";

    /// <summary>Application version that clients must present, compared exactly.</summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>Bounds on incoming messages; over-limit input drops the sender.</summary>
    public ProtocolLimits Limits { get; init; } = ProtocolLimits.Default;

    /// <summary>Upper bound of a room's maximum players, and the maximum of a room created with 0.</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>Most entries in one member's property table.</summary>
    public int MaxPropertiesPerPlayer { get; init; } = 64;

    /// <summary>Largest encoded size of one member's property table, in bytes.</summary>
    public int MaxPropertyBytesPerPlayer { get; init; } = 4096;

    /// <summary>Largest total size of one room's cache (creations and buffered calls), in bytes.</summary>
    /// <remarks>A card-table match adds about 170 KB and 5,300 entries, and a restarted table keeps its cache.</remarks>
    public int MaxCacheBytesPerRoom { get; init; } = 4 * 1024 * 1024;

    /// <summary>Most entries (creations and buffered calls) in one room's cache; about as many card-table matches as the byte limit.</summary>
    public int MaxCacheEntriesPerRoom { get; init; } = 128 * 1024;

    /// <summary>
    /// Largest memory of every room's cache together, in bytes, counting each entry's bookkeeping
    /// (<see cref="Room.EntryOverheadBytes"/>) besides its encoded size.
    /// </summary>
    public long MaxCacheBytesTotal { get; init; } = 256L * 1024 * 1024;

    /// <summary>Most rooms open at once.</summary>
    public int MaxRooms { get; init; } = 5_000;

    /// <summary>Most connections from one network address at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 16;

    /// <summary>
    /// Most bytes waiting for one client (queued and not yet acknowledged). A client that lets more pile up is
    /// dropped as "too slow" rather than left to grow the relay's memory. A newcomer may hold his cache replay
    /// on top of this while he reads it.
    /// </summary>
    public long MaxOutgoingBytesPerClient { get; init; } = 1024 * 1024;

    /// <summary>
    /// Output that costs one message of the rate limit: a room list or a newcomer's cache replay is charged by
    /// its size, so a cheap request cannot make the relay send without bound.
    /// </summary>
    /// <remarks>At 8 KiB a join that replays a full 4 MiB cache costs 512 messages, which fits in one burst.</remarks>
    public int OutputBytesPerMessageCharged { get; init; } = 8192;

    /// <summary>Lobby and room requests (join the lobby, create or join a room) a client may send in one burst.</summary>
    public int RoomRequestBurst { get; init; } = 20;

    /// <summary>Lobby and room requests per second a client may send on average.</summary>
    public double RoomRequestsPerSecond { get; init; } = 2;

    /// <summary>
    /// Messages a client may send in one burst before the rate limit applies: with <see cref="RateLimitPerSecond"/>
    /// it is the window over which a client is judged (here 10 s).
    /// </summary>
    /// <remarks>
    /// A card ends a trick with about 23 calls and a deal close adds 10; a quick bot sends several of those a second.
    /// Messages do not arrive as they were sent: when the relay or the network falls behind, the UDP library holds
    /// back everything after a lost datagram and delivers seconds of a client's traffic at once when the resend
    /// arrives. A window of 2 s (800) took those bunches of honest clients averaging 85 messages a second for floods;
    /// over 10 s such a client would have to be held back for 40 s first, while a client sending half again the
    /// average allowed is still cut off within 20 s, and one flooding at full speed after 4,000 messages.
    /// </remarks>
    public int RateLimitBurst { get; init; } = 4000;

    /// <summary>Messages per second a client may send on average.</summary>
    public int RateLimitPerSecond { get; init; } = 400;

    /// <summary>
    /// Bytes of one batch the relay sends a client: what it has for him from one pass goes out in batches of at
    /// most this, so that each fills one UDP datagram (the transport's 1024-byte MTU less its 4-byte header of a
    /// reliable message). A single larger message goes alone.
    /// </summary>
    public int DownBatchBytes { get; init; } = 1020;

    /// <summary>Rooms per full room-list message; a longer list is split.</summary>
    public int RoomListChunk { get; init; } = 100;

    /// <summary>
    /// Seconds a member who left a room that keeps its leavers' objects can come back, with the same player id,
    /// as the same actor with his properties.
    /// </summary>
    public int RejoinSeconds { get; init; } = 120;
}
