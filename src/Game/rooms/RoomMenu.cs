using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Rooms;

/// <summary>
/// What the card table's menu and the duel's menu share: a name entry, then a room to create, join or create by
/// name, and a status line saying why a room could not be entered. Each menu says what rooms it makes, how it
/// connects when it opens and what it loads once inside a room.
/// </summary>
public abstract class RoomMenu : Behaviour, INetworkCallbacks
{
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

    protected NetworkClient? Client => Device.GetService<NetworkClient>();

    /// <summary>The rooms this menu creates and joins.</summary>
    protected abstract RoomOptions Rooms { get; }

    /// <summary>Which screen the menu shows.</summary>
    public MenuScreen Screen =>
        ConnectScreen.ActiveSelf ? MenuScreen.RoomChoice : UserNameScreen.ActiveSelf ? MenuScreen.NameEntry : MenuScreen.Connecting;

    public string Status => StatusText?.Text ?? "";

    /// <summary>Inside a room: what the menu loads.</summary>
    protected abstract void EnterRoom();

    /// <summary>A name to put in the field each time it shows, if any.</summary>
    protected virtual string? NameToPrefill => null;

    /// <summary>Called once the name is confirmed and the room screen shows.</summary>
    protected virtual void OnNameConfirmed() { }

    // --- multiplayer callbacks ---

    public void OnConnectedToMaster()
    {
        SetStatus("");
        Client?.JoinLobby();
    }

    public virtual void OnJoinedLobby() => ShowNameScreen();

    public void OnJoinedRoom()
    {
        SetStatus("");
        EnterRoom();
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
        OnNameConfirmed();
    }

    /// <summary>Enter in the name field confirms only what the button would.</summary>
    public void OnNameField_Submitted()
    {
        if (CreateUserNameButton.Entity.ActiveSelf) OnClick_CreateNameBtn();
    }

    public void Onclick_CreateRoom()
    {
        SetStatus("");
        Client?.CreateRoom(CreateRoomInput.Text, Rooms);
    }

    public void Onclick_JoinRoom()
    {
        SetStatus("");
        Client?.JoinOrCreateRoom(JoinRoomInput.Text, Rooms);
    }

    /// <summary>Clears the status line; bound to typing in the room fields, where a stale error would mislead.</summary>
    public void ClearStatus() => SetStatus("");

    public static bool IsNameLongEnough(string text) => text.Length >= MinNameLength;

    protected void ShowNameScreen()
    {
        ConnectScreen.SetActive(false);
        UserNameInput.Clear();
        if (NameToPrefill is { Length: > 0 } name) UserNameInput.Text = name;
        UserNameScreen.SetActive(true);
        OnNameField_Changed();
        UserNameInput.Focus();
    }

    protected void SetStatus(string text)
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
