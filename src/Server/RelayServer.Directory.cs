using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Relay.Directory;

namespace Relay;

// The relay as one loop of several that share one room name space (the shards of a process, or the nodes of a
// cluster). Without a directory none of this runs and the relay is the whole service, as it always was.
public sealed partial class RelayServer
{
    private readonly IRoomDirectory? _directory;
    private readonly ConcurrentQueue<DirectoryRoom> _directoryChanges = new();
    private IDisposable? _directorySubscription;

    /// <summary>
    /// Creates one loop of a relay whose rooms are listed in <paramref name="directory"/>; set
    /// <see cref="Location"/> (and <see cref="Placement"/> for the shards of one process) before the loop runs.
    /// </summary>
    public RelayServer(RelayServerOptions options, ILogger logger, TimeProvider? time, IRoomDirectory? directory)
        : this(options, logger, time) => _directory = directory;

    /// <summary>The directory this loop shares its room names with, if any.</summary>
    public IRoomDirectory? Directory => _directory;

    /// <summary>
    /// Where clients reach this loop, as the directory records its rooms. With a port of 0 given to the transport,
    /// set it once the transport has bound its port (after <see cref="Start"/>, before the loop runs).
    /// </summary>
    public RoomLocation Location { get; set; } = new("", "", 0);

    /// <summary>The home loop of a new room; null creates every room on the loop the client asked.</summary>
    public ShardPlacement? Placement { get; set; }

    private void JoinDirectory()
    {
        if (_directory is null || _directorySubscription is not null)
            return;
        // Called on any loop's thread: only queued here, sent by this loop's own pass.
        _directorySubscription = _directory.Subscribe(_directoryChanges.Enqueue);
    }

    /// <summary>Sends the lobby every room change any loop has published since the last pass.</summary>
    private void DrainDirectory()
    {
        if (_directory is null || _directoryChanges.IsEmpty)
            return;
        List<RoomInfo>? changes = null;
        while (_directoryChanges.TryDequeue(out var room))
            if (_lobby.Count > 0)
                (changes ??= []).Add(new RoomInfo(room.Name, room.PlayerCount, room.MaxPlayers, room.Removed));
        if (changes is null)
            return;
        // The same limit as a full list's chunks, so a burst of changes never makes a message past the size limit.
        var chunk = Math.Max(1, Options.RoomListChunk);
        for (var start = 0; start < changes.Count; start += chunk)
        {
            var bytes = Encode(new RoomListDelta(changes.GetRange(start, Math.Min(chunk, changes.Count - start))));
            foreach (var member in _lobby)
                SendBytes(member, bytes);
        }
    }

    /// <summary>Gives up every name this loop holds, so that no lobby lists a room that went with it.</summary>
    private void LeaveDirectory()
    {
        _directorySubscription?.Dispose();
        _directorySubscription = null;
        if (_directory is null)
            return;
        foreach (var room in _rooms.Values)
        {
            if (room.IsListed)
                _directory.Publish(ToDirectory(room, removed: true));
            _directory.Release(room.Name, Location);
        }
        _directoryChanges.Clear();
    }

    private DirectoryRoom ToDirectory(Room room, bool removed) =>
        new(room.Name, room.Members.Count, room.MaxPlayers, Location, removed);

    /// <summary>The listed rooms a client entering the lobby gets: this loop's own, or every loop's.</summary>
    private List<RoomInfo> ListedRooms() =>
        _directory is null
            ? _rooms.Values.Where(r => r.IsListed).Select(r => r.Describe()).ToList()
            : _directory.ListedRooms().Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, false)).ToList();

    /// <summary>
    /// Where a room that this loop does not hold is to be looked for, or created: null when it is this loop's
    /// business. A room that lives elsewhere is where it lives; a new one goes to its home loop.
    /// </summary>
    private RoomLocation? Elsewhere(string name, bool create)
    {
        if (_directory is null)
            return null;
        if (_directory.Locate(name) is { } owner)
            return owner == Location ? null : owner;
        if (create && Placement?.HomeOf(name, Location) is { } home && home != Location)
            return home;
        return null;
    }

    /// <summary>Claims a new room's name for this loop; false (with the client told) when it cannot be had.</summary>
    private bool ClaimName(ClientSession session, string name, Operation operation)
    {
        if (_directory is null)
            return true;
        var claim = _directory.TryClaim(name, Location);
        switch (claim.Outcome)
        {
            case ClaimOutcome.Claimed:
                return true;
            case ClaimOutcome.Taken when operation == Operation.JoinOrCreateRoom && claim.Owner is { } owner && owner != Location:
                // Somebody created it elsewhere a moment ago: join him there.
                SendRedirect(session, operation, name, owner);
                return false;
            case ClaimOutcome.Taken:
                SendTo(session, new OperationFailed(operation, FailureCode.RoomExists, $"a room named '{name}' exists already"));
                return false;
            case ClaimOutcome.Unavailable when claim.Owner is { } instead && instead != Location:
                // This loop takes no new rooms (its node is shutting down): the room is made on another one.
                SendRedirect(session, operation, name, instead);
                return false;
            default:
                LimitHit("room directory", claim.Reason ?? "the room directory cannot be reached");
                SendTo(session, new OperationFailed(operation, FailureCode.LimitReached,
                    $"no new rooms can be opened now ({claim.Reason ?? "the room directory cannot be reached"}); try again later"));
                return false;
        }
    }

    private void SendRedirect(ClientSession session, Operation operation, string name, RoomLocation where)
    {
        _logger.LogDebug("{Session} sent to {Location} for room '{Room}'", session, where, LogText.Clean(name));
        SendTo(session, new Redirect(operation, name, where.Host, where.Port));
    }

    /// <summary>Tells every lobby of a change of one of this loop's listed rooms.</summary>
    private void PublishRoom(Room room, bool removed)
    {
        if (_directory is null || !room.IsListed)
            return;
        _directory.Publish(ToDirectory(room, removed));
    }
}
