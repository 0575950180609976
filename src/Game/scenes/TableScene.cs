using Game.Lobby;
using Game.Services;
using System.Numerics;
using Game.Table;
using Engine;
using Multiplayer;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// Builds the table scene (build index 1) for the 1280×720 canvas: the felt and seat figures in the world, the
/// four seats round the table (local player at the bottom, then left, top, right in rising seat index), the hand
/// along the bottom, the bid panel, and the pre-game, players, leave and game-over screens. It binds every
/// reference of the match controller, as a scene editor would.
/// </summary>
public sealed partial class TableScene
{
    public const int BuildIndex = 1;
    public const string Name = AdsManager.NoBannerSceneName;
    /// <summary>Fixed network view id of the connected-players list.</summary>
    public const int ConnectedPlayersViewId = 1;

    private readonly Device _d;
    private readonly GameManager _gm = new();
    private Button? _readyButton;

    private TableScene(Device device) => _d = device;

    public static void Build(Device device) => new TableScene(device).BuildAll();

    private void BuildAll()
    {
        if (CardManager.instance is not { IsDestroyed: false }) CardManager.Create(_d);

        var camera = new Entity(_d, "SceneCamera");
        camera.AddComponent(new Camera2D { OrthographicSize = 5 });
        _gm.sceneCam = camera;
        var felt = new Entity(_d, "Felt");
        felt.AddComponent(new SpriteRenderer { Sprite = TableArt.Felt, SortingOrder = -10 });

        var table = Widgets.Canvas(_d, "TableCanvas", 0);
        BuildTopBar(table);
        BuildSeats(table);
        BuildHand(table);
        BuildBidPanel(table);
        BuildFeedAndHints(table);
        BuildFigures(table);
        BuildPreGame();
        BuildPlayersPanel();
        BuildLeavePanel();
        BuildGameOver();
        BuildDuel();
        BuildHidden();
        BindFigures();

        var players = new Entity(_d, "ConnectedPlayer");
        players.AddComponent(new NetworkView { ViewId = ConnectedPlayersViewId });
        _gm.cp = players.AddComponent(new ConnectedPlayer
        {
            CurrentPlayer_TEMPLATE = new ObjectTemplate(GameTemplates.PlayerRow, Vector3.Zero),
            CurrentPlayers_GRID = _playersGrid,
        });

        _gm.playerTemplate = new ObjectTemplate(GameTemplates.Seat, GameTemplates.SeatPosition);
        _gm.feedText_Template = new ObjectTemplate(GameTemplates.FeedLine, Vector3.Zero);
        _gm._defaultSprite = CardFaces.EmptySlot;
        // no idle kick at the table: a turn that runs out is played for the player (see the turn timer)
        AdsManager.AddTo(_d, table);
        var manager = new Entity(_d, "GameManager");
        manager.AddComponent(_gm);
        manager.AddComponent(new TableHud
        {
            Manager = _gm,
            DealText = _hudDeal,
            TricksText = _hudTricks,
            MarkerCaptions = _markerCaptions,
            SheetHeaders = _sheetHeaders,
            WinnerText = _winner,
            ReadyButton = _readyButton,
            TrickTaken = _trickTaken,
            RuleHint = _ruleHint,
            LastTrickPanel = _lastTrickPanel,
            LastTrickTitle = _lastTrickTitle,
            LastTrickCards = _lastTrickCards,
            LastTrickNames = _lastTrickNames,
            LastTrickButton = _lastTrickButton,
        });
    }

    private void BuildTopBar(Entity canvas)
    {
        var bar = Widgets.Panel(canvas, "TopBar", 0, 0, 1280, 40, UiTheme.Bar, 0);
        _gm.pingrate = Widgets.Label(bar.Entity, "Ping", "NetworkPing : 0", 16, 0, 190, 40, 19, color: UiTheme.TextDim);
        // The keys' reminder sits in the bar: the felt's lower edge belongs to the hand and the figures' strip.
        Widgets.Label(bar.Entity, "Hints", "Tab: players    L: last trick    Esc: leave", 214, 0, 320, 40, 15, color: UiTheme.TextDim.WithAlpha(0.8f));
        _hudDeal = Widgets.Label(bar.Entity, "Deal", "", 540, 0, 200, 40, 21, bold: true, align: TextAlign.Center);
        Widgets.Label(bar.Entity, "TrickCardsCaption", "cards on table", 770, 0, 150, 40, 15, align: TextAlign.Right, color: UiTheme.TextDim);
        _gm._warningText = Widgets.Label(bar.Entity, "TrickCards", " 0", 922, 0, 40, 40, 19, align: TextAlign.Left, color: UiTheme.TextDim);
        _hudTricks = Widgets.Label(bar.Entity, "Tricks", "", 1064, 0, 200, 40, 19, align: TextAlign.Right, color: UiTheme.TextDim);
    }

