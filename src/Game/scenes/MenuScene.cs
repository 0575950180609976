using Cardgame;
using Engine;
using Game.Lobby;
using Game.Services;

namespace Game.Scenes;

/// <summary>
/// The menu scene (build index 0), where the application starts: name entry, room choice with the room list,
/// and the disconnection screen that then serves every scene. It carries the name on which the ads manager
/// shows its banner.
/// </summary>
public static partial class MenuScene
{
    public const int BuildIndex = MenuManager.MenuSceneIndex;
    public const string Name = AdsManager.BannerSceneName;

    public static SceneDefinition Definition { get; } = new(BuildIndex, Name, Build);

    /// <summary>Registers the scene as build index 0 and the templates it creates from.</summary>
    public static void Register(Device device)
    {
        device.Scenes.Register(Definition);
        RegisterTemplates(device);
    }

    public static void RegisterTemplates(Device device) =>
        device.Templates.Register(RoomListing.EntryTemplateName, BuildRoomEntry);

    public static void Build(Device device)
    {
        if (!device.Templates.Contains(RoomListing.EntryTemplateName)) RegisterTemplates(device);
        DisManager.Ensure(device);
        // The persistent card manager is made by whichever scene opens first; it keeps itself single.
        if (CardManager.instance is not { IsDestroyed: false }) CardManager.Create(device);

        var root = new Entity(device, "Menu Canvas");
        root.AddComponent(new Canvas());
        var background = Add<Image>(root, "Felt", 0, 0, 1280, 720);
        background.Sprite = MenuArt.Felt;
        background.RaycastTarget = false;

        var title = Add<Label>(root, "Title", 0, 84, 1280, 60);
        title.Text = "Card Table";
        title.Bold = true;
        title.FontSize = 46;
        var subtitle = Add<Label>(root, "Subtitle", 0, 140, 1280, 32);
        subtitle.Text = "Four players  ·  five deals  ·  ♠ spades are trumps";
        subtitle.FontSize = 20;
        subtitle.Color = UiTheme.TextDim;
        Game.Content.MenuContent.AddTo(device, root, quoteY: 172);

        var name = BuildNameScreen(root);
        var rooms = BuildConnectScreen(root);

        var status = Add<Label>(root, "Status Line", 0, 652, 1280, 36);
        status.FontSize = 20;
        status.Color = UiTheme.Gold;
        Ui.Button(root, "Golf Button", "Golf", 890, 656, 120, 48, () => device.Scenes.LoadScene(Course.CourseScene.Name));

        var menu = new MenuManager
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
        root.AddComponent(menu);
        // On the always-active root: the first room list arrives with the lobby, while the name screen shows.
        root.AddComponent(new RoomListing { Grid = rooms.Grid });
        NearbyTables.AddTo(root, rooms.Grid, status);
        AdsManager.AddTo(device, root);
        ServicesScreen.AddTo(root);
        AddDuelButton(root);
    }

    /// <summary>One room-list entry: a row button with the room's label and a join hint.</summary>
    public static Entity BuildRoomEntry(Device device)
    {
        var entry = new Entity(device, "Room Entry");
        var button = entry.AddComponent(new Button { Color = Color.FromBytes(18, 66, 46), CornerRadius = 8 });
        button.SetRect(0, 0, 540, 52);
        var label = Add<Label>(entry, "Room Label", 18, 0, 400, 52);
        label.Align = TextAlign.Left;
        label.FontSize = 22;
        var join = Add<Label>(entry, "Join Hint", 420, 0, 104, 52);
        join.Text = "Join →";
        join.Align = TextAlign.Right;
        join.Bold = true;
        join.FontSize = 20;
        join.Color = UiTheme.Gold;
        entry.AddComponent(new RoomNameBtn());
        return entry;
    }

    private static T Add<T>(Entity parent, string name, float x, float y, float w, float h) where T : UiElement, new()
    {
        var el = new Entity(parent.Device, name, parent.Transform).AddComponent<T>();
        el.SetRect(x, y, w, h);
        return el;
    }
}
