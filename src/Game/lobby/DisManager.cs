using Engine;
using Multiplayer;

namespace Game.Lobby;

/// <summary>
/// The disconnection screen: one per device, kept across scene loads. Every frame in which the device has no
/// network it shows the panel, with a reconnect button in the menu scene and a way back to the menu in the
/// table scene. Only the client's connected report hides it again.
/// </summary>
public sealed partial class DisManager : Behaviour, INetworkCallbacks
{
    public const string MenuMessage = "Lost connection to Server, please try to reconnect";
    public const string TableMessage = "Lost connection to Server, please try to reconnect in the main menu";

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
        if (Device.Network.IsReachable) return;
        DisUi.SetActive(true);
        switch (Device.Scenes.ActiveSceneIndex)
        {
            case MenuManager.MenuSceneIndex:
                ReconnectButton.Entity.SetActive(true);
                StatusText.Text = MenuMessage;
                break;
            case MenuManager.TableSceneIndex:
                MenuButton.Entity.SetActive(true);
                StatusText.Text = TableMessage;
                break;
        }
        LayoutButtons();
    }

    public void OnConnectedToMaster()
    {
        if (!DisUi.ActiveSelf) return;
        Hide();
    }

    /// <summary>Connects again with the build's settings.</summary>
    public void OnClick_TryConnect()
    {
        var client = Client;
        if (client == null || client.ConnectUsingSettings()) return;
        // Refused because the connection never dropped: its connected report will not come again, so it is
        // taken as given here. The frame check shows the panel again if the device is still without network.
        if (client.IsConnected && !client.InRoom) Hide();
    }

    /// <summary>Loads the menu scene through the client.</summary>
    public void OnClick_Menu()
    {
        if (Device.Scenes.IsLoadPending) return;
        Client?.LoadLevel(MenuManager.MenuSceneIndex);
    }

    private void Hide()
    {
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