    private void BuildFeedAndHints(Entity canvas)
    {
        // Top left, under the figure's respawn line and clear of the left seat's chat bubble.
        var feed = Widgets.Node(canvas, "FeedBox");
        feed.AddComponent(new VerticalLayout { Left = 16, Top = 92, Spacing = 26 });
        _gm.feedbox = feed;
        // on the felt right of the top seat's card, where no card or plate lies
        _trickTaken = Widgets.Label(canvas, "TrickTaken", "", 700, 176, 310, 34, 22, bold: true, align: TextAlign.Left, color: UiTheme.Gold);
        // Why a tapped card was not played: left of the bottom card, above the figures' strip (two lines for the long ones).
        _ruleHint = Widgets.Label(canvas, "RuleHint", "", 16, 408, 570, 40, 17, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        _ruleHint.Wrap = true;
        BuildLastTrick(canvas);
    }

    private Label? _trickTaken, _ruleHint;
    private Entity? _lastTrickPanel;
    private Label? _lastTrickTitle;
    private readonly List<Image> _lastTrickCards = new();
    private readonly List<Label> _lastTrickNames = new();
    private Button? _lastTrickButton;

    /// <summary>The previous trick, on demand: its four cards in play order with their players, the winner in gold.</summary>
    private void BuildLastTrick(Entity canvas)
    {
        _lastTrickButton = Widgets.Button(canvas, "LastTrickButton", "Last trick", 1130, 48, 134, 36, () => { });
        var panel = Widgets.Panel(canvas, "LastTrickPanel", 360, 170, 560, 250, UiTheme.Panel with { A = 1 }, 12);
        _lastTrickPanel = panel.Entity;
        _lastTrickTitle = Widgets.Label(panel.Entity, "Title", "Last trick", 0, 10, 560, 32, 22, bold: true, align: TextAlign.Center);
        for (var i = 0; i < 4; i++)
        {
            _lastTrickCards.Add(Widgets.Image(panel.Entity, "Card" + i, CardFaces.EmptySlot, 30 + 130 * i, 50, 92, 128));
            var name = Widgets.Label(panel.Entity, "Player" + i, "", 130 * i + 6, 186, 140, 26, 16, align: TextAlign.Center);
            name.Ellipsis = true;
            _lastTrickNames.Add(name);
        }
        Widgets.Label(panel.Entity, "Hint", "L or the button closes this", 0, 216, 560, 24, 14, align: TextAlign.Center, color: UiTheme.TextDim);
        _lastTrickPanel.SetActive(false);
    }

    /// <summary>Objects the table's code addresses but the four-player table never shows.</summary>
    private void BuildHidden()
    {
        var hidden = new Entity(_d, "Diagnostics");
        hidden.SetActive(false);
        _gm._playersInsideRoomNames = Widgets.Label(hidden, "PlayersInsideRoomNames", "", 0, 0, 10, 10);
        _gm._playersCardsInsideRoomNames = Widgets.Label(hidden, "PlayersCardsInsideRoomNames", "", 0, 0, 10, 10);
        _gm._playerCardsInsideRoomNames = Widgets.Label(hidden, "PlayerCardsInsideRoomNames", "", 0, 0, 10, 10);
        _gm.MobileInput = Widgets.Node(hidden, "MobileInput", active: false);
        _gm.KillGotKilledFeedBox = Widgets.Node(hidden, "KillFeed");
        var respawn = Widgets.Node(hidden, "RespawnUI", active: false);
        _gm.respawnUI = respawn;
        _gm.spawnTimer = Widgets.Label(respawn, "RespawnTimer", "", 0, 0, 10, 10);
    }
}
