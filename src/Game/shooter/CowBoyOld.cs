/*
 * Runs one player's figure in the duel on each device, where the device that owns the seat reads
 * input and the other copies follow through remote calls. OnCreate decides which role a copy has,
 * registers it with the game manager and sends the calls that set up the turn game. After that
 * OnUpdate moves the owner's figure, while facing and turns travel as calls that each copy applies
 * to itself. Shots go through ShooterSeats. The turn game rests on the player list: ListOfPlayers
 * must have run before the card and first-turn handlers, because both find the seat by its
 * position in that list.
 */
using Multiplayer.Protocol;
using Game.Table;
using Game.Chat;
using Multiplayer;
using Game.Ui;

namespace Game.Shooter;

/// <summary>
/// The duel's seat, the two-player stage the card table's seat grew from: it walks, jumps and fires by keyboard
/// or the on-screen buttons (no camera offset), and keeps a small turn game of its own that the arena does not
/// show. It shares the projectile, health and hit flash of the card table's seat.
/// </summary>
public sealed class CowBoyOld : Behaviour, IFigure
{
    public float MoveSpeed = 5;
    public float JumpForce = ShooterTemplates.JumpForce;
    public bool IsGrounded;
    public Entity? playerCam;
    public SpriteRenderer? sprite;
    public NetworkView? netview;
    public Animator? anim;
    public bool AllowMoving = true;
    public ObjectTemplate? BulleteTemplate;
    public Transform? BulleteSpawnPointRight, BulleteSpawnPointleft;
    public SpriteRenderer? PlayerName;
    public bool DisableInputs;
    public List<Player> _playersInsideRoom = new();
    public List<int> _playerCardsInsideRoom = new();
    public List<int> _list1 = new(), _list2 = new();
    public bool _isCurrentPlayingCard;
    public int _card;
    public int totalCards = 5;
    /// <summary>The owner's nick name, for the kill feed of the shots it fires.</summary>
    public string MyName = "";
    string IFigure.Name => MyName;

    /// <summary>
    /// These two flags block each other: no shot starts while walking, and no key or screen press
    /// turns the figure while a shot is held.
    /// </summary>
    private bool _isMove, _isShot;
    /// <summary>
    /// Holds -1, 0 or 1 from the on-screen buttons and keeps its value between frames until
    /// On_PointerExit clears it.
    /// </summary>
    private float _screenDirection;
    private NetworkClient? Client => Device.GetService<NetworkClient>();
    private GameManagerOld? Gm => GameManagerOld.instance;

    public bool IsMove => _isMove;
    public bool IsShot => _isShot;
    public bool FacingLeft => sprite?.FlipX ?? false;
    /// <summary>
    /// Actor 0 is excluded, so a view without an owner cannot match a client whose own number is
    /// still 0.
    /// </summary>
    public bool IsLocal => netview is { } v && Client is { } c && v.OwnerActor != 0 && v.OwnerActor == c.LocalActor;
    /// <summary>Held by the chat or by death, or set directly: the keyboard is ignored.</summary>
    public bool InputsLocked => DisableInputs || (GetComponent<InputLock>()?.IsLocked ?? false);

    protected override void OnCreate()
    {
        netview ??= GetComponent<NetworkView>();
        var gm = Gm;
        if (IsLocal)
        {
            if (gm != null) gm.LocalPlayer = Entity;
            playerCam?.SetActive(true);
            MyName = Client?.NickName ?? "";
            SetNamePlate("You : " + MyName, UiTheme.Highlight);
            Send(ShooterCalls.ListOfPlayers);
            Send(ShooterCalls.AddAndGetPlayerCards);
        }
        else
        {
            // A seat of a member who only watches is nobody's opponent.
            if (gm != null && netview != null && ShotRules.IsDuellist(Client, netview.OwnerActor)) gm.OtherPlayer = Entity;
            MyName = netview?.Owner?.NickName ?? "";
            SetNamePlate(MyName, UiTheme.SuitRed);
        }
        // Sent from both branches, after the owner's list call; a copy whose list is still empty
        // ignores it.
        Send(ShooterCalls.SetFirstCard);
    }

