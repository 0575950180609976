using System.Diagnostics;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace RelayLoad;

/// <summary>
/// One simulated player: a UDP client in manual mode that records the delivery latency of every call it receives.
/// Against our relay it speaks the protocol; against the bare forwarder it joins by room number and sends each call
/// already in the form our relay would deliver, so that receivers read the same bytes from either.
/// </summary>
internal sealed class BenchClient : IClientTransportListener, IReplaySeat
{
    private const string Method = "SetChangedTurnCount";
    private readonly WireWriter _writer = new(128);
    private readonly bool _bare;
    private readonly LatencyHistogram _latencies;
    private readonly string _host;
    private string _appId = "", _appVersion = "";
    private bool _create;
    private bool _redirected;
    private Redirect? _redirect;
    private readonly ReplayDecoder _reader = new();
    private readonly List<ServerMessage> _decoded = [];

    public BenchClient(string name, int room, string host, int port, bool bare, LatencyHistogram latencies)
    {
        Name = name;
        Room = room;
        _bare = bare;
        _latencies = latencies;
        _host = host;
        Transport = Open(host, port);
    }

    private static LiteNetClientTransport Open(string host, int port) =>
        new(host, port, new LiteNetSettings { ManualMode = true, DisconnectTimeoutMs = 15000 });

    public string Name { get; }
    public int Room { get; }
    public LiteNetClientTransport Transport { get; private set; }
    public bool Accepted { get; private set; }
    public string? Failure { get; private set; }
    public bool Joined { get; private set; }
    public int Actor { get; private set; }
    /// <summary>Set once the run's traffic starts: a disconnect after it is an honest client dropped.</summary>
    public bool Running { get; set; }
    public bool Dropped { get; private set; }
    public string? DropReason { get; private set; }
    /// <summary>Requests the relay refused while the traffic ran (a cache limit, a rate).</summary>
    public long Refusals { get; private set; }
    public string? FirstRefusal { get; private set; }
    /// <summary>Messages down that the protocol's decoder would not read.</summary>
    public long Undecoded { get; private set; }

    /// <summary>The room this client replays the recorded match in (the table traffic); null for the stock bursts.</summary>
    public ReplayRoom? Replay { get; set; }
    /// <summary>The hand the relay dealt this client last, in dealt order.</summary>
    public IReadOnlyList<int> Hand { get; private set; } = [];
    public int HandsDealt { get; private set; }

    /// <summary>Calls stamped at or after this count (the measured window opened then); earlier ones are warm-up.</summary>
    public static long CountFrom = long.MaxValue;

    public void Connect(string appId, string appVersion)
    {
        _appId = appId;
        _appVersion = appVersion;
        Transport.Connect(_bare ? [1] : new Connect(appId, appVersion, Name).Encode());
    }

