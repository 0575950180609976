/*
 * Checks that a MenuPrefill set on the device fills the name and join fields, so that Enter and
 * one click lead to the table, and that it does so again after a return to the menu.
 */
using Engine;
using Game.Lobby;
using Game.Rooms;

namespace Game.Tests.Lobby;

public sealed class MenuPrefillTests
{
    [Fact]
    public void The_command_line_s_name_and_room_fill_the_menu_s_fields_on_every_visit()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        device.SetService(new MenuPrefill("Zoë Quinn", "Oak"));
        // The second pass shows that the prefill is not used up by the first, although the menu
        // scene is loaded anew in between.
        for (var visit = 0; visit < 2; visit++)
        {
            cluster.ReachNameScreen(device);
            Assert.Equal("Zoë Quinn", device.Menu().UserNameInput.Text);
            Assert.True(device.Menu().CreateUserNameButton.Entity.ActiveSelf);
            device.Input.TapKey(Key.Enter);
            cluster.RunFrame();
            Assert.Equal(MenuScreen.RoomChoice, device.Menu().Screen);
            Assert.Equal("Zoë Quinn", device.Client().NickName);
            Assert.Equal("Oak", device.Menu().JoinRoomInput.Text);
            device.Act(() => device.FindButton("Join Room Button").Click());
            Assert.True(cluster.RunUntil(device.AtTable, 300));
            Assert.Equal("Oak", device.Client().CurrentRoom!.Name);
            device.Act(() => { device.Client().LeaveRoom(); device.Client().LoadLevel(0); });
        }
    }
}
