/*
 * Follows the DisManager panel from a lost network to the way back, in the menu and at the table.
 * Each test builds a LobbyKit cluster, takes its devices past the name screen and, where needed,
 * into a room, then sets Network.Forced to false to take the network away. The panel reacts as
 * frames run, so a frame must pass between that switch and the checks. Losing the network and
 * losing the client's connection are separate events here, and the tests combine them differently.
 */
using Game.Lobby;
using Multiplayer;

namespace Game.Tests.Lobby;

public sealed class DisconnectionTests
{
    [Theory]
    [InlineData(0, DisManager.MenuMessage, true, false)]
    [InlineData(1, DisManager.TableMessage, false, true)]
    public void Without_network_the_panel_shows_the_scene_s_message_and_button(int scene, string message, bool reconnect, bool menuButton)
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ConfirmName(device, "Ana");
        // Creating the room takes the device to the table, so case 1 loses its network there,
        // while case 0 stays in the menu.
        if (scene == 1) cluster.CreateRoom(device, "Oak");
        var screen = DisManager.On(device)!;
        cluster.RunFrames(5);
        Assert.False(screen.IsShown);

        device.Network.Forced = false;
        cluster.RunFrame();
        Assert.True(screen.IsShown);
        Assert.Equal(message, screen.StatusText.Text);
        Assert.Equal((reconnect, menuButton), (screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));

        // The network coming back does not hide it: only the connected report does.
        device.Network.Forced = true;
        cluster.RunFrames(30);
        Assert.True(screen.IsShown);
    }

    [Fact]
    public void Reconnect_in_the_menu_hides_the_panel_on_the_connected_report()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ReachNameScreen(device);
        var screen = DisManager.On(device)!;
        device.Network.Forced = false;
        // Switching the network off raises the panel; the explicit disconnect makes sure the
        // client really is disconnected. Reconnect then has to build a new connection, which is
        // why the test waits for the panel to go instead of checking right after the click.
        device.Act(() => device.Client().Disconnect());
        cluster.RunFrames(3);
        Assert.True(screen.IsShown);
        Assert.Equal(ClientState.Disconnected, device.Client().State);

        device.Network.Forced = true;
        device.Act(() => screen.ReconnectButton.Click());
        Assert.True(cluster.RunUntil(() => !screen.IsShown, 120));
        Assert.False(screen.ReconnectButton.Entity.ActiveSelf);
        // The connected report also brings the lobby, and with it the name screen again.
        cluster.ReachNameScreen(device);
    }

    [Fact]
    public void Reconnect_with_a_connection_that_never_dropped_hides_the_panel_at_once()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ReachNameScreen(device);
        var screen = DisManager.On(device)!;
        device.Network.Forced = false;
        cluster.RunFrame();
        device.Network.Forced = true;
        cluster.RunFrame();

        // No frame runs between the click and the check. The client was never disconnected, so
        // there is no later report to wait for.
        device.Act(() => screen.ReconnectButton.Click());
        Assert.False(screen.IsShown);
    }

    [Fact]
    public void A_panel_raised_at_the_table_survives_the_menu_button_and_then_holds_both_buttons()
    {
        using var cluster = LobbyKit.Cluster();
        // Bo owns the room and stays in it, so his player list can show at the end that Ana has
        // left.
        var other = cluster.AddMenuDevice("bo");
        cluster.ConfirmName(other, "Bo");
        cluster.CreateRoom(other, "Oak");
        var device = cluster.AddMenuDevice("ana");
        cluster.ConfirmName(device, "Ana");
        device.Act(() => { device.Menu().JoinRoomInput.Text = "Oak"; device.Menu().Onclick_JoinRoom(); });
        Assert.True(cluster.RunUntil(device.AtTable, 300));
        var screen = DisManager.On(device)!;

        device.Network.Forced = false;
        cluster.RunFrame();
        device.Act(() => screen.MenuButton.Click());
        cluster.RunFrames(2);
        Assert.Equal(0, device.Scenes.ActiveSceneIndex);
        // The panel outlives the change from table to menu as the same object. It keeps the
        // table's button and gains the menu's, hence two active buttons where a panel raised in
        // one scene has one.
        Assert.Same(screen, DisManager.On(device));
        Assert.Equal((true, true), (screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));
        Assert.Equal(DisManager.MenuMessage, screen.StatusText.Text);

        // Back with a network: the menu takes the player out of the room he never left, and the connected
        // report that follows hides the panel; the other player sees him go.
        device.Network.Forced = true;
        Assert.True(cluster.RunUntil(() => !screen.IsShown, 120));
        cluster.ReachNameScreen(device);
        Assert.Single(other.Client().PlayerList);
    }

    [Fact]
    public void One_screen_serves_every_scene_however_often_the_menu_loads()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        for (var visit = 0; visit < 3; visit++)
        {
            cluster.ConfirmName(device, "Ana");
            cluster.CreateRoom(device, "Oak" + visit);
            device.Act(() => { device.Client().LeaveRoom(); device.Client().LoadLevel(0); });
            cluster.ReachNameScreen(device);
        }
        // Hidden copies are counted as well, so a second DisManager added by a later menu load
        // would fail here even if it never showed.
        Assert.Single(device.Scenes.FindAll<DisManager>(includeInactive: true));
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
