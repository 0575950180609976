using System.Buffers.Binary;

namespace Multiplayer.Protocol;

/// <summary>
/// What the relay has for one client on the reliable channel during one pass, gathered into one
/// <see cref="MessageKind.ServerBatch"/>: <c>kind 151, varint count, count × (varint length, item)</c>, filled up to
/// one datagram. A relayed <see cref="RemoteCall"/> becomes a compact <see cref="MessageKind.BatchedCall"/> item
/// whose method travels as an id of this connection's downward table once its name has been sent; any other message
/// is an item exactly as it would be sent alone. A batch of one whole message goes out as that message alone.
/// </summary>
/// <remarks>
/// Nothing here allocates once the connection has named its methods: the relay calls it for every message it sends.
/// The buffer and the table are made on first use, so a connection that is sent nothing costs nothing.
/// </remarks>
public sealed class ServerBatch
{
    public const int MaxItems = 255;

    // Room in front of the items for the batch's kind and count (a varint of at most 255 takes 2 bytes).
    private const int HeaderRoom = 3;
    // A relayed call as RelayedCall writes it: kind, i32 sender, i32 view id, u16 name length, name, arguments.
    private const int CallFixedBytes = 1 + 4 + 4 + 2;

    private readonly int _budget;
    private byte[]? _buffer;
    private int _end = HeaderRoom;
    private bool _onlyWhole = true;
    private Dictionary<byte[], uint>? _methodIds;
    // Kept rather than asked of the table for every call: asking checks the comparer's type each time.
    private Dictionary<byte[], uint>.AlternateLookup<ReadOnlySpan<byte>> _methodIdsBySpan;
    private uint _measuredId;
    private int _measuredLength;

    /// <param name="budget">Bytes one batch may fill: what one datagram carries of a reliable message.</param>
    public ServerBatch(int budget)
    {
        if (budget < 64)
            throw new ArgumentOutOfRangeException(nameof(budget), budget, "a batch needs room for at least a small message");
        _budget = budget;
    }

    /// <summary>Items in the batch.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes the batch would take if sent now.</summary>
    public int Length => Count == 0 ? 0 : _end - HeaderRoom + 1 + WireWriter.VarUIntLength((uint)Count);

    /// <summary>Method names this connection has been given an id for.</summary>
    public int MethodCount => _methodIds?.Count ?? 0;

    /// <summary>
    /// The bytes <paramref name="message"/> takes as an item (with its length prefix); remembers what it found for
    /// the <see cref="Add"/> that follows.
    /// </summary>
    public int Measure(ReadOnlySpan<byte> message)
    {
        _measuredLength = CompactLength(message);
        return WireWriter.VarUIntLength((uint)_measuredLength) + _measuredLength;
    }

    /// <summary>Whether an item of <paramref name="itemBytes"/> (as <see cref="Measure"/> gave) still fits.</summary>
    public bool Fits(int itemBytes) =>
        Count == 0 || (Count < MaxItems && _end - HeaderRoom + itemBytes + 1 + WireWriter.VarUIntLength((uint)Count + 1) <= _budget);

    /// <summary>Whether a message of <paramref name="length"/> bytes is better sent alone than in a batch of its own.</summary>
    public bool IsLarge(int length) => length + HeaderRoom >= _budget;

