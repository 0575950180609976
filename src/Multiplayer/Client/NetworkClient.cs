using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Multiplayer;

/// <summary>
/// One device's client of the room service. Everything it hears is queued by the transport poll and handed to
/// the game only in the device's network-dispatch step, so callbacks and remote calls always run inside the
/// device's frame. While a scene loads through <see cref="LoadLevel(int)"/> the dispatch is held back.
/// </summary>
public sealed partial class NetworkClient : IDeviceSystem, IClientTransportListener
{
    private readonly Func<ConnectionSettings, IClientTransport> _transportFactory;
    private readonly ProtocolLimits _limits = ProtocolLimits.Default;
    private readonly Queue<Inbound> _inbox = new();
    private readonly List<RoomInfo> _roomList = new();
    private IClientTransport? _transport;
    private Room? _room;
    private string _nickName = "";
    // A flag, not a count: several LoadLevel calls before the load is carried out end in one scene load, and a
    // count would then never return to zero and hold the dispatch for good.
    private bool _heldForLoad;
    private bool _dispatching;
    private string _helloNickName = "";
    // Device time by which a pending disconnect closes whatever the relay has acknowledged by then.
    private double? _disconnectDeadline;
    private double? _leaveDeadline;

    private readonly record struct Inbound(ServerMessage? Message, TransportDisconnect? Disconnect, bool Connected);

