/*
 * Drives the menu with simulated players on an in-memory relay, from the name screen through the
 * room choice to the table, and checks what opens or blocks each step. Keys are typed into a
 * device's input and reach the menu when a frame runs, while clicks are made directly inside Act.
 * What depends on the relay is awaited with RunUntil and a frame limit. The LobbyKit steps carry
 * assertions of their own: ConfirmName fails unless the room choice appears, and CreateRoom fails
 * unless the table is reached.
 */
using Engine;
using Game.Lobby;
using Game.Services.Ads;
using Multiplayer;
using Game.Rooms;

namespace Game.Tests.Lobby;

public sealed class MenuFlowTests
{
    [Theory]
    [InlineData("a", false)]
    [InlineData("ab", true)]
    [InlineData(" a", true)]          // spaces count, as typed
    [InlineData("\U0001F600", true)]  // one emoji is two UTF-16 units
    [InlineData("abc|\b\b", false)]   // deleting back to one character (a frame later) hides the button again
    public void Confirm_button_shows_from_two_characters_and_Enter_confirms_only_then(string typed, bool enough)
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ReachNameScreen(device);
        var menu = device.Menu();
        Assert.False(menu.CreateUserNameButton.Entity.ActiveSelf);
        Assert.True(menu.UserNameInput.IsFocused);

        // Each part between bars gets a frame of its own. "abc|\b\b" is first "abc" and then, a
        // frame later, "a", so the button has to follow the text down as well as up.
        foreach (var frame in typed.Split('|'))
        {
            device.Input.Type(frame);
            cluster.RunFrame();
        }
        Assert.Equal(enough, menu.CreateUserNameButton.Entity.ActiveSelf);

