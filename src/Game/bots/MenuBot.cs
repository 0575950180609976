using Engine;
using Game.Lobby;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Bots;

/// <summary>Where a <see cref="MenuBot"/> is on its way to the table.</summary>
public enum MenuBotState { Waiting, EnteringName, ChoosingRoom, Joining, Joined, Failed }

/// <summary>
/// Takes a device through the menu the way a person does: it waits for the name screen, types the name into
/// the name field and presses Continue, then types the room into the join field and presses Join. It only
/// uses the controls (focus a field, type, click a button) and reads what the menu shows. When the first scene
/// has no menu controller (a stand-in menu), it connects and joins the room by name through the client
/// directly. It lives across scene loads and stops once the device is in a room, or when entering one failed.
/// </summary>
public sealed class MenuBot : Behaviour
{
    // A typed text that has not reached its field after this many frames is typed again (focus came late).
    private const int TypingGraceFrames = 3;

    private NetworkClient? _client;
    private int _typedAtFrame = -1;
    private float _actAt = -1;
    private bool _connectAsked;

    public required string NickName { get; init; }
    public required string RoomName { get; init; }
    /// <summary>Instead of a room by name: the table this host (by player name) offers nearby, tapped once the menu lists it.</summary>
    public string? NearbyHost { get; init; }
    /// <summary>Seconds between two steps, like a person reading the screen; 0 acts at once.</summary>
    public float ThinkSeconds { get; init; }

    public MenuBotState State { get; private set; } = MenuBotState.Waiting;
    /// <summary>Why entering the room failed, when <see cref="State"/> is <see cref="MenuBotState.Failed"/>.</summary>
    public string FailureReason { get; private set; } = "";
    /// <summary>True when the room was joined through the client because the menu had no controls to use.</summary>
    public bool JoinedDirectly { get; private set; }

    /// <summary>Raised once when the device is in the room.</summary>
    public event Action? Joined;
    /// <summary>Raised once, with the reason, when the room could not be entered.</summary>
    public event Action<string>? Failed;

    /// <summary>Gives a device a menu bot that lives as long as the device.</summary>
    public static MenuBot Attach(Device device, string nickName, string roomName, float thinkSeconds = 0, string? nearbyHost = null)
    {
        var entity = new Entity(device, "MenuBot");
        entity.KeepAcrossScenes();
        return entity.AddComponent(new MenuBot { NickName = nickName, RoomName = roomName, ThinkSeconds = thinkSeconds, NearbyHost = nearbyHost });
    }

    protected override void OnCreate()
    {
        _client = Device.GetService<NetworkClient>();
        if (_client != null) _client.JoinFailed += OnJoinFailed;
    }

    protected override void OnRemove()
    {
        if (_client != null) _client.JoinFailed -= OnJoinFailed;
    }

    private void OnJoinFailed(FailureCode code, string message)
    {
        if (State is MenuBotState.Joined or MenuBotState.Failed) return;
        Fail($"could not enter room '{RoomName}': {MenuManager.FailureText(code)}" + (message.Length > 0 ? $" ({message})" : ""));
    }

    protected override void OnUpdate()
    {
        if (State is MenuBotState.Joined or MenuBotState.Failed || _client is not { } client) return;
        if (client.InRoom)
        {
            State = MenuBotState.Joined;
            Device.Scenes.Safe(() => Joined?.Invoke());
            return;
        }
        if (_actAt >= 0 && Time < _actAt) return;
        _actAt = -1;
        var acted = FindFirst<MenuManager>() is { } menu ? DriveMenu(menu, client) : JoinDirectly(client);
        if (acted && ThinkSeconds > 0) _actAt = Time + ThinkSeconds;
    }

    private bool DriveMenu(MenuManager menu, NetworkClient client)
    {
        switch (menu.Screen)
        {
            case MenuScreen.NameEntry:
                State = MenuBotState.EnteringName;
                if (!TypeInto(menu.UserNameInput, NickName)) return true;
                return menu.CreateUserNameButton.Click();
            case MenuScreen.RoomChoice when State != MenuBotState.Joining && NearbyHost != null:
                State = MenuBotState.ChoosingRoom;
                var nearby = menu.GetComponent<NearbyTables>()?.Entries.FirstOrDefault(e => e.Table?.HostName == NearbyHost);
                if (nearby?.GetComponent<Button>() is not { } entry || !entry.Entity.ActiveInHierarchy) return false;
                State = MenuBotState.Joining;
                return entry.Click();
            case MenuScreen.RoomChoice when State != MenuBotState.Joining:
                State = MenuBotState.ChoosingRoom;
                if (!TypeInto(menu.JoinRoomInput, RoomName)) return true;
                State = MenuBotState.Joining;
                // The join button, found by its name as a person finds it by its caption; the same operation otherwise.
                if (Device.Scenes.Find("Join Room Button")?.GetComponent<Button>() is { } join) return join.Click();
                menu.Onclick_JoinRoom();
                return true;
            case MenuScreen.RoomChoice when client.State is ClientState.InLobby or ClientState.ConnectedToMaster && !Device.Scenes.IsLoadPending:
                // Back in the lobby without a room and without a failure report: the join never went out; try again.
                State = MenuBotState.ChoosingRoom;
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Brings <paramref name="field"/> to hold <paramref name="text"/> as typing does: click into it, clear what is
    /// there, type. True once the field holds the text.
    /// </summary>
    private bool TypeInto(InputField field, string text)
    {
        if (field.Text == text) { _typedAtFrame = -1; return true; }
        if (_typedAtFrame >= 0 && Device.Clock.FrameCount - _typedAtFrame < TypingGraceFrames) return false;
        if (!field.IsFocused) field.Focus();
        if (field.Text.Length > 0) field.Clear();
        Input.Type(text);
        _typedAtFrame = Device.Clock.FrameCount;
        return false;
    }

    private bool JoinDirectly(NetworkClient client)
    {
        if (Device.Scenes.ActiveSceneIndex != MenuManager.MenuSceneIndex) return false;
        if (client.State == ClientState.Disconnected && !_connectAsked)
        {
            _connectAsked = true;
            client.NickName = NickName;
            return client.ConnectUsingSettings();
        }
        if (State == MenuBotState.Joining || client.State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return false;
        client.NickName = NickName;
        State = MenuBotState.Joining;
        JoinedDirectly = true;
        return client.JoinOrCreateRoom(RoomName, MenuManager.TableRoom);
    }

    private void Fail(string reason)
    {
        State = MenuBotState.Failed;
        FailureReason = reason;
        Device.Logger.LogWarning("Menu bot {Name}: {Reason}", NickName, reason);
        Device.Scenes.Safe(() => Failed?.Invoke(reason));
    }
}