    /// <summary>Creates the client of <paramref name="device"/> and registers it as that device's service and system.</summary>
    public NetworkClient(Device device, Func<ConnectionSettings, IClientTransport> transportFactory, ConnectionSettings? settings = null)
    {
        Device = device;
        _transportFactory = transportFactory;
        Settings = settings ?? new ConnectionSettings();
        Logger = device.LoggerFactory.CreateLogger("Network." + device.Name);
        device.SetService(this);
        device.AddSystem(this);
        device.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The client of the current device.</summary>
    public static NetworkClient? Current => Device.CurrentOrNull?.GetService<NetworkClient>();

    public Device Device { get; }
    public ILogger Logger { get; }
    public ConnectionSettings Settings { get; set; }
    public ClientState State { get; private set; } = ClientState.Disconnected;
    public ClientDisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectReason { get; private set; } = "";

    public bool IsConnected => State != ClientState.Disconnected && State != ClientState.Connecting;
    public bool IsConnectedAndReady => IsConnected && State is not (ClientState.Joining or ClientState.Leaving);
    public bool InLobby { get; private set; }
    public bool InRoom => State == ClientState.InRoom && _room != null;
    public Room? CurrentRoom => InRoom ? _room : null;
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public Player? LocalPlayer => _room != null && _room.PlayersByActor.TryGetValue(LocalActor, out var p) ? p : null;
    public bool IsMasterClient => InRoom && MasterActor == LocalActor;
    public Player? MasterClient => GetPlayer(MasterActor);

    /// <summary>The room's players sorted by actor number.</summary>
    public Player[] PlayerList => _room?.PlayersByActor.Values.ToArray() ?? Array.Empty<Player>();
    public Player[] PlayerListOthers => _room?.PlayersByActor.Values.Where(p => !p.IsLocal).ToArray() ?? Array.Empty<Player>();

    /// <summary>The lobby's room list as last heard (visible, open rooms).</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    /// <summary>Whether incoming messages are dispatched; false while a scene load holds them back.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>State samples per second for owned views.</summary>
    public float SerializationRate { get; set; } = 10;

    /// <summary>The round-trip time to the relay in milliseconds.</summary>
    public int Ping => (int)Math.Round(_transport is { RoundTripMs: > 0 } t ? t.RoundTripMs : _pingMs);

    public string NickName
    {
        get => _nickName;
        set
        {
            // Names go out exactly as typed: the table finds players by an exact match.
            var v = value ?? "";
            if (v == _nickName) return;
            _nickName = v;
            if (IsConnected && _transport is { IsConnected: true }) Send(new SetNickName(v));
            if (LocalPlayer is { } me) me.NickName = v;
        }
    }

    // --- C# events, for code that is not a behaviour (hosts, tests, bots) ---
    public event Action? ConnectedToMaster;
    public event Action? JoinedRoom;
    public event Action<FailureCode, string>? JoinFailed;
    public event Action<ClientDisconnectCause, string>? Disconnected;
    public event Action<NetworkEvent>? EventReceived;

    public Player? GetPlayer(int actor) => _room != null && _room.PlayersByActor.TryGetValue(actor, out var p) ? p : null;

    /// <summary>Connects to the relay named by <see cref="Settings"/>. False when already connected.</summary>
    public bool ConnectUsingSettings()
    {
        if (State != ClientState.Disconnected) return false;
        _inbox.Clear();
        try
        {
            _transport = _transportFactory(Settings);
        }
        catch (Exception ex)
        {
            Logger.LogError("Could not start the connection: {Reason}", ex.Message);
            _inbox.Enqueue(new Inbound(null, new TransportDisconnect(Transport.DisconnectCause.ConnectFailed, ex.Message), false));
            State = ClientState.Connecting;
            return true;
        }
        State = ClientState.Connecting;
        _batch.Reset();
        _reader = new ServerMessageReader();
        _connectedHost = Settings.Host;
        _connectedPort = Settings.Port;
        _helloNickName = _nickName;
        var hello = new Connect(Settings.AppId, Settings.AppVersion, _nickName, Settings.PlayerId).Encode();
        _transport.Connect(hello);
        return true;
    }

    /// <summary>True from a <see cref="Disconnect"/> until the connection is actually closed.</summary>
    public bool IsDisconnecting => _disconnectDeadline is not null;

    /// <summary>
    /// Closes the connection once the relay has acknowledged every reliable message already sent, so the last
    /// calls of a departing player still reach the others. Does not block: the close happens on a later
    /// network step, at the latest after <see cref="ConnectionSettings.FlushTimeout"/> of device time, with a
    /// warning. Nothing sent meanwhile goes out.
    /// </summary>
    public void Disconnect()
    {
        if (_transport == null || IsDisconnecting) return;
        FlushBatch();
        _disconnectDeadline = Device.Clock.RealTime + Settings.FlushTimeout.TotalSeconds;
        CompleteDisconnectIfFlushed();
    }

    /// <summary>
    /// Moves a pending <see cref="Disconnect"/> on outside the device's frames, for a process that is exiting:
    /// polls the transport (what arrives is queued, not dispatched) and closes once all is acknowledged.
    /// True while it still waits; the caller bounds the wait and then calls <see cref="DisconnectNow"/>.
    /// </summary>
    public bool PumpDisconnect()
    {
        if (!IsDisconnecting) return false;
        _transport?.Poll(this);
        CompleteDisconnectIfFlushed();
        return IsDisconnecting;
    }

    /// <summary>Closes the connection at once; anything the relay has not acknowledged yet is abandoned, with a warning.</summary>
    public void DisconnectNow() => CloseTransport();

    // Runs after every transport poll while a disconnect is pending.
    private void CompleteDisconnectIfFlushed()
    {
        if (_disconnectDeadline is not { } deadline || _transport == null) return;
        if (_transport is { IsConnected: true, UnacknowledgedCount: > 0 } && Device.Clock.RealTime < deadline) return;
        CloseTransport();
    }

    private void CloseTransport()
    {
        AbortFollow();
        if (_transport == null) return;
        FlushBatch();
        if (_transport is { IsConnected: true, UnacknowledgedCount: > 0 } t)
            Logger.LogWarning("Disconnecting with {Count} reliable messages the relay has not acknowledged (waited up to {Seconds:0.#} s); they may be lost",
                t.UnacknowledgedCount, Settings.FlushTimeout.TotalSeconds);
        _disconnectDeadline = null;
        _transport.Disconnect();
        _inbox.Enqueue(new Inbound(null, new TransportDisconnect(Transport.DisconnectCause.Local, "disconnected by the game"), false));
    }

    public bool JoinLobby()
    {
        if (!IsConnected || InRoom) return false;
        State = ClientState.JoiningLobby;
        return Send(new JoinLobby());
    }

    public bool CreateRoom(string name, RoomOptions? options = null) => EnterRoom(new CreateRoom(name ?? "", options ?? new RoomOptions(4)));
    public bool JoinRoom(string name) => EnterRoom(new JoinRoom(name ?? ""));
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => EnterRoom(new JoinOrCreateRoom(name ?? "", options ?? new RoomOptions(4)));

    private bool EnterRoom(ClientMessage message)
    {
        if (!IsConnected || State is ClientState.InRoom or ClientState.Joining or ClientState.Leaving)
        {
            Logger.LogWarning("Cannot enter a room now (state {State})", State);
            return false;
        }
        State = ClientState.Joining;
        _entry = message;
        _redirects = 0;
        return Send(message);
    }

    /// <summary>Leaves the room; the inactive flag is passed on to the relay.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (State != ClientState.InRoom) return false;
        // The leave travels behind everything sent before it on the one ordered channel, and the relay forwards
        // those before it handles the leave; its answer is therefore the acknowledgement of all of them.
        if (!Send(new LeaveRoom(becomeInactive))) return false;
        State = ClientState.Leaving;
        _leaveDeadline = Device.Clock.RealTime + Settings.FlushTimeout.TotalSeconds;
        return true;
    }

