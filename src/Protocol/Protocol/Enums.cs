namespace Multiplayer.Protocol;

/// <summary>First byte of every message. Client-to-server kinds are below 128, server-to-client kinds 128 and up.</summary>
public enum MessageKind : byte
{
    /// <summary>Client hello, carried by the transport's connect request.</summary>
    Connect = 1,
    /// <summary>Client clock probe; answered by <see cref="Pong"/>.</summary>
    Ping = 2,
    /// <summary>Changes the client's nick name.</summary>
    SetNickName = 3,
    /// <summary>Starts receiving the room list.</summary>
    JoinLobby = 4,
    /// <summary>Stops receiving the room list.</summary>
    LeaveLobby = 5,
    /// <summary>Creates a room and enters it.</summary>
    CreateRoom = 6,
    /// <summary>Enters an existing room.</summary>
    JoinRoom = 7,
    /// <summary>Enters a room, creating it if there is none of that name.</summary>
    JoinOrCreateRoom = 8,
    /// <summary>Leaves the current room.</summary>
    LeaveRoom = 9,
    /// <summary>Writes entries of one member's property table.</summary>
    SetPlayerProperties = 10,
    /// <summary>Announces a network-created object.</summary>
    Instantiate = 11,
    /// <summary>Removes one of the sender's network-created objects.</summary>
    DestroyObject = 12,
    /// <summary>A remote call on a view.</summary>
    Rpc = 13,
    /// <summary>An event with a byte code.</summary>
    RaiseEvent = 14,
    /// <summary>A state-stream sample of an owned object (unreliable, sequenced).</summary>
    StreamState = 15,
    /// <summary>Everything reliable one device sent in one frame, in order (protocol 2).</summary>
    Batch = 16,
    /// <summary>A remote call inside a <see cref="Batch"/>, its method named by the connection's method table.</summary>
    Call = 17,
    /// <summary>The master client asks the relay to forget the cached calls on some views (alone or in a <see cref="Batch"/>).</summary>
    DropCachedCalls = 18,
    /// <summary>The master client has the relay deal a sealed deal: each hand's owner learns only his own hand.</summary>
    DealSealed = 19,
    /// <summary>A remote call that plays an item of a sealed hand (alone or in a <see cref="Batch"/>).</summary>
    RevealCall = 20,
    /// <summary>The master client has the relay show every hand of the sealed deal and forget it.</summary>
    OpenSealedDeal = 21,

    /// <summary>Answer to the hello.</summary>
    Connected = 128,
    /// <summary>Answer to <see cref="Ping"/>.</summary>
    Pong = 129,
    /// <summary>The client is in the lobby; a full <see cref="RoomList"/> follows.</summary>
    LobbyJoined = 130,
    /// <summary>Every listed room.</summary>
    RoomList = 131,
    /// <summary>Rooms changed or removed since the last list message.</summary>
    RoomListDelta = 132,
    /// <summary>The client entered a room; the room's cache follows.</summary>
    JoinedRoom = 133,
    /// <summary>A room or lobby operation was refused.</summary>
    OperationFailed = 134,
    /// <summary>The client is no longer in a room.</summary>
    LeftRoom = 135,
    /// <summary>Another member entered the room.</summary>
    PlayerEntered = 136,
    /// <summary>A member left the room.</summary>
    PlayerLeft = 137,
    /// <summary>The room has a new master client.</summary>
    MasterSwitched = 138,
    /// <summary>Entries of a member's property table changed.</summary>
    PlayerPropertiesChanged = 139,
    /// <summary>A network-created object exists.</summary>
    Instantiated = 140,
    /// <summary>A network-created object is gone.</summary>
    Destroyed = 141,
    /// <summary>A relayed remote call.</summary>
    RemoteCall = 142,
    /// <summary>A relayed event.</summary>
    EventReceived = 143,
    /// <summary>A relayed state-stream sample.</summary>
    StateReceived = 144,
    /// <summary>A member changed his nick name.</summary>
    NickNameChanged = 145,
    /// <summary>The client is no longer in the lobby.</summary>
    LobbyLeft = 146,
    /// <summary>The room lives (or is to be created) on another relay loop: repeat the operation there.</summary>
    Redirect = 147,
    /// <summary>A sealed hand's items not revealed yet: to its owner, or to the master client while he is away.</summary>
    HandDealt = 148,
    /// <summary>A relayed <see cref="RevealCall"/>: a remote call and the item of the hand it played.</summary>
    RevealedCall = 149,
    /// <summary>Every hand of the sealed deal as dealt; the deal is over.</summary>
    DealRevealed = 150,
    /// <summary>Everything reliable the relay has for one client from one pass of its loop, in order (protocol 3).</summary>
    ServerBatch = 151,
    /// <summary>A relayed remote call inside a <see cref="ServerBatch"/>, its method named by the connection's downward method table.</summary>
    BatchedCall = 152,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member; the sender carries it out locally, the server relays to the others.</summary>
    All = 0,
    /// <summary>Every member except the sender.</summary>
    Others = 1,
    /// <summary>As <see cref="All"/>, and kept in the room cache for later arrivals.</summary>
    AllBuffered = 2,
    /// <summary>As <see cref="Others"/>, and kept in the room cache for later arrivals.</summary>
    OthersBuffered = 3,
    /// <summary>Only the member named by the target actor (the server delivers it even when that is the sender); never cached.</summary>
    Player = 4,
}

