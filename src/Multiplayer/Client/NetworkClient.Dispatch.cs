/*
 * Turns what the transport reports into room state and game callbacks, inside the device's frame.
 * Transport events are decoded and queued in the inbox; EarlyUpdate polls, then takes items out
 * one by one and passes them to the handler for their kind. Handlers change the client's state
 * first and raise events and broadcast callbacks afterwards, so listeners see the new state.
 * Dispatch pauses while a scene load is pending or the queue is stopped, and the inbox keeps the
 * order until it resumes. LateUpdate sends out what the frame produced.
 */
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Multiplayer;

public sealed partial class NetworkClient
{
    /// <summary>
    /// Round trip of the latest answered ping, in milliseconds.
    /// </summary>
    private double _pingMs;
    private float _nextPingAt;
    private long _pingSentTicks;

    // --- transport events: only queued here, dispatched in the frame ---
    void IClientTransportListener.OnConnected() => _inbox.Enqueue(new Inbound(null, null, true));

    // The relay's method ids belong to one connection: a new connection, or the one a redirect leads to, has its own.
    private ServerMessageReader _reader = new();
    /// <summary>
    /// One list reused for each decoded message: its contents last only until the next Decode, so a
    /// caller must finish with them or queue them before decoding again.
    /// </summary>
    private readonly List<ServerMessage> _decoded = new();

    void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
    {
        foreach (var decoded in Decode(message, _reader))
        {
            // A pong is handled at once instead of queued; otherwise a paused inbox, as during a
            // scene load, would be counted as network delay.
            if (decoded is Pong pong) OnPong(pong);
            else _inbox.Enqueue(new Inbound(decoded, null, false));
        }
    }

    /// <summary>The messages of one message from the relay (a batch holds several); none when it is malformed.</summary>
    private List<ServerMessage> Decode(ReadOnlySpan<byte> message, ServerMessageReader reader)
    {
        _decoded.Clear();
        // Writes are sent in chunks of at most MaxPropertyEntries, so a player's whole table can
        // hold more entries than one write. Reading therefore allows up to 255.
        try { reader.Read(message, _limits with { MaxPropertyEntries = byte.MaxValue }, _decoded); }
        catch (ProtocolException ex)
        {
            Logger.LogError("Dropped a malformed message from the relay: {Reason}", ex.Message);
        }
        return _decoded;
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) => _inbox.Enqueue(new Inbound(null, disconnect, false));

