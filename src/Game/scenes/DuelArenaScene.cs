/*
 * Builds the duel arena in code: its camera, solid blocks, HUD, panels and controls. Build creates
 * one GameManagerOld up front, fills its fields with the widgets it makes and hands its methods to
 * the buttons, then attaches it to an entity near the end. BuildResult and BuildLeave add two
 * canvases that start hidden and reach the manager the same way. Block makes the ground, ledges
 * and walls, while DuelControlsShow polls each frame until the local player exists.
 */
using Game.Table;
using Game.Lobby;
using Game.Shooter;
using Multiplayer;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// The duel arena: a long ground with two ledges, the ping and score lines, the kill feed, the respawn panel,
/// the pre-game panel with its spawn button, the on-screen controls, the round's result and the leave confirmation.
/// </summary>
public static class DuelArenaScene
{
    /// <summary>Fixed network view id of the arena's score keeper.</summary>
    public const int ScoreViewId = 2;
    /// <summary>
    /// Height of the walking surface, from which ledges and walls are measured. The ground block is
    /// 8 high and centred 4 below this, so its upper edge lands exactly at -3.
    /// </summary>
    public const float GroundTop = -3f;
    /// <summary>
    /// Distance from the centre to each wall's inner face: a wall is centred at 14.25 and is 0.5
    /// wide, so its near side is at 14. The ground is 40 wide and runs on to 20 on both sides, past
    /// the walls.
    /// </summary>
    public const float HalfWidth = 14f;
    /// <summary>Seats stand at (x·r, y) for a drawn r in -5..4.</summary>
    public static readonly Vector3 SeatPosition = new(2.4f, -2.2f, 0);

