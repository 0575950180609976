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
    public bool IsReturning => _pendingReturn != null || ReturningTo != null || (_lostRoom != null && Time - _lostAt <= WindowSeconds);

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
        // the table is gone (or full): the player starts again from the menu
        ReturningTo = null;
        if (Device.Scenes.ActiveSceneIndex != MenuManager.MenuSceneIndex) Device.GetService<NetworkClient>()?.LoadLevel(MenuManager.MenuSceneIndex);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        if (ReturningTo == null) return;
        ReturningTo = null;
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
        if (_pendingReturn is not { } room || Device.GetService<NetworkClient>() is not { } client) return;
        if (client.State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return;
        _pendingReturn = null;
        if (client.JoinRoom(room)) ReturningTo = room;
    }
}
