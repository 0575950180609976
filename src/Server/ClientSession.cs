using Multiplayer.Protocol;

namespace Relay;

/// <summary>One connected client as the server sees it.</summary>
public sealed class ClientSession
{
    internal ClientSession(int peerId, string address, string nickName, TokenBucket budget, TokenBucket roomRequests, ServerBatch down)
    {
        Down = down;
        PeerId = peerId;
        Address = address;
        NickName = nickName;
        Budget = budget;
        RoomRequests = roomRequests;
    }

    /// <summary>The network address the client connects from.</summary>
    public string Address { get; }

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
    public Dictionary<string, object?> Properties { get; internal set; } = new(StringComparer.Ordinal);

    /// <summary>Round-trip time the transport measured, in milliseconds, refreshed whenever the client pings.</summary>
    public double RoundTripMs { get; internal set; }

    internal TokenBucket Budget { get; }

    /// <summary>Method names this connection's batched calls refer to by id.</summary>
    internal MethodTable Methods { get; } = new();

    /// <summary>Reliable messages for him from the pass under way, and the downward method table.</summary>
    internal ServerBatch Down { get; }

    /// <summary>Whether he is in the relay's list of batches to send at the end of the pass.</summary>
    internal bool DownQueued { get; set; }

    /// <summary>Budget of lobby and room requests, which cost the relay far more than they cost the sender.</summary>
    internal TokenBucket RoomRequests { get; }

    internal bool Dropped { get; set; }

    /// <summary>The relay has forgotten him (dropped, or his connection closed): nothing more goes to him.</summary>
    internal bool Forgotten { get; set; }

    /// <summary>The relay's count of messages handled when it last asked the transport what he has pending, and the answer then plus what went since.</summary>
    internal long PendingAsked { get; set; } = -1;
    internal long Pending { get; set; }

    /// <summary>His outgoing queue passed its limit; he is dropped as soon as the message in hand is done.</summary>
    internal bool TooSlow { get; set; }

    /// <summary>The room whose cache he is being sent, while that replay is under way.</summary>
    internal Room? ReplayRoom { get; set; }

    /// <summary>The next cache slot of the replay to look at, where it ends, and the room's removal count when it began.</summary>
    internal int ReplayNext { get; set; }
    internal int ReplayEnd { get; set; }
    internal long ReplayRemovals { get; set; }

    /// <summary>Live traffic for him that waits behind the replay, in order.</summary>
    internal Queue<byte[]>? Held { get; set; }

    /// <summary>Bytes in <see cref="Held"/>.</summary>
    internal long HeldBytes { get; set; }

    /// <inheritdoc/>
    public override string ToString() =>
        Room is null ? $"peer {PeerId} '{LogText.Clean(NickName)}'"
            : $"peer {PeerId} '{LogText.Clean(NickName)}' (actor {Actor} in '{LogText.Clean(Room.Name)}')";
}
