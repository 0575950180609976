using System.Numerics;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;

namespace Cardgame;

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
    public List<int> _playerCardsInsideRoom = new();
    public List<int> _list1 = new(), _list2 = new();
    public bool _isCurrentPlayingCard;
    public bool _isWinner;
    public int _cardNumberOfCards;
    public string _nameOfPlayerOfCards = "";
    public float _heightOfCards, _weightOfCards;
    public int _winsCount;
    public string MyNameTest = "";
    public int _bidValue = -1;
    public int _currentCardPlayed;
    public string _cards1 = "";
    public int _card;
    public string _cards = "";
    public Dictionary<int, List<float>> main = new();
    public int currentPlayer, currentTurn;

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
            Send("SetNameTest");
            Send("ListOfPlayers");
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
        Send("SetFirstCard");
    }

    protected override void OnStart() => rb = GetComponent<Rigidbody2D>();

    protected override void OnUpdate()
    {
        // The table's own controls follow the turn whatever holds the figure (typing, the figure's death).
        if (GetMeIfControllingPlayer())
        {
            // Controls only once all four seats are here: a bid made before the last player is seated would be
            // wiped by that player's seating, and his seat would miss the turn calls already made.
            if (TableText.RoomCount(Device) == 4 && Gm is { AllSeatsPresent: true }) ChangeButton();
        }
        ReadHandIfEmpty();
        ShowBidText();
        UpdateAvatar();
    }

    /// <summary>Any removal of a seat ends the table on this device: out of the room, back to the menu.</summary>
    protected override void OnRemove()
    {
        if (playerCam is { IsDestroyed: false } cam && cam.Transform.Parent == null) cam.Destroy();
        (_gm ?? GameManager.instance)?.LeaveRoom();
    }

    internal void Send(string method, params object?[] args) => netview?.RPC(method, RpcTarget.AllBuffered, args);

    /// <summary>Position of this seat's owner among the first four entries of the seat's player list, or -1.</summary>
    public int OwnerSeatIndex()
    {
        var owner = OwnerActor;
        for (var i = 0; i < 4 && i < _playersInsideRoom.Count; i++)
            if (_playersInsideRoom[i].ActorNumber == owner) return i;
        return -1;
    }

    private bool LocalInList()
    {
        var me = Client?.LocalActor ?? -1;
        for (var i = 0; i < 4 && i < _playersInsideRoom.Count; i++)
            if (_playersInsideRoom[i].ActorNumber == me) return true;
        return false;
    }

    [RemoteCall]
    public void SetNameTest() => MyNameTest = Client?.NickName ?? "";

    [RemoteCall]
    public void ListOfPlayers()
    {
        _playersInsideRoom.Clear();
        if (Client is { InRoom: true } c) _playersInsideRoom.AddRange(c.PlayerList);
    }

    /// <summary>The player with seat index 0 starts the first deal.</summary>
    [RemoteCall]
    public void SetFirstCard()
    {
        if (_playersInsideRoom.Count == 0) return;
        if (_playersInsideRoom[0].ActorNumber == OwnerActor) _isCurrentPlayingCard = true;
        else if (_playersInsideRoom.Count > 1 && _playersInsideRoom[1].ActorNumber == OwnerActor) _isCurrentPlayingCard = false;
    }

    public void AssignPlayerAndOpponenetCards() => Send("AssignPlayerAndOpponenetCardsRPC");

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
