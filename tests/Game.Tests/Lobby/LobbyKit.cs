using Engine;
using Game.Lobby;
using Game.Scenes;
using Game.Services;
using Game.Services.Ads;
using Multiplayer;
using Relay.Embedded;
using Game.Rooms;

namespace Game.Tests.Lobby;

/// <summary>Menu devices on an in-memory relay, and the steps a player takes through the menu's controls.</summary>
internal static class LobbyKit
{
    /// <summary>Registers the menu (index 0) and a stub table (index 1) and opens the menu, as the application does.</summary>
    public static void MenuDevice(Device device, Action<Device, Entity>? tableExtras = null)
    {
        device.Network.Forced = true;
        MenuScene.Register(device);
        device.Scenes.Register(MenuManager.TableSceneIndex, AdsManager.NoBannerSceneName, d => StubTable(d, tableExtras));
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
    }

    /// <summary>A table scene with only what the lobby's pieces attach to: a canvas and an ads manager.</summary>
    public static void StubTable(Device device, Action<Device, Entity>? extras)
    {
        var canvas = new Entity(device, "Table Canvas");
        canvas.AddComponent(new Canvas());
        AdsManager.AddTo(device, canvas);
        extras?.Invoke(device, canvas);
    }

    public static DeviceCluster Cluster() => new();

    /// <summary>A relay elsewhere, as far as the device knows (the in-memory transport ignores the host): the no-network rule applies.</summary>
    public static readonly ConnectionSettings RemoteRelay = new() { Host = "relay.test" };

    public static Device AddMenuDevice(this DeviceCluster cluster, string name, Action<Device, Entity>? tableExtras = null) =>
        cluster.AddDevice(name, d => MenuDevice(d, tableExtras), settings: RemoteRelay);

    public static NetworkClient Client(this Device device) => device.RequireService<NetworkClient>();
    public static MenuManager Menu(this Device device) => device.Scenes.FindFirst<MenuManager>() ?? throw new InvalidOperationException("not in the menu");
    public static AdsPackage Ads(this Device device) => AdsPackage.For(device);
    public static bool AtTable(this Device device) => device.Scenes.ActiveSceneIndex == MenuManager.TableSceneIndex && device.Client().InRoom;

    public static void ReachNameScreen(this DeviceCluster cluster, Device device) =>
        Assert.True(cluster.RunUntil(() => device.Scenes.ActiveSceneIndex == 0 && device.Menu().Screen == MenuScreen.NameEntry, 300),
            $"{device.Name} never reached the name screen");

    /// <summary>Types a name into the focused name field and presses Enter, as a player does.</summary>
    public static void ConfirmName(this DeviceCluster cluster, Device device, string name)
    {
        cluster.ReachNameScreen(device);
        device.Input.Type(name);
        cluster.RunFrame();
        device.Input.TapKey(Key.Enter);
        cluster.RunFrame();
        Assert.Equal(MenuScreen.RoomChoice, device.Menu().Screen);
    }

    /// <summary>Runs a control's action inside the device, as a click in its frame would.</summary>
    public static void Act(this Device device, Action action)
    {
        using var scope = device.Enter();
        action();
    }

    public static void CreateRoom(this DeviceCluster cluster, Device device, string room)
    {
        device.Act(() =>
        {
            device.Menu().CreateRoomInput.Text = room;
            device.FindButton("Create Room Button").Click();
        });
        Assert.True(cluster.RunUntil(device.AtTable, 300), $"{device.Name} never reached the table");
    }

    public static Button FindButton(this Device device, string name) =>
        device.Scenes.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");
}