    public void Send(ClientMessage message)
    {
        _writer.Clear();
        message.WriteTo(_writer);
        Transport.Send(_writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    /// <summary>Asks to enter the room: our relay's create or join, or the forwarder's join by number.</summary>
    public void Enter(bool create)
    {
        if (!_bare)
        {
            _create = create;
            Send(create ? new CreateRoom($"room{Room}", new RoomOptions(4)) : new JoinRoom($"room{Room}"));
            return;
        }
        Span<byte> join = [0xF0, 0, 0, 0, 0];
        BitConverter.TryWriteBytes(join[1..], Room);
        Transport.Send(join, Delivery.ReliableOrdered);
    }

    /// <summary>One call of a turn change, carrying its send time in its last two arguments.</summary>
    public void SendCall(int seat, int index, long stamp, bool buffered)
    {
        object?[] args = [index, (int)(stamp >> 32), (int)stamp];
        _writer.Clear();
        if (_bare)
            new RemoteCall(Actor, seat, Method, args).WriteTo(_writer);
        else
            new Rpc(seat, Method, buffered ? RpcTarget.AllBuffered : RpcTarget.All, args).WriteTo(_writer);
        Transport.Send(_writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// A recorded message as the device sent it. To the bare forwarder it goes with one byte more, the sender's
    /// seat and whether it ends its frame: the forwarder stamps no sender, and this is how its receivers tell.
    /// </summary>
    public void SendRaw(byte[] message, bool last, int seat)
    {
        if (!_bare || seat < 0)
        {
            Transport.Send(message, Delivery.ReliableOrdered);
            return;
        }
        _writer.Clear();
        _writer.WriteRaw(message);
        _writer.WriteByte((byte)(seat << 1 | (last ? 1 : 0)));
        Transport.Send(_writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    public void Poll()
    {
        Transport.Poll(this);
        if (_redirect is not { } redirect)
            return;
        // The room lives on another loop of the relay: connect there and ask again, as the game's client does.
        _redirect = null;
        Transport.Dispose();
        Transport = Open(redirect.Host.Length == 0 ? _host : redirect.Host, redirect.Port);
        _reader.Reset();
        _redirected = true;
        Accepted = false;
        Connect(_appId, _appVersion);
    }

    void IClientTransportListener.OnConnected()
    {
        if (_bare)
            Accepted = true;
    }

    // An int argument in either of its wire forms, without boxing it.
    private static int ReadInt(ref WireReader reader)
    {
        if ((ValueTag)reader.ReadByte() == ValueTag.Int)
            return reader.ReadInt32();
        var z = reader.ReadVarUInt("int");
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
    {
        var now = Stopwatch.GetTimestamp();
        if (_bare && message.Length == 2 && message[0] == 0xF1)
        {
            Actor = message[1] + 1;
            Joined = true;
            return;
        }
        if (Replay is { } replay && !_bare)
        {
            // Every message of the connection through its reader, from the first: the batches' method ids count from there.
            _decoded.Clear();
            try
            {
                _reader.Read(message, _decoded);
            }
            catch (ProtocolException e)
            {
                Undecoded++;
                Failure ??= "undecodable message from the relay: " + e.Message;
                return;
            }
            foreach (var decoded in _decoded)
            {
                if (!Joined)
                    OnSetup(decoded);
                else if (replay.Receive(Actor - 1, decoded, now, _latencies) is HandDealt dealt && dealt.Owner == Actor)
                {
                    Hand = dealt.Items;
                    HandsDealt++;
                }
                else if (decoded is OperationFailed failed && Running)
                {
                    Refusals++;
                    FirstRefusal ??= $"{failed.Operation} {failed.Code}: {failed.Reason}";
                }
            }
            return;
        }
        if (Replay is { } bareReplay && Joined)
        {
            bareReplay.ReceiveBare(Actor - 1, message, now, _latencies);
            return;
        }
        // Our relay sends what one pass has for a client as one batch, its calls compact; the forwarder, call by call.
        foreach (var item in new ServerBatchItems(message))
            OnItem(item, now);
    }

    private void OnItem(ReadOnlySpan<byte> message, long now)
    {
        var kind = MessageCodec.PeekKind(message);
        if (kind is MessageKind.RemoteCall or MessageKind.BatchedCall)
        {
            // The bench's calls end with two int values, the send timestamp's halves: read them without decoding,
            // so that measuring allocates nothing and adds no collector pauses.
            var reader = new WireReader(message);
            if (kind == MessageKind.RemoteCall)
            {
                reader.ReadSpan(1 + 4 + 4);
                reader.SkipString(ProtocolLimits.Default.MaxMethodNameBytes, "method");
            }
            else
            {
                reader.ReadByte();
                reader.ReadVarUInt("sender");
                reader.ReadVarUInt("view id");
                if (reader.ReadVarUInt("method id") == 0)
                    reader.SkipString(ProtocolLimits.Default.MaxMethodNameBytes, "method");
            }
            reader.ReadByte();
            ReadInt(ref reader);
            var high = ReadInt(ref reader);
            var low = ReadInt(ref reader);
            var sent = ((long)high << 32) | (uint)low;
            if (sent >= Volatile.Read(ref CountFrom))
                _latencies.Add((now - sent) * 1_000_000 / Stopwatch.Frequency);
            return;
        }
        if (_bare || kind is MessageKind.PlayerEntered or MessageKind.Instantiated or MessageKind.RoomListDelta)
            return;
        OnSetup(MessageCodec.DecodeServer(message, ProtocolLimits.Default));
    }

    private void OnSetup(ServerMessage message)
    {
        switch (message)
        {
            case Connected connected:
                Accepted = connected.Ok;
                if (!connected.Ok)
                    Failure = connected.Reason;
                else if (_redirected)
                    Enter(_create);
                break;
            case Redirect redirect:
                _redirect = redirect; // followed once this poll is over: the transport is still handing out its events
                break;
            case JoinedRoom joined:
                Actor = joined.LocalActor;
                Joined = true;
                break;
            case OperationFailed failed:
                Failure = failed.Reason;
                break;
        }
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect)
    {
        if (Running && !Dropped)
        {
            Dropped = true;
            DropReason = $"{disconnect.Cause} {disconnect.Reason}";
            return;
        }
        Failure ??= $"disconnected: {disconnect.Cause} {disconnect.Reason}";
    }
}