    /// <summary>The network-dispatch step of the device's frame.</summary>
    void IDeviceSystem.EarlyUpdate(Device device)
    {
        // Calls made between frames (by a host or a test) go before anything else happens.
        FlushBatch();
        // Polling calls back into the listener methods above, which fill the inbox that the loop
        // below empties.
        _transport?.Poll(this);
        _follow?.Transport.Poll(_follow);
        CompleteDisconnectIfFlushed();
        // A handler that leads back into this method must not start a second loop: it would carry
        // out later messages in the middle of the current one.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // The conditions are tested again before each item because a handler can itself start
            // a scene load or stop the queue. The remaining messages then wait, in order, for a
            // later frame.
            while (_inbox.Count > 0 && IsMessageQueueRunning && !_heldForLoad && !Device.Scenes.IsLoadPending)
            {
                var item = _inbox.Dequeue();
                if (item.Connected) HandleConnected();
                else if (item.Disconnect is { } d) HandleDisconnect(d);
                else if (item.Message != null) Device.Scenes.Safe(() => Handle(item.Message));
                // Runs only once the older messages are done. If it puts anything into the inbox,
                // the loop carries on with it in this same frame.
                if (_inbox.Count == 0) DispatchFollow();
            }
            // Covers the frame in which the inbox was empty from the start, when the loop body
            // never ran.
            if (_inbox.Count == 0) DispatchFollow();
        }
        finally { _dispatching = false; }
        GiveUpLeaveIfUnanswered();
        SendPingIfDue();
    }

    void IDeviceSystem.LateUpdate(Device device)
    {
        // The frame's batched calls and creations are flushed before the owned views are sampled.
        FlushBatch();
        StreamOwnedViews();
    }

    private void HandleConnected() { /* the hello rides on the connect request; the relay answers with Connected */ }

    private void HandleDisconnect(TransportDisconnect d)
    {
        // A refusal runs this method directly, and the transport may still report its own
        // disconnect afterwards. That second report finds the client already disconnected with no
        // transport and ends here, so listeners hear of it once.
        if (State == ClientState.Disconnected && _transport == null) return;
        // Noted before the teardown below, to decide whether there is a room to clear.
        var wasInRoom = _room != null;
        AbortFollow();
        _entry = null;
        _disconnectDeadline = null;
        _leaveDeadline = null;
        _transport?.Dispose();
        _transport = null;
        var cause = d.Cause switch
        {
            Transport.DisconnectCause.Local => ClientDisconnectCause.DisconnectByClient,
            Transport.DisconnectCause.Timeout => ClientDisconnectCause.Timeout,
            Transport.DisconnectCause.ConnectFailed => ClientDisconnectCause.ConnectFailed,
            // Closed by the relay before it accepted us: a refusal, even when its answer did not get here first.
            _ => LastDisconnectCause == ClientDisconnectCause.Refused || State == ClientState.Connecting
                ? ClientDisconnectCause.Refused : ClientDisconnectCause.ServerClosed,
        };
        var reason = string.IsNullOrEmpty(d.Reason) ? cause.ToString() : d.Reason;
        // A refusal keeps the reason the relay gave in its answer, since the transport's own text
        // would say less. Any other cause, or a refusal with no stored reason, takes the new text.
        if (cause != ClientDisconnectCause.Refused || string.IsNullOrEmpty(LastDisconnectReason)) LastDisconnectReason = reason;
        LastDisconnectCause = cause;
        State = ClientState.Disconnected;
        InLobby = false;
        _roomList.Clear();
        // The state is already Disconnected when the room's objects are destroyed, and the
        // callbacks come after that, so they find no room.
        if (wasInRoom) ClearRoom();
        Logger.LogInformation("Disconnected: {Cause} ({Reason})", cause, LastDisconnectReason);
        Disconnected?.Invoke(cause, LastDisconnectReason);
        Broadcast(cb => cb.OnDisconnected(cause, LastDisconnectReason));
    }

    /// <summary>
    /// Replayed messages still to come; set from CachedCount on joining and lowered by Handle.
    /// </summary>
    private int _cacheLeft;

    /// <summary>True while the room's cache, replayed after entering, is being carried out: history, not live play.</summary>
    public bool IsReplayingCache => _cacheLeft > 0;

    private void Handle(ServerMessage message)
    {
        // Only these three kinds count as cache. With CachedCount 2, an Instantiated, a
        // PlayerEntered and a RemoteCall take the counter from 2 to 1, leave it at 1, then bring
        // it to 0.
        var fromCache = _cacheLeft > 0 && message is Instantiated or RemoteCall or RevealedCall;
        try { HandleMessage(message); }
        finally { if (fromCache) _cacheLeft--; }
    }

    private void HandleMessage(ServerMessage message)
    {
        switch (message)
        {
            case Connected c:
                if (!c.Ok)
                {
                    LastDisconnectCause = ClientDisconnectCause.Refused;
                    LastDisconnectReason = c.Reason;
                    Logger.LogError("The relay refused the connection: {Reason}", c.Reason);
                    _transport?.Disconnect();
                    // Handled right away rather than when the transport reports the close, so the
                    // refusal and its reason stored above are what listeners get.
                    HandleDisconnect(new TransportDisconnect(Transport.DisconnectCause.Remote, c.Reason));
                    return;
                }
                State = ClientState.ConnectedToMaster;
                // A name set while the connection was still being made went nowhere: send it now.
                if (_nickName != _helloNickName) Send(new SetNickName(_nickName));
                LastDisconnectCause = ClientDisconnectCause.None;
                LastDisconnectReason = "";
                ConnectedToMaster?.Invoke();
                Broadcast(cb => cb.OnConnectedToMaster());
                break;
            case LobbyJoined:
                InLobby = true;
                // The state moves only if the client is still waiting for the lobby; an answer
                // that arrives after it has gone on to something else must not pull it back.
                if (State == ClientState.JoiningLobby) State = ClientState.InLobby;
                _roomList.Clear();
                Broadcast(cb => cb.OnJoinedLobby());
                break;
            case LobbyLeft:
                InLobby = false;
                Broadcast(cb => cb.OnLeftLobby());
                break;
            case RoomList list:
                // A RoomList is the complete list, so the old entries go first; a RoomListDelta is
                // merged into what is there.
                _roomList.Clear();
                MergeRooms(list.Rooms);
                Broadcast(cb => cb.OnRoomListUpdate(list.Rooms));
                break;
            case RoomListDelta delta:
                MergeRooms(delta.Rooms);
                Broadcast(cb => cb.OnRoomListUpdate(delta.Rooms));
                break;
            case JoinedRoom joined: HandleJoined(joined); break;
            case Redirect redirect: HandleRedirect(redirect, _connectedHost); break;
            case OperationFailed failed: HandleFailed(failed); break;
            // The count is cleared first, so the leave callbacks do not run as replay and messages
            // from a later room are not taken for this one's cache.
            case LeftRoom: _cacheLeft = 0; HandleLeft(); break;
            case PlayerEntered entered:
            {
                if (_room == null) return;
                var p = AddPlayer(entered.Player);
                ForgetHandOfReturning(p.ActorNumber);
                Broadcast(cb => cb.OnPlayerEnteredRoom(p));
                break;
            }
            case PlayerLeft left: HandlePlayerLeft(left.Actor); break;
            case MasterSwitched ms:
            {
                // Recorded even when the new master is not in the player table; in that case no
                // callback is raised.
                MasterActor = ms.MasterActor;
                ForgetHandsOfOthersUnlessMaster();
                if (GetPlayer(ms.MasterActor) is { } master) Broadcast(cb => cb.OnMasterClientSwitched(master));
                break;
            }
            case NickNameChanged nn:
                if (GetPlayer(nn.Actor) is { } renamed) renamed.NickName = nn.NickName;
                break;
            case PlayerPropertiesChanged pc:
            {
                // A change for an actor who is not in the table is dropped.
                if (GetPlayer(pc.TargetActor) is not { } target) return;
                if (pc.SenderActor == LocalActor) return; // applied locally when written
                foreach (var (k, v) in pc.Changed) target.Properties[k] = v;
                Broadcast(cb => cb.OnPlayerPropertiesUpdate(target, pc.Changed));
                break;
            }
            case Instantiated inst: HandleInstantiated(inst); break;
            case Destroyed destroyed: HandleDestroyed(destroyed); break;
            case RemoteCall call: DispatchCall(call.ViewId, call.Method, call.Args, call.SenderActor); break;
            case Protocol.EventReceived ev: DeliverEvent(new NetworkEvent(ev.Code, ev.Values, ev.SenderActor)); break;
            case StateReceived st: HandleState(st); break;
            case HandDealt hand: HandleHandDealt(hand); break;
            case RevealedCall revealed: HandleRevealedCall(revealed); break;
            case DealRevealed opened: HandleDealRevealed(opened); break;
            default:
                Logger.LogDebug("Ignored {Kind}", message.Kind);
                break;
        }
    }

    /// <summary>
    /// Merges by room name: a known room is replaced in place and keeps its position, a new one
    /// goes to the end, and a removed one is taken out. The removal of an unknown room does
    /// nothing.
    /// </summary>
    private void MergeRooms(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var r in rooms)
        {
            var i = _roomList.FindIndex(x => x.Name == r.Name);
            if (r.Removed) { if (i >= 0) _roomList.RemoveAt(i); }
            else if (i >= 0) _roomList[i] = r;
            else _roomList.Add(r);
        }
    }

    private void HandleJoined(JoinedRoom joined)
    {
        _entry = null;
        _room = new Room(joined.RoomName, joined.MaxPlayers);
        // Must be set before the players are added: AddPlayer compares each actor number with it
        // to mark the local player.
        LocalActor = joined.LocalActor;
        MasterActor = joined.MasterActor;
        // A new allocator for each room, because view ids are handed out under the actor number
        // given in this room.
        _allocator = new ViewIdAllocator(joined.LocalActor);
        _cacheLeft = joined.CachedCount;
        foreach (var info in joined.Players) AddPlayer(info);
        // The local player is in the table even if the relay's list leaves him out, so lookups of
        // LocalActor find somebody.
        if (GetPlayer(LocalActor) == null) AddPlayer(new PlayerInfo(LocalActor, _nickName, new Dictionary<string, object?>()));
        State = ClientState.InRoom;
        InLobby = false;
        Logger.LogInformation("Joined room {Room} as actor {Actor}", LogText.Clean(joined.RoomName), joined.LocalActor);
        // The creator hears OnCreatedRoom first and then the same joined reports as everybody
        // else.
        if (joined.Created) Broadcast(cb => cb.OnCreatedRoom());
        JoinedRoom?.Invoke();
        Broadcast(cb => cb.OnJoinedRoom());
    }

    /// <summary>
    /// Needs a current room. An actor already in the table gets a new Player in place of the old
    /// one, so a reference kept from before is no longer the one that updates reach.
    /// </summary>
    private Player AddPlayer(PlayerInfo info)
    {
        var p = new Player(this, info.Actor, info.NickName, info.Actor == LocalActor);
        foreach (var (k, v) in info.Properties) p.Properties[k] = v;
        _room!.PlayersByActor[info.Actor] = p;
        return p;
    }

    private void HandleFailed(OperationFailed failed)
    {
        if (failed.Operation is Operation.CreateRoom or Operation.JoinRoom or Operation.JoinOrCreateRoom)
        {
            // A refusal of the entry the client is following to another loop ends that too.
            AbortFollow();
            _entry = null;
        }
        Logger.LogWarning("{Operation} refused: {Code} {Reason}", failed.Operation, failed.Code, LogText.Clean(failed.Reason));
        switch (failed.Operation)
        {
            case Operation.CreateRoom:
                // InLobby outlives the attempt to enter a room, so it tells which state to fall
                // back to.
                State = InLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
                JoinFailed?.Invoke(failed.Code, failed.Reason);
                Broadcast(cb => cb.OnCreateRoomFailed(failed.Code, failed.Reason));
                break;
            case Operation.JoinRoom:
            case Operation.JoinOrCreateRoom:
                State = InLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
                JoinFailed?.Invoke(failed.Code, failed.Reason);
                Broadcast(cb => cb.OnJoinRoomFailed(failed.Code, failed.Reason));
                break;
            case Operation.LeaveRoom:
                // A refused leave is carried out here all the same; the client does not go back to
                // a room it was leaving.
                if (State == ClientState.Leaving) HandleLeft();
                break;
        }
    }

    private void HandleLeft()
    {
        // Reached from the relay's answer, a refused leave and the leave timeout. If the answer
        // comes after the timeout has already done the work, there is no room and no leave under
        // way, so the callbacks are not raised twice.
        if (_room == null && State != ClientState.Leaving) return;
        _leaveDeadline = null;
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        Broadcast(cb => cb.OnLeftRoom());
        // Out of a room the client is back on the relay's front door, which the game hears as a fresh
        // "connected" report (a menu joins the lobby again on it).
        ConnectedToMaster?.Invoke();
        Broadcast(cb => cb.OnConnectedToMaster());
    }

    // A relay that never answers a leave must not keep the player in a room he asked to leave. Checked only
    // with nothing left to dispatch, so an answer held back by a scene load is not mistaken for silence.
    private void GiveUpLeaveIfUnanswered()
    {
        // No deadline set, or no leave in progress, means nothing to give up.
        if (_leaveDeadline is not { } deadline || State != ClientState.Leaving || _inbox.Count > 0) return;
        if (Device.Clock.RealTime < deadline) return;
        Logger.LogWarning("The relay did not answer the leave within {Seconds:0.#} s; leaving the room here", Settings.FlushTimeout.TotalSeconds);
        HandleLeft();
    }

    private void HandlePlayerLeft(int actor)
    {
        // An unknown actor, or a second report for the same one, is ignored.
        if (_room == null || !_room.PlayersByActor.Remove(actor, out var p)) return;
        // Game code may still hold this Player; the flag is cleared before the callback, and
        // SetPlayerProperties refuses him from then on.
        p.IsInRoom = false;
        // His objects went before this message, each with its own Destroyed, unless the room keeps them for a
        // stand-in and for his return.
        Broadcast(cb => cb.OnPlayerLeftRoom(p));
    }

    private void ClearRoom()
    {
        // Copied to a list first because DestroyViewLocally removes from _views, which would break
        // the enumeration. Scene views are kept: they are not the room's creations.
        foreach (var view in _views.Values.Where(v => !v.IsSceneView).ToList()) DestroyViewLocally(view);
        if (_room != null) foreach (var p in _room.PlayersByActor.Values) p.IsInRoom = false;
        _room = null;
        // Zero stands for no actor while outside a room.
        LocalActor = 0;
        MasterActor = 0;
        _allocator = null;
        _lastStreamed.Clear();
        _sealedHands.Clear();
    }

    private void DeliverEvent(NetworkEvent ev)
    {
        // Subscribers to the event hear it before the behaviours do.
        EventReceived?.Invoke(ev);
        Broadcast(cb => cb.OnEvent(ev));
    }

    /// <summary>Calls every active behaviour of the device that listens to the network.</summary>
    private void Broadcast(Action<INetworkCallbacks> call)
    {
        foreach (var cb in Device.Scenes.FindAll<INetworkCallbacks>())
        {
            // Tested just before each call, so a behaviour that an earlier listener switched off
            // is skipped. Listeners that are not behaviours have no such state and are called
            // regardless.
            if (cb is Behaviour { IsActiveAndEnabled: false }) continue;
            Device.Scenes.Safe(() => call(cb));
        }
    }

    private void SendPingIfDue()
    {
        // At most one ping a second, by real time. The first goes out as soon as the client is
        // connected, since the due time starts at zero.
        if (!IsConnected || Device.Clock.RealTime < _nextPingAt) return;
        _nextPingAt = (float)Device.Clock.RealTime + 1f;
        _pingSentTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        Send(new Ping(_pingSentTicks));
    }

    private void OnPong(Pong pong)
    {
        // Measured from the timestamp the relay sends back, not from the latest ping. If a ping
        // sent at 10.0 s is answered at 11.2 s, after another left at 11.0 s, the result is 1200
        // ms and not 200. Both readings come from this device's stopwatch, so the relay's clock
        // plays no part.
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(pong.ClientTimestamp);
        _pingMs = elapsed.TotalMilliseconds;
    }
}
