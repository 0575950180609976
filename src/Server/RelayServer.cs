using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay;

/// <summary>
/// The room relay. All state lives on one logic thread: either the host calls <see cref="Poll"/> from its own
/// loop (tests, an embedding application) or <see cref="RunInBackground"/> starts a dedicated thread. Because
/// each room's messages are handled one at a time in arrival order, every member of a room sees one total order.
/// </summary>
public sealed partial class RelayServer : IServerTransportListener, IDisposable
{
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly Dictionary<int, ClientSession> _sessions = [];
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly WireWriter _writer = new(1024);
    private readonly Dictionary<string, int> _connectionsPerAddress = new(StringComparer.Ordinal);
    private readonly List<ClientSession> _tooSlow = [];
    private readonly List<ClientSession> _downQueued = [];
    private readonly HashSet<ClientSession> _replaying = [];
    private long _cacheBytesTotal;
    private IServerTransport? _transport;
    private Thread? _loop;
    private volatile bool _stopping;
    private int _clientCount;
    private int _roomCount;
    // Written by the logic thread alone, so counted without a locked instruction per message; read whole elsewhere.
    private long _messagesIn;
    private long _messagesOut;
    private long _sendsOut;
    // Set while the transport hands over what it read: the batches down then wait for the end of the pass.
    private bool _inPass;
    // Counts what the transport has handed over (and each pass's own work after it): acknowledgements only arrive in between.
    private long _handled;
    private long _loopAllocatedBytes;

