using Engine;
using Multiplayer;

namespace Game.Lobby;

/// <summary>
/// The disconnection screen: one per device, kept across scene loads. Every frame in which the device has no
/// network it shows the panel, with a reconnect button in the menu scene and a way back to the menu in the
/// table scene. It also shows, with the reconnect button in either scene, when the connection to the relay
/// is lost or cannot be made although the device has a network (a relay that stopped or cannot be reached).
/// Reconnect keeps trying with growing pauses; only the client's connected report hides the panel again.
/// A connection lost at a table is first tried again without the player (<see cref="Reconnector"/>): the panel
/// then only says so, without buttons, until he is back at his seat or the seat is lost for good.
/// </summary>
public sealed partial class DisManager : Behaviour, INetworkCallbacks
{
    public const string MenuMessage = "Lost connection to Server, please try to reconnect";
    public const string TableMessage = "Lost connection to Server, please try to reconnect in the main menu";
    public const string ConnectingMessage = "Connecting…";
    public const string ReconnectingMessage = "Reconnecting…";
    /// <summary>Pauses between reconnect attempts, in seconds; the last one repeats until <see cref="MaxAttempts"/>.</summary>
    public static readonly float[] RetryPauses = [1, 2, 4, 8];
    /// <summary>Attempts one click of Reconnect makes before it waits for the next click.</summary>
    public const int MaxAttempts = 8;

    private static readonly DeviceLocal<DisManager> s_instance = new();

    /// <summary>The disconnection panel.</summary>
    public Entity DisUi = null!;
    /// <summary>Shown in the table scene; loads the menu.</summary>
    public Button MenuButton = null!;
    /// <summary>Shown in the menu scene; connects again.</summary>
    public Button ReconnectButton = null!;
    public Label StatusText = null!;

    /// <summary>The device's disconnection screen, if one was made.</summary>
    public static DisManager? instance => s_instance.Value;
    public static DisManager? On(Device device) => s_instance.On(device);

    public bool IsShown => DisUi.ActiveSelf;

    /// <summary>
    /// Raised when a connection made through Reconnect is up again, before the screen decides where the player
    /// goes. A handler that takes the player somewhere itself (back to his seat) sets
    /// <see cref="ReconnectedEventArgs.Handled"/>; otherwise the screen loads the menu scene (unless it is there),
    /// whose connected report brings the name screen back.
    /// </summary>
    public event Action<ReconnectedEventArgs>? Reconnected;

    /// <summary>Whether a reconnect sequence is running: an attempt under way or a pause before the next.</summary>
    public bool IsReconnecting => _attempt > 0;

    /// <summary>The device is trying to get back to its seat by itself; the panel only says so.</summary>
    public bool IsReconnectingByItself => GetComponent<Reconnector>() is { IsReconnecting: true };

    /// <summary>The panel is up because the relay connection went, not because the device has no network.</summary>
    public bool RelayLost { get; private set; }

    private int _attempt;
    private float _retryIn = -1;
    private bool _reconnectedRaised = true;

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    protected override void OnCreate()
    {
        using var scope = Device.Enter();
        if (s_instance.Value is { IsDestroyed: false } other && other != this)
        {
            // One screen per device: a second copy (another load of the scene that makes it) goes at once.
            Entity.Destroy();
            Enabled = false;
            return;
        }
        s_instance.Value = this;
        Entity.KeepAcrossScenes();
        MenuButton.Clicked += OnClick_Menu;
        ReconnectButton.Clicked += OnClick_TryConnect;
    }

    protected override void OnRemove()
    {
        using var scope = Device.Enter();
        if (s_instance.Value == this) s_instance.Value = null;
    }

    protected override void OnUpdate()
    {
        UpdateRetry();
        if (IsReconnectingByItself)
        {
            ShowReconnecting();
            return;
        }
        if (Device.Network.IsReachable || !NeedsNetwork()) return;
        DisUi.SetActive(true);
        switch (Device.Scenes.ActiveSceneIndex)
        {
            case MenuManager.MenuSceneIndex:
                ReconnectButton.Entity.SetActive(!IsReconnecting);
                if (!IsReconnecting) StatusText.Text = MenuMessage;
                break;
            case MenuManager.TableSceneIndex:
                MenuButton.Entity.SetActive(true);
                if (!IsReconnecting) StatusText.Text = TableMessage;
                break;
        }
        LayoutButtons();
    }

    /// <summary>
    /// The embedded relay on this machine needs no network: a device without one still plays against it, so the
    /// no-network rule only applies to a relay elsewhere.
    /// </summary>
    private bool NeedsNetwork() => Client is not { } client || !IsLoopback(client.Settings.Host);

