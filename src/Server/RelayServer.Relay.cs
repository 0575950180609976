using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay;

public sealed partial class RelayServer
{
    private Room RoomOf(ClientSession session, MessageKind kind) =>
        session.Room ?? throw new ViolationException($"{kind} sent outside a room");

    private void SetProperties(ClientSession session, SetPlayerProperties message)
    {
        var room = RoomOf(session, message.Kind);
        var target = room.Member(message.TargetActor);
        if (target is null || message.Properties.Count == 0)
            return; // the target may have left while the message was under way
        foreach (var (key, value) in message.Properties)
        {
            if (value is null)
                target.Properties.Remove(key);
            else
                target.Properties[key] = value;
        }
        if (target.Properties.Count > Options.MaxPropertiesPerPlayer)
            throw new ViolationException($"more than {Options.MaxPropertiesPerPlayer} properties on actor {target.Actor}");
        _writer.Clear();
        WireValues.WriteTable(_writer, target.Properties);
        if (_writer.Length > Options.MaxPropertyBytesPerPlayer)
            throw new ViolationException($"properties of actor {target.Actor} exceed {Options.MaxPropertyBytesPerPlayer} bytes");
        Broadcast(room, new PlayerPropertiesChanged(target.Actor, session.Actor, message.Properties), except: null);
    }

    private void Instantiate(ClientSession session, Instantiate message)
    {
        var room = RoomOf(session, message.Kind);
        if (ViewIds.BlockOwner(message.ViewId) != session.Actor)
            throw new ViolationException($"view id {message.ViewId} is outside actor {session.Actor}'s block");
        if (room.Object(message.ViewId) is not null)
            throw new ViolationException($"view id {message.ViewId} is in use");
        var creation = Encode(new Instantiated(message.ViewId, session.Actor, message.Template, message.X, message.Y, message.Z,
            message.Rotation, message.Data)).ToArray();
        CheckCacheRoom(room, creation.Length);
        room.AddObject(message.ViewId, session.Actor, creation);
        Broadcast(room, creation, except: session);
    }

    private void DestroyObject(ClientSession session, int viewId)
    {
        var room = RoomOf(session, MessageKind.DestroyObject);
        var owner = room.Object(viewId)?.Owner ?? ViewIds.BlockOwner(viewId);
        if (owner != session.Actor)
            throw new ViolationException($"destroying view {viewId}, which actor {session.Actor} does not own");
        if (room.Object(viewId) is null)
            return; // destroyed twice: harmless
        room.RemoveObject(viewId);
        Broadcast(room, new Destroyed(viewId, session.Actor), except: session);
    }

    private void RelayCall(ClientSession session, RelayedCall call)
    {
        var room = RoomOf(session, MessageKind.Rpc);
        if (!ViewIds.IsSceneId(call.ViewId))
        {
            if (ViewIds.BlockOwner(call.ViewId) == 0)
                throw new ViolationException($"view id {call.ViewId} is not a valid id");
            if (room.Object(call.ViewId) is null)
            {
                // The object may have been destroyed while the call was under way.
                _logger.LogDebug("Call on unknown view {ViewId} from {Session} ignored", call.ViewId, session);
                return;
            }
        }
        _writer.Clear();
        call.WriteRelayed(_writer, session.Actor);
        var relayed = _writer.WrittenSpan;
        switch (call.Target)
        {
            case RpcTarget.Player:
                if (room.Member(call.TargetActor) is { } receiver)
                    SendBytes(receiver, relayed);
                break;
            case RpcTarget.All or RpcTarget.Others:
                Broadcast(room, relayed, except: session);
                break;
            case RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                var kept = relayed.ToArray();
                CheckCacheRoom(room, kept.Length);
                room.AddBufferedCall(session.Actor, call.ViewId, kept);
                Broadcast(room, kept, except: session);
                break;
        }
    }

    private void RelayEvent(ClientSession session, RaiseEvent raise)
    {
        var room = RoomOf(session, raise.Kind);
        Broadcast(room, new EventReceived(session.Actor, raise.Code, raise.Values), except: session);
    }

    private void RelayState(ClientSession session, StreamState state)
    {
        var room = RoomOf(session, state.Kind);
        if (ViewIds.IsSceneId(state.ViewId))
        {
            // Scene objects have no owner; the master client speaks for them.
            if (session.Actor != room.MasterActor)
                throw new ViolationException($"streaming scene view {state.ViewId} without being the master client");
        }
        else
        {
            var owner = room.Object(state.ViewId)?.Owner ?? ViewIds.BlockOwner(state.ViewId);
            if (owner != session.Actor)
                throw new ViolationException($"streaming view {state.ViewId}, which actor {session.Actor} does not own");
            if (room.Object(state.ViewId) is null)
                return; // a last sample after its own destroy
        }
        Broadcast(room, Encode(new StateReceived(session.Actor, state.ViewId, state.Payload)), except: session,
            Delivery.UnreliableSequenced);
    }

    private void CheckCacheRoom(Room room, int bytes)
    {
        if (room.CachedBytes + bytes > Options.MaxCacheBytesPerRoom)
            throw new ViolationException($"the cache of room '{room.Name}' would exceed {Options.MaxCacheBytesPerRoom} bytes");
    }
}