    /// <summary>Loads a scene and holds back incoming messages until it has loaded.</summary>
    public void LoadLevel(int buildIndex)
    {
        _heldForLoad = true;
        Device.Scenes.LoadScene(buildIndex);
    }

    public void LoadLevel(string sceneName)
    {
        _heldForLoad = true;
        Device.Scenes.LoadScene(sceneName);
    }

    private void OnSceneLoaded(int index, string name)
    {
        // A load asked for while this one was being built is still pending; the dispatch also waits for that.
        _heldForLoad = false;
    }

    /// <summary>Raises an event with a byte code; not cached, reliable.</summary>
    public bool RaiseEvent(byte code, object?[] content, EventTarget target)
    {
        if (!InRoom) return false;
        if (!ValidateValues(content, $"event {code}")) return false;
        if (!Send(new RaiseEvent(code, target, content))) return false;
        if (target == EventTarget.All) DeliverEvent(new NetworkEvent(code, content, LocalActor));
        return true;
    }

    // The frame's reliable calls, events and property writes, sent as one message at the end of the frame.
    private readonly CallBatch _batch = new();

    /// <summary>Sends what the frame has batched so far, if anything.</summary>
    private void FlushBatch()
    {
        if (_batch.Count == 0) return;
        var bytes = _batch.Take();
        if (_transport is { IsConnected: true })
            _transport.Send(bytes, Delivery.ReliableOrdered);
    }

    internal bool Send(ClientMessage message)
    {
        if (IsDisconnecting)
        {
            // The client's own pings and samples stop quietly; a game message after the disconnect is a mistake.
            if (message is not (Protocol.Ping or StreamState)) Logger.LogWarning("{Kind} not sent: disconnecting", message.Kind);
            return false;
        }
        if (_transport is not { IsConnected: true })
        {
            Logger.LogWarning("{Kind} not sent: not connected", message.Kind);
            return false;
        }
        if (CallBatch.IsBatchable(message))
        {
            var length = _batch.Prepare(message);
            if (CallBatch.LengthAlone(length) > _limits.MaxMessageBytes)
            {
                Logger.LogError("{Kind} of {Bytes} bytes is over the relay's limit; not sent", message.Kind, length);
                return false;
            }
            if (_batch.IsFull || _batch.LengthWith(length) > _limits.MaxMessageBytes)
                FlushBatch();
            _batch.Commit();
            return true;
        }
        // Anything else travels behind the frame's calls so far, as it was sent.
        FlushBatch();
        var bytes = message.Encode();
        if (bytes.Length > _limits.MaxMessageBytes)
        {
            Logger.LogError("{Kind} of {Bytes} bytes is over the relay's limit; not sent", message.Kind, bytes.Length);
            return false;
        }
        _transport.Send(bytes, message is StreamState ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered);
        return true;
    }
}
