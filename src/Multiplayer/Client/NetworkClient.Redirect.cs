using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Multiplayer;

// A room may live on another loop of the relay (or another node of a cluster): the relay then answers the
// create or join with a redirect. The client makes a second connection there with the same hello, repeats the
// operation, and only once it is in the room drops the first connection, so the player sees one join and, when
// the second connection fails, is still where he was.
public sealed partial class NetworkClient
{
    /// <summary>Redirects followed for one create or join before the client gives up: enough for a moved room, not for a loop.</summary>
    public const int MaxRedirectsPerOperation = 3;

    // The create/join in flight, to repeat where the relay sends it.
    private ClientMessage? _entry;
    private int _redirects;
    private RedirectTarget? _follow;
    // Where the current connection leads; a redirect with no host means another port of this host.
    private string _connectedHost = "";
    private int _connectedPort;

    /// <summary>The host and port of the relay loop the client is connected to now (after any redirect).</summary>
    public (string Host, int Port) ConnectedAddress => (_connectedHost, _connectedPort);

    /// <summary>Whether a redirect is being followed (a second connection is being made).</summary>
    public bool IsFollowingRedirect => _follow is not null;

    private static (Operation Operation, string Name) Describe(ClientMessage entry) => entry switch
    {
        CreateRoom c => (Operation.CreateRoom, c.Name),
        JoinRoom j => (Operation.JoinRoom, j.Name),
        JoinOrCreateRoom j => (Operation.JoinOrCreateRoom, j.Name),
        _ => throw new ArgumentException("not a room entry", nameof(entry)),
    };

    private void HandleRedirect(Redirect redirect, string fromHost)
    {
        if (State != ClientState.Joining || _entry is null || Describe(_entry) != (redirect.Operation, redirect.RoomName))
        {
            Logger.LogDebug("Ignored a redirect for {Operation} '{Room}' not asked for", redirect.Operation, LogText.Clean(redirect.RoomName));
            return;
        }
        var host = redirect.Host.Length == 0 ? fromHost : redirect.Host;
        var where = $"{LogText.Clean(host)}:{redirect.Port}";
        if (++_redirects > MaxRedirectsPerOperation)
        {
            FailEntry($"the relay sent the client on more than {MaxRedirectsPerOperation} times for room '{redirect.RoomName}' (last to {where}); giving up");
            return;
        }
        if (!IsAllowedHost(host))
        {
            FailEntry($"the relay sent the client to {where}, a host the connection settings do not allow (see RedirectHosts)");
            return;
        }
        AbortFollow();
        IClientTransport transport;
        try
        {
            transport = _transportFactory(Settings with { Host = host, Port = redirect.Port });
        }
        catch (Exception ex)
        {
            FailEntry($"could not connect to {where}, where room '{redirect.RoomName}' lives: {ex.Message}");
            return;
        }
        Logger.LogInformation("Room {Room} lives at {Address}; connecting there", LogText.Clean(redirect.RoomName), where);
        _follow = new RedirectTarget(this, transport, host, redirect.Port, _nickName);
        transport.Connect(new Connect(Settings.AppId, Settings.AppVersion, _nickName, Settings.PlayerId).Encode());
    }

    private bool IsAllowedHost(string host) =>
        string.Equals(host, _connectedHost, StringComparison.OrdinalIgnoreCase)
        || string.Equals(host, Settings.Host, StringComparison.OrdinalIgnoreCase)
        || Settings.RedirectHosts.Contains(host, StringComparer.OrdinalIgnoreCase);