        // Enter is pressed in the short cases too, to show that the key obeys the same limit as
        // the hidden button.
        device.Input.TapKey(Key.Enter);
        cluster.RunFrame();
        Assert.Equal(enough ? MenuScreen.RoomChoice : MenuScreen.NameEntry, menu.Screen);
        if (!enough) return;
        Assert.Equal(menu.UserNameInput.Text, device.Client().NickName); // exactly as typed, spaces included
        Assert.True(menu.CreateRoomInput.IsFocused);
    }

    /// <summary>
    /// JoinOrCreate presses the join button while no Oak exists, so the join has to make the room.
    /// RoomListTap needs a second device that hosts Oak first.
    /// </summary>
    public enum Way { Create, JoinOrCreate, RoomListTap }

    [Theory]
    [InlineData(Way.Create)]
    [InlineData(Way.JoinOrCreate)]
    [InlineData(Way.RoomListTap)]
    public void Every_way_into_a_room_requests_an_interstitial_and_loads_the_table(Way way)
    {
        using var cluster = LobbyKit.Cluster();
        Device player;
        if (way == Way.RoomListTap)
        {
            var host = cluster.AddMenuDevice("host");
            cluster.ConfirmName(host, "Host");
            cluster.CreateRoom(host, "Oak");
            // Arrives after the room exists: the complete list comes with the lobby, under the hidden room screen.
            player = cluster.AddMenuDevice("ana");
            cluster.ReachNameScreen(player);
            var listing = player.Scenes.FindFirst<RoomListing>()!;
            var entry = Assert.Single(listing.Entries);
            Assert.Equal("Oak ( 1/4 ) ", RoomListing.FirstActiveLabel(entry.Entity)!.Text);
            cluster.ConfirmName(player, "Ana");
            // The tap joins by the stored name, whatever the label says.
            RoomListing.FirstActiveLabel(entry.Entity)!.Text = "something else";
            player.Act(() => Assert.True(entry.GetComponent<Button>()!.Click()));
        }
        else
        {
            player = cluster.AddMenuDevice("ana");
            cluster.ConfirmName(player, "Ana");
            var menu = player.Menu();
            player.Act(() =>
            {
                if (way == Way.Create) { menu.CreateRoomInput.Text = "Oak"; player.FindButton("Create Room Button").Click(); }
                else { menu.JoinRoomInput.Text = "Oak"; player.FindButton("Join Room Button").Click(); }
            });
        }

        Assert.True(cluster.RunUntil(player.AtTable, 300));
        var room = player.Client().CurrentRoom!;
        Assert.Equal(("Oak", 4), (room.Name, room.MaxPlayers));
        // Counted on the player's own device, so the host's entry to the table in the list case
        // adds nothing here.
        Assert.Equal(1, player.Ads().InterstitialsRequested);
        // Asked for as the table loaded, and still up over it.
        Assert.Equal(AdKind.Interstitial, player.Ads().Showing);
        Assert.Equal(0, player.Scenes.ErrorCount);
    }

    [Fact]
    public void Back_in_the_menu_the_name_is_asked_again_and_the_next_room_entry_requests_another_interstitial()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ConfirmName(device, "Ana");
        cluster.CreateRoom(device, "Oak");
        // The interstitial from the first entry is still up over the table, so it is closed before
        // the player leaves.
        device.Act(() => device.Ads().CloseInterstitial());

        device.Act(() =>
        {
            device.Client().LeaveRoom();
            device.Client().LoadLevel(MenuManager.MenuSceneIndex);
        });
        cluster.ReachNameScreen(device);
        // Menu() throws while the loaded scene has no MenuManager, so it is called only once the
        // name screen is back.
        var menu = device.Menu();
        Assert.Equal("", menu.UserNameInput.Text);
        Assert.False(menu.ConnectScreen.ActiveSelf);

        cluster.ConfirmName(device, "Ana again");
        Assert.Equal("Ana again", device.Client().NickName);
        device.Act(() =>
        {
            menu.JoinRoomInput.Text = "Elm";
            device.FindButton("Join Room Button").Click();
        });
        Assert.True(cluster.RunUntil(device.AtTable, 300));
        // The count runs on across visits: one for Oak and one for Elm.
        Assert.Equal(2, device.Ads().InterstitialsRequested);
    }

    public enum Refusal { NameTaken, EmptyName, FullRoom }

    [Theory]
    [InlineData(Refusal.NameTaken, "A room with that name exists already")]
    [InlineData(Refusal.EmptyName, "Type a room name first")]
    [InlineData(Refusal.FullRoom, "That room is full")]
    public void A_refused_room_entry_keeps_the_screen_shows_why_and_typing_clears_it(Refusal refusal, string expected)
    {
        using var cluster = LobbyKit.Cluster();
        // The seats to fill beforehand: four make Oak full, one is enough to take its name, and an
        // empty name needs nobody.
        var seated = refusal == Refusal.FullRoom ? 4 : refusal == Refusal.NameTaken ? 1 : 0;
        for (var i = 0; i < seated; i++)
        {
            var other = cluster.AddMenuDevice("p" + i);
            cluster.ConfirmName(other, "P" + i);
            // The first of them creates Oak through the join button and the later ones join it.
            other.Act(() =>
            {
                other.Menu().JoinRoomInput.Text = "Oak";
                other.FindButton("Join Room Button").Click();
            });
            Assert.True(cluster.RunUntil(other.AtTable, 300));
        }
        var device = cluster.AddMenuDevice("late");
        cluster.ConfirmName(device, "Late");
        var menu = device.Menu();

        device.Act(() =>
        {
            // A full room has to be tried by joining, since creating Oak would be refused for its
            // name instead.
            if (refusal == Refusal.FullRoom) { menu.JoinRoomInput.Text = "Oak"; menu.Onclick_JoinRoom(); }
            else { menu.CreateRoomInput.Text = refusal == Refusal.EmptyName ? "" : "Oak"; menu.Onclick_CreateRoom(); }
        });
        // The status is empty until the refusal arrives, so the first text of any kind ends the
        // wait and the next line checks which one it is.
        Assert.True(cluster.RunUntil(() => menu.Status != "", 120));
        Assert.Equal(expected, menu.Status);
        Assert.Equal(MenuScreen.RoomChoice, menu.Screen);
        Assert.Equal(0, device.Scenes.ActiveSceneIndex);
        Assert.Equal(0, device.Ads().InterstitialsRequested);

        // The key goes to the create field in all three cases. For FullRoom, which was refused
        // through the join field, this shows that typing in the other field clears the status too.
        device.Act(() => menu.CreateRoomInput.Focus());
        device.Input.Type("x");
        cluster.RunFrame();
        Assert.Equal("", menu.Status);
    }
}
