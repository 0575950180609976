using Game.Table;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Lobby;

/// <summary>
/// Takes a player back to his seat when his connection comes back: if it was lost at a table, and the relay's
/// rejoin window has not passed, the reconnect enters the same room again, where the relay gives him his actor,
/// his properties and his seat back. Lives beside the disconnection screen, across scene loads.
/// </summary>
public sealed class SeatReturn : Behaviour, INetworkCallbacks
{
    private float? _window;

    /// <summary>How long after a lost connection a return to the room is tried; the device's <see cref="ReconnectSettings"/> unless set.</summary>
    public float WindowSeconds
    {
        get => _window ?? ReconnectSettings.For(Device).WindowSeconds;
        set => _window = value;
    }

    private string? _room;
    private string? _lostRoom;
    private float _lostAt;

    /// <summary>The room a return was last tried for, for tests and logs.</summary>
    public string? ReturningTo { get; private set; }

    /// <summary>A return is due, under way, or still possible after a loss (the window has not passed).</summary>
    public bool IsReturning => _pendingReturn != null || ReturningTo != null || IsReviving || (_lostRoom != null && Time - _lostAt <= WindowSeconds);

    /// <summary>Entries into a room being brought back (create, or join when another device was first) before giving up.</summary>
    public const int MaxRevivalEntries = 6;

    // The room this device is bringing back (its relay lost it), and how it enters next.
    private string? _reviving;
    private bool _createNext;
    private int _revivalEntries;

    /// <summary>The room was gone at the relay and this device is making it again, or joining the one who made it first.</summary>
    public bool IsReviving => _reviving != null;

    /// <summary>
    /// Whether a refusal of the way back is answered by bringing the room back: it was not found (the relay lost it)
    /// and this device sat there and holds a checkpoint of it.
    /// </summary>
    public bool WillBringBack(FailureCode code) =>
        code == FailureCode.RoomNotFound && (ReturningTo ?? _reviving) is { } room && TableRevival.For(Device).CanBringBack(room)
        && _revivalEntries < MaxRevivalEntries;

    /// <summary>
    /// The player sits at a table, or lost one he can still go back to. Right when the connection drops this holds
    /// whether or not this behaviour has heard of the loss yet.
    /// </summary>
    public bool HasSeat => _room != null || IsReturning;

    protected override void OnStart()
    {
        if (GetComponent<DisManager>() is { } screen) screen.Reconnected += OnReconnected;
    }

    protected override void OnUpdate()
    {
        ReturnWhenReady();
        var client = Device.GetService<NetworkClient>();
        // only a table the player sat at is worth coming back to
        if (client is { InRoom: true } && Device.Scenes.ActiveSceneIndex == MenuManager.TableSceneIndex) _room = client.CurrentRoom?.Name;
        else if (client is { InRoom: false, IsConnected: true }) _room = null;
    }

    void INetworkCallbacks.OnDisconnected(ClientDisconnectCause cause, string reason)
    {
        if (_room == null || cause == ClientDisconnectCause.DisconnectByClient) return;
        _lostRoom = _room;
        _lostAt = Time;
        _room = null;
    }

    /// <summary>Connected again, by the Reconnect button or by the menu on its own: back to the table if it is still there.</summary>
    void INetworkCallbacks.OnConnectedToMaster()
    {
        if (_lostRoom is not { } room || Time - _lostAt > WindowSeconds) return;
        _lostRoom = null;
        _pendingReturn = room;
    }

    void INetworkCallbacks.OnJoinRoomFailed(FailureCode code, string message)
    {
        if (ReturningTo == null) return;
        if (WillBringBack(code))
        {
            // the relay has forgotten the room (restarted, or its node is gone): the first one back makes it again
            var room = ReturningTo;
            ReturningTo = null;
            if (_reviving == null)
            {
                Device.Logger.LogInformation("Room '{Room}' is gone at the relay; bringing it back", room);
                TableRevival.For(Device).ResumingSince = Time;
            }
            _reviving = room;
            _createNext = true;
            return;
        }
        _reviving = null;
        _revivalEntries = 0;
        // the table is gone (or full): the player starts again from the menu
        ReturningTo = null;
        if (Device.Scenes.ActiveSceneIndex != MenuManager.MenuSceneIndex) Device.GetService<NetworkClient>()?.LoadLevel(MenuManager.MenuSceneIndex);
    }

    void INetworkCallbacks.OnCreateRoomFailed(FailureCode code, string message)
    {
        if (ReturningTo == null || _reviving == null) return;
        ReturningTo = null;
        // another device of the table was first: join its room
        if (code == FailureCode.RoomExists && _revivalEntries < MaxRevivalEntries) { _createNext = false; return; }
        _reviving = null;
        _revivalEntries = 0;
        if (Device.Scenes.ActiveSceneIndex != MenuManager.MenuSceneIndex) Device.GetService<NetworkClient>()?.LoadLevel(MenuManager.MenuSceneIndex);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        if (ReturningTo == null) return;
        ReturningTo = null;
        _reviving = null;
        _revivalEntries = 0;
        HandInCheckpoint();
        // from the menu, the menu loads the table itself; anywhere else the table comes back here
        if (Device.Scenes.ActiveSceneIndex != MenuManager.MenuSceneIndex) Device.GetService<NetworkClient>()?.LoadLevel(MenuManager.TableSceneIndex);
    }

    private string? _pendingReturn;

    private void OnReconnected(ReconnectedEventArgs args)
    {
        if (_lostRoom is { } room && Time - _lostAt <= WindowSeconds) { _lostRoom = null; _pendingReturn = room; }
        if (_pendingReturn != null) args.Handled = true;
    }

    /// <summary>Enters the room as soon as the client can (the menu may be joining the lobby meanwhile).</summary>
    private void ReturnWhenReady()
    {
        if (Device.GetService<NetworkClient>() is not { } client) return;
        if (client.State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return;
        if (_reviving is { } lost && ReturningTo == null)
        {
            _revivalEntries++;
            var revival = TableRevival.For(Device);
            var entered = _createNext
                ? client.CreateRoom(lost, MenuManager.TableRoom with { MaxPlayers = (byte)Math.Clamp(revival.MaxPlayers, 1, byte.MaxValue) })
                : client.JoinRoom(lost);
            if (entered) ReturningTo = lost;
            else (_reviving, _revivalEntries) = (null, 0);
            return;
        }
        if (_pendingReturn is not { } room) return;
        _pendingReturn = null;
        if (client.JoinRoom(room)) ReturningTo = room;
    }

    /// <summary>
    /// Back in the room of a table this device sat at: it says which actor it sat as and hands in its checkpoint, so
    /// that a room the relay had lost can go on where it stopped. Where the relay kept the room the table finds its
    /// state in the room's history and these go unread.
    /// </summary>
    private void HandInCheckpoint()
    {
        var revival = TableRevival.For(Device);
        if (Device.GetService<NetworkClient>() is not { InRoom: true } client || client.CurrentRoom?.Name is not { } room
            || !revival.CanBringBack(room) || client.LocalPlayer is not { } me) return;
        revival.Resuming = true;
        me.SetCustomProperties(new Dictionary<string, object?>
        {
            [TableRevival.CameFromKey] = revival.Actor,
            [TableRevival.CheckpointKey] = revival.Checkpoint,
        });
    }
}
