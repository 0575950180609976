using System.Text.Json;

namespace Relay;

/// <summary>
/// Host settings read from a JSON file (by default <c>server.settings.json</c> next to the executable);
/// command-line options override them.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The settings file looked for next to the executable.</summary>
    public const string DefaultFileName = "server.settings.json";

    /// <summary>UDP port to listen on.</summary>
    public int Port { get; init; } = 5055;

    /// <summary>Address to bind; 0.0.0.0 listens on every interface.</summary>
    public string Bind { get; init; } = "0.0.0.0";

    /// <summary>Application id clients must present.</summary>
    public string AppId { get; init; } = new RelayServerOptions().AppId;

    /// <summary>Application version clients must present.</summary>
    public string AppVersion { get; init; } = new RelayServerOptions().AppVersion;

    /// <summary>Upper bound of players per room.</summary>
    public int MaxPlayersPerRoom { get; init; } = new RelayServerOptions().MaxPlayersPerRoom;

    /// <summary>Messages per second a client may send on average.</summary>
    public int RateLimitPerSecond { get; init; } = new RelayServerOptions().RateLimitPerSecond;

    /// <summary>Messages a client may send in one burst.</summary>
    public int RateLimitBurst { get; init; } = new RelayServerOptions().RateLimitBurst;

    /// <summary>Most bytes waiting for one client (queued and unacknowledged) before he is dropped as "too slow".</summary>
    public long MaxOutgoingBytesPerClient { get; init; } = new RelayServerOptions().MaxOutgoingBytesPerClient;

    /// <summary>Output bytes that cost one message of a client's rate limit (room lists, a newcomer's cache replay).</summary>
    public int OutputBytesPerMessageCharged { get; init; } = new RelayServerOptions().OutputBytesPerMessageCharged;

    /// <summary>Lobby and room requests a client may send in one burst.</summary>
    public int RoomRequestBurst { get; init; } = new RelayServerOptions().RoomRequestBurst;

    /// <summary>Lobby and room requests per second a client may send on average.</summary>
    public double RoomRequestsPerSecond { get; init; } = new RelayServerOptions().RoomRequestsPerSecond;

    /// <summary>Most connections from one network address at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = new RelayServerOptions().MaxConnectionsPerAddress;

    /// <summary>Most rooms open at once.</summary>
    public int MaxRooms { get; init; } = new RelayServerOptions().MaxRooms;

    /// <summary>Most creations and buffered calls kept in one room's cache.</summary>
    public int MaxCacheEntriesPerRoom { get; init; } = new RelayServerOptions().MaxCacheEntriesPerRoom;

    /// <summary>Largest size of one room's cache, in bytes.</summary>
    public int MaxCacheBytesPerRoom { get; init; } = new RelayServerOptions().MaxCacheBytesPerRoom;

    /// <summary>Largest size of all rooms' caches together, in bytes.</summary>
    public long MaxCacheBytesTotal { get; init; } = new RelayServerOptions().MaxCacheBytesTotal;

    /// <summary>Silence after which a client counts as gone, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Idle tick of the UDP library in milliseconds. Answers never wait for it (the server flushes after every
    /// batch), but every tick visits every connection, so a short tick costs CPU with many clients.
    /// </summary>
    public int UpdateTimeMs { get; init; } = 1;

    /// <summary>
    /// Drive the UDP library from the relay's own thread, which then polls without ever sleeping: lowest
    /// latency on a dedicated machine, at the price of one core always busy.
    /// </summary>
    public bool Spin { get; init; }

    /// <summary>Lowest level of log lines written.</summary>
    public string LogLevel { get; init; } = "Information";

    /// <summary>
    /// Reads <paramref name="path"/>, or the default file next to the executable when no path is given.
    /// A missing default file yields defaults; a missing explicit file or bad JSON throws.
    /// </summary>
    public static ServerSettings Load(string? path)
    {
        var file = path ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        if (!File.Exists(file))
            return path is null ? new ServerSettings() : throw new FileNotFoundException("settings file not found", file);
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };
        return JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(file), options) ?? new ServerSettings();
    }

    /// <summary>The relay options these settings describe.</summary>
    public RelayServerOptions ToOptions() => new()
    {
        AppId = AppId,
        AppVersion = AppVersion,
        MaxPlayersPerRoom = MaxPlayersPerRoom,
        RateLimitPerSecond = RateLimitPerSecond,
        RateLimitBurst = RateLimitBurst,
        MaxOutgoingBytesPerClient = MaxOutgoingBytesPerClient,
        OutputBytesPerMessageCharged = OutputBytesPerMessageCharged,
        RoomRequestBurst = RoomRequestBurst,
        RoomRequestsPerSecond = RoomRequestsPerSecond,
        MaxConnectionsPerAddress = MaxConnectionsPerAddress,
        MaxRooms = MaxRooms,
        MaxCacheEntriesPerRoom = MaxCacheEntriesPerRoom,
        MaxCacheBytesPerRoom = MaxCacheBytesPerRoom,
        MaxCacheBytesTotal = MaxCacheBytesTotal,
    };
}