/// <summary>Who receives a raised event.</summary>
public enum EventTarget : byte
{
    /// <summary>Every member; the sender handles it locally, the server relays to the others.</summary>
    All = 0,
    /// <summary>Every member except the sender.</summary>
    Others = 1,
}

/// <summary>The operation an <see cref="OperationFailed"/> answers.</summary>
public enum Operation : byte
{
    /// <summary><see cref="MessageKind.JoinLobby"/>.</summary>
    JoinLobby = 1,
    /// <summary><see cref="MessageKind.CreateRoom"/>.</summary>
    CreateRoom = 2,
    /// <summary><see cref="MessageKind.JoinRoom"/>.</summary>
    JoinRoom = 3,
    /// <summary><see cref="MessageKind.JoinOrCreateRoom"/>.</summary>
    JoinOrCreateRoom = 4,
    /// <summary><see cref="MessageKind.LeaveRoom"/>.</summary>
    LeaveRoom = 5,
    /// <summary><see cref="MessageKind.SetPlayerProperties"/>; nothing of the write was applied.</summary>
    SetProperties = 6,
    /// <summary><see cref="MessageKind.Instantiate"/>; the object was not created.</summary>
    Instantiate = 7,
    /// <summary>A buffered <see cref="MessageKind.Rpc"/>; the call was neither kept nor relayed.</summary>
    BufferedCall = 8,
    /// <summary><see cref="MessageKind.DropCachedCalls"/>; nothing was removed from the cache.</summary>
    DropCachedCalls = 9,
    /// <summary><see cref="MessageKind.DealSealed"/>; the room's deal is as it was.</summary>
    DealSealed = 10,
    /// <summary><see cref="MessageKind.OpenSealedDeal"/>; nothing was shown.</summary>
    OpenSealedDeal = 11,
}

/// <summary>Why an operation was refused.</summary>
public enum FailureCode : byte
{
    /// <summary>A room of that name exists already.</summary>
    RoomExists = 1,
    /// <summary>No room of that name exists.</summary>
    RoomNotFound = 2,
    /// <summary>The room holds its maximum of players.</summary>
    RoomFull = 3,
    /// <summary>The room does not accept joiners.</summary>
    RoomClosed = 4,
    /// <summary>The client is in a room already and must leave it first.</summary>
    AlreadyInRoom = 5,
    /// <summary>The client is not in a room.</summary>
    NotInRoom = 6,
    /// <summary>The room name is empty.</summary>
    InvalidRoomName = 7,
    /// <summary>The room options are out of range (maximum players).</summary>
    InvalidOptions = 8,
    /// <summary>
    /// The sender may not do this (write another player's properties, drop cached calls, deal or open a sealed deal,
    /// without being the master client; open a sealed deal when the room has none).
    /// </summary>
    NotAllowed = 9,
    /// <summary>A size or count limit of the relay would be passed (properties, a room's cache, the relay's cache, rooms).</summary>
    LimitReached = 10,
    /// <summary>Too many lobby or room requests in a short time; try again in a moment.</summary>
    TooManyRequests = 11,

    /// <summary>
    /// Never sent by the relay: the client could not follow a <see cref="MessageKind.Redirect"/> (an address its
    /// settings do not allow, too many redirects, or the other loop could not be reached).
    /// </summary>
    RedirectFailed = 200,
}
