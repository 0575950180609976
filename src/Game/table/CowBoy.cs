using System.Numerics;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Game.Ui;

namespace Game.Table;

/// <summary>
/// A player's seat at the table: a network-created object that every device holds a copy of. It carries the
/// player's part of the table state (player list, hand, bid, tricks, turn) and answers the table's remote calls.
/// Seats are matched to players by their owner's actor number; names are only shown.
/// </summary>
public sealed partial class CowBoy : Behaviour
{
    public float MoveSpeed = 5;
    public Entity? playerCam;
    public SpriteRenderer? sprite;
    public NetworkView? netview;
    public Animator? anim;
    public bool AllowMoving = true;
    public ObjectTemplate? BulleteTemplate;
    public Transform? BulleteSpawnPointRight, BulleteSpawnPointleft;
    public Label? PlayerName;
    public bool IsGrounded;
    public bool DisableInputs;
    public Rigidbody2D? rb;
    public float jumpForce;
    public string MyName = "";
    public bool EnableEditorInput;
    public Vector3 Mobilemovement;
    public List<Player> _playersInsideRoom = new();
    public List<int> _list1 = new(), _list2 = new();
    public int _cardNumberOfCards;
    public string _nameOfPlayerOfCards = "";
    public float _heightOfCards, _weightOfCards;
    public string MyNameTest = "";
    public string _cards1 = "";
    public string _cards = "";
    public int currentPlayer, currentTurn;

    /// <summary>This copy's part of the match model; the fields below read and write it.</summary>
    public SeatModel State { get; } = new();

    public List<int> _playerCardsInsideRoom => State.Hand;
    public bool _isCurrentPlayingCard { get => State.IsCurrent; set => State.IsCurrent = value; }
    public bool _isWinner { get => State.IsWinner; set => State.IsWinner = value; }
    public int _winsCount { get => State.Wins; set => State.Wins = value; }
    public int _bidValue { get => State.Bid; set => State.Bid = value; }
    public int _currentCardPlayed { get => State.CurrentCard; set => State.CurrentCard = value; }
    /// <summary>The seat's turn position.</summary>
    public int _card { get => State.TurnPosition; set => State.TurnPosition = value; }
    public Dictionary<int, List<float>> main => State.Main;

    /// <summary>Turn steps this copy of the seat has carried out; unlike the turn position it never repeats.</summary>
    public int TurnSteps => State.TurnSteps;

    /// <summary>The match model of this device's table; a seat outside a table keeps a model of its own.</summary>
    internal TableModel Table => Gm?.Model ?? _orphanTable;
    private readonly TableModel _orphanTable = new();

    private GameManager? _gm;

    internal GameManager? Gm => _gm is { IsDestroyed: false } ? _gm : _gm = GameManager.instance;
    internal NetworkClient? Client => TableText.Client(Device);

    /// <summary>Actor number of the seat's owner.</summary>
    public int OwnerActor => netview?.OwnerActor ?? 0;

    /// <summary>The owner's nick name (the local nick name on the owner's own device).</summary>
    public string OwnerName => GetMeIfControllingPlayer() ? Client?.NickName ?? "" : netview?.Owner?.NickName ?? "";

    protected override void OnCreate()
    {
        netview ??= GetComponent<NetworkView>();
        _gm = GameManager.instance;
        var gm = _gm;
        State.OwnerActor = OwnerActor;
        gm?.Model.AddSeat(State);
        // A seat the table did not take (a fifth one) stays a figure only: it never joins the turn cycle.
        if (gm != null && !gm.Model.HasSeat(State)) gm = null;
        if (GetMeIfControllingPlayer())
        {
            if (gm != null) gm.LocalPlayer = this;
            if (playerCam != null)
            {
                playerCam.SetActive(true);
                // The camera stays where the template put it, now as a world position.
                var local = playerCam.Transform.LocalPosition;
                playerCam.Transform.SetParent(null, keepWorld: false);
                playerCam.Transform.LocalPosition = local;
            }
            var nick = Client?.NickName ?? "";
            if (PlayerName != null) { PlayerName.Text = nick; PlayerName.Color = UiTheme.Highlight; }
            MyName = nick;
            if (netview is { CreatedHere: true })
            {
                Send(TableCalls.SetNameTest);
                Send(TableCalls.ListOfPlayers);
            }
            else
            {
                // The player's own seat from before a lost connection, met again in the room's cache: its set-up
                // calls were made when it was created, and his table takes it back as it is.
                gm?.TakeSeatBack();
            }
        }
        else
        {
            if (gm != null)
            {
                gm.OtherPlayer = this;
                gm._otherPlayersHandler.Add(this);
            }
            if (PlayerName != null) { PlayerName.Text = netview?.Owner?.NickName ?? ""; PlayerName.Color = UiTheme.SuitRed; }
        }
        if (netview is not { CreatedHere: false } || !GetMeIfControllingPlayer()) Send(TableCalls.SetFirstCard);
    }