    private void SetNamePlate(string text, Color color)
    {
        if (PlayerName != null) PlayerName.Sprite = ShooterArt.NamePlate(text, color);
    }

    /// <summary>
    /// Runs the named handler on every device, the sender's included, and is buffered for players
    /// who join later, so handlers must cope with being replayed.
    /// </summary>
    private void Send(string method) => netview?.RPC(method, RpcTarget.AllBuffered);

    protected override void OnUpdate()
    {
        if (!IsLocal || InputsLocked) return;
        KeyboardInput();
        // The button is hidden and then shown again only while this seat holds the turn. With
        // inputs locked this is not reached, so the button keeps its last state.
        if (Gm?._buttonToSendTurn is { } turnButton)
        {
            turnButton.SetActive(false);
            if (_isCurrentPlayingCard) turnButton.SetActive(true);
        }
    }

    private void KeyboardInput()
    {
        // The keyboard wins over the screen buttons, which count only when its axis is 0. With
        // axis 1, speed 5 and a frame of 0.02 s, the figure moves 0.1 units.
        var axis = Input.HorizontalRaw != 0 ? Input.HorizontalRaw : _screenDirection;
        if (AllowMoving) Transform.Position += new Vector3(axis * MoveSpeed * DeltaTime, 0, 0);
        bool fireDown = Input.GetKeyDown(Key.RightControl) || Input.GetKeyDown(Key.LeftControl);
        bool fireUp = Input.GetKeyUp(Key.RightControl) || Input.GetKeyUp(Key.LeftControl);
        if (Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Up)) Jump();
        if (fireDown && !_isMove) shot();
        else if (fireUp) shotUp();

        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.Right), left = Input.GetKey(Key.A) || Input.GetKey(Key.Left);
        // A release is heard even in the frame of its press, so a quick tap turns the figure and leaves it standing.
        if ((Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.Right)) && !_isShot) { SetMove(true); Send(ShooterCalls.FlipRight); }
        // Letting go of right stops the walk unless a left key is held and was not itself released
        // in this frame; the left release below mirrors this.
        if ((Input.GetKeyUp(Key.D) || Input.GetKeyUp(Key.Right)) && !(left && !Input.GetKeyUp(Key.A) && !Input.GetKeyUp(Key.Left))) SetMove(false);
        if ((Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.Left)) && !_isShot) { SetMove(true); Send(ShooterCalls.FlipLeft); }
        if ((Input.GetKeyUp(Key.A) || Input.GetKeyUp(Key.Left)) && !(right && !Input.GetKeyUp(Key.D) && !Input.GetKeyUp(Key.Right))) SetMove(false);
    }

    private void SetMove(bool on) { _isMove = on; anim?.SetBool("IsMove", on); }
    private void SetShot(bool on) { _isShot = on; anim?.SetBool("IsShot", on); }

    /// <summary>
    /// Firing roots the figure: AllowMoving stays false until shotUp, which the key release or
    /// ResetPose calls.
    /// </summary>
    public void shot()
    {
        if (_isMove || !IsLocal || InputsLocked) return;
        ShooterSeats.Fire(Entity, BulleteTemplate, BulleteSpawnPointRight, BulleteSpawnPointleft, FacingLeft);
        SetShot(true);
        AllowMoving = false;
    }

    public void Jump()
    {
        // Multiplying by the mass below cancels the division an impulse undergoes, so the upward
        // speed gained is JumpForce times the fixed step, whatever the body weighs.
        if (!IsGrounded || !IsLocal || InputsLocked || GetComponent<Rigidbody2D>() is not { } rb) return;
        // The push of one physics step, so the jump is as high at any frame rate.
        rb.AddImpulse(new Vector2(0, JumpForce * rb.Mass * Device.Clock.FixedDeltaTime));
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.Other.Tag == ShooterSeats.GroundTag) IsGrounded = true;
    }

    protected override void OnContactEnd(Contact2D contact)
    {
        if (contact.Other.Tag == ShooterSeats.GroundTag) IsGrounded = false;
    }

    // The arena's on-screen buttons walk the figure too, so a pointer alone can play the duel.
    public void On_RightMove()
    {
        SetMove(true);
        // During a shot the facing stays as it is, but the direction is still stored, so walking
        // begins once shotUp allows movement.
        if (!_isShot) Send(ShooterCalls.FlipRight);
        _screenDirection = 1;
    }

    public void On_LeftMove()
    {
        SetMove(true);
        if (!_isShot) Send(ShooterCalls.FlipLeft);
        _screenDirection = -1;
    }

    public void On_PointerExit()
    {
        SetMove(false);
        _screenDirection = 0;
    }

    /// <summary>
    /// Acts as if every button had been let go: it clears the walk, the stored screen direction and
    /// the shot, and allows movement again.
    /// </summary>
    public void ResetPose()
    {
        On_PointerExit();
        shotUp();
    }

    public void shotUp()
    {
        SetShot(false);
        AllowMoving = true;
    }

    [RemoteCall]
    public void FlipSprite_Right() { if (sprite != null) sprite.FlipX = false; }

    [RemoteCall]
    public void FlipSprite_Left() { if (sprite != null) sprite.FlipX = true; }

    [RemoteCall]
    public void ListOfPlayers()
    {
        // Rebuilt from the client's current list on each call, so a replay does not duplicate
        // names; outside a room it stays empty.
        _playersInsideRoom.Clear();
        if (Client is { InRoom: true } c) _playersInsideRoom.AddRange(c.PlayerList);
        if (Gm?._playersInsideRoomNames is { } label)
            label.Text = "Names :" + string.Concat(_playersInsideRoom.Select(p => p.NickName + ",\n"));
    }

    [RemoteCall]
    public void AddAndGetPlayerCards()
    {
        // Position 0 takes the first list and position 1 the second; any other seat, or an owner
        // not listed (-1), gets no cards. Cards are appended, so each further call adds the list
        // again.
        var index = OwnerSeatIndex();
        var list = index == 0 ? _list1 : index == 1 ? _list2 : new List<int>();
        _playerCardsInsideRoom.AddRange(list);
        if (IsLocal && Gm?._playerCardsInsideRoomNames is { } label)
            label.Text = "Cards :" + string.Concat(_playerCardsInsideRoom.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ","));
    }

    [RemoteCall]
    public void SetFirstCard()
    {
        if (_playersInsideRoom.Count == 0) return;
        // The first listed player starts with the turn and the second without it; for anyone else
        // the flag is left alone.
        if (_playersInsideRoom[0].ActorNumber == netview?.OwnerActor) _isCurrentPlayingCard = true;
        else if (_playersInsideRoom.Count > 1 && _playersInsideRoom[1].ActorNumber == netview?.OwnerActor) _isCurrentPlayingCard = false;
    }

    public void StartTurns() => Send(ShooterCalls.SetCardTurn);

    [RemoteCall]
    public void SetCardTurn()
    {
        // Calls work in pairs: one that finds the flag down only raises it, and the next advances
        // the card index, adds that card to the merged text if the index is in range, and lowers
        // the flag.
        if (!_isCurrentPlayingCard) { _isCurrentPlayingCard = true; return; }
        _card++;
        if (Gm is { } gm && _card >= 0 && _card < _playerCardsInsideRoom.Count)
        {
            gm._mergedCards += _playerCardsInsideRoom[_card].ToString(System.Globalization.CultureInfo.InvariantCulture) + ",";
            if (gm._playersCardsInsideRoomNames is { } label) label.Text = "Merged Cards :" + gm._mergedCards;
        }
        _isCurrentPlayingCard = false;
    }

    [RemoteCall]
    public void SendMyTurnCard()
    {
        if (_playerCardsInsideRoom.Count == 0) return;
        // The index has no upper stop; past the last card CurrentCardValue answers -1.
        _card++;
    }

    /// <summary>The card value at the seat's current index, or -1.</summary>
    public int CurrentCardValue() => _card >= 0 && _card < _playerCardsInsideRoom.Count ? _playerCardsInsideRoom[_card] : -1;

    private int OwnerSeatIndex()
    {
        for (var i = 0; i < _playersInsideRoom.Count; i++)
            if (_playersInsideRoom[i].ActorNumber == netview?.OwnerActor) return i;
        return -1;
    }
}