    internal static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));

    public void OnDisconnected(ClientDisconnectCause cause, string reason)
    {
        // Leaving on purpose (quitting) is no loss; a refusal (wrong version) does not get better by retrying,
        // and the menu says why.
        if (cause is ClientDisconnectCause.DisconnectByClient or ClientDisconnectCause.Refused)
        {
            StopRetrying();
            return;
        }
        if (GetComponent<Reconnector>() is { } reconnector && reconnector.WillRetry(cause))
        {
            StopRetrying();
            ShowReconnecting();
            return;
        }
        if (IsReconnecting && _attempt < MaxAttempts)
        {
            _retryIn = RetryPauses[Math.Min(_attempt - 1, RetryPauses.Length - 1)];
            StatusText.Text = ConnectingMessage + " (trying again in " + _retryIn.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s)";
            return;
        }
        StopRetrying();
        ShowRelayLost();
    }

    private void ShowReconnecting()
    {
        RelayLost = true;
        DisUi.SetActive(true);
        ReconnectButton.Entity.SetActive(false);
        MenuButton.Entity.SetActive(false);
        StatusText.Text = ReconnectingMessage;
    }

    /// <summary>The panel with its Reconnect button: the connection is gone and nothing tries any more.</summary>
    internal void ShowRelayLost()
    {
        RelayLost = true;
        DisUi.SetActive(true);
        ReconnectButton.Entity.SetActive(true);
        MenuButton.Entity.SetActive(Device.Scenes.ActiveSceneIndex == MenuManager.TableSceneIndex);
        StatusText.Text = MenuMessage;
        LayoutButtons();
    }

    private void UpdateRetry()
    {
        // A panel raised at the table and carried into the menu needs no way back to the menu any more.
        if (RelayLost && MenuButton.Entity.ActiveSelf && Device.Scenes.ActiveSceneIndex == MenuManager.MenuSceneIndex && !Device.Scenes.IsLoadPending)
        {
            MenuButton.Entity.SetActive(false);
            LayoutButtons();
        }
        if (_retryIn < 0) return;
        _retryIn -= DeltaTime;
        if (_retryIn <= 0)
        {
            _retryIn = -1;
            Attempt();
        }
    }

    private void StopRetrying()
    {
        _attempt = 0;
        _retryIn = -1;
    }

    private void Attempt()
    {
        if (Client is not { } client) return;
        _attempt++;
        StatusText.Text = ConnectingMessage;
        ReconnectButton.Entity.SetActive(false);
        if (!ConnectAgain()) StopRetrying();
    }

    /// <summary>One connect, as the Reconnect button makes it: its connected report raises <see cref="Reconnected"/>.</summary>
    internal bool ConnectAgain()
    {
        if (Client is not { } client) return false;
        _reconnectedRaised = false;
        return client.ConnectUsingSettings();
    }

    public void OnConnectedToMaster()
    {
        StopRetrying();
        var raise = !_reconnectedRaised;
        _reconnectedRaised = true;
        // through, but not yet back at the seat: the panel stays until the room is entered again
        if (DisUi.ActiveSelf && !IsReconnectingByItself) Hide();
        if (raise) AfterReconnect();
    }

    /// <summary>Connects again with the build's settings, retrying with growing pauses while the relay does not answer.</summary>
    public void OnClick_TryConnect()
    {
        var client = Client;
        if (client == null || IsReconnecting || IsReconnectingByItself) return;
        if (client.State == ClientState.Disconnected)
        {
            Attempt();
            return;
        }
        // Refused because the connection never dropped: its connected report will not come again, so it is
        // taken as given here. The frame check shows the panel again if the device is still without network.
        if (client.IsConnected && !client.InRoom) Hide();
    }

    private void AfterReconnect()
    {
        var args = new ReconnectedEventArgs(Device.Scenes.ActiveSceneIndex);
        Reconnected?.Invoke(args);
        if (args.Handled || Device.Scenes.ActiveSceneIndex == MenuManager.MenuSceneIndex || Device.Scenes.IsLoadPending) return;
        Client?.LoadLevel(MenuManager.MenuSceneIndex);
    }

    /// <summary>Loads the menu scene through the client.</summary>
    public void OnClick_Menu()
    {
        if (Device.Scenes.IsLoadPending) return;
        Client?.LoadLevel(MenuManager.MenuSceneIndex);
    }

    internal void Hide()
    {
        RelayLost = false;
        MenuButton.Entity.SetActive(false);
        ReconnectButton.Entity.SetActive(false);
        DisUi.SetActive(false);
    }

    /// <summary>Both buttons can show at once (the panel came up at the table, then the menu loaded): side by side.</summary>
    private void LayoutButtons()
    {
        var both = MenuButton.Entity.ActiveSelf && ReconnectButton.Entity.ActiveSelf;
        ReconnectButton.Position = ReconnectButton.Position with { X = both ? ButtonsLeft : ButtonCentre };
        MenuButton.Position = MenuButton.Position with { X = both ? ButtonsLeft + ButtonWidth + ButtonGap : ButtonCentre };
    }
}

/// <summary>What <see cref="DisManager.Reconnected"/> tells: the scene the player was in when the connection came back.</summary>
public sealed class ReconnectedEventArgs(int sceneIndex)
{
    public int SceneIndex { get; } = sceneIndex;
    /// <summary>Set by a handler that has taken the player where he belongs; the menu is not loaded then.</summary>
    public bool Handled { get; set; }
}
