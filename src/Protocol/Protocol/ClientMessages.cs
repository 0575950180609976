namespace Multiplayer.Protocol;

/// <summary>The hello that opens a connection; transports carry it in their connect request.</summary>
/// <param name="ProtocolVersion">Version of this wire format, <see cref="Connect.CurrentProtocolVersion"/>.</param>
/// <param name="AppId">Application id; must equal the server's.</param>
/// <param name="AppVersion">Application version; must equal the server's.</param>
/// <param name="NickName">Initial nick name (may be empty).</param>
/// <param name="PlayerId">
/// The player's own id (may be empty): a client that comes back with the same id within the relay's rejoin
/// window gets its actor number, properties and objects back. Only the relay sees it; it works as a secret.
/// </param>
public sealed record Connect(ushort ProtocolVersion, string AppId, string AppVersion, string NickName, string PlayerId = "") : ClientMessage
{
    /// <summary>Longest player id, in characters: letters, digits, '-' and '_'.</summary>
    public const int MaxPlayerIdLength = 64;

    /// <summary>Whether <paramref name="id"/> can serve as a player id (the empty id means none).</summary>
    public static bool IsValidPlayerId(string id) =>
        id.Length <= MaxPlayerIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// The wire format version this code speaks. 3: the relay sends batches down too, so a client of 2, which reads
    /// its messages one by one, cannot follow it.
    /// </summary>
    public const ushort CurrentProtocolVersion = 3;

    /// <summary>Builds a hello for the current wire format.</summary>
    public Connect(string appId, string appVersion, string nickName, string playerId = "")
        : this(CurrentProtocolVersion, appId, appVersion, nickName, playerId) { }

    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Connect;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteUInt16(ProtocolVersion);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteString(NickName);
        writer.WriteString(PlayerId);
    }
}

/// <summary>Clock probe; the server echoes <paramref name="ClientTimestamp"/> in a <see cref="Pong"/>.</summary>
public sealed record Ping(long ClientTimestamp) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Ping;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteInt64(ClientTimestamp);
}

/// <summary>Changes the sender's nick name; room members are told.</summary>
public sealed record SetNickName(string NickName) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetNickName;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteString(NickName);
}

/// <summary>Enters the lobby to receive the room list.</summary>
public sealed record JoinLobby : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinLobby;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) { }
}

/// <summary>Leaves the lobby.</summary>
public sealed record LeaveLobby : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LeaveLobby;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) { }
}

/// <summary>Creates a room and enters it as its first member and master client.</summary>
public sealed record CreateRoom(string Name, RoomOptions Options) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.CreateRoom;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
        Options.Write(writer);
    }
}

/// <summary>Enters an existing room.</summary>
public sealed record JoinRoom(string Name) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinRoom;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteString(Name);
}

/// <summary>Enters the named room, creating it with <paramref name="Options"/> if it does not exist.</summary>
public sealed record JoinOrCreateRoom(string Name, RoomOptions Options) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinOrCreateRoom;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
        Options.Write(writer);
    }
}

/// <summary>Leaves the room. <paramref name="BecomeInactive"/> is accepted for compatibility; the server keeps no inactive members.</summary>
public sealed record LeaveRoom(bool BecomeInactive = false) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LeaveRoom;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteBool(BecomeInactive);
}

/// <summary>Writes entries into the property table of member <paramref name="TargetActor"/>; a null value deletes the key.</summary>
public sealed record SetPlayerProperties(int TargetActor, IReadOnlyDictionary<string, object?> Properties) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.SetPlayerProperties;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(TargetActor);
        WireValues.WriteTable(writer, Properties);
    }
}

/// <summary>Announces an object the sender has created, under an id from the sender's own block (see <see cref="ViewIds"/>).</summary>
public sealed record Instantiate(int ViewId, string Template, float X, float Y, float Z, float Rotation, IReadOnlyList<object?> Data) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Instantiate;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteString(Template);
        writer.WriteSingle(X);
        writer.WriteSingle(Y);
        writer.WriteSingle(Z);
        writer.WriteSingle(Rotation);
        WireValues.WriteList(writer, Data);
    }
}

/// <summary>Removes one of the sender's own network-created objects.</summary>
public sealed record DestroyObject(int ViewId) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.DestroyObject;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteInt32(ViewId);
}

/// <summary>A remote call of <paramref name="Method"/> on view <paramref name="ViewId"/>.</summary>
/// <param name="TargetActor">Receiver when <paramref name="Target"/> is <see cref="RpcTarget.Player"/>; otherwise 0.</param>
public sealed record Rpc(int ViewId, string Method, RpcTarget Target, IReadOnlyList<object?> Args, int TargetActor = 0) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Rpc;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Target);
        writer.WriteInt32(TargetActor);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method);
        WireValues.WriteList(writer, Args);
    }
}

/// <summary>An event with a byte code and a value list; never cached.</summary>
public sealed record RaiseEvent(byte Code, EventTarget Target, IReadOnlyList<object?> Values) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RaiseEvent;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Target);
        writer.WriteByte(Code);
        WireValues.WriteList(writer, Values);
    }
}

/// <summary>One state sample of an object the sender owns; send it unreliable-sequenced.</summary>
public sealed record StreamState(int ViewId, ReadOnlyMemory<byte> Payload) : ClientMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.StreamState;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteBytes(Payload.Span);
    }
}

/// <summary>
/// Asks the relay to forget every call it has cached so far on the views <paramref name="Views"/>, whoever sent
/// them; their creations stay. Only the master client may send it. A checkpoint that sums up those calls goes right
/// behind it in the same batch, so that a newcomer replays the checkpoint instead of the history it replaces.
/// </summary>
public sealed record DropCachedCalls(IReadOnlyList<int> Views) : ClientMessage
{
    /// <summary>Most views one message names; a client names more in several messages.</summary>
    public const int MaxViews = 64;

    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.DropCachedCalls;

    /// <summary>
    /// Checks an encoded drop as <see cref="MessageCodec.DecodeClient"/> does and reads its view ids into
    /// <paramref name="views"/> (room for <see cref="MaxViews"/>) without allocating; returns how many there are.
    /// </summary>
    /// <exception cref="ProtocolException">The bytes are not a valid drop.</exception>
    public static int ReadViews(ReadOnlySpan<byte> message, Span<int> views)
    {
        var reader = new WireReader(message);
        if ((MessageKind)reader.ReadByte() != MessageKind.DropCachedCalls)
            throw new ProtocolException("not a drop of cached calls");
        var count = ReadViewCount(ref reader);
        for (var i = 0; i < count; i++)
            views[i] = reader.ReadInt32();
        reader.EnsureEnd(nameof(MessageKind.DropCachedCalls));
        return count;
    }

    internal static int ReadViewCount(ref WireReader reader)
    {
        var count = reader.ReadVarUInt("view count");
        if (count is 0 or > MaxViews)
            throw new ProtocolException($"a drop of {count} views, allowed 1..{MaxViews}");
        return (int)count;
    }

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        // Any count is written; only the reader holds it to 1..MaxViews, as it does every count.
        writer.WriteVarUInt((uint)Views.Count);
        foreach (var view in Views)
            writer.WriteInt32(view);
    }
}
