using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay;

public sealed partial class RelayServer
{
    private void Accept(int peer, ReadOnlySpan<byte> hello)
    {
        if (MessageCodec.HelloVersion(hello) is { } version && version != Connect.CurrentProtocolVersion)
        {
            Refuse(peer, $"protocol version {version} is not supported; the server speaks {Connect.CurrentProtocolVersion}");
            return;
        }
        Connect request;
        try
        {
            request = MessageCodec.DecodeClient(hello, Options.Limits) as Connect
                      ?? throw new ProtocolException("the first message is not a hello");
        }
        catch (ProtocolException e)
        {
            Refuse(peer, "malformed hello: " + e.Message);
            return;
        }
        if (request.AppId != Options.AppId)
        {
            Refuse(peer, $"application id '{LogText.Clean(request.AppId)}' is not served here");
            return;
        }
        if (request.AppVersion != Options.AppVersion)
        {
            Refuse(peer, $"application version '{LogText.Clean(request.AppVersion)}' does not match the server's '{Options.AppVersion}'");
            return;
        }
        if (!Connect.IsValidPlayerId(request.PlayerId))
        {
            Refuse(peer, $"a player id is up to {Connect.MaxPlayerIdLength} letters, digits, '-' or '_'");
            return;
        }
        var address = _transport!.GetAddress(peer);
        var fromAddress = _connectionsPerAddress.GetValueOrDefault(address);
        if (fromAddress >= Options.MaxConnectionsPerAddress)
        {
            LimitHit("connections per address", $"{address} already holds {fromAddress} connections");
            Refuse(peer, $"too many connections from your address (limit {Options.MaxConnectionsPerAddress})", quiet: true);
            return;
        }
        _connectionsPerAddress[address] = fromAddress + 1;
        var now = _time.GetTimestamp();
        var budget = new TokenBucket(Options.RateLimitBurst, Options.RateLimitPerSecond, now, _time.TimestampFrequency);
        var roomRequests = new TokenBucket(Options.RoomRequestBurst, Options.RoomRequestsPerSecond, now, _time.TimestampFrequency);
        var session = new ClientSession(peer, address, request.NickName, budget, roomRequests, new ServerBatch(Options.DownBatchBytes))
        {
            PlayerId = request.PlayerId,
        };
        _sessions.Add(peer, session);
        Volatile.Write(ref _clientCount, _sessions.Count);
        _logger.LogInformation("Client {Session} connected", session);
        SendTo(session, new Connected(true, ""));
    }

    private void Refuse(int peer, string reason, bool quiet = false)
    {
        // A refusal the limit log already reports once a minute is not logged one by one.
        if (!quiet)
            _logger.LogInformation("Refused peer {Peer}: {Reason}", peer, reason);
        Send(peer, new Connected(false, reason));
        _transport!.Disconnect(peer, reason);
    }

    /// <summary>Disconnects a client that broke the protocol; the others see an ordinary departure.</summary>
    private void Drop(ClientSession session, string reason) => Drop(session, reason, "protocol violation: " + reason);

    private void Drop(ClientSession session, string reason, string toldReason)
    {
        if (session.Dropped)
            return;
        session.Dropped = true;
        _logger.LogWarning("Dropping {Session}: {Reason}", session, LogText.Clean(reason));
        SendDown(session);
        _transport!.Disconnect(session.PeerId, toldReason);
        Forget(session);
    }

    /// <summary>Drops every client whose outgoing queue went past its limit since the last check.</summary>
    private void DropTooSlow()
    {
        if (_tooSlow.Count == 0)
            return;
        var slow = _tooSlow.ToArray();
        _tooSlow.Clear();
        foreach (var session in slow)
            if (_sessions.GetValueOrDefault(session.PeerId) == session)
                Drop(session, $"too slow: more than {Options.MaxOutgoingBytesPerClient} bytes waiting", "too slow");
    }

    private void Forget(ClientSession session)
    {
        session.Forgotten = true;
        if (session.Room is not null)
            Depart(session);
        EndReplay(session);
        ExitLobby(session, notify: false);
        if (_sessions.Remove(session.PeerId) && _connectionsPerAddress.TryGetValue(session.Address, out var count))
        {
            if (count <= 1)
                _connectionsPerAddress.Remove(session.Address);
            else
                _connectionsPerAddress[session.Address] = count - 1;
        }
        Volatile.Write(ref _clientCount, _sessions.Count);
    }

    private ReadOnlySpan<byte> Encode(ServerMessage message)
    {
        _writer.Clear();
        message.WriteTo(_writer);
        return _writer.WrittenSpan;
    }

    private void Send(int peer, ServerMessage message) =>
        _transport!.Send(peer, Encode(message), Delivery.ReliableOrdered);

    private void SendTo(ClientSession session, ServerMessage message) => SendBytes(session, Encode(message));

    private void SendBytes(ClientSession session, ReadOnlySpan<byte> bytes, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (session.Dropped || session.TooSlow)
            return;
        if (session.Held is { } held)
        {
            // Nothing overtakes the cache replay; a state sample can simply be missed, the next one replaces it.
            if (delivery != Delivery.ReliableOrdered)
                return;
            held.Enqueue(bytes.ToArray());
            session.HeldBytes += bytes.Length;
            if (session.HeldBytes > Options.MaxOutgoingBytesPerClient)
                MarkTooSlow(session);
            return;
        }
        _messagesOut++;
        if (delivery != Delivery.ReliableOrdered)
        {
            _sendsOut++;
            _transport!.Send(session.PeerId, bytes, delivery);
            return;
        }
        QueueDown(session, bytes);
        if (PendingBytes(session) + session.Down.Length > Options.MaxOutgoingBytesPerClient)
            MarkTooSlow(session);
    }