    /// <summary>Handles what the second connection has heard, once the first connection's news is all dispatched.</summary>
    private void DispatchFollow()
    {
        while (_follow is { } follow && follow.Inbox.Count > 0 && _inbox.Count == 0
               && IsMessageQueueRunning && !_heldForLoad && !Device.Scenes.IsLoadPending)
        {
            var item = follow.Inbox.Dequeue();
            var where = $"{LogText.Clean(follow.Host)}:{follow.Port}";
            if (item.Connected)
                continue; // the relay's own answer to the hello follows
            if (item.Disconnect is { } lost)
            {
                FailEntry($"could not enter the room at {where}: {(lost.Reason.Length > 0 ? lost.Reason : lost.Cause.ToString())}");
                return;
            }
            switch (item.Message)
            {
                case Connected { Ok: false } refused:
                    FailEntry($"the relay at {where} refused the connection: {refused.Reason}");
                    return;
                case Connected:
                    follow.Transport.Send(_entry!.Encode(), Delivery.ReliableOrdered);
                    break;
                case Redirect again:
                    HandleRedirect(again, follow.Host);
                    break;
                case OperationFailed failed when _entry is not null && failed.Operation == Describe(_entry).Operation:
                    AbortFollow();
                    HandleFailed(failed);
                    return;
                case JoinedRoom joined:
                    SwitchTo(follow);
                    // As if the relay had sent it on the first connection: out of the lobby, then in the room.
                    if (InLobby) Device.Scenes.Safe(() => Handle(new LobbyLeft()));
                    Device.Scenes.Safe(() => Handle(joined));
                    // Whatever came behind it (the room's cache, live traffic) is the connection's ordinary traffic now.
                    while (follow.Inbox.Count > 0) _inbox.Enqueue(follow.Inbox.Dequeue());
                    return;
                default:
                    Logger.LogDebug("Ignored {Kind} on the way to a room", item.Message?.Kind);
                    break;
            }
        }
    }

    /// <summary>The second connection becomes the connection; the first one is closed.</summary>
    private void SwitchTo(RedirectTarget follow)
    {
        _follow = null;
        var old = _transport;
        _transport = follow.Transport;
        follow.Forwarding = true;
        _connectedHost = follow.Host;
        _connectedPort = follow.Port;
        // Whatever the first connection still had for us (lobby news) is out of date; it is closed without a word.
        _inbox.Clear();
        old?.Disconnect();
        old?.Dispose();
        // The method tables belong to the connection: the new one starts empty on both ends, and the relay's
        // ids on it are those its reader has been following.
        _batch.Reset();
        _reader = follow.Reader;
        _helloNickName = follow.HelloNickName;
        if (_nickName != _helloNickName) Send(new SetNickName(_nickName));
    }

    private void FailEntry(string reason)
    {
        AbortFollow();
        var operation = _entry is null ? Operation.JoinRoom : Describe(_entry).Operation;
        HandleFailed(new OperationFailed(operation, FailureCode.RedirectFailed, reason));
    }

    private void AbortFollow()
    {
        if (_follow is not { } follow) return;
        _follow = null;
        follow.Transport.Disconnect();
        follow.Transport.Dispose();
    }

    /// <summary>The second connection while it is being made: what it hears waits here until the client decides.</summary>
    private sealed class RedirectTarget(NetworkClient client, IClientTransport transport, string host, int port, string helloNickName)
        : IClientTransportListener
    {
        public IClientTransport Transport { get; } = transport;
        public string Host { get; } = host;
        public int Port { get; } = port;
        public string HelloNickName { get; } = helloNickName;
        public Queue<Inbound> Inbox { get; } = new();
        public ServerMessageReader Reader { get; } = new();
        // After the switch the client polls the transport itself; set for a poll already under way.
        public bool Forwarding { get; set; }

        public void OnConnected() => Inbox.Enqueue(new Inbound(null, null, true));

        public void OnData(ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (Forwarding)
            {
                ((IClientTransportListener)client).OnData(message, delivery);
                return;
            }
            foreach (var decoded in client.Decode(message, Reader))
                if (decoded is not Pong)
                    Inbox.Enqueue(new Inbound(decoded, null, false));
        }

        public void OnDisconnected(TransportDisconnect disconnect)
        {
            if (Forwarding) ((IClientTransportListener)client).OnDisconnected(disconnect);
            else Inbox.Enqueue(new Inbound(null, disconnect, false));
        }
    }
}
