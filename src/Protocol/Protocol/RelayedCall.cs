namespace Multiplayer.Protocol;

/// <summary>
/// The relay's allocation-free path for remote calls, the bulk of all traffic. A client's <see cref="Rpc"/> is
/// <c>kind, target, target actor, view id, method, arguments</c>; the relayed <see cref="RemoteCall"/> is
/// <c>kind, sender, view id, method, arguments</c>, so the tail from the view id on is copied unchanged after
/// being checked exactly as <see cref="MessageCodec.DecodeClient"/> checks it.
/// </summary>
internal readonly ref struct RelayedCall
{
    private const int TailOffset = 1 + 1 + 4;

    private RelayedCall(RpcTarget target, int targetActor, int viewId, ReadOnlySpan<byte> tail)
    {
        Target = target;
        TargetActor = targetActor;
        ViewId = viewId;
        Tail = tail;
    }

    public RpcTarget Target { get; }
    public int TargetActor { get; }
    public int ViewId { get; }

    /// <summary>View id, method and arguments as the client encoded them.</summary>
    public ReadOnlySpan<byte> Tail { get; }

    /// <summary>Checks an encoded <see cref="Rpc"/> and exposes its parts.</summary>
    /// <exception cref="ProtocolException">The bytes are not a valid call within <paramref name="limits"/>.</exception>
    public static RelayedCall Parse(ReadOnlySpan<byte> message, ProtocolLimits limits)
    {
        if (message.Length > limits.MaxMessageBytes)
            throw new ProtocolException($"message of {message.Length} bytes, limit {limits.MaxMessageBytes}");
        var reader = new WireReader(message);
        if ((MessageKind)reader.ReadByte() != MessageKind.Rpc)
            throw new ProtocolException("not a remote call");
        var targetByte = reader.ReadByte();
        if (!Enum.IsDefined((RpcTarget)targetByte))
            throw new ProtocolException($"{targetByte} is not a valid {nameof(RpcTarget)}");
        var targetActor = reader.ReadInt32();
        var viewId = reader.ReadInt32();
        if (reader.SkipString(limits.MaxMethodNameBytes, "method name") == 0)
            throw new ProtocolException("empty method name");
        WireValues.SkipList(ref reader, limits);
        reader.EnsureEnd(nameof(MessageKind.Rpc));
        return new RelayedCall((RpcTarget)targetByte, targetActor, viewId, message[TailOffset..]);
    }

    /// <summary>Writes the <see cref="RemoteCall"/> that relays this call from <paramref name="sender"/>.</summary>
    public void WriteRelayed(WireWriter writer, int sender)
    {
        writer.WriteByte((byte)MessageKind.RemoteCall);
        writer.WriteInt32(sender);
        writer.WriteRaw(Tail);
    }
}
