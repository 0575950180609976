using System.Buffers.Binary;
using System.Diagnostics;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace RelayLoad;

/// <summary>One simulated player: a UDP client in manual mode that records the delivery latency of every call it receives.</summary>
internal sealed class BenchClient : IClientTransportListener
{
    private readonly WireWriter _writer = new(128);

    public BenchClient(string name, string host, int port)
    {
        Name = name;
        Transport = new LiteNetClientTransport(host, port, new LiteNetSettings { ManualMode = true, DisconnectTimeoutMs = 15000 });
    }

    public string Name { get; }
    public LiteNetClientTransport Transport { get; }
    public bool Accepted { get; private set; }
    public string? Failure { get; private set; }
    public JoinedRoom? Joined { get; private set; }
    public int Actor => Joined?.LocalActor ?? 0;

    /// <summary>Where received calls' latencies go; null outside the measured window.</summary>
    public List<long>? Latencies { get; set; }

    /// <summary>Calls sent at or after this timestamp count; earlier ones are warm-up.</summary>
    public long CountFrom { get; set; } = long.MaxValue;

    public void Send(ClientMessage message)
    {
        _writer.Clear();
        message.WriteTo(_writer);
        Transport.Send(_writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    public void Poll() => Transport.Poll(this);

    void IClientTransportListener.OnConnected() { }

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
        var kind = MessageCodec.PeekKind(message);
        if (kind == MessageKind.RemoteCall)
        {
            // The bench's calls end with two int values, the send timestamp's halves: read them from the tail
            // instead of decoding, so that measuring allocates nothing and adds no collector pauses.
            var reader = new WireReader(message);
            reader.ReadSpan(1 + 4 + 4);
            reader.SkipString(ProtocolLimits.Default.MaxMethodNameBytes, "method");
            reader.ReadByte();
            ReadInt(ref reader);
            var high = ReadInt(ref reader);
            var low = ReadInt(ref reader);
            var sent = ((long)high << 32) | (uint)low;
            if (sent >= CountFrom)
                Latencies?.Add((now - sent) * 1_000_000 / Stopwatch.Frequency);
            return;
        }
        if (kind is MessageKind.PlayerEntered or MessageKind.Instantiated or MessageKind.RoomListDelta)
            return;
        switch (MessageCodec.DecodeServer(message, ProtocolLimits.Default))
        {
            case Connected connected:
                Accepted = connected.Ok;
                if (!connected.Ok)
                    Failure = connected.Reason;
                break;
            case JoinedRoom joined:
                Joined = joined;
                break;
            case OperationFailed failed:
                Failure = failed.Reason;
                break;
        }
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) =>
        Failure ??= $"disconnected: {disconnect.Cause} {disconnect.Reason}";
}
