namespace Multiplayer.Protocol;

/// <summary>
/// The method names one connection has named so far, in order: a name's id is its position plus one. Both ends
/// grow their table by the same rule (a name sent in full is added while the table has room), so they agree
/// without ever acknowledging a definition.
/// </summary>
public sealed class MethodTable
{
    /// <summary>Names a connection may define; later new names travel in full every time.</summary>
    public const int MaxNames = 1024;

    // Each entry is the name as the relayed call writes it: u16 length, then UTF-8.
    private readonly List<byte[]> _encoded = new();

    public int Count => _encoded.Count;
    public bool IsFull => _encoded.Count >= MaxNames;

    /// <summary>The encoded name (u16 length + UTF-8) of <paramref name="id"/>.</summary>
    /// <exception cref="ProtocolException">The id was never defined on this connection.</exception>
    public ReadOnlySpan<byte> Get(uint id) =>
        id >= 1 && id <= _encoded.Count ? _encoded[(int)id - 1] : throw new ProtocolException($"method id {id} was never defined");

    /// <summary>Adds a name sent in full, if there is room; the span is its u16 length and UTF-8.</summary>
    public void Define(ReadOnlySpan<byte> encodedName)
    {
        if (!IsFull) _encoded.Add(encodedName.ToArray());
    }

    public void Clear() => _encoded.Clear();
}

/// <summary>
/// Collects what a client sends on the reliable channel during one frame into one <see cref="MessageKind.Batch"/>:
/// <c>kind 16, varint count, count × (varint length, item)</c>. A remote call becomes a compact
/// <see cref="MessageKind.Call"/> item whose method travels as a small id once its name has been sent; any other
/// batchable message is an item exactly as it would be sent alone.
/// </summary>
public sealed class CallBatch
{
    public const int MaxItems = 255;

    private readonly WireWriter _items = new(1024);
    private readonly WireWriter _item = new(256);
    private readonly Dictionary<string, uint> _methodIds = new(StringComparer.Ordinal);
    private string? _pendingName;

    public int Count { get; private set; }

    /// <summary>Messages that may travel in a batch.</summary>
    public static bool IsBatchable(ClientMessage message) =>
        message is Rpc or SetPlayerProperties or Instantiate or DestroyObject or RaiseEvent or DropCachedCalls or RevealCall;

    /// <summary>Bytes the batch would take with one more item of <paramref name="itemLength"/> bytes.</summary>
    public int LengthWith(int itemLength) =>
        1 + WireWriter.VarUIntLength((uint)Count + 1) + _items.Length + WireWriter.VarUIntLength((uint)itemLength) + itemLength;

    /// <summary>Bytes a batch of just one item of <paramref name="itemLength"/> bytes takes.</summary>
    public static int LengthAlone(int itemLength) => 2 + WireWriter.VarUIntLength((uint)itemLength) + itemLength;

    public bool IsFull => Count >= MaxItems;

    /// <summary>Encodes <paramref name="message"/> as an item without adding it; <see cref="Commit"/> adds it.</summary>
    public int Prepare(ClientMessage message)
    {
        _item.Clear();
        _pendingName = null;
        if (message is Rpc rpc)
        {
            _item.WriteByte((byte)MessageKind.Call);
            _item.WriteByte((byte)rpc.Target);
            if (rpc.Target == RpcTarget.Player) _item.WriteVarUInt((uint)rpc.TargetActor);
            _item.WriteVarUInt((uint)rpc.ViewId);
            if (_methodIds.TryGetValue(rpc.Method, out var id))
                _item.WriteVarUInt(id);
            else
            {
                _item.WriteVarUInt(0);
                _item.WriteString(rpc.Method);
                _pendingName = rpc.Method;
            }
            WireValues.WriteList(_item, rpc.Args);
        }
        else
            message.WriteTo(_item);
        return _item.Length;
    }

    /// <summary>Adds the item last prepared; a method name sent in full joins the table as the relay's does.</summary>
    public void Commit()
    {
        _items.WriteVarUInt((uint)_item.Length);
        _items.WriteRaw(_item.WrittenSpan);
        Count++;
        if (_pendingName != null && _methodIds.Count < MethodTable.MaxNames)
            _methodIds[_pendingName] = (uint)_methodIds.Count + 1;
        _pendingName = null;
    }

    /// <summary>The batch as one message; empties it.</summary>
    public byte[] Take()
    {
        var writer = new WireWriter(LengthWith(0));
        writer.WriteByte((byte)MessageKind.Batch);
        writer.WriteVarUInt((uint)Count);
        writer.WriteRaw(_items.WrittenSpan);
        _items.Clear();
        Count = 0;
        return writer.ToArray();
    }

    /// <summary>A new connection starts with an empty batch and an empty method table.</summary>
    public void Reset()
    {
        _items.Clear();
        Count = 0;
        _methodIds.Clear();
        _pendingName = null;
    }
}
