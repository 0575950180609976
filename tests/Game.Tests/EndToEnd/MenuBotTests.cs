/*
 * Runs a menu bot on a simulated device until it is in the room "lounge", once with the real menu
 * and once with a first scene that has no controls. The AddDevice callback registers the scenes,
 * attaches the bot and loads scene 0; after that the bot moves on only as the cluster runs frames.
 * Frame limits are simulated time: at 30 frames a second, 600 is 20 s and 900 is 30 s.
 */
using Engine;
using Game.Bots;
using Game.Lobby;
using Game.Scenes;
using Multiplayer;
using Relay.Embedded;
using Game.Bots.Drivers;
using Game.Rooms;

namespace Game.Tests.EndToEnd;

/// <summary>The menu bot takes a device from the first scene into a room by name, through the menu's controls where there are any.</summary>
public sealed class MenuBotTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_types_its_name_and_room_and_joins_or_falls_back_to_joining_through_the_client(bool realMenu)
    {
        using var cluster = new DeviceCluster(frameSeconds: 1f / 30f);
        var names = new List<string>();
        MenuBot? bot = null;
        var device = cluster.AddDevice("dev", d =>
        {
            d.Network.Forced = true;
            if (realMenu) MenuScene.Register(d);
            else d.Scenes.Register(0, "Stand-in", _ => { }); // a first scene with no menu controls at all
            d.Scenes.Register(TableScene.BuildIndex, TableScene.Name, TableScene.Build);
            GameTemplates.RegisterAll(d);
            bot = MenuBot.Attach(d, "Ró Bot", "lounge");
            d.Scenes.LoadSceneNow(0);
        });
        var joined = 0;
        bot!.Joined += () => joined++;
        if (realMenu)
        {
            Assert.True(cluster.RunUntil(() => device.Scenes.FindFirst<MenuManager>()?.Screen == MenuScreen.RoomChoice, 600));
            var menu = device.Scenes.FindFirst<MenuManager>()!;
            // Read now, while the menu scene is still there; joining moves the device on to the
            // table scene.
            names.Add(menu.UserNameInput.Text);
            Assert.True(cluster.RunUntil(() => menu.JoinRoomInput.Text == "lounge" || bot.State == MenuBotState.Joined, 60));
        }

        Assert.True(cluster.RunUntil(() => bot.State == MenuBotState.Joined, 900), $"stuck in {bot.State}");
        // A second Joined event or a scene error in these extra frames would show in the counts
        // below.
        cluster.RunFrames(3);

        var client = device.RequireService<NetworkClient>();
        Assert.Equal("lounge", client.CurrentRoom?.Name);
        Assert.Equal("Ró Bot", client.NickName);
        Assert.Equal(!realMenu, bot.JoinedDirectly);
        Assert.Equal(1, joined);
        if (realMenu) Assert.Equal(["Ró Bot"], names);
        // Without the menu the bot joins directly and the device stays in scene 0.
        Assert.Equal(realMenu ? TableScene.BuildIndex : 0, device.Scenes.ActiveSceneIndex);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
