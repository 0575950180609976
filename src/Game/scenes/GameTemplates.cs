using Game.Shooter;
using Game.Ui;
using Game.Chat;
using System.Numerics;
using Game.Table;
using Engine;
using Multiplayer;

namespace Game.Scenes;

/// <summary>The object templates of the card game. Every device registers the same ones, since seats are created by name.</summary>
public static class GameTemplates
{
    public const string Seat = "CowBoy";
    public const string PlayerRow = "CurrentPlayer_TEMPLATE";
    public const string FeedLine = "FeedText_Template";

    /// <summary>The seat template's own position: seats stand at (x·a, y) for a drawn a in -5..4.</summary>
    public static readonly Vector3 SeatPosition = new(1.45f, -2.15f, 0);

    public static void RegisterAll(Device device)
    {
        device.Templates.Register(Seat, BuildSeat);
        device.Templates.Register(PlayerRow, BuildPlayerRow);
        device.Templates.Register(FeedLine, BuildFeedLine);
        Game.Shooter.ShooterTemplates.RegisterAll(device);
    }

    private static Entity BuildSeat(Device d)
    {
        var root = new Entity(d, Seat);
        var view = root.AddComponent(new NetworkView());
        var figure = root.AddComponent(new SpriteRenderer { Sprite = TableArt.Figure, SortingOrder = 1 });
        // The name lives with the seat for lookups; the table slots show it, so it is not drawn here.
        var nameEntity = new Entity(d, "PlayerName", root.Transform);
        var name = nameEntity.AddComponent(new Label { FontSize = 16 });
        var cam = new Entity(d, "PlayerCamera", root.Transform);
        cam.AddComponent(new Camera2D { OrthographicSize = 5 });
        cam.SetActive(false);
        var seat = root.AddComponent(new CowBoy { netview = view, sprite = figure, PlayerName = name, playerCam = cam });
        EquipTableSeat(root, figure, cam, seat);
        // The figure carries its player's name over its health bar, so four alike figures can be told apart.
        var overhead = root.Transform.Children.First(c => c.Entity.Name == "PlayerCanvas").Entity;
        var tag = new Entity(d, "NameTag", overhead.Transform);
        tag.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        root.AddComponent(new FigureNameTag { Seat = seat, Tag = tag.AddComponent(new SpriteRenderer { SortingOrder = 5 }) });
        ChatManager.AttachTo(root);
        return root;
    }

    private static Entity BuildPlayerRow(Device d)
    {
        var row = new Entity(d, "PlayerRow");
        var panel = row.AddComponent(new Panel { Color = UiTheme.Panel.WithAlpha(0.5f), CornerRadius = 6 });
        panel.SetRect(0, 0, 300, 32);
        var text = new Entity(d, "Name", row.Transform);
        var label = text.AddComponent(new Label { FontSize = 19, Align = TextAlign.Left, Ellipsis = true });
        label.SetRect(12, 0, 280, 32);
        return row;
    }

    private static Entity BuildFeedLine(Device d)
    {
        var line = new Entity(d, "FeedLine");
        // Narrow enough to leave the top seat's chat bubble and the bid panel clear.
        var label = line.AddComponent(new Label { FontSize = 17, Align = TextAlign.Left, Color = UiTheme.TextDim, Ellipsis = true });
        label.SetRect(0, 0, 240, 24);
        return line;
    }

    /// <summary>The card table's seat: its figure on the ground strip, and a camera pinned over the table.</summary>
    private static void EquipTableSeat(Entity root, SpriteRenderer figure, Entity camera, CowBoy seat)
    {
        var parts = ShooterTemplates.Equip(root, figure);
        seat.rb = parts.Body;
        seat.anim = parts.Anim;
        seat.BulleteTemplate = new ObjectTemplate(Bullete.TemplateName, Vector3.Zero);
        seat.BulleteSpawnPointRight = parts.Right;
        seat.BulleteSpawnPointleft = parts.Left;
        seat.jumpForce = ShooterTemplates.JumpForce;
        seat.EnableEditorInput = true;
        parts.Health.playerScript = seat;
        // The table's world lies under fixed controls, so its camera may not wander: the offsets still turn.
        camera.AddComponent(new CameraFollow2D { target = root, offset = CowBoy.RightCameraOffset, MinBoundary = Vector2.Zero, MaxBoundary = Vector2.Zero });
    }
}

/// <summary>Writes the seat's name, as its plate shows it, over its figure: the local player's in his own colour.</summary>
internal sealed class FigureNameTag : Behaviour
{
    public CowBoy? Seat;
    public SpriteRenderer? Tag;
    private string? _shown;

    protected override void OnLateUpdate()
    {
        if (Seat is not { IsDestroyed: false, PlayerName: { } name } || Tag == null || name.Text == _shown) return;
        _shown = name.Text;
        var mine = Seat.netview?.IsMine == true;
        Tag.Sprite = _shown.Length == 0 ? null : Game.Shooter.ShooterArt.NamePlate(_shown, mine ? UiTheme.Highlight : UiTheme.Cream);
    }
}
