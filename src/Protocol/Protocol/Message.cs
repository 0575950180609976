namespace Multiplayer.Protocol;

/// <summary>
/// One protocol message. Its encoding is the <see cref="MessageKind"/> byte followed by the body that
/// <see cref="WriteBody"/> writes; the transport frames whole messages, so there is no outer length.
/// </summary>
public abstract record Message
{
    /// <summary>The kind byte that starts the encoding.</summary>
    public abstract MessageKind Kind { get; }

    /// <summary>Writes the fields after the kind byte.</summary>
    protected internal abstract void WriteBody(WireWriter writer);

    /// <summary>Appends the whole encoding (kind and body) to <paramref name="writer"/>.</summary>
    public void WriteTo(WireWriter writer)
    {
        writer.WriteByte((byte)Kind);
        WriteBody(writer);
    }

    /// <summary>Encodes into a new array.</summary>
    public byte[] Encode()
    {
        var writer = new WireWriter();
        WriteTo(writer);
        return writer.ToArray();
    }
}

/// <summary>A message a client sends to the server.</summary>
public abstract record ClientMessage : Message;

/// <summary>A message the server sends to a client.</summary>
public abstract record ServerMessage : Message;

/// <summary>Options of a new room.</summary>
/// <param name="MaxPlayers">Most members at once, 1..255; 0 means the server's upper bound.</param>
/// <param name="IsVisible">Whether the lobby lists the room.</param>
/// <param name="IsOpen">Whether others may join; a closed room is not listed either.</param>
/// <param name="KeepObjectsOfLeavers">
/// When a member leaves, his objects and the calls he sent stay in the room (owned by his actor number, which a
/// rejoin with his player id gets back) instead of being destroyed: a card table goes on with a bot in his seat.
/// </param>
public sealed record RoomOptions(byte MaxPlayers, bool IsVisible = true, bool IsOpen = true, bool KeepObjectsOfLeavers = false)
{
    internal void Write(WireWriter writer)
    {
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(IsVisible);
        writer.WriteBool(IsOpen);
        writer.WriteBool(KeepObjectsOfLeavers);
    }

    internal static RoomOptions Read(ref WireReader reader) =>
        new(reader.ReadByte(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool());
}

/// <summary>One entry of the room list.</summary>
/// <param name="Name">Room name, compared ordinally (letter case matters).</param>
/// <param name="PlayerCount">Members now.</param>
/// <param name="MaxPlayers">Most members.</param>
/// <param name="Removed">In a delta: the room is no longer listed.</param>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool Removed = false)
{
    internal void Write(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteByte((byte)PlayerCount);
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(Removed);
    }

    internal static RoomInfo Read(ref WireReader reader, ProtocolLimits limits) =>
        new(reader.ReadString(limits.MaxRoomNameBytes, "room name"), reader.ReadByte(), reader.ReadByte(), reader.ReadBool());
}

/// <summary>A room member as the server describes him.</summary>
/// <param name="Actor">Actor number, unique in the room, counted from 1 in order of arrival.</param>
/// <param name="NickName">Nick name as the member set it.</param>
/// <param name="Properties">The member's property table.</param>
public sealed record PlayerInfo(int Actor, string NickName, IReadOnlyDictionary<string, object?> Properties)
{
    internal void Write(WireWriter writer)
    {
        writer.WriteInt32(Actor);
        writer.WriteString(NickName);
        WireValues.WriteTable(writer, Properties);
    }

    internal static PlayerInfo Read(ref WireReader reader, ProtocolLimits limits) =>
        new(reader.ReadInt32(), reader.ReadString(limits.MaxNickNameBytes, "nick name"), ReadAnyTable(ref reader, limits));

    // A member's whole table may hold more entries than one write may carry.
    private static Dictionary<string, object?> ReadAnyTable(ref WireReader reader, ProtocolLimits limits) =>
        WireValues.ReadTable(ref reader, limits with { MaxPropertyEntries = byte.MaxValue });
}