    /// <summary>Adds the message last measured, of <paramref name="itemBytes"/>; a call's new method name joins the table.</summary>
    public void Add(ReadOnlySpan<byte> message, int itemBytes)
    {
        _buffer ??= new byte[_budget + HeaderRoom];
        if (_end + itemBytes > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _end + itemBytes));
        var span = _buffer.AsSpan(_end, itemBytes);
        var at = WriteVarUInt(span, 0, (uint)_measuredLength);
        if (IsCall(message))
        {
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(message[9..]);
            var name = message.Slice(9, 2 + nameLength);
            span[at++] = (byte)MessageKind.BatchedCall;
            at = WriteVarUInt(span, at, (uint)BinaryPrimitives.ReadInt32LittleEndian(message[1..]));
            at = WriteVarUInt(span, at, (uint)BinaryPrimitives.ReadInt32LittleEndian(message[5..]));
            at = WriteVarUInt(span, at, _measuredId);
            if (_measuredId == 0)
            {
                name.CopyTo(span[at..]);
                at += name.Length;
                Define(name);
            }
            message[(9 + name.Length)..].CopyTo(span[at..]);
            _onlyWhole = false;
        }
        else
            message.CopyTo(span[at..]);
        _end += itemBytes;
        Count++;
    }

    /// <summary>
    /// The batch as one message, or its one whole message alone; empties it. The bytes are valid until the next
    /// <see cref="Add"/>.
    /// </summary>
    public ReadOnlySpan<byte> Take()
    {
        if (Count == 0)
            return default;
        var buffer = _buffer!;
        ReadOnlySpan<byte> bytes;
        if (Count == 1 && _onlyWhole)
        {
            var length = ReadVarUInt(buffer, HeaderRoom, out var at);
            bytes = buffer.AsSpan(at, length);
        }
        else
        {
            var start = HeaderRoom - 1 - WireWriter.VarUIntLength((uint)Count);
            buffer[start] = (byte)MessageKind.ServerBatch;
            WriteVarUInt(buffer, start + 1, (uint)Count);
            bytes = buffer.AsSpan(start, _end - start);
        }
        Count = 0;
        _end = HeaderRoom;
        _onlyWhole = true;
        return bytes;
    }

    /// <summary>Forgets what is queued (the connection is gone); the method table stays, as it belongs to the connection.</summary>
    public void Discard()
    {
        Count = 0;
        _end = HeaderRoom;
        _onlyWhole = true;
    }

    // A call without a name is never relayed, and a compact one is malformed: such a message would stay whole.
    private static bool IsCall(ReadOnlySpan<byte> message) =>
        message.Length >= CallFixedBytes && message[0] == (byte)MessageKind.RemoteCall &&
        BinaryPrimitives.ReadUInt16LittleEndian(message[9..]) is > 0 and var nameLength && message.Length >= CallFixedBytes + nameLength;

    private int CompactLength(ReadOnlySpan<byte> message)
    {
        if (!IsCall(message))
            return message.Length;
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(message[9..]);
        var name = message.Slice(9, 2 + nameLength);
        _measuredId = _methodIds is not null && _methodIdsBySpan.TryGetValue(name, out var id) ? id : 0;
        var args = message.Length - CallFixedBytes - nameLength;
        return 1 + WireWriter.VarUIntLength((uint)BinaryPrimitives.ReadInt32LittleEndian(message[1..]))
                 + WireWriter.VarUIntLength((uint)BinaryPrimitives.ReadInt32LittleEndian(message[5..]))
                 + WireWriter.VarUIntLength(_measuredId) + (_measuredId == 0 ? name.Length : 0) + args;
    }

    // The same rule as the client's table and the relay's upward one: a name sent in full is added while there is room.
    private void Define(ReadOnlySpan<byte> encodedName)
    {
        if (_methodIds is null)
        {
            _methodIds = new Dictionary<byte[], uint>(EncodedNameComparer.Instance);
            _methodIdsBySpan = _methodIds.GetAlternateLookup<ReadOnlySpan<byte>>();
        }
        if (_methodIds.Count < MethodTable.MaxNames)
            _methodIds.Add(encodedName.ToArray(), (uint)_methodIds.Count + 1);
    }

    private static int WriteVarUInt(Span<byte> span, int at, uint value)
    {
        while (value >= 0x80)
        {
            span[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[at++] = (byte)value;
        return at;
    }

    private static int ReadVarUInt(byte[] buffer, int at, out int next)
    {
        var value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = buffer[at++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        next = at;
        return value;
    }

    /// <summary>Method names as calls carry them, looked up by the bytes of a message without copying them.</summary>
    private sealed class EncodedNameComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly EncodedNameComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] name) => GetHashCode((ReadOnlySpan<byte>)name);
        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);
        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        public int GetHashCode(ReadOnlySpan<byte> name)
        {
            var hash = new HashCode();
            hash.AddBytes(name);
            return hash.ToHashCode();
        }
    }
}
