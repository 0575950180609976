using Game.Shooter;
using Game.Ui;

namespace Game.Scenes;

public sealed partial class TableScene
{
    /// <summary>Top of the figures' ground: just above the hand, under the bottom seat's label.</summary>
    public const float GroundTop = -2.67f;
    public const float GroundHalfWidth = 8.6f;
    /// <summary>Canvas row of the on-screen controls: beside the hand, clear of the hints and the chat field.</summary>
    public const float ControlsY = 600;

    /// <summary>The strip the seat figures walk on, its walls, and the on-screen controls.</summary>
    private Entity? _figureControls, _killFeed, _respawn;
    private Label? _respawnTimer;

    private void BuildFigures(Entity canvas)
    {
        ShooterSeats.SetUpPhysics(_d);
        var ground = new Entity(_d, "FigureGround") { Tag = ShooterSeats.GroundTag };
        ground.Transform.Position = new Vector3(0, GroundTop - 0.1f, 0);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(2 * GroundHalfWidth, 0.2f), Friction = 0 });
        ground.AddComponent(new SpriteRenderer { Sprite = ShooterArt.Ground, Size = new Vector2(2 * GroundHalfWidth, 0.2f), SortingOrder = 0 });
        foreach (var side in new[] { -1, 1 })
        {
            var wall = new Entity(_d, side < 0 ? "FigureWallLeft" : "FigureWallRight");
            wall.Transform.Position = new Vector3(side * (GroundHalfWidth + 0.1f), GroundTop + 1.5f, 0);
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 3), Friction = 0 });
        }
        _figureControls = ShooterControls.Build(canvas, ControlsY, withJump: true);
        _killFeed = Widgets.Node(canvas, "KillFeed");
        // Right of the top seat, left of the last-trick button.
        _killFeed.AddComponent(new VerticalLayout { Left = 740, Top = 56, Spacing = 30 });
        _respawn = Widgets.Node(canvas, "FigureRespawn", active: false);
        Widgets.Panel(_respawn, "Back", 16, 48, 240, 34, UiTheme.Panel.WithAlpha(0.85f));
        _respawnTimer = Widgets.Label(_respawn, "Timer", "", 28, 48, 220, 34, 19, bold: true, color: UiTheme.Gold);
    }

    /// <summary>Replaces the hidden stand-ins with the figures' controls and a kill feed the players can read.</summary>
    private void BindFigures()
    {
        _gm.MobileInput = _figureControls;
        _gm.KillGotKilledFeedBox = _killFeed;
        _gm.respawnUI = _respawn;
        _gm.spawnTimer = _respawnTimer;
    }
}
