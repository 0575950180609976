using Cardgame;
using Engine;
using Game.Services;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Lobby;

/// <summary>
/// The menu scene's controller: connects, joins the lobby, asks for the player's name (again on every visit:
/// it is never stored), then lets the player create a room, join or create one by name, or pick one from the
/// room list. Inside a room it asks for an interstitial and loads the table scene through the client, which
/// holds back the room's messages until the table is built.
/// </summary>
public sealed class MenuManager : Behaviour, INetworkCallbacks
{
    public const int MenuSceneIndex = 0;
    public const int TableSceneIndex = 1;
    public const byte MaxPlayers = 4;

    /// <summary>A card table's room: four players, and a leaver's seat stays for a stand-in (and for him to come back to).</summary>
    public static readonly RoomOptions TableRoom = new(MaxPlayers, KeepObjectsOfLeavers: true);
    /// <summary>Shortest name accepted, in UTF-16 units as typed, spaces included.</summary>
    public const int MinNameLength = 2;

    /// <summary>The name entry panel; hidden until the lobby is joined.</summary>
    public Entity UserNameScreen = null!;
    /// <summary>Room creation, joining by name and the room list; shown once a name is confirmed.</summary>
    public Entity ConnectScreen = null!;
    /// <summary>Confirms the name; visible only while the typed name is long enough.</summary>
    public Button CreateUserNameButton = null!;
    public InputField UserNameInput = null!;
    public InputField CreateRoomInput = null!;
    public InputField JoinRoomInput = null!;
    /// <summary>A short line under the panels: connecting, or why a room could not be entered.</summary>
    public Label? StatusText;
    /// <summary>Shows the confirmed name on the room screen.</summary>
    public Label? PlayingAsText;

    private bool _leaveStaleRoom;

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    /// <summary>Which screen the menu shows.</summary>
    public MenuScreen Screen =>
        ConnectScreen.ActiveSelf ? MenuScreen.RoomChoice : UserNameScreen.ActiveSelf ? MenuScreen.NameEntry : MenuScreen.Connecting;

    public string Status => StatusText?.Text ?? "";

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

    // --- multiplayer callbacks ---

    public void OnConnectedToMaster()
    {
        SetStatus("");
        Client?.JoinLobby();
    }

    public void OnJoinedLobby()
    {
        // On the way to a table found nearby the name is known already: the room choice stays until the room is entered.
        if (GetComponent<NearbyTables>() is { IsJoining: true }) return;
        ShowNameScreen();
    }

    public void OnJoinedRoom()
    {
        SetStatus("");
        AdsManager.instance?.ShowInterstitialAd();
        Client?.LoadLevel(TableSceneIndex);
    }

    public void OnCreateRoomFailed(FailureCode code, string message) => SetStatus(FailureText(code));

    public void OnJoinRoomFailed(FailureCode code, string message) => SetStatus(FailureText(code));

    public void OnDisconnected(ClientDisconnectCause cause, string reason) =>
        SetStatus(cause == ClientDisconnectCause.Refused ? "The server refused the connection" : "Not connected to the server");

    // --- operations bound to the controls ---

    /// <summary>Bound to every change of the name field.</summary>
    public void OnNameField_Changed() => CreateUserNameButton.Entity.SetActive(IsNameLongEnough(UserNameInput.Text));

    /// <summary>Bound to the confirm button (and to Enter in the name field, while the button shows).</summary>
    public void OnClick_CreateNameBtn()
    {
        if (Client is { } client) client.NickName = UserNameInput.Text;
        UserNameScreen.SetActive(false);
        ConnectScreen.SetActive(true);
        if (PlayingAsText != null) PlayingAsText.Text = "Playing as " + (Client?.NickName ?? UserNameInput.Text);
        SetStatus("");
        CreateRoomInput.Focus();
        if (Device.GetService<MenuPrefill>()?.Room is { Length: > 0 } room && JoinRoomInput.Text.Length == 0) JoinRoomInput.Text = room;
    }

    /// <summary>Enter in the name field confirms only what the button would.</summary>
    public void OnNameField_Submitted()
    {
        if (CreateUserNameButton.Entity.ActiveSelf) OnClick_CreateNameBtn();
    }

    public void Onclick_CreateRoom()
    {
        SetStatus("");
        Client?.CreateRoom(CreateRoomInput.Text, TableRoom);
    }

    public void Onclick_JoinRoom()
    {
        SetStatus("");
        Client?.JoinOrCreateRoom(JoinRoomInput.Text, TableRoom);
    }

    /// <summary>Clears the status line; bound to typing in the room fields, where a stale error would mislead.</summary>
    public void ClearStatus() => SetStatus("");

    public static bool IsNameLongEnough(string text) => text.Length >= MinNameLength;

    private void ShowNameScreen()
    {
        ConnectScreen.SetActive(false);
        UserNameInput.Clear();
        if (Device.GetService<MenuPrefill>()?.Name is { Length: > 0 } name) UserNameInput.Text = name;
        UserNameScreen.SetActive(true);
        OnNameField_Changed();
        UserNameInput.Focus();
    }

    private void SetStatus(string text)
    {
        if (StatusText != null) StatusText.Text = text;
    }

    internal static string FailureText(FailureCode code) => code switch
    {
        FailureCode.RoomExists => "A room with that name exists already",
        FailureCode.RoomNotFound => "That room is gone",
        FailureCode.RoomFull => "That room is full",
        FailureCode.RoomClosed => "That room is closed",
        FailureCode.InvalidRoomName => "Type a room name first",
        _ => "Could not enter the room",
    };
}

public enum MenuScreen { Connecting, NameEntry, RoomChoice }