    public static void Build(Device d)
    {
        DisManager.Ensure(d);
        ShooterSeats.SetUpPhysics(d);
        Services.LocalRecords.TrackDuel(d);
        // Created before the widgets because they are stored in its fields and the buttons take
        // its methods as handlers.
        var gm = new GameManagerOld();

        var camera = new Entity(d, "SceneCamera");
        camera.AddComponent(new Camera2D { OrthographicSize = 5, BackgroundColor = Color.FromBytes(120, 170, 210) });
        gm.sceneCam = camera;

        // Deep enough to fill the view below the figures wherever the camera follows them.
        Block(d, "Ground", 0, GroundTop - 4f, 2 * HalfWidth + 12, 8f, ground: true);
        // Centre y is -1.4 and height 0.3, so the top is at -1.25, which is 1.75 above the ground.
        // Raising it changes the jump needed to reach it.
        Block(d, "LedgeLeft", -7, GroundTop + 1.6f, 3.2f, 0.3f, ground: true);
        Block(d, "LedgeRight", 7, GroundTop + 1.6f, 3.2f, 0.3f, ground: true);
        // The walls span y from -3 to 5 and get a collider but no sprite, so they stop bodies
        // without being seen.
        Block(d, "WallLeft", -HalfWidth - 0.25f, GroundTop + 4, 0.5f, 8, ground: false);
        Block(d, "WallRight", HalfWidth + 0.25f, GroundTop + 4, 0.5f, 8, ground: false);

        var hud = Widgets.Canvas(d, "ArenaCanvas", 0);
        var bar = Widgets.Panel(hud, "TopBar", 0, 0, 1280, 40, UiTheme.Bar, 0);
        gm.pingrate = Widgets.Label(bar.Entity, "Ping", "NetworkPing : 0", 16, 0, 300, 40, 19, color: UiTheme.TextDim);
        gm.scoreText = Widgets.Label(bar.Entity, "Score", "", 340, 0, 600, 40, 22, bold: true, align: TextAlign.Center);
        Widgets.Label(bar.Entity, "Keys", "A/D walk   W jump   Ctrl fire   Esc leave", 960, 0, 304, 40, 16, align: TextAlign.Right, color: UiTheme.TextDim);

        var feed = Widgets.Node(hud, "KillFeed");
        feed.AddComponent(new VerticalLayout { Left = 840, Top = 52, Spacing = 30 });
        gm.KillGotKilledFeedBox = feed;

        var respawn = Widgets.Node(hud, "RespawnUI", active: false);
        Widgets.Panel(respawn, "Back", 440, 250, 400, 90, UiTheme.Panel.WithAlpha(0.9f), 12);
        Widgets.Label(respawn, "Caption", "You are down", 440, 258, 400, 34, 22, bold: true, align: TextAlign.Center, color: UiTheme.SuitRed);
        gm.spawnTimer = Widgets.Label(respawn, "RespawnTimer", "", 440, 294, 400, 36, 24, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        gm.respawnUI = respawn;

        var pre = Widgets.Canvas(d, "PreGameCanvas", 2);
        Widgets.Panel(pre, "Back", 440, 220, 400, 200, UiTheme.Panel, 14);
        Widgets.Label(pre, "Title", "Duel", 440, 236, 400, 44, 32, bold: true, align: TextAlign.Center);
        Widgets.Label(pre, "Hint", "First to fall four times loses the round", 440, 284, 400, 28, 17, align: TextAlign.Center, color: UiTheme.TextDim);
        Widgets.Button(pre, "SpawnButton", "Enter the arena", 520, 334, 240, 56, gm.SpawnPlayer);
        gm.canvas = pre;

        var controls = ShooterControls.Build(hud, 640, withJump: true);
        Game.Services.AdsManager.AddTo(d, hud, hidesBanner: true);
        BuildResult(d, gm);
        BuildLeave(d, gm);
        gm.playerTemplate = new ObjectTemplate(ShooterTemplates.DuelSeat, SeatPosition);

        // Attached only after the fields above are set, so the component does not enter the scene
        // half filled. Keep new widget assignments above this point.
        var manager = new Entity(d, "GameManagerOld");
        gm.scoreView = manager.AddComponent(new NetworkView { ViewId = ScoreViewId });
        manager.AddComponent(gm);
        manager.AddComponent(new DuelControlsShow { Controls = controls });
    }

    private static void BuildResult(Device d, GameManagerOld gm)
    {
        var screen = Widgets.Canvas(d, "ResultCanvas", 5);
        Widgets.Panel(screen, "Dim", 0, 0, 1280, 720, Color.Black.WithAlpha(0.35f), 0).BlocksPointer = true;
        var panel = Widgets.Panel(screen, "Panel", 420, 210, 440, 250, UiTheme.Panel, 14).Entity;
        gm.resultText = Widgets.Label(panel, "ResultText", "", 0, 26, 440, 60, 44, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        gm.resultNote = Widgets.Label(panel, "ResultNote", "", 0, 96, 440, 30, 19, align: TextAlign.Center, color: UiTheme.TextDim);
        // The two buttons fill the 440 wide panel evenly: 50 to 210 and 230 to 390, leaving a gap
        // of 20 and margins of 50.
        gm.rematchButton = Widgets.Button(panel, "RematchButton", "Rematch", 50, 160, 160, 56, gm.AskRematch);
        var menu = Widgets.Button(panel, "MenuButton", "Menu", 230, 160, 160, 56, gm.LeaveDuel);
        menu.Color = UiTheme.SliderTrack;
        menu.CaptionColor = UiTheme.TextLight;
        // Hidden only after its children are built; the manager keeps a direct reference, so
        // showing it needs no search by name.
        screen.SetActive(false);
        gm.resultUI = screen;
    }

    private static void BuildLeave(Device d, GameManagerOld gm)
    {
        var screen = Widgets.Canvas(d, "LeaveCanvas", 7);
        Widgets.Panel(screen, "Dim", 0, 0, 1280, 720, Color.Black.WithAlpha(0.35f), 0).BlocksPointer = true;
        var panel = Widgets.Panel(screen, "Panel", 440, 250, 400, 190, UiTheme.Panel, 12).Entity;
        Widgets.Label(panel, "Title", "Leave the duel?", 0, 20, 400, 40, 26, bold: true, align: TextAlign.Center);
        Widgets.Label(panel, "Note", "Back to the duel menu.", 0, 62, 400, 26, 17, align: TextAlign.Center, color: UiTheme.TextDim);
        // Shares its handler with the result screen's Menu button, so a change to LeaveDuel
        // affects both ways out.
        Widgets.Button(panel, "LeaveYesButton", "Yes", 40, 114, 150, 48, gm.LeaveDuel);
        var no = Widgets.Button(panel, "LeaveNoButton", "No", 210, 114, 150, 48, gm.CloseLeave);
        no.Color = UiTheme.SliderTrack;
        no.CaptionColor = UiTheme.TextLight;
        screen.SetActive(false);
        gm.leaveUI = screen;
    }

    private static void Block(Device d, string name, float x, float y, float w, float h, bool ground)
    {
        // Walls stay untagged, so a check for the ground tag does not count touching one as
        // standing on ground.
        var e = new Entity(d, name) { Tag = ground ? ShooterSeats.GroundTag : "Untagged" };
        e.Transform.Position = new Vector3(x, y, 0);
        e.AddComponent(new BoxCollider2D { Size = new Vector2(w, h), Friction = 0 });
        if (!ground) return;
        // Thin blocks, up to and including 0.5 high, are drawn with the strip alone: the 0.3
        // ledges end here, the 8 high ground goes on.
        if (h <= 0.5f)
        {
            e.AddComponent(new SpriteRenderer { Sprite = ShooterArt.Ground, Size = new Vector2(w, h), SortingOrder = 0 });
            return;
        }
        // Deep ground: plain earth with the strip's grass edge along its top, not the strip stretched tall.
        e.AddComponent(new SpriteRenderer { Sprite = ShooterArt.Bar, Size = new Vector2(w, h), Color = Color.FromBytes(96, 70, 44), SortingOrder = 0 });
        var top = new Entity(d, name + "Top", e.Transform);
        // Places the strip's centre half its height below the block's top. For h = 8 that is 3.88,
        // so it covers 3.76 to 4 and ends flush with the collider; order 1 draws it over the
        // earth.
        top.Transform.LocalPosition = new Vector3(0, h / 2 - 0.12f, 0);
        top.AddComponent(new SpriteRenderer { Sprite = ShooterArt.Ground, Size = new Vector2(w, 0.24f), SortingOrder = 1 });
    }
}

/// <summary>Shows the on-screen controls once the local seat exists, so their search for it finds it.</summary>
internal sealed class DuelControlsShow : Behaviour
{
    public Entity? Controls;

    protected override void OnUpdate()
    {
        if (Controls == null || Controls.ActiveSelf) return;
        // The pattern fails for a missing manager, a missing player and a destroyed one alike, so
        // the check simply runs again next frame.
        if (GameManagerOld.instance?.LocalPlayer is { IsDestroyed: false }) Controls.SetActive(true);
    }
}
