using Game.Table;
using Engine;
using Game.Services;
using Multiplayer;
using Multiplayer.Protocol;
using Game.Rooms;

namespace Game.Lobby;

/// <summary>
/// The menu scene's controller: connects, joins the lobby, asks for the player's name (again on every visit:
/// it is never stored), then lets the player create a room, join or create one by name, or pick one from the
/// room list. Inside a room it asks for an interstitial and loads the table scene through the client, which
/// holds back the room's messages until the table is built.
/// </summary>
public sealed class MenuManager : RoomMenu
{
    public const int MenuSceneIndex = 0;
    public const int TableSceneIndex = 1;
    public const byte MaxPlayers = 4;

    /// <summary>A card table's room: four players, and a leaver's seat stays for a stand-in (and for him to come back to).</summary>
    public static readonly RoomOptions TableRoom = new(MaxPlayers, KeepObjectsOfLeavers: true);

    private bool _leaveStaleRoom;

    protected override RoomOptions Rooms => TableRoom;

    protected override string? NameToPrefill => Device.GetService<MenuPrefill>()?.Name;

    protected override void OnCreate()
    {
        UserNameScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        OnNameField_Changed();
        Connect();
    }

    protected override void OnStart() => RefreshCardList();

    protected override void OnUpdate()
    {
        // Without a network the leave would be lost; it goes once the device can reach the relay again.
        if (!_leaveStaleRoom || !Device.Network.IsReachable) return;
        _leaveStaleRoom = false;
        if (Client is { InRoom: true } client) client.LeaveRoom();
    }

    private void Connect()
    {
        var client = Client;
        if (client == null)
        {
            SetStatus("No network client on this device");
            return;
        }
        // Back from a table that was left without leaving its room (the disconnection screen's menu button):
        // the menu cannot work from inside a room, and leaving brings the connected report that rejoins the lobby.
        if (client.InRoom)
        {
            _leaveStaleRoom = true;
            return;
        }
        // Back from the duel's menu, or the connection came back while another scene showed: no connected
        // report will come again, so go on as it would.
        if (client.InLobby) { ShowNameScreen(); return; }
        if (client.State == ClientState.ConnectedToMaster) { OnConnectedToMaster(); return; }
        if (client.ConnectUsingSettings()) SetStatus("Connecting…");
        // A connect while connected is refused; the lobby follows the next connected report.
    }

    /// <summary>A fresh card set for the local player on every entry into the menu.</summary>
    private static void RefreshCardList() => CardManager.instance?.RefreshCards();

    /// <summary>On the way to a table found nearby the name is known already: the room choice stays until the room is entered.</summary>
    public override void OnJoinedLobby()
    {
        if (GetComponent<NearbyTables>() is { IsJoining: true }) return;
        base.OnJoinedLobby();
    }

    protected override void EnterRoom()
    {
        AdsManager.instance?.ShowInterstitialAd();
        Client?.LoadLevel(TableSceneIndex);
    }

    protected override void OnNameConfirmed()
    {
        if (Device.GetService<MenuPrefill>()?.Room is { Length: > 0 } room && JoinRoomInput.Text.Length == 0) JoinRoomInput.Text = room;
    }
}
