namespace Multiplayer.Protocol;

/// <summary>
/// The master client asks the relay to shuffle the items 0..<paramref name="Items"/>-1 and deal consecutive runs of
/// them to <paramref name="Hands"/>, in the order listed. Each hand's owner is sent only his own hand, so no device
/// learns another's before it is revealed; a new deal replaces the room's earlier one.
/// </summary>
public sealed record DealSealed(int Items, IReadOnlyList<(int Actor, int Size)> Hands) : ClientMessage
{
    /// <summary>Most items one deal shuffles.</summary>
    public const int MaxItems = 1024;

    /// <summary>Most hands one deal makes (a room holds at most 16 players).</summary>
    public const int MaxHands = 16;

    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.DealSealed;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        // Any counts are written; only the reader holds them to their ranges, as it does every count.
        writer.WriteVarUInt((uint)Items);
        writer.WriteVarUInt((uint)Hands.Count);
        foreach (var (actor, size) in Hands)
        {
            writer.WriteInt32(actor);
            writer.WriteVarUInt((uint)size);
        }
    }

    internal static DealSealed Read(ref WireReader reader)
    {
        var hands = new (int Actor, int Size)[MaxHands];
        var count = ReadHands(ref reader, hands, out var items);
        return new DealSealed(items, hands[..count]);
    }

    /// <summary>
    /// Checks an encoded deal as <see cref="MessageCodec.DecodeClient"/> does and reads its hands into
    /// <paramref name="hands"/> (room for <see cref="MaxHands"/>) without allocating; returns how many there are.
    /// </summary>
    /// <exception cref="ProtocolException">The bytes are not a valid deal within <paramref name="limits"/>.</exception>
    public static int ReadHands(ReadOnlySpan<byte> message, ProtocolLimits limits, Span<(int Actor, int Size)> hands, out int items)
    {
        if (message.Length > limits.MaxMessageBytes)
            throw new ProtocolException($"message of {message.Length} bytes, limit {limits.MaxMessageBytes}");
        var reader = new WireReader(message);
        if ((MessageKind)reader.ReadByte() != MessageKind.DealSealed)
            throw new ProtocolException("not a sealed deal");
        var count = ReadHands(ref reader, hands, out items);
        reader.EnsureEnd(nameof(MessageKind.DealSealed));
        return count;
    }

    private static int ReadHands(ref WireReader reader, Span<(int Actor, int Size)> hands, out int items)
    {
        var itemCount = reader.ReadVarUInt("item count");
        if (itemCount is 0 or > MaxItems)
            throw new ProtocolException($"a deal of {itemCount} items, allowed 1..{MaxItems}");
        var count = reader.ReadVarUInt("hand count");
        if (count is 0 or > MaxHands)
            throw new ProtocolException($"a deal of {count} hands, allowed 1..{MaxHands}");
        long dealt = 0;
        for (var i = 0; i < count; i++)
        {
            var actor = reader.ReadInt32();
            var size = reader.ReadVarUInt("hand size");
            if (size == 0)
                throw new ProtocolException($"an empty hand for actor {actor}");
            dealt += size;
            if (dealt > itemCount)
                throw new ProtocolException($"hands that hold more than the deal's {itemCount} items");
            hands[i] = (actor, (int)size);
        }
        items = (int)itemCount;
        return (int)count;
    }
}

/// <summary>
/// A remote call that plays item <paramref name="Item"/> from the hand of <paramref name="HandOwner"/>: the relay
/// passes it on only when that hand holds the item unrevealed and the sender may play from it, and marks it revealed.
/// </summary>
public sealed record RevealCall(int HandOwner, int Item, Rpc Call) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RevealCall;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(HandOwner);
        writer.WriteInt32(Item);
        Call.WriteBody(writer);
    }

    internal static RevealCall Read(ref WireReader reader, ProtocolLimits limits)
    {
        var owner = reader.ReadInt32();
        var item = reader.ReadInt32();
        return new RevealCall(owner, item, MessageCodec.ReadRpc(ref reader, limits));
    }
}

/// <summary>The master client asks the relay to show every hand of the room's sealed deal as dealt, and to forget the deal.</summary>
public sealed record OpenSealedDeal : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.OpenSealedDeal;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) { }
}

