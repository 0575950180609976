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

    /// <summary>
    /// Relay loops of the process, each on its own thread and UDP port (<see cref="Port"/> + 0..Shards-1, or free
    /// ports when <see cref="Port"/> is 0); rooms are spread over them and clients are redirected to a room's loop.
    /// </summary>
    public int Shards { get; init; } = DefaultShards;

    /// <summary>
    /// New rooms go to one loop more for every this many rooms of the process (0: to every loop from the start). A loop
    /// carries hundreds of tables with milliseconds to spare, while every loop that holds players wakes for each of
    /// their datagrams: a quiet relay on one loop or two costs a fraction of one spread over all.
    /// </summary>
    public int RoomsPerShard { get; init; } = 250;

    /// <summary>One loop per core, up to 8.</summary>
    public static int DefaultShards => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>Most relay loops one process runs.</summary>
    public const int MaxShards = 64;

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

    /// <summary>Seconds a player who dropped out of a card table can come back to his seat.</summary>
    public int RejoinSeconds { get; init; } = new RelayServerOptions().RejoinSeconds;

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

    /// <summary>Folder of downloadable content served over HTTP beside the relay; empty: the shipped one; "none": nothing.</summary>
    public string ContentFolder { get; init; } = "";

    /// <summary>TCP port of the content server; null: the relay's port + 1 (any free port when the relay's is 0).</summary>
    public int? ContentPort { get; init; }

    /// <summary>
    /// Tick of the UDP library in milliseconds: the shortest interval at which the peers with reliable packets in
    /// flight are checked for resends (which happens every 10 ms or every tick, whichever is longer). Answers and
    /// acknowledgements never wait for it (the server flushes after every batch), and idle peers are only visited by
    /// the pass over every connection, every 100 ms.
    /// </summary>
    public int UpdateTimeMs { get; init; } = 1;

    /// <summary>
    /// Drive the UDP library from the relay's own thread, which then polls without ever sleeping: lowest
    /// latency on a dedicated machine, at the price of one core always busy.
    /// </summary>
    public bool Spin { get; init; }

    /// <summary>
    /// Seconds between two machine-readable lines "relay-stats {json}" on standard output (messages in and out,
    /// bytes allocated, collector pauses), for load benchmarks; 0 writes none.
    /// </summary>
    public double StatsEverySeconds { get; init; }

    /// <summary>Redis of a cluster of relay nodes as HOST:PORT; empty: a relay on its own, as it always was.</summary>
    public string Redis { get; init; } = "";

    /// <summary>This relay node's name, unique in its cluster (with <see cref="Redis"/>).</summary>
    public string Node { get; init; } = "";

    /// <summary>
    /// HOST or HOST:PORT that the clients of other nodes reach this node on (with <see cref="Redis"/>); without a
    /// port, the port this node listens on.
    /// </summary>
    public string PublicAddress { get; init; } = "";

    /// <summary>
    /// Redis password. Kept out of the record's text so that it is never logged; the environment variable
    /// <see cref="RedisPasswordVariable"/> is read when the file has none.
    /// </summary>
    [System.Text.Json.Serialization.JsonInclude]
    [System.Text.Json.Serialization.JsonPropertyName("RedisPassword")]
    internal string RedisPassword { get; init; } = "";

    /// <summary>The environment variable that holds the Redis password when the settings file does not.</summary>
    public const string RedisPasswordVariable = "RELAY_REDIS_PASSWORD";

    /// <summary>Milliseconds between two heartbeats of this node in the cluster.</summary>
    public int HeartbeatIntervalMs { get; init; } = 1000;

    /// <summary>Milliseconds after its last heartbeat that a node is taken for dead and its rooms leave the directory.</summary>
    public int HeartbeatExpiryMs { get; init; } = 5000;

    /// <summary>
    /// Seconds a cluster node that is asked to stop waits for its open rooms to finish (it takes no new ones
    /// meanwhile) before it stops anyway.
    /// </summary>
    public int DrainTimeoutSeconds { get; init; } = 900;

    /// <summary>Whether these settings make the relay a node of a cluster.</summary>
    public bool IsClusterNode => Redis.Length > 0;

    /// <summary>The Redis password from the file, else from the environment; null for none.</summary>
    internal string? RedisPasswordOrEnvironment() =>
        RedisPassword.Length > 0 ? RedisPassword : Environment.GetEnvironmentVariable(RedisPasswordVariable) is { Length: > 0 } p ? p : null;

    /// <summary>Lowest level of log lines written.</summary>
    public string LogLevel { get; init; } = "Information";

    /// <summary>
    /// Reads <paramref name="path"/>, or the default file next to the executable when no path is given.
    /// A missing default file yields defaults. A missing explicit file, bad JSON, a wrong type, an unknown
    /// setting or a value out of bounds throws <see cref="ServerSettingsException"/> with a one-line reason.
    /// </summary>
    public static ServerSettings Load(string? path)
    {
        var file = path ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        if (!File.Exists(file))
            return path is null ? new ServerSettings() : throw new ServerSettingsException($"settings file '{path}' not found");
        ServerSettings? settings;
        try
        {
            var options = new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                RespectNullableAnnotations = true,
                // A misspelt setting would otherwise be ignored without a word and its default used.
                UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
            };
            settings = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(file), options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new ServerSettingsException($"settings file '{file}' is not valid{where}: {FirstLine(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerSettingsException($"settings file '{file}' cannot be read: {FirstLine(e.Message)}");
        }
        if (settings == null) throw new ServerSettingsException($"settings file '{file}' holds no settings object");
        if (settings.Validate() is { } problem) throw new ServerSettingsException($"settings file '{file}': {problem}");
        return settings;
    }

    /// <summary>Names of the log levels <see cref="LogLevel"/> accepts.</summary>
    public static readonly string[] LogLevels = ["Trace", "Debug", "Information", "Warning", "Error", "Critical", "None"];

    /// <summary>The first setting out of bounds, named as in the file with what it must be; or null.</summary>
    public string? Validate()
    {
        if (Port is < 0 or > 65535) return $"\"Port\" must be from 0 to 65535, not {Port}";
        if (Shards is < 1 or > MaxShards) return $"\"Shards\" must be from 1 to {MaxShards}, not {Shards}";
        if (RoomsPerShard < 0) return $"\"RoomsPerShard\" must be 0 or more, not {RoomsPerShard}";
        if (Port > 0 && Port + Shards - 1 > 65535) return $"\"Port\" {Port} leaves no room for {Shards} shards' ports (up to {Port + Shards - 1}); choose a lower port or fewer shards";
        if (string.IsNullOrWhiteSpace(Bind) || !System.Net.IPAddress.TryParse(Bind, out _)) return $"\"Bind\" must be an IP address such as 0.0.0.0, not '{Bind}'";
        if (string.IsNullOrWhiteSpace(AppId) || AppId.Length > MaxTextLength) return $"\"AppId\" must be 1 to {MaxTextLength} characters";
        if (string.IsNullOrWhiteSpace(AppVersion) || AppVersion.Length > MaxTextLength) return $"\"AppVersion\" must be 1 to {MaxTextLength} characters";
        if (MaxPlayersPerRoom is < 1 or > byte.MaxValue) return $"\"MaxPlayersPerRoom\" must be from 1 to {byte.MaxValue}, not {MaxPlayersPerRoom}";
        if (RateLimitPerSecond < 1) return $"\"RateLimitPerSecond\" must be at least 1, not {RateLimitPerSecond}";
        if (RateLimitBurst < 1) return $"\"RateLimitBurst\" must be at least 1, not {RateLimitBurst}";
        if (ContentPort is < 0 or > 65535) return $"\"ContentPort\" must be from 0 to 65535, not {ContentPort}";
        if (RejoinSeconds is < 0 or > 86_400) return $"\"RejoinSeconds\" must be from 0 to 86400, not {RejoinSeconds}";
        if (DisconnectTimeoutMs is < 100 or > 600_000) return $"\"DisconnectTimeoutMs\" must be from 100 to 600000, not {DisconnectTimeoutMs}";
        if (UpdateTimeMs is < 1 or > 1000) return $"\"UpdateTimeMs\" must be from 1 to 1000, not {UpdateTimeMs}";
        if (StatsEverySeconds is < 0 or > 3600 || double.IsNaN(StatsEverySeconds)) return $"\"StatsEverySeconds\" must be between 0 and 3600, not {StatsEverySeconds}";
        if (ClusterProblem() is { } cluster) return cluster;
        if (!LogLevels.Contains(LogLevel, StringComparer.OrdinalIgnoreCase)) return $"\"LogLevel\" must be one of {string.Join(", ", LogLevels)}, not '{LogLevel}'";
        return null;
    }

    private const int MaxTextLength = 64;

    private string? ClusterProblem()
    {
        if (Redis.Length == 0)
        {
            if (Node.Length > 0) return "\"Node\" (--node) needs \"Redis\" (--redis HOST:PORT): a node name means something only in a cluster";
            if (PublicAddress.Length > 0) return "\"PublicAddress\" (--public-address) needs \"Redis\" (--redis HOST:PORT)";
            return null;
        }
        if (SplitAddress(Redis, portRequired: true) is null)
            return $"\"Redis\" (--redis) must be HOST:PORT with a port from 1 to 65535, such as 127.0.0.1:6379, not '{Redis}'";
        if (Node.Length == 0) return "\"Node\" (--node NAME) is needed with \"Redis\": every node of a cluster has a name of its own";
        if (Node.Length > MaxTextLength || !Node.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            return $"\"Node\" (--node) must be 1 to {MaxTextLength} letters, digits, '-', '_' or '.', not '{Node}'";
        if (PublicAddress.Length == 0)
            return "\"PublicAddress\" (--public-address HOST:PORT) is needed with \"Redis\": the address the clients of other nodes reach this one on";
        if (SplitAddress(PublicAddress, portRequired: false) is null)
            return $"\"PublicAddress\" (--public-address) must be HOST or HOST:PORT with a port from 1 to 65535, not '{PublicAddress}'";
        if (HeartbeatIntervalMs is < 50 or > 60_000) return $"\"HeartbeatIntervalMs\" must be from 50 to 60000, not {HeartbeatIntervalMs}";
        if (HeartbeatExpiryMs < 2 * HeartbeatIntervalMs || HeartbeatExpiryMs > 600_000)
            return $"\"HeartbeatExpiryMs\" must be at least twice \"HeartbeatIntervalMs\" ({2 * HeartbeatIntervalMs}) and at most 600000, not {HeartbeatExpiryMs}";
        if (DrainTimeoutSeconds is < 0 or > 86_400) return $"\"DrainTimeoutSeconds\" must be from 0 to 86400, not {DrainTimeoutSeconds}";
        return null;
    }

    /// <summary>HOST:PORT (or HOST alone where the port may be left out, then 0) split; null when it is not one.</summary>
    internal static (string Host, int Port)? SplitAddress(string text, bool portRequired)
    {
        string host;
        var port = 0;
        var colon = text.LastIndexOf(':');
        // A bare IPv6 address has colons of its own; with a port it is written [ADDRESS]:PORT.
        if (colon < 0 || text.StartsWith('[') && text.EndsWith(']') || colon != text.IndexOf(':') && !text.StartsWith('['))
        {
            if (portRequired) return null;
            host = text;
        }
        else
        {
            host = text[..colon];
            if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                return null;
        }
        host = host.TrimStart('[').TrimEnd(']');
        if (host.Length is 0 or > 253 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '@' or ','))
            return null;
        return (host, port);
    }

    /// <summary>The port of <see cref="PublicAddress"/>, or <paramref name="boundPort"/> when it names none.</summary>
    public int PublicPort(int boundPort) => SplitAddress(PublicAddress, portRequired: false) is { Port: > 0 } a ? a.Port : boundPort;

    /// <summary>How this node takes part in its cluster's directory (port 0: given once the node listens).</summary>
    public Cluster.RedisDirectoryOptions ToDirectoryOptions(int boundPort)
    {
        var (host, port) = SplitAddress(PublicAddress, portRequired: false)!.Value;
        return new Cluster.RedisDirectoryOptions
        {
            Endpoint = Redis,
            Password = RedisPasswordOrEnvironment(),
            Node = Node,
            PublicHost = host,
            PublicPort = port == 0 ? boundPort : port,
            HeartbeatIntervalMs = HeartbeatIntervalMs,
            HeartbeatExpiryMs = HeartbeatExpiryMs,
        };
    }

    private static string FirstLine(string message)
    {
        var cut = message.IndexOfAny(['\r', '\n']);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>The relay options these settings describe.</summary>
    public RelayServerOptions ToOptions() => new()
    {
        AppId = AppId,
        AppVersion = AppVersion,
        MaxPlayersPerRoom = MaxPlayersPerRoom,
        RateLimitPerSecond = RateLimitPerSecond,
        RateLimitBurst = RateLimitBurst,
        RejoinSeconds = RejoinSeconds,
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

/// <summary>A settings file the server cannot use; the message is one line for whoever runs the server.</summary>
public sealed class ServerSettingsException(string message) : Exception(message);