    protected override void OnStart() => rb = GetComponent<Rigidbody2D>();

    protected override void OnUpdate()
    {
        // The table's own controls follow the turn whatever holds the figure (typing, the figure's death).
        if (GetMeIfControllingPlayer())
        {
            // Controls only once all four seats are here: a bid made before the last player is seated would be
            // wiped by that player's seating, and his seat would miss the turn calls already made.
            // (the seats, not the room: a seat whose player has gone stays, played by a stand-in)
            if (Gm is { AllSeatsPresent: true }) ChangeButton();
        }
        ReadHandIfEmpty();
        ShowBidText();
        if (!GetMeIfControllingPlayer() && PlayerName != null && Gm is { } table) PlayerName.Text = table.SeatName(OwnerActor);
        UpdateAvatar();
    }

    /// <summary>Any removal of a seat ends the table on this device: out of the room, back to the menu.</summary>
    protected override void OnRemove()
    {
        (_gm ?? GameManager.instance)?.Model.RemoveSeat(State);
        if (playerCam is { IsDestroyed: false } cam && cam.Transform.Parent == null) cam.Destroy();
        (_gm ?? GameManager.instance)?.LeaveRoom();
    }

    /// <summary>A table call to all, buffered. Callers name the call by its <see cref="TableCalls"/> constant; a test checks each has a receiver.</summary>
    internal void Send(string method, params object?[] args) => netview?.RPC(method, RpcTarget.AllBuffered, args);

    /// <summary>Position of this seat's owner among the first four entries of the seat's player list, or -1.</summary>
    public int OwnerSeatIndex() => State.SeatIndex;

    private bool LocalInList()
    {
        var me = Client?.LocalActor ?? -1;
        for (var i = 0; i < 4 && i < State.Players.Count; i++)
            if (State.Players[i] == me) return true;
        return false;
    }

    [RemoteCall]
    public void SetNameTest() => MyNameTest = Client?.NickName ?? "";

    [RemoteCall]
    public void ListOfPlayers(RemoteCallInfo info)
    {
        _playersInsideRoom.Clear();
        if (Client is { InRoom: true } c) _playersInsideRoom.AddRange(c.PlayerList.Take(TableModel.SeatCount));
        Table.ListOfPlayers(State, info.SenderActor, _playersInsideRoom.Select(p => p.ActorNumber));
    }

    /// <summary>The player with seat index 0 starts the first deal.</summary>
    [RemoteCall]
    public void SetFirstCard() => Table.SetFirstCard(State);

    public void AssignPlayerAndOpponenetCards() => Send(TableCalls.AssignSlots);

    /// <summary>The master's checkpoint of the table: a device that has just arrived takes its state from it.</summary>
    [RemoteCall]
    public void TableCheckpoint(string state, RemoteCallInfo info) => Gm?.RestoreCheckpoint(info.SenderActor, state);

    /// <summary>On the owner's device: slot k shows seat index (local index + k) mod 4.</summary>
    [RemoteCall]
    public void AssignPlayerAndOpponenetCardsRPC()
    {
        if (!GetMeIfControllingPlayer() || Gm is not { } gm) return;
        var i = GetIDOfControllingPlayer();
        gm._sequenceOfPlayers.Clear();
        for (var k = 0; k < 4; k++)
        {
            if (k < gm._FourCardsToShow.Count && gm._FourCardsToShow[k].GetComponent<CardProperty>() is { } slot)
                slot._cardPropertyID = (i + k) % 4;
            gm._sequenceOfPlayers.Add((i + k) % 4);
        }
    }
}
