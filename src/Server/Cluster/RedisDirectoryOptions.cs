namespace Relay.Cluster;

/// <summary>How one relay node takes part in a cluster's room directory in Redis.</summary>
public sealed record RedisDirectoryOptions
{
    /// <summary>Redis server as HOST:PORT.</summary>
    public required string Endpoint { get; init; }

    /// <summary>Redis password, or null for none. Never logged.</summary>
    public string? Password { get; init; }

    /// <summary>This node's name, unique in the cluster.</summary>
    public required string Node { get; init; }

    /// <summary>Host name or address that clients of other nodes reach this node on.</summary>
    public required string PublicHost { get; init; }

    /// <summary>UDP port that clients of other nodes reach this node's lobby on; 0: given to <see cref="RedisRoomDirectory.Join"/> once it is bound.</summary>
    public int PublicPort { get; init; }

    /// <summary>How often the node renews its heartbeat and looks for nodes whose heartbeat has expired.</summary>
    public int HeartbeatIntervalMs { get; init; } = 1000;

    /// <summary>How long a heartbeat lives: a node silent for this long is taken for dead and its rooms leave the directory.</summary>
    public int HeartbeatExpiryMs { get; init; } = 5000;

    /// <summary>Longest a room claim waits for Redis before it is refused; the relay loop waits this long at most.</summary>
    public int ClaimTimeoutMs { get; init; } = 500;

    /// <summary>Prefix of every key and channel, so that several clusters can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "relay:";

    /// <summary>The options without the password, for logs.</summary>
    public override string ToString() => $"Redis {Endpoint}, node {Node} at {PublicHost}:{PublicPort}";
}
