using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay;

public sealed partial class RelayServer
{
    private Room RoomOf(ClientSession session, MessageKind kind) =>
        session.Room ?? throw new ViolationException($"{kind} sent outside a room");

    /// <summary>
    /// Applies a property write only when all of it may be applied: the writer must be the player himself or
    /// the master client (who deals every player's hands), and the table that results must stay within its
    /// limits. Otherwise nothing changes and the writer is told why; the player written to is never at fault.
    /// </summary>
    private void SetProperties(ClientSession session, SetPlayerProperties message)
    {
        var room = RoomOf(session, message.Kind);
        var target = room.Member(message.TargetActor);
        if (target is null || message.Properties.Count == 0)
            return; // the target may have left while the message was under way
        if (target != session && session.Actor != room.MasterActor)
        {
            RefuseWrite(session, FailureCode.NotAllowed,
                $"only actor {target.Actor} himself or the master client may write actor {target.Actor}'s properties");
            return;
        }
        var written = new Dictionary<string, object?>(target.Properties, StringComparer.Ordinal);
        foreach (var (key, value) in message.Properties)
        {
            if (value is null)
                written.Remove(key);
            else
                written[key] = value;
        }
        if (written.Count > Options.MaxPropertiesPerPlayer)
        {
            RefuseWrite(session, FailureCode.LimitReached,
                $"the write would give actor {target.Actor} {written.Count} properties, more than {Options.MaxPropertiesPerPlayer}");
            return;
        }
        _writer.Clear();
        WireValues.WriteTable(_writer, written);
        if (_writer.Length > Options.MaxPropertyBytesPerPlayer)
        {
            RefuseWrite(session, FailureCode.LimitReached,
                $"the write would make actor {target.Actor}'s properties {_writer.Length} bytes, more than {Options.MaxPropertyBytesPerPlayer}");
            return;
        }
        target.Properties = written;
        Broadcast(room, new PlayerPropertiesChanged(target.Actor, session.Actor, message.Properties), except: null);
    }

    private void RefuseWrite(ClientSession session, FailureCode code, string reason)
    {
        _logger.LogInformation("Property write of {Session} refused: {Reason}", session, reason);
        SendTo(session, new OperationFailed(Operation.SetProperties, code, reason));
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
        if (CacheRefused(session, room, creation.Length, Operation.Instantiate))
            return;
        room.AddObject(message.ViewId, session.Actor, creation);
        AddCacheBytes(creation.Length + Room.EntryOverheadBytes);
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
        var before = room.Footprint;
        room.RemoveObject(viewId);
        AddCacheBytes(-(before - room.Footprint));
        Broadcast(room, new Destroyed(viewId, session.Actor), except: session);
    }

    /// <summary>
    /// The master client's checkpoint stands for the calls it drops: they leave the cache, whoever sent them, and
    /// nobody is told, since nothing changes for those already in the room. Only the master may do it, as he is the
    /// one who sends the checkpoints; a view with nothing cached is simply passed over.
    /// </summary>
    private void DropCachedCalls(ClientSession session, DropCachedCalls drop) => DropCachedCalls(session, drop.Views);

    /// <summary>A drop in a batch (the master's every checkpoint), read into a list the relay keeps rather than decoded.</summary>
    private void DropCachedCalls(ClientSession session, ReadOnlySpan<byte> item)
    {
        _dropViews.Count = Multiplayer.Protocol.DropCachedCalls.ReadViews(item, _dropViews.Items);
        DropCachedCalls(session, _dropViews);
    }

    private readonly ViewList _dropViews = new();

    private void DropCachedCalls(ClientSession session, IReadOnlyList<int> views)
    {
        var room = RoomOf(session, MessageKind.DropCachedCalls);
        for (var i = 0; i < views.Count; i++)
            if (views[i] <= 0)
                throw new ViolationException($"view id {views[i]} is not a valid id");
        if (session.Actor != room.MasterActor)
        {
            // Any member can ask at his message rate; a line each must not be noise where the relay logs by default.
            _logger.LogDebug("Dropping cached calls refused to {Session}: not the master client", session);
            SendTo(session, new OperationFailed(Operation.DropCachedCalls, FailureCode.NotAllowed,
                $"only the master client (actor {room.MasterActor}) may drop cached calls"));
            return;
        }
        var before = room.Footprint;
        room.RemoveCalls(views);
        AddCacheBytes(-(before - room.Footprint));
    }

    /// <summary>The view ids of the drop in hand, in storage that serves every drop.</summary>
    private sealed class ViewList : IReadOnlyList<int>
    {
        public int[] Items { get; } = new int[Multiplayer.Protocol.DropCachedCalls.MaxViews];
        public int Count { get; set; }
        public int this[int index] => index < Count ? Items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public IEnumerator<int> GetEnumerator() => Items.Take(Count).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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
                if (CacheRefused(session, room, relayed.Length, Operation.BufferedCall))
                    return;
                room.AddBufferedCall(session.Actor, call.ViewId, relayed);
                AddCacheBytes(relayed.Length + Room.EntryOverheadBytes);
                Broadcast(room, relayed, except: session);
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

    /// <summary>
    /// A room's cache that is full refuses what would grow it, telling the sender, rather than growing: the
    /// whole cache is sent to every newcomer, so its size is what a join costs the relay.
    /// </summary>
    private bool CacheRefused(ClientSession session, Room room, int bytes, Operation operation)
    {
        string? limit = null, reason = null;
        if (room.CachedCount + 1 > Options.MaxCacheEntriesPerRoom)
            (limit, reason) = ("cached entries per room", $"the cache of room '{room.Name}' holds its maximum of {Options.MaxCacheEntriesPerRoom} entries");
        else if (room.CachedBytes + bytes > Options.MaxCacheBytesPerRoom)
            (limit, reason) = ("cache bytes per room", $"the cache of room '{room.Name}' would exceed {Options.MaxCacheBytesPerRoom} bytes");
        else if (CacheBytesHeld() + bytes + Room.EntryOverheadBytes > CacheBytesLimit())
            (limit, reason) = ("cache bytes of the relay", $"the relay's caches would exceed {CacheBytesLimit()} bytes");
        if (limit is null)
            return false;
        LimitHit(limit, reason!);
        SendTo(session, new OperationFailed(operation, FailureCode.LimitReached, reason!));
        return true;
    }
}
