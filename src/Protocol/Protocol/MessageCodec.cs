/*
 * Turns the bytes of one whole message into a typed record, with one entry point for each
 * direction. DecodeClient and DecodeServer read the kind byte, let a switch pick the arm that
 * reads the body, and then require that the reader has reached the end. A single WireReader is
 * passed by reference through all of these steps, so the order of the read calls is the wire
 * format. The private helpers serve bodies that need checks, loops or a field order other than
 * their constructor's. HelloVersion and PeekKind look only at the leading bytes, and no state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Multiplayer.Protocol;

/// <summary>Decodes messages. Every decode is strict: unknown kinds, bad enums, over-limit fields and trailing bytes all fail.</summary>
public static class MessageCodec
{
    /// <summary>
    /// The protocol version a hello names, or null when <paramref name="data"/> is no hello. It is read before anything
    /// else of the hello, because a hello of another version has another layout: judged by this version's rules, an
    /// older client would be told its hello is malformed instead of that its version is not served.
    /// </summary>
    public static ushort? HelloVersion(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && (MessageKind)data[0] == MessageKind.Connect ? BinaryPrimitives.ReadUInt16LittleEndian(data[1..]) : null;

    /// <summary>Decodes a message sent by a client.</summary>
    /// <exception cref="ProtocolException">The bytes are not a valid client message within <paramref name="limits"/>.</exception>
    public static ClientMessage DecodeClient(ReadOnlySpan<byte> data, ProtocolLimits limits)
    {
        // The size is tested before anything is read, so an oversized message costs no decoding. A
        // length equal to the limit passes: with the default of 8192, 8192 bytes are decoded and
        // 8193 are refused.
        if (data.Length > limits.MaxMessageBytes)
            throw new ProtocolException($"message of {data.Length} bytes, limit {limits.MaxMessageBytes}");
        var reader = new WireReader(data);
        // The cast accepts any byte, defined or not; the last arm of the switch is what rejects
        // the kinds that have no arm.
        var kind = (MessageKind)reader.ReadByte();
        // C# evaluates arguments from left to right, so the reads inside each arm happen in wire
        // order, and swapping two of them changes the format even where the types still match.
        // Only the chosen arm runs. Server kinds end in the last arm, and so do Batch and Call,
        // which this method does not decode. The state payload is copied with ToArray, so the
        // message owns its bytes.
        ClientMessage message = kind switch
        {
            MessageKind.Connect => new Connect(reader.ReadUInt16(), reader.ReadString(limits.MaxAppTextBytes, "application id"),
                reader.ReadString(limits.MaxAppTextBytes, "application version"), reader.ReadString(limits.MaxNickNameBytes, "nick name"),
                reader.ReadString(Connect.MaxPlayerIdLength, "player id")),
            MessageKind.Ping => new Ping(reader.ReadInt64()),
            MessageKind.SetNickName => new SetNickName(reader.ReadString(limits.MaxNickNameBytes, "nick name")),
            MessageKind.JoinLobby => new JoinLobby(),
            MessageKind.LeaveLobby => new LeaveLobby(),
            MessageKind.CreateRoom => new CreateRoom(RoomName(ref reader, limits), RoomOptions.Read(ref reader)),
            MessageKind.JoinRoom => new JoinRoom(RoomName(ref reader, limits)),
            MessageKind.JoinOrCreateRoom => new JoinOrCreateRoom(RoomName(ref reader, limits), RoomOptions.Read(ref reader)),
            MessageKind.LeaveRoom => new LeaveRoom(reader.ReadBool()),
            MessageKind.SetPlayerProperties => new SetPlayerProperties(reader.ReadInt32(), WireValues.ReadTable(ref reader, limits)),
            MessageKind.Instantiate => new Instantiate(reader.ReadInt32(), reader.ReadString(limits.MaxMethodNameBytes, "template name"),
                reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), WireValues.ReadList(ref reader, limits)),
            MessageKind.DestroyObject => new DestroyObject(reader.ReadInt32()),
            MessageKind.Rpc => ReadRpc(ref reader, limits),
            MessageKind.RaiseEvent => ReadEvent(ref reader, limits),
            MessageKind.StreamState => new StreamState(reader.ReadInt32(), reader.ReadBytes(limits.MaxStreamBytes, "state payload").ToArray()),
            MessageKind.DropCachedCalls => ReadDropCachedCalls(ref reader),
            MessageKind.DealSealed => DealSealed.Read(ref reader),
            MessageKind.RevealCall => RevealCall.Read(ref reader, limits),
            MessageKind.OpenSealedDeal => new OpenSealedDeal(),
            _ => throw new ProtocolException($"unknown client message kind {(byte)kind}"),
        };
        // The record is built by now but is handed out only if the body used up the data.
        // JoinLobby, for example, is the single byte 4; the two bytes 4, 0 fail here.
        reader.EnsureEnd(kind.ToString());
        return message;
    }

    /// <summary>Decodes a message sent by the server.</summary>
    /// <exception cref="ProtocolException">The bytes are not a valid server message.</exception>
    public static ServerMessage DecodeServer(ReadOnlySpan<byte> data, ProtocolLimits limits)
    {
        var reader = new WireReader(data);
        var kind = (MessageKind)reader.ReadByte();
        // No kind has an arm in both switches, so the caller must know the direction of the bytes.
        // The two reason texts are capped at ushort.MaxValue rather than by a field of the limits.
        // ServerBatch and BatchedCall have no arm and fail as unknown kinds.
        ServerMessage message = kind switch
        {
            MessageKind.Connected => new Connected(reader.ReadBool(), reader.ReadString(ushort.MaxValue, "reason")),
            MessageKind.Pong => new Pong(reader.ReadInt64()),
            MessageKind.LobbyJoined => new LobbyJoined(),
            MessageKind.LobbyLeft => new LobbyLeft(),
            MessageKind.RoomList => ReadRoomList(ref reader, limits),
            MessageKind.RoomListDelta => new RoomListDelta(RoomListCodec.Read(ref reader, limits)),
            MessageKind.JoinedRoom => ReadJoinedRoom(ref reader, limits),
            MessageKind.OperationFailed => new OperationFailed(Enum<Operation>(reader.ReadByte()), Enum<FailureCode>(reader.ReadByte()),
                reader.ReadString(ushort.MaxValue, "reason")),
            MessageKind.LeftRoom => new LeftRoom(),
            MessageKind.PlayerEntered => new PlayerEntered(PlayerInfo.Read(ref reader, limits)),
            MessageKind.PlayerLeft => new PlayerLeft(reader.ReadInt32()),
            MessageKind.MasterSwitched => new MasterSwitched(reader.ReadInt32()),
            MessageKind.PlayerPropertiesChanged => new PlayerPropertiesChanged(reader.ReadInt32(), reader.ReadInt32(),
                WireValues.ReadTable(ref reader, limits)),
            MessageKind.Instantiated => new Instantiated(reader.ReadInt32(), reader.ReadInt32(),
                reader.ReadString(limits.MaxMethodNameBytes, "template name"), reader.ReadSingle(), reader.ReadSingle(),
                reader.ReadSingle(), reader.ReadSingle(), WireValues.ReadList(ref reader, limits)),
            MessageKind.Destroyed => new Destroyed(reader.ReadInt32(), reader.ReadInt32()),
            MessageKind.RemoteCall => new RemoteCall(reader.ReadInt32(), reader.ReadInt32(),
                reader.ReadString(limits.MaxMethodNameBytes, "method name"), WireValues.ReadList(ref reader, limits)),
            MessageKind.EventReceived => new EventReceived(reader.ReadInt32(), reader.ReadByte(), WireValues.ReadList(ref reader, limits)),
            MessageKind.StateReceived => new StateReceived(reader.ReadInt32(), reader.ReadInt32(),
                reader.ReadBytes(limits.MaxStreamBytes, "state payload").ToArray()),
            MessageKind.NickNameChanged => new NickNameChanged(reader.ReadInt32(), reader.ReadString(limits.MaxNickNameBytes, "nick name")),
            MessageKind.Redirect => ReadRedirect(ref reader, limits),
            MessageKind.HandDealt => HandDealt.Read(ref reader),
            MessageKind.RevealedCall => RevealedCall.Read(ref reader, limits),
            MessageKind.DealRevealed => DealRevealed.Read(ref reader),
            _ => throw new ProtocolException($"unknown server message kind {(byte)kind}"),
        };
        reader.EnsureEnd(kind.ToString());
        return message;
    }

    /// <summary>The kind byte of an encoded message, without decoding the rest.</summary>
    public static MessageKind PeekKind(ReadOnlySpan<byte> data) =>
        data.IsEmpty ? throw new ProtocolException("empty message") : (MessageKind)data[0];

    /// <summary>
    /// Gives the three client room requests the same bound. It does not test for an empty name;
    /// FailureCode.InvalidRoomName exists for that answer.
    /// </summary>
    private static string RoomName(ref WireReader reader, ProtocolLimits limits) =>
        reader.ReadString(limits.MaxRoomNameBytes, "room name");

    /// <summary>
    /// Expects the reader just past whatever precedes the call's fields. RelayedCall.ReadRpcFields
    /// walks the same layout without building a record, so a change to the fields or their checks
    /// must be made in both.
    /// </summary>
    internal static Rpc ReadRpc(ref WireReader reader, ProtocolLimits limits)
    {
        var target = Enum<RpcTarget>(reader.ReadByte());
        // Present on the wire whatever the target is, unlike in a compact Call, which carries it
        // only for RpcTarget.Player.
        var targetActor = reader.ReadInt32();
        var viewId = reader.ReadInt32();
        var method = reader.ReadString(limits.MaxMethodNameBytes, "method name");
        if (method.Length == 0)
            throw new ProtocolException("empty method name");
        // The constructor's parameter order differs from the wire order, which is why the earlier
        // fields are read into locals first. Only the argument list, last on the wire, is read in
        // place.
        return new Rpc(viewId, method, target, WireValues.ReadList(ref reader, limits), targetActor);
    }

    private static RaiseEvent ReadEvent(ref WireReader reader, ProtocolLimits limits)
    {
        // The target precedes the code on the wire while the constructor takes the code first, so
        // both go through locals. The code itself may be any byte.
        var target = Enum<EventTarget>(reader.ReadByte());
        var code = reader.ReadByte();
        return new RaiseEvent(code, target, WireValues.ReadList(ref reader, limits));
    }

    private static DropCachedCalls ReadDropCachedCalls(ref WireReader reader)
    {
        // The array is allocated from this count before any view id is read, so a bound on the
        // count has to be applied in ReadViewCount.
        var views = new int[DropCachedCalls.ReadViewCount(ref reader)];
        for (var i = 0; i < views.Length; i++)
            views[i] = reader.ReadInt32();
        return new DropCachedCalls(views);
    }

    private static Redirect ReadRedirect(ref WireReader reader, ProtocolLimits limits)
    {
        var operation = Enum<Operation>(reader.ReadByte());
        // Enum accepts every defined operation, but only these three can be repeated on another
        // relay loop. Byte 5, LeaveRoom, passes the line above and is refused here.
        if (operation is not (Operation.CreateRoom or Operation.JoinRoom or Operation.JoinOrCreateRoom))
            throw new ProtocolException($"a redirect of {operation}");
        var name = reader.ReadString(limits.MaxRoomNameBytes, "room name");
        // The bound is a constant of Redirect, so configuring the limits does not change it.
        var host = reader.ReadString(Redirect.MaxHostBytes, "host");
        var port = reader.ReadUInt16();
        // Port 0 is no port a client can connect to, so it is refused while decoding.
        if (port == 0)
            throw new ProtocolException("a redirect to port 0");
        return new Redirect(operation, name, host, port);
    }

    private static RoomList ReadRoomList(ref WireReader reader, ProtocolLimits limits)
    {
        // The flag stands before the entries on the wire but is the constructor's last parameter,
        // hence the local. A RoomListDelta has no such flag.
        var more = reader.ReadBool();
        return new RoomList(RoomListCodec.Read(ref reader, limits), more);
    }

    private static JoinedRoom ReadJoinedRoom(ref WireReader reader, ProtocolLimits limits)
    {
        var name = reader.ReadString(limits.MaxRoomNameBytes, "room name");
        var local = reader.ReadInt32();
        var master = reader.ReadInt32();
        var maxPlayers = reader.ReadByte();
        var created = reader.ReadBool();
        // A single byte, so the array below holds at most 255 players; zero gives an empty array.
        var count = reader.ReadByte();
        var players = new PlayerInfo[count];
        for (var i = 0; i < count; i++)
            players[i] = PlayerInfo.Read(ref reader, limits);
        // The last integer follows the player list on the wire. It can be read in place because
        // the loop has already moved the reader past every player.
        return new JoinedRoom(name, local, master, maxPlayers, created, players, reader.ReadInt32());
    }

    /// <summary>
    /// Tests membership, not a range: for FailureCode, 11 and 200 pass but 12 fails, and for
    /// Operation 0 fails because its values start at 1. T must have byte as its underlying type,
    /// since both IsDefined and the unboxing cast throw other exceptions on a mismatch. System.Enum
    /// is written out because this method's own name hides the type in the expression.
    /// </summary>
    private static T Enum<T>(byte value) where T : struct, Enum =>
        System.Enum.IsDefined(typeof(T), value)
            ? (T)(object)value
            : throw new ProtocolException($"{value} is not a valid {typeof(T).Name}");
}