    /// <summary>Creates a server; <paramref name="time"/> defaults to the system clock (tests pass a virtual one).</summary>
    public RelayServer(RelayServerOptions options, ILogger logger, TimeProvider? time = null)
    {
        Options = options;
        _logger = logger;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The options in force.</summary>
    public RelayServerOptions Options { get; }

    /// <summary>Connected clients; safe to read from any thread.</summary>
    public int ClientCount => Volatile.Read(ref _clientCount);

    /// <summary>Open rooms; safe to read from any thread.</summary>
    public int RoomCount => Volatile.Read(ref _roomCount);

    /// <summary>Messages received from clients so far; safe to read from any thread.</summary>
    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    /// <summary>Messages sent to clients so far (one per receiver); safe to read from any thread.</summary>
    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    /// <summary>Sends handed to the transport so far (a batch down is one, however many messages it holds); safe to read from any thread.</summary>
    public long SendsOut => Interlocked.Read(ref _sendsOut);

    /// <summary>
    /// Bytes the logic thread of <see cref="RunInBackground"/> has allocated so far: all the relay's work per message
    /// (receiving, relaying, sending) runs there, so this over the messages relayed is what a message costs the
    /// collector. Safe to read from any thread.
    /// </summary>
    public long LoopAllocatedBytes => Interlocked.Read(ref _loopAllocatedBytes);

    /// <summary>Memory held by every room's cache together (bytes and per-entry bookkeeping), from the logic thread.</summary>
    public long CacheBytesTotal => _cacheBytesTotal;

    /// <summary>Reliable bytes waiting for every client together (queued and unacknowledged), from the logic thread.</summary>
    public long PendingBytesTotal => _sessions.Keys.Sum(peer => _transport?.GetPendingBytes(peer) ?? 0);

    /// <summary>Whether some newcomer's cache replay is still going out (it waits for him to acknowledge what he has).</summary>
    public bool IsReplaying => _replaying.Count > 0;

    /// <summary>The room of that exact name, for inspection from the logic thread.</summary>
    public Room? FindRoom(string name) => _rooms.GetValueOrDefault(name);

    /// <summary>The session of a transport peer, for inspection from the logic thread.</summary>
    public ClientSession? FindSession(int peerId) => _sessions.GetValueOrDefault(peerId);

    /// <summary>Starts the transport. Call <see cref="Poll"/> or <see cref="RunInBackground"/> afterwards.</summary>
    public void Start(IServerTransport transport)
    {
        if (_transport is not null)
            throw new InvalidOperationException("the server is already started");
        _transport = transport;
        transport.Start();
        JoinDirectory();
        _logger.LogInformation("Relay server started for application {AppId} {AppVersion}", Options.AppId, Options.AppVersion);
    }

    /// <summary>Handles everything the transport has received, then flushes the answers.</summary>
    public void Poll()
    {
        var transport = _transport ?? throw new InvalidOperationException("the server is not started");
        // What the pass makes for one client, from however many messages of however many senders, goes out as one
        // batch at its end: nothing leaves before the flush anyway, and under load a pass reads more, so the relay
        // sends fewer and fuller datagrams the busier it is instead of one per message in and receiver.
        _inPass = true;
        try
        {
            transport.Poll(this);
        }
        finally
        {
            _inPass = false;
        }
        _handled++;
        DrainDirectory();
        ContinueReplays();
        DropTooSlow();
        SendBatches();
        transport.Flush();
    }

    /// <summary>
    /// Runs the logic loop on a dedicated thread until <see cref="Stop"/>: wait for traffic (or the transport's
    /// tick), handle all of it, send the answers in one flush. With the UDP transport that one thread also reads
    /// the socket and runs the UDP library, so nothing crosses threads between a message and its relaying.
    /// </summary>
    public void RunInBackground()
    {
        if (_transport is null)
            throw new InvalidOperationException("the server is not started");
        _loop = new Thread(() =>
        {
            while (!_stopping)
            {
                _transport.WaitForEvents(50);
                if (!_stopping)
                    Poll();
                Interlocked.Exchange(ref _loopAllocatedBytes, GC.GetAllocatedBytesForCurrentThread());
            }
        })
        {
            IsBackground = true,
            Name = "relay-logic",
        };
        _loop.Start();
    }

    /// <summary>Stops the loop (if any) and the transport, disconnecting every client.</summary>
    public void Stop()
    {
        _stopping = true;
        _loop?.Join();
        _loop = null;
        _transport?.Stop();
        LeaveDirectory();
        _sessions.Clear();
        foreach (var room in _rooms.Values)
            room.ClearCache(); // their storage is the relay's cache store, not the collector's: it must be given back
        _rooms.Clear();
        FreeCacheStore();
        _connectionsPerAddress.Clear();
        _tooSlow.Clear();
        _downQueued.Clear();
        _replaying.Clear();
        SharedCache?.Add(-_cacheBytesTotal);
        _cacheBytesTotal = 0;
        Volatile.Write(ref _clientCount, 0);
        Volatile.Write(ref _roomCount, 0);
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void IServerTransportListener.OnPeerConnected(int peer, ReadOnlySpan<byte> hello)
    {
        _handled++;
        Accept(peer, hello);
        EndOfMessage();
    }

    /// <summary>
    /// Outside a pass (a host that hands messages over itself) each message's batches go at once; inside one they
    /// wait for its end, as only the flush after it puts them on the wire.
    /// </summary>
    private void EndOfMessage()
    {
        if (!_inPass)
            SendBatches();
    }

    void IServerTransportListener.OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_sessions.TryGetValue(peer, out var session))
            return;
        _messagesIn++;
        _handled++;
        // One reading of the clock for the message and every item of a batch: they all arrived at once.
        var now = _time.GetTimestamp();
        if (!session.Budget.TryTake(now))
        {
            Drop(session, "message rate limit exceeded");
            EndOfMessage();
            return;
        }
        try
        {
            var kind = MessageCodec.PeekKind(message);
            if (kind == MessageKind.Batch)
                HandleBatch(session, message, delivery, now);
            else if (kind == MessageKind.Rpc)
                HandleCall(session, message, delivery);
            else if (kind == MessageKind.RevealCall)
                HandleReveal(session, message, delivery);
            else if (kind == MessageKind.DealSealed)
                HandleDeal(session, message, delivery);
            else if (kind == MessageKind.OpenSealedDeal)
                HandleOpenDeal(session, message, delivery);
            else
                Handle(session, message, delivery);
        }
        catch (ProtocolException e)
        {
            Drop(session, "malformed message: " + e.Message);
        }
        catch (ViolationException e)
        {
            Drop(session, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of ours must cost one client, never the server.
            _logger.LogError(e, "Handling a message from {Session} failed", session);
            Drop(session, "internal error");
        }
        // A broadcast may have pushed some reader past his queue limit; he is dropped once the message is done.
        DropTooSlow();
        EndOfMessage();
    }

    /// <summary>Remote calls are most of the traffic, so they are checked and relayed without being decoded into objects.</summary>
    private void HandleCall(ClientSession session, ReadOnlySpan<byte> message, Delivery delivery)
    {
        var call = RelayedCall.Parse(message, Options.Limits);
        if (delivery != Delivery.ReliableOrdered)
            throw new ViolationException($"{MessageKind.Rpc} must travel on the reliable channel");
        RelayCall(session, call);
    }

    /// <summary>
    /// One frame's worth of a client's reliable traffic. Its items are handled one by one, in order, exactly as if
    /// each had arrived alone, and each after the first pays for itself from the message-rate budget.
    /// </summary>
    private void HandleBatch(ClientSession session, ReadOnlySpan<byte> message, Delivery delivery, long now)
    {
        if (message.Length > Options.Limits.MaxMessageBytes)
            throw new ProtocolException($"message of {message.Length} bytes, limit {Options.Limits.MaxMessageBytes}");
        if (delivery != Delivery.ReliableOrdered)
            throw new ViolationException($"{MessageKind.Batch} must travel on the reliable channel");
        var reader = new WireReader(message);
        reader.ReadByte();
        var count = reader.ReadVarUInt("item count");
        if (count is 0 or > CallBatch.MaxItems)
            throw new ProtocolException($"batch of {count} items, allowed 1..{CallBatch.MaxItems}");
        for (var i = 0u; i < count; i++)
        {
            var length = reader.ReadVarUInt("item length");
            if (length == 0 || length > reader.Remaining)
                throw new ProtocolException("batch item truncated");
            var item = reader.ReadSpan((int)length);
            if (i > 0 && !session.Budget.TryTake(now))
            {
                Drop(session, "message rate limit exceeded");
                return;
            }
            switch ((MessageKind)item[0])
            {
                case MessageKind.Call:
                    RelayCall(session, RelayedCall.ParseCompact(item, Options.Limits, session.Methods));
                    break;
                case MessageKind.DropCachedCalls:
                    DropCachedCalls(session, item);
                    break;
                case MessageKind.SetPlayerProperties or MessageKind.Instantiate or MessageKind.DestroyObject or MessageKind.RaiseEvent:
                    Handle(session, item, delivery);
                    break;
                case MessageKind.RevealCall:
                    RelayReveal(session, RelayedCall.ParseReveal(item, Options.Limits, out var owner, out var revealed), owner, revealed);
                    break;
                default:
                    throw new ProtocolException($"{(MessageKind)item[0]} may not travel in a batch");
            }
            // An item may have closed the sender's connection (a refusal that drops him); the rest is void.
            if (session.Dropped)
                return;
        }
        reader.EnsureEnd(nameof(MessageKind.Batch));
    }

    void IServerTransportListener.OnPeerDisconnected(int peer, TransportDisconnect disconnect)
    {
        _handled++;
        if (!_sessions.TryGetValue(peer, out var session))
            return;
        _logger.LogInformation("Client {Session} disconnected: {Cause} {Reason}", session, disconnect.Cause, LogText.Clean(disconnect.Reason));
        Forget(session);
        EndOfMessage();
    }

    private void Handle(ClientSession session, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        var message = MessageCodec.DecodeClient(bytes, Options.Limits);
        if (delivery == Delivery.UnreliableSequenced && message is not StreamState)
            throw new ViolationException($"{message.Kind} must travel on the reliable channel");
        switch (message)
        {
            case Ping ping:
                SendTo(session, new Pong(ping.ClientTimestamp));
                session.RoundTripMs = _transport!.GetRoundTripMs(session.PeerId);
                break;
            case SetNickName nick:
                ChangeNickName(session, nick.NickName);
                break;
            case JoinLobby:
                EnterLobby(session);
                break;
            case LeaveLobby:
                ExitLobby(session);
                break;
            case CreateRoom create:
                CreateRoom(session, create.Name, create.Options, Operation.CreateRoom);
                break;
            case JoinRoom join:
                JoinRoom(session, join.Name);
                break;
            case JoinOrCreateRoom joinOrCreate:
                JoinOrCreateRoom(session, joinOrCreate.Name, joinOrCreate.Options);
                break;
            case LeaveRoom:
                LeaveCurrentRoom(session);
                break;
            case SetPlayerProperties properties:
                SetProperties(session, properties);
                break;
            case Instantiate instantiate:
                Instantiate(session, instantiate);
                break;
            case DestroyObject destroy:
                DestroyObject(session, destroy.ViewId);
                break;
            case RaiseEvent raise:
                RelayEvent(session, raise);
                break;
            case StreamState state:
                RelayState(session, state);
                break;
            case DropCachedCalls drop:
                DropCachedCalls(session, drop);
                break;
            case Connect:
                throw new ViolationException("hello sent twice");
            default:
                throw new ViolationException($"{message.Kind} is not a client message");
        }
    }

    /// <summary>A message that a well-behaved client never sends; its sender is dropped.</summary>
    private sealed class ViolationException(string reason) : Exception(reason);
}
