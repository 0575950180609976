namespace Multiplayer.Protocol;

/// <summary>
/// The items of one message from the relay, without decoding them: the items of a <see cref="MessageKind.ServerBatch"/>
/// in order, or a message sent alone as its one item. The framing is checked as strictly as the decoders check a
/// message: a count of 1..<see cref="ServerBatch.MaxItems"/>, no empty or cut item, nothing after the last.
/// </summary>
public ref struct ServerBatchItems
{
    private WireReader _reader;
    private ReadOnlySpan<byte> _alone;
    private uint _left;

    /// <exception cref="ProtocolException">The message is empty or its batch header is malformed.</exception>
    public ServerBatchItems(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty)
            throw new ProtocolException("empty message");
        _reader = new WireReader(message);
        if ((MessageKind)message[0] != MessageKind.ServerBatch)
        {
            _alone = message;
            _left = 1;
            return;
        }
        _reader.ReadByte();
        _left = _reader.ReadVarUInt("item count");
        if (_left is 0 or > ServerBatch.MaxItems)
            throw new ProtocolException($"batch of {_left} items, allowed 1..{ServerBatch.MaxItems}");
    }

    /// <summary>Whether the message arrived as a batch.</summary>
    public readonly bool IsBatch => _alone.IsEmpty;

    public ReadOnlySpan<byte> Current { get; private set; }

    public readonly ServerBatchItems GetEnumerator() => this;

    /// <exception cref="ProtocolException">An item is empty or cut short, or bytes follow the last one.</exception>
    public bool MoveNext()
    {
        if (_left == 0)
            return false;
        _left--;
        if (!_alone.IsEmpty)
        {
            Current = _alone;
            return true;
        }
        var length = _reader.ReadVarUInt("item length");
        if (length == 0 || length > _reader.Remaining)
            throw new ProtocolException("batch item truncated");
        Current = _reader.ReadSpan((int)length);
        if (_left == 0)
            _reader.EnsureEnd(nameof(MessageKind.ServerBatch));
        return true;
    }
}

/// <summary>
/// Decodes what the relay sends one connection. Batched calls name their methods by the connection's downward
/// table, which grows by the relay's rule (a name sent in full is added while the table has room), so one reader
/// serves one connection and starts empty on the next.
/// </summary>
public sealed class ServerMessageReader
{
    private readonly List<string> _methods = [];
    private readonly List<ServerMessage> _items = [];

    /// <summary>Method names the relay has given an id on this connection.</summary>
    public int MethodCount => _methods.Count;

    /// <summary>A new connection starts with an empty method table.</summary>
    public void Reset() => _methods.Clear();

    /// <summary>
    /// Decodes one message, and every item of a batch, in order; all or nothing: a batch with one bad item adds
    /// none of its messages to <paramref name="into"/>.
    /// </summary>
    /// <exception cref="ProtocolException">The bytes are not a valid message from the relay.</exception>
    public void Read(ReadOnlySpan<byte> message, ProtocolLimits limits, List<ServerMessage> into)
    {
        _items.Clear();
        var items = new ServerBatchItems(message);
        var batched = items.IsBatch;
        foreach (var item in items)
        {
            switch ((MessageKind)item[0])
            {
                case MessageKind.BatchedCall when batched:
                    _items.Add(ReadCall(item, limits));
                    break;
                case MessageKind.BatchedCall:
                    throw new ProtocolException("a batched call outside a batch");
                case MessageKind.ServerBatch:
                    throw new ProtocolException("a batch inside a batch");
                default:
                    _items.Add(MessageCodec.DecodeServer(item, limits));
                    break;
            }
        }
        into.AddRange(_items);
        _items.Clear();
    }

    /// <summary>
    /// <c>kind 152, varint sender, varint view id, varint method id (0: a str name follows), value list</c>, read
    /// as the <see cref="RemoteCall"/> it stands for.
    /// </summary>
    private RemoteCall ReadCall(ReadOnlySpan<byte> item, ProtocolLimits limits)
    {
        var reader = new WireReader(item);
        reader.ReadByte();
        var sender = (int)reader.ReadVarUInt("sender");
        var viewId = (int)reader.ReadVarUInt("view id");
        var id = reader.ReadVarUInt("method id");
        string method;
        if (id == 0)
        {
            method = reader.ReadString(limits.MaxMethodNameBytes, "method name");
            if (method.Length == 0)
                throw new ProtocolException("empty method name");
            if (_methods.Count < MethodTable.MaxNames)
                _methods.Add(method);
        }
        else if (id <= _methods.Count)
            method = _methods[(int)id - 1];
        else
            throw new ProtocolException($"method id {id} was never defined");
        var args = WireValues.ReadList(ref reader, limits);
        reader.EnsureEnd(nameof(MessageKind.BatchedCall));
        return new RemoteCall(sender, viewId, method, args);
    }
}
