using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Relay;

public sealed partial class RelayServer
{
    private readonly HashSet<ClientSession> _lobby = [];

    private void EnterLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            SendTo(session, new OperationFailed(Operation.JoinLobby, FailureCode.AlreadyInRoom, "leave the room before joining the lobby"));
            return;
        }
        session.InLobby = true;
        _lobby.Add(session);
        SendTo(session, new LobbyJoined());
        var listed = _rooms.Values.Where(r => r.IsListed).Select(r => r.Describe()).ToList();
        var chunk = Math.Max(1, Options.RoomListChunk);
        for (var start = 0; start == 0 || start < listed.Count; start += chunk)
        {
            var count = Math.Min(chunk, listed.Count - start);
            SendTo(session, new RoomList(listed.GetRange(start, count), More: start + count < listed.Count));
        }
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
        if (_lobby.Count == 0 || !room.IsListed)
            return;
        var bytes = Encode(new RoomListDelta([room.Describe(removed)]));
        foreach (var member in _lobby)
            SendBytes(member, bytes);
    }

    private void CreateRoom(ClientSession session, string name, RoomOptions options, Operation operation)
    {
        if (Refused(session, operation, name))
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
        var room = new Room(name, maxPlayers, options.IsVisible, options.IsOpen, options.KeepObjectsOfLeavers);
        _rooms.Add(name, room);
        Volatile.Write(ref _roomCount, _rooms.Count);
        _logger.LogInformation("Room '{Room}' created by {Session}", name, session);
        Enter(session, room, created: true);
    }

    private void JoinRoom(ClientSession session, string name)
    {
        if (Refused(session, Operation.JoinRoom, name))
            return;
        if (!_rooms.TryGetValue(name, out var room))
        {
            SendTo(session, new OperationFailed(Operation.JoinRoom, FailureCode.RoomNotFound, $"no room named '{name}'"));
            return;
        }
        TryEnter(session, room, Operation.JoinRoom);
    }

    private void JoinOrCreateRoom(ClientSession session, string name, RoomOptions options)
    {
        if (_rooms.TryGetValue(name, out var room))
        {
            if (!Refused(session, Operation.JoinOrCreateRoom, name))
                TryEnter(session, room, Operation.JoinOrCreateRoom);
        }
        else
        {
            CreateRoom(session, name, options, Operation.JoinOrCreateRoom);
        }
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
            _transport!.Disconnect(stale.PeerId, "replaced by a new connection of the same player");
            Forget(stale);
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
        _logger.LogInformation("{Session} joined room '{Room}' as actor {Actor} ({Count}/{Max})", session, room.Name, actor,
            room.Members.Count(), room.MaxPlayers);
        var players = room.Members.Select(Describe).ToList();
        SendTo(session, new JoinedRoom(room.Name, actor, room.MasterActor, room.MaxPlayers, created, players, room.CachedCount));
        foreach (var entry in room.Cache)
            SendBytes(session, entry.Bytes);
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
        // A room that keeps its leavers' objects keeps the calls he sent too: the others play on with his seat.
        var gone = room.KeepObjectsOfLeavers ? new List<int>() : room.RemoveLeftovers(actor);
        room.RememberLeaver(session, _time.GetTimestamp() + (long)Options.RejoinSeconds * _time.TimestampFrequency);
        var masterChanged = room.Remove(session);
        foreach (var viewId in gone)
            Broadcast(room, new Destroyed(viewId, actor), except: null);
        Broadcast(room, new PlayerLeft(actor), except: null);
        if (masterChanged)
            Broadcast(room, new MasterSwitched(room.MasterActor), except: null);
        _logger.LogInformation("Actor {Actor} left room '{Room}'", actor, room.Name);
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            Volatile.Write(ref _roomCount, _rooms.Count);
            _logger.LogInformation("Room '{Room}' removed", room.Name);
            AnnounceToLobby(room, removed: true);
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
