using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay;

public sealed partial class RelayServer
{
    private void Accept(int peer, ReadOnlySpan<byte> hello)
    {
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
        if (request.ProtocolVersion != Connect.CurrentProtocolVersion)
        {
            Refuse(peer, $"protocol version {request.ProtocolVersion} is not supported; the server speaks {Connect.CurrentProtocolVersion}");
            return;
        }
        if (request.AppId != Options.AppId)
        {
            Refuse(peer, $"application id '{request.AppId}' is not served here");
            return;
        }
        if (request.AppVersion != Options.AppVersion)
        {
            Refuse(peer, $"application version '{request.AppVersion}' does not match the server's '{Options.AppVersion}'");
            return;
        }
        if (!Connect.IsValidPlayerId(request.PlayerId))
        {
            Refuse(peer, $"a player id is up to {Connect.MaxPlayerIdLength} letters, digits, '-' or '_'");
            return;
        }
        var budget = new TokenBucket(Options.RateLimitBurst, Options.RateLimitPerSecond, _time.GetTimestamp(), _time.TimestampFrequency);
        var session = new ClientSession(peer, request.NickName, budget) { PlayerId = request.PlayerId };
        _sessions.Add(peer, session);
        Volatile.Write(ref _clientCount, _sessions.Count);
        _logger.LogInformation("Client {Session} connected", session);
        SendTo(session, new Connected(true, ""));
    }

    private void Refuse(int peer, string reason)
    {
        _logger.LogInformation("Refused peer {Peer}: {Reason}", peer, reason);
        Send(peer, new Connected(false, reason));
        _transport!.Disconnect(peer, reason);
    }

    /// <summary>Disconnects a client that broke the protocol; the others see an ordinary departure.</summary>
    private void Drop(ClientSession session, string reason)
    {
        if (session.Dropped)
            return;
        session.Dropped = true;
        _logger.LogWarning("Dropping {Session}: {Reason}", session, reason);
        _transport!.Disconnect(session.PeerId, "protocol violation: " + reason);
        Forget(session);
    }

    private void Forget(ClientSession session)
    {
        if (session.Room is not null)
            Depart(session);
        ExitLobby(session, notify: false);
        _sessions.Remove(session.PeerId);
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

    private void SendTo(ClientSession session, ServerMessage message)
    {
        Interlocked.Increment(ref _messagesOut);
        _transport!.Send(session.PeerId, Encode(message), Delivery.ReliableOrdered);
    }

    private void SendBytes(ClientSession session, ReadOnlySpan<byte> bytes, Delivery delivery = Delivery.ReliableOrdered)
    {
        Interlocked.Increment(ref _messagesOut);
        _transport!.Send(session.PeerId, bytes, delivery);
    }

    /// <summary>Sends one encoding to every member of <paramref name="room"/> except <paramref name="except"/>.</summary>
    private void Broadcast(Room room, ReadOnlySpan<byte> bytes, ClientSession? except, Delivery delivery = Delivery.ReliableOrdered)
    {
        foreach (var member in room.Members)
            if (member != except)
                SendBytes(member, bytes, delivery);
    }

    private void Broadcast(Room room, ServerMessage message, ClientSession? except) =>
        Broadcast(room, Encode(message), except);
}
