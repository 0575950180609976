using Game.Lobby;
using Game.Shooter;

namespace Game.Scenes;

/// <summary>The duel's two scenes, registered next to the card game's.</summary>
public static class ShooterScenes
{
    public const int MenuIndex = DuelScenes.MenuIndex;
    public const int ArenaIndex = DuelScenes.ArenaIndex;
    public const string MenuName = DuelScenes.MenuName;
    public const string ArenaName = DuelScenes.ArenaName;

    public static void RegisterAll(Device device)
    {
        if (device.Scenes.Definitions.Any(s => s.BuildIndex == MenuIndex)) return;
        device.Scenes.Register(new SceneDefinition(MenuIndex, MenuName, MenuScene.BuildDuelMenu));
        device.Scenes.Register(new SceneDefinition(ArenaIndex, ArenaName, DuelArenaScene.Build));
        ShooterTemplates.RegisterAll(device);
    }
}

public static partial class MenuScene
{
    /// <summary>The main menu's way into the duel.</summary>
    private static void AddDuelButton(Entity root)
    {
        ShooterScenes.RegisterAll(root.Device);
        // Bottom right: the top of the menu belongs to the banner advertisement.
        var button = Add<Button>(root, "Duel Button", 1020, 656, 120, 48);
        button.Caption = "Duel";
        button.Clicked += () => root.Device.Scenes.LoadScene(ShooterScenes.MenuIndex);
    }

    /// <summary>The duel's menu: the main menu's name and room screens, for rooms of two.</summary>
    public static void BuildDuelMenu(Device device)
    {
        DisManager.Ensure(device);
        var root = new Entity(device, "Duel Menu Canvas");
        root.AddComponent(new Canvas());
        var background = Add<Image>(root, "Felt", 0, 0, 1280, 720);
        background.Sprite = MenuArt.Felt;
        background.RaycastTarget = false;
        var title = Add<Label>(root, "Title", 0, 84, 1280, 56);
        title.Text = "Duel";
        title.Bold = true;
        title.FontSize = 46;
        var subtitle = Add<Label>(root, "Subtitle", 0, 140, 1280, 32);
        subtitle.Text = "Two players  ·  walk with A/D  ·  fire with Ctrl";
        subtitle.FontSize = 20;
        subtitle.Color = UiTheme.TextDim;

        var name = BuildNameScreen(root);
        // (set as it is built: the screen starts hidden, where a search by name would not find it)
        var rooms = BuildConnectScreen(root, "Every duel room holds two players");
        var status = Add<Label>(root, "Status Line", 0, 652, 1280, 36);
        status.FontSize = 20;
        status.Color = UiTheme.Gold;

        var menu = new MenuManagerOld
        {
            UserNameScreen = name.Screen, ConnectScreen = rooms.Screen, CreateUserNameButton = name.Confirm,
            UserNameInput = name.Field, CreateRoomInput = rooms.CreateField, JoinRoomInput = rooms.JoinField,
            StatusText = status, PlayingAsText = rooms.PlayingAs,
        };
        name.Field.ValueChanged += _ => menu.OnNameField_Changed();
        name.Field.Submitted += _ => menu.OnNameField_Submitted();
        name.Confirm.Clicked += menu.OnClick_CreateNameBtn;
        rooms.CreateButton.Clicked += menu.Onclick_CreateRoom;
        rooms.CreateField.Submitted += _ => menu.Onclick_CreateRoom();
        rooms.CreateField.ValueChanged += _ => menu.ClearStatus();
        rooms.JoinButton.Clicked += menu.Onclick_JoinRoom;
        rooms.JoinField.Submitted += _ => menu.Onclick_JoinRoom();
        rooms.JoinField.ValueChanged += _ => menu.ClearStatus();
        var back = Add<Button>(root, "Back Button", 30, 24, 150, 48);
        back.Caption = "Back";
        back.Clicked += menu.OnClick_Back;
        root.AddComponent(menu);
        root.AddComponent(new RoomListing { Grid = rooms.Grid });
        // The Back button sits where the main menu's banner would.
        Game.Services.AdsManager.AddTo(device, root, hidesBanner: true);
    }
}
