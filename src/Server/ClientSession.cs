namespace Relay;

/// <summary>One connected client as the server sees it.</summary>
public sealed class ClientSession
{
    internal ClientSession(int peerId, string nickName, TokenBucket budget)
    {
        PeerId = peerId;
        NickName = nickName;
        Budget = budget;
    }

    /// <summary>The transport's id of the connection.</summary>
    public int PeerId { get; }

    /// <summary>The id the client gave in its hello, empty for none; never shown to other clients or logged.</summary>
    public string PlayerId { get; internal init; } = "";

    /// <summary>Current nick name.</summary>
    public string NickName { get; internal set; }

    /// <summary>The room the client is in, if any.</summary>
    public Room? Room { get; internal set; }

    /// <summary>Actor number inside <see cref="Room"/>; 0 outside a room.</summary>
    public int Actor { get; internal set; }

    /// <summary>Whether the client receives room-list updates.</summary>
    public bool InLobby { get; internal set; }

    /// <summary>The member's property table (empty outside a room).</summary>
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Round-trip time the transport measured, in milliseconds, refreshed whenever the client pings.</summary>
    public double RoundTripMs { get; internal set; }

    internal TokenBucket Budget { get; }

    internal bool Dropped { get; set; }

    /// <inheritdoc/>
    public override string ToString() =>
        Room is null ? $"peer {PeerId} '{NickName}'" : $"peer {PeerId} '{NickName}' (actor {Actor} in '{Room.Name}')";
}