/// <summary>
/// The items of <paramref name="Owner"/>'s hand not revealed yet, in dealt order. Sent to the owner, or to the master
/// client while the owner is not in the room.
/// </summary>
public sealed record HandDealt(int Owner, IReadOnlyList<int> Items) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.HandDealt;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Owner);
        SealedHands.WriteHand(writer, Items);
    }

    /// <summary>Writes the whole message for a hand held in an array, without making the message first.</summary>
    public static void Write(WireWriter writer, int owner, ReadOnlySpan<int> items)
    {
        writer.WriteByte((byte)MessageKind.HandDealt);
        writer.WriteInt32(owner);
        SealedHands.WriteHand(writer, items);
    }

    internal static HandDealt Read(ref WireReader reader) => new(reader.ReadInt32(), SealedHands.ReadHand(ref reader, DealSealed.MaxItems));
}

/// <summary>A remote call from <paramref name="SenderActor"/> that played <paramref name="Item"/> of <paramref name="HandOwner"/>'s hand.</summary>
public sealed record RevealedCall(int SenderActor, int HandOwner, int Item, int ViewId, string Method, IReadOnlyList<object?> Args) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RevealedCall;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        writer.WriteInt32(HandOwner);
        writer.WriteInt32(Item);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method);
        WireValues.WriteList(writer, Args);
    }

    internal static RevealedCall Read(ref WireReader reader, ProtocolLimits limits) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
            reader.ReadString(limits.MaxMethodNameBytes, "method name"), WireValues.ReadList(ref reader, limits));
}

/// <summary>Every hand of the sealed deal just opened, each as it was dealt (revealed items included), in the order listed.</summary>
public sealed record DealRevealed(IReadOnlyList<(int Actor, IReadOnlyList<int> Items)> Hands) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.DealRevealed;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteVarUInt((uint)Hands.Count);
        foreach (var (actor, items) in Hands)
        {
            writer.WriteInt32(actor);
            SealedHands.WriteHand(writer, items);
        }
    }

    /// <summary>
    /// Writes the whole message from hands held elsewhere, without making the message first: this, then
    /// <see cref="WriteHand"/> for each of the <paramref name="hands"/> in order.
    /// </summary>
    public static void WriteStart(WireWriter writer, int hands)
    {
        writer.WriteByte((byte)MessageKind.DealRevealed);
        writer.WriteVarUInt((uint)hands);
    }

    /// <summary>One hand of a message begun with <see cref="WriteStart"/>.</summary>
    public static void WriteHand(WireWriter writer, int actor, ReadOnlySpan<int> items)
    {
        writer.WriteInt32(actor);
        SealedHands.WriteHand(writer, items);
    }

    internal static DealRevealed Read(ref WireReader reader)
    {
        var count = reader.ReadVarUInt("hand count");
        if (count is 0 or > DealSealed.MaxHands)
            throw new ProtocolException($"a deal of {count} hands, allowed 1..{DealSealed.MaxHands}");
        var hands = new (int Actor, IReadOnlyList<int> Items)[count];
        var left = DealSealed.MaxItems;
        for (var i = 0; i < hands.Length; i++)
        {
            var actor = reader.ReadInt32();
            var items = SealedHands.ReadHand(ref reader, left);
            left -= items.Length;
            hands[i] = (actor, items);
        }
        return new DealRevealed(hands);
    }
}

internal static class SealedHands
{
    // On the wire a hand is u16 count, then count × i32; its owner's actor goes before it.
    public static void WriteHand(WireWriter writer, IReadOnlyList<int> items)
    {
        writer.WriteUInt16(checked((ushort)items.Count));
        for (var i = 0; i < items.Count; i++)
            writer.WriteInt32(items[i]);
    }

    public static void WriteHand(WireWriter writer, ReadOnlySpan<int> items)
    {
        writer.WriteUInt16(checked((ushort)items.Length));
        foreach (var item in items)
            writer.WriteInt32(item);
    }

    public static int[] ReadHand(ref WireReader reader, int most)
    {
        var count = reader.ReadUInt16();
        if (count > most)
            throw new ProtocolException($"a hand of {count} items, more than a deal holds");
        var items = new int[count];
        for (var i = 0; i < items.Length; i++)
            items[i] = reader.ReadInt32();
        return items;
    }
}
