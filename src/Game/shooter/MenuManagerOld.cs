using Game.Scenes;
using Game.Lobby;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Shooter;

/// <summary>
/// The duel's menu: the same name entry and room choice as the card table's menu, for rooms of two. It refreshes
/// no card set and shows no advertisement; inside a room it loads the duel arena.
/// </summary>
public sealed class MenuManagerOld : Behaviour, INetworkCallbacks
{
    public const byte MaxPlayers = 2;

    public Entity UserNameScreen = null!;
    public Entity ConnectScreen = null!;
    public Button CreateUserNameButton = null!;
    public InputField UserNameInput = null!;
    public InputField CreateRoomInput = null!;
    public InputField JoinRoomInput = null!;
    public Label? StatusText;
    public Label? PlayingAsText;

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    public MenuScreen Screen =>
        ConnectScreen.ActiveSelf ? MenuScreen.RoomChoice : UserNameScreen.ActiveSelf ? MenuScreen.NameEntry : MenuScreen.Connecting;

    protected override void OnCreate()
    {
        UserNameScreen.SetActive(false);
        ConnectScreen.SetActive(false);
        OnNameField_Changed();
        var client = Client;
        if (client == null) { SetStatus("No network client on this device"); return; }
        // Coming from the main menu the device is already connected, often in the lobby already.
        if (client.InRoom) client.LeaveRoom();
        else if (client.InLobby) ShowNameScreen();
        else if (client.State == ClientState.ConnectedToMaster) client.JoinLobby();
        else if (client.ConnectUsingSettings()) SetStatus("Connecting…");
    }

    public void OnConnectedToMaster()
    {
        SetStatus("");
        Client?.JoinLobby();
    }

    public void OnJoinedLobby() => ShowNameScreen();

    public void OnJoinedRoom()
    {
        SetStatus("");
        Client?.LoadLevel(ShooterScenes.ArenaIndex);
    }

    public void OnCreateRoomFailed(FailureCode code, string message) => SetStatus(MenuManager.FailureText(code));
    public void OnJoinRoomFailed(FailureCode code, string message) => SetStatus(MenuManager.FailureText(code));

    public void OnDisconnected(ClientDisconnectCause cause, string reason) =>
        SetStatus(cause == ClientDisconnectCause.Refused ? "The server refused the connection" : "Not connected to the server");

    public void OnNameField_Changed() => CreateUserNameButton.Entity.SetActive(MenuManager.IsNameLongEnough(UserNameInput.Text));

    public void OnClick_CreateNameBtn()
    {
        if (Client is { } client) client.NickName = UserNameInput.Text;
        UserNameScreen.SetActive(false);
        ConnectScreen.SetActive(true);
        if (PlayingAsText != null) PlayingAsText.Text = "Playing as " + (Client?.NickName ?? UserNameInput.Text);
        SetStatus("");
        CreateRoomInput.Focus();
    }

    public void OnNameField_Submitted()
    {
        if (CreateUserNameButton.Entity.ActiveSelf) OnClick_CreateNameBtn();
    }

    public void Onclick_CreateRoom()
    {
        SetStatus("");
        Client?.CreateRoom(CreateRoomInput.Text, new RoomOptions(MaxPlayers));
    }

    public void Onclick_JoinRoom()
    {
        SetStatus("");
        Client?.JoinOrCreateRoom(JoinRoomInput.Text, new RoomOptions(MaxPlayers));
    }

    public void ClearStatus() => SetStatus("");

    /// <summary>Back to the card table's menu.</summary>
    public void OnClick_Back()
    {
        Device.Scenes.LoadScene(MenuManager.MenuSceneIndex);
    }

    private void ShowNameScreen()
    {
        ConnectScreen.SetActive(false);
        UserNameInput.Clear();
        UserNameScreen.SetActive(true);
        OnNameField_Changed();
        UserNameInput.Focus();
    }

    private void SetStatus(string text)
    {
        if (StatusText != null) StatusText.Text = text;
    }
}
