using Multiplayer.Protocol;

namespace Multiplayer;

/// <summary>A member of the current room as this device sees him.</summary>
public sealed class Player
{
    private readonly NetworkClient _client;
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);

    internal Player(NetworkClient client, int actorNumber, string nickName, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Unique in the room, counted from 1 in order of arrival.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => _client.MasterActor == ActorNumber;
    /// <summary>False once the player has left the room.</summary>
    public bool IsInRoom { get; internal set; } = true;

    /// <summary>The player's shared property table, as last heard.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public bool TryGetProperty<T>(string key, out T value)
    {
        if (Properties.TryGetValue(key, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    /// <summary>
    /// Writes entries into this player's table, on every device of the room (any member may write any member's
    /// table). The local copy changes at once; the others follow in the room's order.
    /// </summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this device is in.</summary>
public sealed class Room
{
    internal Room(string name, int maxPlayers) { Name = name; MaxPlayers = maxPlayers; }

    public string Name { get; }
    public int MaxPlayers { get; }
    internal readonly SortedDictionary<int, Player> PlayersByActor = new();
    public int PlayerCount => PlayersByActor.Count;
    /// <summary>Players by actor number.</summary>
    public IReadOnlyDictionary<int, Player> Players => PlayersByActor;
    public override string ToString() => $"Room '{Name}' {PlayerCount}/{MaxPlayers}";
}

/// <summary>Where the client is in its life.</summary>
public enum ClientState { Disconnected, Connecting, ConnectedToMaster, JoiningLobby, InLobby, Joining, InRoom, Leaving }

/// <summary>Why the client is no longer connected.</summary>
public enum ClientDisconnectCause
{
    None,
    /// <summary>The game asked for it.</summary>
    DisconnectByClient,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed,
    /// <summary>The server refused the connection (wrong application id or version, server full).</summary>
    Refused,
    /// <summary>Nothing was heard from the server for too long.</summary>
    Timeout,
    /// <summary>The server closed the connection (shut down, or dropped this client).</summary>
    ServerClosed,
}

/// <summary>A raised event as received.</summary>
public sealed record NetworkEvent(byte Code, IReadOnlyList<object?> Content, int SenderActor);

/// <summary>Who sent the remote call being carried out; add it as the last parameter of a remote-call method.</summary>
public sealed record RemoteCallInfo(Player? Sender, int SenderActor)
{
    /// <summary>The item of a sealed hand that the relay found and let the call play (<see cref="NetworkView.RevealRPC(string, RpcTarget, int, int, object?[])"/>); -1 when it played none.</summary>
    public int RevealedItem { get; init; } = -1;

    /// <summary>The actor whose sealed hand <see cref="RevealedItem"/> came from; 0 when the call played none.</summary>
    public int HandOwner { get; init; }
}

/// <summary>Marks a behaviour method that remote calls may invoke by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>Connection settings of the build: application id, version and the relay's address.</summary>
public sealed record ConnectionSettings
{
    public string AppId { get; init; } = "cardtable";
    public string AppVersion { get; init; } = "1.0";
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = 5055;
    /// <summary>The player's id at the relay, to take his place back after a lost connection; empty for none.</summary>
    public string PlayerId { get; init; } = "";

    /// <summary>
    /// Hosts besides <see cref="Host"/> that the relay may send the client to when a room lives on another of its
    /// nodes; a redirect to any other host is refused. Another port of the host the client is connected to is
    /// always allowed: that is another loop of the same relay.
    /// </summary>
    public IReadOnlyList<string> RedirectHosts { get; init; } = [];

    /// <summary>
    /// Other nodes of the relay's cluster, tried in turn with <see cref="Host"/>:<see cref="Port"/> by a game that
    /// reconnects by itself, so that a table whose node died comes back on a node that lives. Their hosts may
    /// also be redirected to.
    /// </summary>
    public IReadOnlyList<RelayAddress> OtherRelays { get; init; } = [];

    /// <summary>The relay addresses a reconnect goes through in turn: this one first, then the other nodes.</summary>
    public IReadOnlyList<RelayAddress> RelaysInTurn() =>
        new[] { new RelayAddress(Host, Port) }.Concat(OtherRelays).Distinct().ToList();

    /// <summary>
    /// How long a disconnect, a leave or an exit waits for the relay to acknowledge what was already sent
    /// before it gives up with a warning.
    /// </summary>
    public TimeSpan FlushTimeout { get; init; } = TimeSpan.FromSeconds(3);
}

/// <summary>Where a relay (or one node of a cluster) listens.</summary>
public readonly record struct RelayAddress(string Host, int Port)
{
    public override string ToString() => $"{Host}:{Port}";
}
