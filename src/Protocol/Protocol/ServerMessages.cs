namespace Multiplayer.Protocol;

/// <summary>Answer to the hello. When <paramref name="Ok"/> is false the server closes the connection with <paramref name="Reason"/> too.</summary>
public sealed record Connected(bool Ok, string Reason) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Connected;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(Ok);
        writer.WriteString(Reason);
    }
}

/// <summary>Echo of a <see cref="Ping"/>.</summary>
public sealed record Pong(long ClientTimestamp) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Pong;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteInt64(ClientTimestamp);
}

/// <summary>The client is in the lobby; the full <see cref="RoomList"/> follows at once.</summary>
public sealed record LobbyJoined : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LobbyJoined;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) { }
}

/// <summary>The client is no longer in the lobby (it left it, or entered a room).</summary>
public sealed record LobbyLeft : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LobbyLeft;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) { }
}

/// <summary>
/// The room of a create, join or join-or-create lives, or is to be created, on another relay loop: the client
/// connects to <paramref name="Host"/>:<paramref name="Port"/> with the same hello and repeats the operation there.
/// An empty <paramref name="Host"/> means the host the client is connected to (another port of the same relay).
/// </summary>
public sealed record Redirect(Operation Operation, string RoomName, string Host, int Port) : ServerMessage
{
    /// <summary>Longest host name a redirect carries (a DNS name is at most 253 characters).</summary>
    public const int MaxHostBytes = 255;

    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Redirect;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Operation);
        writer.WriteString(RoomName);
        writer.WriteString(Host);
        writer.WriteUInt16((ushort)Port);
    }
}

/// <summary>
/// Every listed room (visible and open), sent on entering the lobby. A long list comes in several
/// messages; all but the last have <paramref name="More"/> set, and together they are the full list.
/// </summary>
public sealed record RoomList(IReadOnlyList<RoomInfo> Rooms, bool More = false) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RoomList;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(More);
        RoomListCodec.Write(writer, Rooms);
    }
}

/// <summary>Rooms that changed (replace the earlier entry of that name) or were removed (<see cref="RoomInfo.Removed"/>).</summary>
public sealed record RoomListDelta(IReadOnlyList<RoomInfo> Rooms) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RoomListDelta;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => RoomListCodec.Write(writer, Rooms);
}

/// <summary>
/// The client entered a room. The next <paramref name="CachedCount"/> messages are the room cache
/// (creations and buffered calls in their original order); live traffic follows them.
/// </summary>
public sealed record JoinedRoom(string RoomName, int LocalActor, int MasterActor, int MaxPlayers, bool Created,
    IReadOnlyList<PlayerInfo> Players, int CachedCount) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.JoinedRoom;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteInt32(LocalActor);
        writer.WriteInt32(MasterActor);
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(Created);
        writer.WriteByte((byte)Players.Count);
        foreach (var player in Players)
            player.Write(writer);
        writer.WriteInt32(CachedCount);
    }
}

/// <summary>An operation was refused; the client's state is unchanged.</summary>
public sealed record OperationFailed(Operation Operation, FailureCode Code, string Reason) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.OperationFailed;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Operation);
        writer.WriteByte((byte)Code);
        writer.WriteString(Reason);
    }
}

/// <summary>The client has left its room.</summary>
public sealed record LeftRoom : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LeftRoom;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) { }
}

/// <summary>Another member entered the room.</summary>
public sealed record PlayerEntered(PlayerInfo Player) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.PlayerEntered;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => Player.Write(writer);
}

/// <summary>A member left the room (his objects' <see cref="Destroyed"/> messages came just before).</summary>
public sealed record PlayerLeft(int Actor) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.PlayerLeft;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteInt32(Actor);
}

/// <summary>The master client is now <paramref name="MasterActor"/>.</summary>
public sealed record MasterSwitched(int MasterActor) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.MasterSwitched;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer) => writer.WriteInt32(MasterActor);
}

/// <summary>Entries of <paramref name="TargetActor"/>'s table changed, written by <paramref name="SenderActor"/>; null values are deletions.</summary>
public sealed record PlayerPropertiesChanged(int TargetActor, int SenderActor, IReadOnlyDictionary<string, object?> Changed) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.PlayerPropertiesChanged;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(TargetActor);
        writer.WriteInt32(SenderActor);
        WireValues.WriteTable(writer, Changed);
    }
}

/// <summary>A network-created object owned by <paramref name="OwnerActor"/>.</summary>
public sealed record Instantiated(int ViewId, int OwnerActor, string Template, float X, float Y, float Z, float Rotation,
    IReadOnlyList<object?> Data) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Instantiated;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteInt32(OwnerActor);
        writer.WriteString(Template);
        writer.WriteSingle(X);
        writer.WriteSingle(Y);
        writer.WriteSingle(Z);
        writer.WriteSingle(Rotation);
        WireValues.WriteList(writer, Data);
    }
}

/// <summary>A network-created object was destroyed by its owner or went with its owner.</summary>
public sealed record Destroyed(int ViewId, int OwnerActor) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Destroyed;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteInt32(OwnerActor);
    }
}

/// <summary>A remote call from <paramref name="SenderActor"/>, stamped by the server.</summary>
public sealed record RemoteCall(int SenderActor, int ViewId, string Method, IReadOnlyList<object?> Args) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.RemoteCall;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        writer.WriteInt32(ViewId);
        writer.WriteString(Method);
        WireValues.WriteList(writer, Args);
    }
}

/// <summary>An event from <paramref name="SenderActor"/>.</summary>
public sealed record EventReceived(int SenderActor, byte Code, IReadOnlyList<object?> Values) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.EventReceived;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        writer.WriteByte(Code);
        WireValues.WriteList(writer, Values);
    }
}

/// <summary>A state sample of <paramref name="ViewId"/> from its owner <paramref name="SenderActor"/>.</summary>
public sealed record StateReceived(int SenderActor, int ViewId, ReadOnlyMemory<byte> Payload) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.StateReceived;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        writer.WriteInt32(ViewId);
        writer.WriteBytes(Payload.Span);
    }
}

/// <summary>Member <paramref name="Actor"/> now goes by <paramref name="NickName"/>.</summary>
public sealed record NickNameChanged(int Actor, string NickName) : ServerMessage
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.NickNameChanged;

    /// <inheritdoc/>
    protected internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Actor);
        writer.WriteString(NickName);
    }
}

internal static class RoomListCodec
{
    public static void Write(WireWriter writer, IReadOnlyList<RoomInfo> rooms)
    {
        writer.WriteUInt16(checked((ushort)rooms.Count));
        foreach (var room in rooms)
            room.Write(writer);
    }

    public static RoomInfo[] Read(ref WireReader reader, ProtocolLimits limits)
    {
        var count = reader.ReadUInt16();
        if (count > limits.MaxRoomListEntries)
            throw new ProtocolException($"{count} rooms in one list, limit {limits.MaxRoomListEntries}");
        var rooms = new RoomInfo[count];
        for (var i = 0; i < count; i++)
            rooms[i] = RoomInfo.Read(ref reader, limits);
        return rooms;
    }
}
