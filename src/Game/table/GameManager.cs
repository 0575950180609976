using Engine;
using Multiplayer;
using Game.Ui;

namespace Game.Table;

/// <summary>
/// The match controller of the table scene, one per device: seating, the deal, the turn cycle, trick resolution,
/// scores and the end of the match. Shared state is never sent as a whole; every device applies the seats' remote
/// calls in the same order and so holds the same values. Fields are bound by the scene builder.
/// </summary>
public sealed partial class GameManager : Behaviour, INetworkCallbacks
{
    private static readonly DeviceLocal<GameManager> s_instance = new();

    /// <summary>The live match controller of the current device.</summary>
    public static GameManager? instance { get => s_instance.Value; set { var was = s_instance.Value; s_instance.Value = value; Game.Shooter.ShooterArena.Set(value, was); } }

    /// <summary>The match controller of a given device, whatever device is current (hosts and tests).</summary>
    public static GameManager? InstanceOn(Device device) => s_instance.On(device);

    // --- bound by the scene builder ---
    public Entity? cpCanvas;
    public ConnectedPlayer? cp;
    public ObjectTemplate? playerTemplate;
    public Entity? canvas;
    public Entity? sceneCam;
    public Label? spawnTimer;
    public Entity? respawnUI;
    public Label? pingrate;
    public Label? _playersInsideRoomNames, _playersCardsInsideRoomNames, _playerCardsInsideRoomNames;
    public string _playersCardsInsideRoomNamesString = "";
    public Entity? LeaveScreen;
    public Entity? GameOverScreen;
    public Entity? feedbox;
    public ObjectTemplate? feedText_Template;
    public Entity? KillGotKilledFeedBox;
    public Entity? MobileInput;
    public Label? _winningUI;
    public Entity? _leftCardObject, _rightCardObject;
    public Label? _waitingText;
    public Entity? _opponentNotVisible;
    public Label? _localPlayersWinsCount, _opponentPlayersWinsCount;
    public Label? _localPlayerName, _opppnentPlayerName;
    public Entity? _localNotVisibleOnStart, _opponentNotVisibleOnStart;
    public Label? _restartTimerText;
    public Button? _heightObject, _weightObject;
    public Sprite? _clickedSprite, _unClickedSprtie;
    public List<Entity> _heightBGs = new(), _weightBGs = new();
    public Label? _heightWeightSelected;
    public Label? _warningText;
    public List<Image> _playerCards = new();
    public List<Image> _FourCardsToShow = new();
    public List<Label> _FourPlayerNamesToShow = new();
    public List<Label> _FourPlayerBidsToShow = new();
    public List<Entity> _FourPlayerHighlighterToShow = new();
    public Sprite? _defaultSprite;
    public Entity? _scoreCardObjectToEnableDisable;
    public Label? _spawnPlayerButtonText;
    public Entity? _buttonToSendTurn, _biddingObject;
    public Label? _silderTextValue;
    public ScoreScreencontroller? _scoreScreenController;

    // --- match state ---
    public CowBoy? LocalPlayer;
    public CowBoy? OtherPlayer;
    public List<CowBoy> _otherPlayersHandler = new();
    public float TimeAmount = 5;
    public bool startRespawn;
    public List<int> _sequenceOfPlayers = new();
    public int _winnerIDis;

    /// <summary>The match's rules and shared state; the fields below read and write it.</summary>
    public TableModel Model { get; } = new();

    public int _cardCount => Model.LastTurnPosition;
    public int _turnCount => Model.TricksThisDeal;
    public int _gameCount => Model.DealsClosed;
    public List<int> _sequenceOfPlayersTurns => Model.TurnSequence;
    public int _winnerIDOfPlayer => Model.LastWinnerIndex;
    public Dictionary<int, List<float>> _scoreContainer => Model.ScoreSheet;
    public GAMEMODES _gameModes = GAMEMODES.DEFAULT;
    public STATGAMEMODES _statGameModes = STATGAMEMODES.HEIGHT;
    public GameState _gameState = GameState.Prepare;
    public bool _winner;
    public string _winnerName = "";
    public float col1Total, col2Total, col3Total, col4Total;

    internal NetworkClient? Client => TableText.Client(Device);

    /// <summary>Players in the room right now; 0 outside a room.</summary>
    internal int RoomCount => TableText.RoomCount(Device);

    /// <summary>The room's players sorted by actor number (the seat order).</summary>
    internal Player[] RoomPlayers => Client is { InRoom: true } c ? c.PlayerList : Array.Empty<Player>();

    /// <summary>The players the table seats: the first four members in actor order, whatever the room's size.</summary>
    internal Player[] TablePlayers => RoomPlayers.Take(TableModel.SeatCount).ToArray();

    /// <summary>True when the local player is one of those the table seats; later members watch.</summary>
    internal bool LocalMaySit => Client is { InRoom: true } c && TablePlayers.Any(p => p.ActorNumber == c.LocalActor);

    /// <summary>The local seat, then the other seats in the order this device created them.</summary>
    internal List<CowBoy> AllSeats()
    {
        var list = new List<CowBoy>(4);
        if (LocalPlayer is { IsDestroyed: false }) list.Add(LocalPlayer);
        foreach (var s in _otherPlayersHandler) if (!s.IsDestroyed) list.Add(s);
        return list;
    }

    /// <summary>True once all four seats exist on this device.</summary>
    internal bool AllSeatsPresent => LocalPlayer is { IsDestroyed: false } && _otherPlayersHandler.Count(s => !s.IsDestroyed) == 3;

    /// <summary>The seat catalogue entries come from the persistent card manager.</summary>
    internal static List<CardDetail> Catalogue => CardManager.instance?.Catalogue ?? new List<CardDetail>();
}
