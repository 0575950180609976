namespace Relay.Directory;

/// <summary>
/// Where a room lives: the relay loop (a shard of this process, or a node of a cluster) that a client must be
/// connected to in order to enter it.
/// </summary>
/// <param name="Node">Name of the node (process) that holds the room; "" for a relay that is not in a cluster.</param>
/// <param name="Host">
/// Host name or address clients reach the loop on; "" means "the host the client is already connected to", which
/// is what the shards of one process use.
/// </param>
/// <param name="Port">UDP port of the loop's transport.</param>
public readonly record struct RoomLocation(string Node, string Host, int Port)
{
    /// <inheritdoc/>
    public override string ToString() => $"{(Node.Length > 0 ? Node + "@" : "")}{(Host.Length > 0 ? Host : "*")}:{Port}";
}

/// <summary>One listed room as every loop's lobby shows it.</summary>
/// <param name="Name">Room name, unique across the directory.</param>
/// <param name="PlayerCount">Members in the room now.</param>
/// <param name="MaxPlayers">Most members the room takes.</param>
/// <param name="Location">The loop that holds it.</param>
/// <param name="Removed">The room has closed or is no longer listed (hidden or closed to joins).</param>
public sealed record DirectoryRoom(string Name, int PlayerCount, int MaxPlayers, RoomLocation Location, bool Removed = false);

/// <summary>What came of claiming a room name.</summary>
public enum ClaimOutcome
{
    /// <summary>The name is now the caller's until it releases it.</summary>
    Claimed,
    /// <summary>Another loop holds a room of that name (see <see cref="RoomClaim.Owner"/>).</summary>
    Taken,
    /// <summary>
    /// The name cannot be claimed here now: the directory cannot be reached, or this loop takes no new rooms (it is
    /// shutting down); nothing was claimed (see <see cref="RoomClaim.Reason"/>). <see cref="RoomClaim.Owner"/>, when
    /// set, is another loop that takes new rooms, where the creator may be sent instead.
    /// </summary>
    Unavailable,
}

/// <summary>The answer to <see cref="IRoomDirectory.TryClaim"/>.</summary>
public readonly record struct RoomClaim(ClaimOutcome Outcome, RoomLocation? Owner = null, string? Reason = null);

/// <summary>
/// The rooms of every loop that shares one name space: the shards of one relay process (in memory) or the nodes
/// of a cluster (in a shared store). A relay loop claims a name before it creates a room, releases it when the
/// room closes, publishes its listed rooms' changes, and answers a join for a room it does not hold with a
/// redirect to the room's location.
/// </summary>
/// <remarks>
/// Every member is called from a relay loop's own thread, so none may block for long: a store that cannot be
/// reached answers <see cref="ClaimOutcome.Unavailable"/> at once rather than wait. Subscribers are called on any
/// thread and must only queue what they get for their own loop.
/// </remarks>
public interface IRoomDirectory : IDisposable
{
    /// <summary>Whether the directory can take new claims now (false while a shared store is down).</summary>
    bool IsAvailable { get; }

    /// <summary>Atomically claims <paramref name="name"/> for a room at <paramref name="here"/>: exactly one of racing claimers wins.</summary>
    RoomClaim TryClaim(string name, RoomLocation here);

    /// <summary>Gives up a name claimed at <paramref name="here"/> (the room closed); a name held elsewhere is left alone.</summary>
    void Release(string name, RoomLocation here);

    /// <summary>Where the room of that name lives, or null when the directory knows none.</summary>
    RoomLocation? Locate(string name);

    /// <summary>Announces a change of one of the caller's rooms to every lobby (player count, listed or not, closed).</summary>
    void Publish(DirectoryRoom room);

    /// <summary>Every listed room of every loop, for a client entering the lobby.</summary>
    IReadOnlyList<DirectoryRoom> ListedRooms();

    /// <summary>
    /// Calls <paramref name="changed"/> for every published change of any loop's rooms, including the caller's own,
    /// until the returned handle is disposed; a room whose loop has vanished comes as removed.
    /// </summary>
    IDisposable Subscribe(Action<DirectoryRoom> changed);
}
