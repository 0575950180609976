using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Relay;

public sealed partial class RelayServer
{
    private readonly HashSet<ClientSession> _lobby = [];
    // The room whose only member is being replaced by his own new connection: it stays open while empty.
    private Room? _replacingIn;

    private void EnterLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            SendTo(session, new OperationFailed(Operation.JoinLobby, FailureCode.AlreadyInRoom, "leave the room before joining the lobby"));
            return;
        }
        if (TooManyRequests(session, Operation.JoinLobby))
            return;
        session.InLobby = true;
        _lobby.Add(session);
        SendTo(session, new LobbyJoined());
        var listed = ListedRooms();
        var chunk = Math.Max(1, Options.RoomListChunk);
        long sent = 0;
        for (var start = 0; start == 0 || start < listed.Count; start += chunk)
        {
            var count = Math.Min(chunk, listed.Count - start);
            var bytes = Encode(new RoomList(listed.GetRange(start, count), More: start + count < listed.Count));
            sent += bytes.Length;
            SendBytes(session, bytes);
        }
        ChargeOutput(session, sent);
    }

    /// <summary>Lobby and room requests have a budget of their own: each one can make the relay send a lot.</summary>
    private bool TooManyRequests(ClientSession session, Operation operation)
    {
        if (session.RoomRequests.TryTake(_time.GetTimestamp()))
            return false;
        LimitHit("lobby and room requests", $"{session} sent too many");
        SendTo(session, new OperationFailed(operation, FailureCode.TooManyRequests,
            $"more than {Options.RoomRequestsPerSecond} lobby or room requests a second; try again in a moment"));
        return true;
    }

    /// <summary>Charges the sender's rate limit for what his request made the relay send.</summary>
    private void ChargeOutput(ClientSession session, long bytes)
    {
        var charge = (double)bytes / Math.Max(1, Options.OutputBytesPerMessageCharged);
        if (charge > 1)
            session.Budget.Charge(charge - 1, _time.GetTimestamp()); // the request itself has paid one
    }

    private void ExitLobby(ClientSession session, bool notify = true)
    {
        if (!session.InLobby)
            return;
        session.InLobby = false;
        _lobby.Remove(session);
        if (notify)
            SendTo(session, new LobbyLeft());
    }

    private void AnnounceToLobby(Room room, bool removed)
    {
        if (_directory is not null)
        {
            // Every loop's lobby hears of it, this one's too, through the directory.
            PublishRoom(room, removed);
            return;
        }
        if (_lobby.Count == 0 || !room.IsListed)
            return;
        var bytes = Encode(new RoomListDelta([room.Describe(removed)]));
        foreach (var member in _lobby)
            SendBytes(member, bytes);
    }

    private void CreateRoom(ClientSession session, string name, RoomOptions options, Operation operation, bool counted = false)
    {
        if (Refused(session, operation, name) || !counted && TooManyRequests(session, operation))
            return;
        if (_rooms.ContainsKey(name))
        {
            SendTo(session, new OperationFailed(operation, FailureCode.RoomExists, $"a room named '{name}' exists already"));
            return;
        }
        var maxPlayers = options.MaxPlayers == 0 ? Options.MaxPlayersPerRoom : options.MaxPlayers;
        if (maxPlayers > Options.MaxPlayersPerRoom)
        {
            SendTo(session, new OperationFailed(operation, FailureCode.InvalidOptions,
                $"at most {Options.MaxPlayersPerRoom} players per room"));
            return;
        }
        if (_directory is not null)
        {
            if (_directory.Locate(name) is { } owner && owner != Location)
            {
                if (operation == Operation.CreateRoom)
                    SendTo(session, new OperationFailed(operation, FailureCode.RoomExists, $"a room named '{name}' exists already"));
                else
                    SendRedirect(session, operation, name, owner);
                return;
            }
            if (Placement?.HomeOf(name, Location) is { } home && home != Location)
            {
                SendRedirect(session, operation, name, home);
                return;
            }
        }
        if (_rooms.Count >= Options.MaxRooms)
        {
            LimitHit("rooms", $"{_rooms.Count} rooms are open");
            SendTo(session, new OperationFailed(operation, FailureCode.LimitReached,
                $"the relay holds its maximum of {Options.MaxRooms} rooms; join one or try later"));
            return;
        }
        if (!ClaimName(session, name, operation))
            return;
        var room = new Room(name, maxPlayers, options.IsVisible, options.IsOpen, options.KeepObjectsOfLeavers);
        room.UseStore(CacheStore);
        _rooms.Add(name, room);
        Volatile.Write(ref _roomCount, _rooms.Count);
        _logger.LogInformation("Room '{Room}' created by {Session}", LogText.Clean(name), session);
        Enter(session, room, created: true);
    }

    private void JoinRoom(ClientSession session, string name)
    {
        if (Refused(session, Operation.JoinRoom, name) || TooManyRequests(session, Operation.JoinRoom))
            return;
        if (!_rooms.TryGetValue(name, out var room))
        {
            if (_directory?.Locate(name) is { } owner && owner != Location)
            {
                SendRedirect(session, Operation.JoinRoom, name, owner);
                return;
            }
            SendTo(session, new OperationFailed(Operation.JoinRoom, FailureCode.RoomNotFound, $"no room named '{name}'"));
            return;
        }
        TryEnter(session, room, Operation.JoinRoom);
    }

    private void JoinOrCreateRoom(ClientSession session, string name, RoomOptions options)
    {
        if (Refused(session, Operation.JoinOrCreateRoom, name) || TooManyRequests(session, Operation.JoinOrCreateRoom))
            return;
        if (_rooms.TryGetValue(name, out var room))
            TryEnter(session, room, Operation.JoinOrCreateRoom);
        else
            CreateRoom(session, name, options, Operation.JoinOrCreateRoom, counted: true);
    }

    private bool Refused(ClientSession session, Operation operation, string name)
    {
        if (session.Room is not null)
        {
            SendTo(session, new OperationFailed(operation, FailureCode.AlreadyInRoom, $"already in room '{session.Room.Name}'"));
            return true;
        }
        if (name.Length == 0)
        {
            SendTo(session, new OperationFailed(operation, FailureCode.InvalidRoomName, "the room name is empty"));
            return true;
        }
        return false;
    }

    private void TryEnter(ClientSession session, Room room, Operation operation)
    {
        // The same player on a new connection while the relay still holds his old, silent one (it has not timed
        // out yet): the old one goes, so that he gets his place back rather than a second one.
        if (room.KeepObjectsOfLeavers && session.PlayerId.Length > 0 &&
            room.Members.FirstOrDefault(m => m != session && m.PlayerId == session.PlayerId) is { } stale)
        {
            _logger.LogInformation("{Session} replaces its earlier connection {Stale}", session, stale);
            stale.Dropped = true;
            SendDown(stale);
            _transport!.Disconnect(stale.PeerId, "replaced by a new connection of the same player");
            // He may be the room's only member: his room must outlive his old connection, or he would come back
            // to a room that no longer exists (no cache, not listed, its name free for another).
            _replacingIn = room;
            try
            {
                Forget(stale);
            }
            finally
            {
                _replacingIn = null;
            }
        }

        if (!room.IsOpen)
            SendTo(session, new OperationFailed(operation, FailureCode.RoomClosed, $"room '{room.Name}' is closed"));
        else if (room.IsFull)
            SendTo(session, new OperationFailed(operation, FailureCode.RoomFull, $"room '{room.Name}' is full"));
        else
            Enter(session, room, created: false);
    }

    /// <summary>Admits a member: he gets the room, then its cache in order, and only then live traffic.</summary>
    private void Enter(ClientSession session, Room room, bool created)
    {
        ExitLobby(session);
        var actor = room.Add(session, _time.GetTimestamp());
        _logger.LogInformation("{Session} joined room '{Room}' as actor {Actor} ({Count}/{Max})", session, LogText.Clean(room.Name), actor,
            room.Members.Count, room.MaxPlayers);
        var players = room.Members.Select(Describe).ToList();
        var joined = Encode(new JoinedRoom(room.Name, actor, room.MasterActor, room.MaxPlayers, created, players, room.CachedCount));
        long sent = joined.Length;
        if (joined.Length <= Options.Limits.MaxMessageBytes)
        {
            SendBytes(session, joined);
        }
        else
        {
            // Every table is within its own limit, but all of them together may not fit one message: the
            // newcomer then gets the members first and each member's table right after, before anything else.
            var bare = players.Select(p => p with { Properties = new Dictionary<string, object?>() }).ToList();
            joined = Encode(new JoinedRoom(room.Name, actor, room.MasterActor, room.MaxPlayers, created, bare, room.CachedCount));
            sent = joined.Length;
            SendBytes(session, joined);
            foreach (var member in room.Members)
                if (member != session && member.Properties.Count > 0)
                {
                    var table = Encode(new PlayerPropertiesChanged(member.Actor, member.Actor, member.Properties));
                    sent += table.Length;
                    SendBytes(session, table);
                }
        }
        sent += SendSealedHands(session, room);
        ChargeOutput(session, sent + room.CachedBytes);
        StartReplay(session, room);
        Broadcast(room, new PlayerEntered(Describe(session)), except: session);
        AnnounceToLobby(room, removed: false);
    }

    private static PlayerInfo Describe(ClientSession member) =>
        new(member.Actor, member.NickName, new Dictionary<string, object?>(member.Properties, StringComparer.Ordinal));

    private void LeaveCurrentRoom(ClientSession session)
    {
        if (session.Room is null)
        {
            SendTo(session, new OperationFailed(Operation.LeaveRoom, FailureCode.NotInRoom, "not in a room"));
            return;
        }
        Depart(session);
        SendTo(session, new LeftRoom());
    }

    /// <summary>
    /// Takes a member out of his room. The others are told, in this order: the destruction of each of his
    /// objects, his departure, and a new master client if he was the master.
    /// </summary>
    private void Depart(ClientSession session)
    {
        var room = session.Room!;
        var actor = session.Actor;
        EndReplay(session); // what he has not yet been sent of the room is of no use to him any more
        // A room that keeps its leavers' objects keeps the calls he sent too: the others play on with his seat.
        var gone = new List<int>();
        if (!room.KeepObjectsOfLeavers)
        {
            var before = room.Footprint;
            gone = room.RemoveLeftovers(actor, out _);
            AddCacheBytes(-(before - room.Footprint));
        }
        room.RememberLeaver(session, _time.GetTimestamp() + (long)Options.RejoinSeconds * _time.TimestampFrequency);
        var masterChanged = room.Remove(session);
        foreach (var viewId in gone)
            Broadcast(room, new Destroyed(viewId, actor), except: null);
        Broadcast(room, new PlayerLeft(actor), except: null);
        if (masterChanged)
            Broadcast(room, new MasterSwitched(room.MasterActor), except: null);
        HandOverSealedHands(room, actor, masterChanged);
        _logger.LogInformation("Actor {Actor} left room '{Room}'", actor, LogText.Clean(room.Name));
        if (room.Members.Count == 0 && room != _replacingIn)
        {
            _rooms.Remove(room.Name);
            AddCacheBytes(-room.Footprint);
            room.ClearCache();
            Volatile.Write(ref _roomCount, _rooms.Count);
            _logger.LogInformation("Room '{Room}' removed", LogText.Clean(room.Name));
            AnnounceToLobby(room, removed: true);
            _directory?.Release(room.Name, Location);
        }
        else
        {
            AnnounceToLobby(room, removed: false);
        }
    }

    private void ChangeNickName(ClientSession session, string nickName)
    {
        session.NickName = nickName;
        if (session.Room is { } room)
            Broadcast(room, new NickNameChanged(session.Actor, nickName), except: session);
    }
}
