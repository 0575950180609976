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
    public int MaxCacheBytesPerRoom { get; init; } = 4 * 1024 * 1024;

    /// <summary>Messages a client may send in one burst before the rate limit applies.</summary>
    /// <remarks>A card ends a trick with about 23 calls and a deal close adds 10; a quick bot sends several of those a second.</remarks>
    public int RateLimitBurst { get; init; } = 800;

    /// <summary>Messages per second a client may send on average.</summary>
    public int RateLimitPerSecond { get; init; } = 400;

    /// <summary>Rooms per full room-list message; a longer list is split.</summary>
    public int RoomListChunk { get; init; } = 100;

    /// <summary>
    /// Seconds a member who left a room that keeps its leavers' objects can come back, with the same player id,
    /// as the same actor with his properties.
    /// </summary>
    public int RejoinSeconds { get; init; } = 120;
}