    /// <summary>
    /// What the transport holds for him unacknowledged, asked once per message handled rather than once per message
    /// sent: acknowledgements are only taken in between, so the figure asked, plus what was sent him since, is the
    /// transport's own.
    /// </summary>
    private long PendingBytes(ClientSession session)
    {
        if (session.PendingAsked != _handled)
        {
            session.PendingAsked = _handled;
            session.Pending = _transport!.GetPendingBytes(session.PeerId);
        }
        return session.Pending;
    }

    private void SendReliable(ClientSession session, ReadOnlySpan<byte> bytes)
    {
        _sendsOut++;
        _transport!.Send(session.PeerId, bytes, Delivery.ReliableOrdered);
        if (session.PendingAsked == _handled)
            session.Pending += bytes.Length;
    }

    /// <summary>
    /// Puts a reliable message into his batch of this pass; a full batch goes out first. Everything reliable for
    /// him takes this way, so the batches keep the order of the messages.
    /// </summary>
    private void QueueDown(ClientSession session, ReadOnlySpan<byte> bytes)
    {
        var batch = session.Down;
        var itemBytes = batch.Measure(bytes);
        if (!batch.Fits(itemBytes))
            SendDown(session);
        if (batch.Count == 0 && batch.IsLarge(bytes.Length))
        {
            // A batch of its own would only add its header and spread over datagrams as the message would.
            SendReliable(session, bytes);
            return;
        }
        batch.Add(bytes, itemBytes);
        if (!session.DownQueued)
        {
            session.DownQueued = true;
            _downQueued.Add(session);
        }
    }

    private void SendDown(ClientSession session)
    {
        if (session.Down.Count > 0)
            SendReliable(session, session.Down.Take());
    }

    /// <summary>Sends every batch the pass filled; one for a client who got anything, unless his filled a datagram.</summary>
    private void SendBatches()
    {
        // By index, and the list kept: neither allocates.
        for (var i = 0; i < _downQueued.Count; i++)
        {
            var session = _downQueued[i];
            session.DownQueued = false;
            // Gone since (dropped, replaced, or his connection closed): what waited for him goes nowhere.
            if (session.Dropped || session.Forgotten)
                session.Down.Discard();
            else
                SendDown(session);
        }
        _downQueued.Clear();
    }

    /// <summary>
    /// Nothing more is queued for him; he is dropped once the message in hand is done, since dropping him now
    /// would change the room he is being sent to in the middle of a broadcast.
    /// </summary>
    private void MarkTooSlow(ClientSession session)
    {
        if (session.TooSlow)
            return;
        session.TooSlow = true;
        _tooSlow.Add(session);
    }

    /// <summary>Starts sending a newcomer the room's cache; live traffic for him waits until it is all out.</summary>
    private void StartReplay(ClientSession session, Room room)
    {
        if (room.CachedCount == 0)
            return;
        (session.ReplayEnd, session.ReplayRemovals) = room.ReplayPoint;
        session.ReplayNext = 0;
        session.ReplayRoom = room;
        room.ActiveReplays++;
        session.Held = new Queue<byte[]>();
        session.HeldBytes = 0;
        _replaying.Add(session);
        ContinueReplay(session);
    }

    /// <summary>Sends as much of the replay, then of the held traffic, as his queue limit allows.</summary>
    private void ContinueReplay(ClientSession session)
    {
        if (session.ReplayRoom is not { } room || session.Dropped || session.TooSlow)
            return;
        var limit = Options.MaxOutgoingBytesPerClient;
        var pending = _transport!.GetPendingBytes(session.PeerId) + session.Down.Length;
        bool Fits(int length) => pending == 0 || pending + length <= limit;
        while (room.NextReplayed(session.ReplayNext, session.ReplayEnd, session.ReplayRemovals) is var slot and >= 0)
        {
            var bytes = room.EntryBytes(slot);
            if (!Fits(bytes.Length))
            {
                session.ReplayNext = slot;
                return;
            }
            session.ReplayNext = slot + 1;
            _messagesOut++;
            QueueDown(session, bytes);
            pending += bytes.Length;
        }
        session.ReplayNext = session.ReplayEnd;
        var held = session.Held!;
        while (held.Count > 0 && Fits(held.Peek().Length))
        {
            var bytes = held.Dequeue();
            session.HeldBytes -= bytes.Length;
            _messagesOut++;
            QueueDown(session, bytes);
            pending += bytes.Length;
        }
        if (held.Count == 0)
            EndReplay(session);
    }

    private void EndReplay(ClientSession session)
    {
        if (session.ReplayRoom is not { } room)
            return;
        session.ReplayRoom = null;
        room.ActiveReplays--;
        session.Held = null;
        session.HeldBytes = 0;
        _replaying.Remove(session);
    }

    private void ContinueReplays()
    {
        if (_replaying.Count == 0)
            return;
        foreach (var session in _replaying.ToArray())
            ContinueReplay(session);
    }

    /// <summary>Sends one encoding to every member of <paramref name="room"/> except <paramref name="except"/>.</summary>
    private void Broadcast(Room room, ReadOnlySpan<byte> bytes, ClientSession? except, Delivery delivery = Delivery.ReliableOrdered)
    {
        // By index: a foreach over the read-only view would box its enumerator for every message.
        var members = room.MemberList;
        for (var i = 0; i < members.Count; i++)
            if (members[i] != except)
                SendBytes(members[i], bytes, delivery);
    }

    private void Broadcast(Room room, ServerMessage message, ClientSession? except) =>
        Broadcast(room, Encode(message), except);
}
