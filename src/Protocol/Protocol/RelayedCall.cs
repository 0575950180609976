namespace Multiplayer.Protocol;

/// <summary>
/// The relay's allocation-free path for remote calls, the bulk of all traffic. A client's <see cref="Rpc"/> is
/// <c>kind, target, target actor, view id, method, arguments</c>; the relayed <see cref="RemoteCall"/> is
/// <c>kind, sender, view id, method, arguments</c>; the method name and the arguments are copied unchanged after
/// being checked exactly as <see cref="MessageCodec.DecodeClient"/> checks them. A batched call names its method
/// by the connection's <see cref="MethodTable"/>, whose stored name is copied in its place.
/// </summary>
internal readonly ref struct RelayedCall
{
    private RelayedCall(RpcTarget target, int targetActor, int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<byte> args)
    {
        Target = target;
        TargetActor = targetActor;
        ViewId = viewId;
        Method = method;
        Args = args;
    }

    public RpcTarget Target { get; }
    public int TargetActor { get; }
    public int ViewId { get; }

    /// <summary>The method name as a relayed call carries it: u16 length, then UTF-8.</summary>
    public ReadOnlySpan<byte> Method { get; }

    /// <summary>The argument list as the client encoded it.</summary>
    public ReadOnlySpan<byte> Args { get; }

    /// <summary>Checks an encoded <see cref="Rpc"/> and exposes its parts.</summary>
    /// <exception cref="ProtocolException">The bytes are not a valid call within <paramref name="limits"/>.</exception>
    public static RelayedCall Parse(ReadOnlySpan<byte> message, ProtocolLimits limits)
    {
        if (message.Length > limits.MaxMessageBytes)
            throw new ProtocolException($"message of {message.Length} bytes, limit {limits.MaxMessageBytes}");
        var reader = new WireReader(message);
        if ((MessageKind)reader.ReadByte() != MessageKind.Rpc)
            throw new ProtocolException("not a remote call");
        return ReadRpcFields(ref reader, message, limits, nameof(MessageKind.Rpc));
    }

    /// <summary>
    /// Checks an encoded <see cref="RevealCall"/>: <c>kind, i32 hand owner, i32 item</c>, then the fields of an
    /// <see cref="Rpc"/>, which are exposed as for a call.
    /// </summary>
    /// <exception cref="ProtocolException">The bytes are not a valid reveal within <paramref name="limits"/>.</exception>
    public static RelayedCall ParseReveal(ReadOnlySpan<byte> message, ProtocolLimits limits, out int handOwner, out int item)
    {
        if (message.Length > limits.MaxMessageBytes)
            throw new ProtocolException($"message of {message.Length} bytes, limit {limits.MaxMessageBytes}");
        var reader = new WireReader(message);
        if ((MessageKind)reader.ReadByte() != MessageKind.RevealCall)
            throw new ProtocolException("not a reveal");
        handOwner = reader.ReadInt32();
        item = reader.ReadInt32();
        return ReadRpcFields(ref reader, message, limits, nameof(MessageKind.RevealCall));
    }

    private static RelayedCall ReadRpcFields(scoped ref WireReader reader, ReadOnlySpan<byte> message, ProtocolLimits limits, string kind)
    {
        var target = ReadTarget(ref reader);
        var targetActor = reader.ReadInt32();
        var viewId = reader.ReadInt32();
        var methodStart = reader.Position;
        if (reader.SkipString(limits.MaxMethodNameBytes, "method name") == 0)
            throw new ProtocolException("empty method name");
        var method = message[methodStart..reader.Position];
        var argsStart = reader.Position;
        WireValues.SkipList(ref reader, limits);
        reader.EnsureEnd(kind);
        return new RelayedCall(target, targetActor, viewId, method, message[argsStart..]);
    }

    /// <summary>
    /// Checks a <see cref="MessageKind.Call"/> item of a batch: <c>kind, u8 target, [varint target actor when the
    /// target is Player], varint view id, varint method id (0: a str name follows), value list</c>.
    /// </summary>
    public static RelayedCall ParseCompact(ReadOnlySpan<byte> item, ProtocolLimits limits, MethodTable methods)
    {
        var reader = new WireReader(item);
        if ((MessageKind)reader.ReadByte() != MessageKind.Call)
            throw new ProtocolException("not a batched call");
        var target = ReadTarget(ref reader);
        var targetActor = target == RpcTarget.Player ? (int)reader.ReadVarUInt("target actor") : 0;
        var viewId = (int)reader.ReadVarUInt("view id");
        var id = reader.ReadVarUInt("method id");
        ReadOnlySpan<byte> method;
        if (id == 0)
        {
            var methodStart = reader.Position;
            if (reader.SkipString(limits.MaxMethodNameBytes, "method name") == 0)
                throw new ProtocolException("empty method name");
            method = item[methodStart..reader.Position];
            methods.Define(method);
        }
        else
            method = methods.Get(id);
        var argsStart = reader.Position;
        WireValues.SkipList(ref reader, limits);
        reader.EnsureEnd(nameof(MessageKind.Call));
        return new RelayedCall(target, targetActor, viewId, method, item[argsStart..]);
    }

    private static RpcTarget ReadTarget(ref WireReader reader)
    {
        var targetByte = reader.ReadByte();
        // The targets are 0..Player without a gap; a range check spares every call the lookup of the enum's values.
        if (targetByte > (byte)RpcTarget.Player)
            throw new ProtocolException($"{targetByte} is not a valid {nameof(RpcTarget)}");
        return (RpcTarget)targetByte;
    }

    /// <summary>Writes the <see cref="RemoteCall"/> that relays this call from <paramref name="sender"/>.</summary>
    public void WriteRelayed(WireWriter writer, int sender)
    {
        writer.WriteByte((byte)MessageKind.RemoteCall);
        writer.WriteInt32(sender);
        writer.WriteInt32(ViewId);
        writer.WriteRaw(Method);
        writer.WriteRaw(Args);
    }

    /// <summary>Writes the <see cref="RevealedCall"/> that relays this call from <paramref name="sender"/>, which played <paramref name="item"/>.</summary>
    public void WriteRevealed(WireWriter writer, int sender, int handOwner, int item)
    {
        writer.WriteByte((byte)MessageKind.RevealedCall);
        writer.WriteInt32(sender);
        writer.WriteInt32(handOwner);
        writer.WriteInt32(item);
        writer.WriteInt32(ViewId);
        writer.WriteRaw(Method);
        writer.WriteRaw(Args);
    }
}
