using Game.Lobby;
using Game.Shooter;
using Multiplayer;
using Game.Bots;
using Game.Rooms;

namespace Game.Bots.Drivers;

/// <summary>
/// Plays the duel as a person at the keyboard would: it types its name and the room into the duel menu, enters
/// the arena, then walks towards the other figure, turns to face it, stops and fires. Everything goes through
/// the keys and buttons a player uses; it reads only what the screen shows (where the figures stand, which way
/// they face, whether they are down). Like a person it reacts late to a target it has just found and now and
/// then fires the wrong way; the defaults leave a person at the keyboard time to answer. On the result screen it
/// asks for the rematch. It lives across scene loads.
/// </summary>
public sealed class DuelBot : Behaviour
{
    /// <summary>Closer than this the bot stops walking and shoots; a shot flies 16 units before it removes itself.</summary>
    public const float ShootRange = 6;
    public const float MinRange = 2;
    public const float DefaultFireInterval = 0.6f;
    public const float DefaultReactionSeconds = 0.7f;
    public const float DefaultMissChance = 0.3f;

    public required string NickName { get; init; }
    public required string RoomName { get; init; }
    /// <summary>Seconds between two menu steps, as a person reads the screen.</summary>
    public float ThinkSeconds { get; init; }
    /// <summary>Seconds at least between two shots.</summary>
    public float FireInterval { get; set; } = DefaultFireInterval;
    /// <summary>Seconds (give or take a quarter) from finding the target in its sights to the first shot.</summary>
    public float ReactionSeconds { get; set; } = DefaultReactionSeconds;
    /// <summary>The chance that a shot goes the wrong way, as a flustered player turns before he fires.</summary>
    public float MissChance { get; set; } = DefaultMissChance;
    /// <summary>Whether it presses Rematch when a round ends.</summary>
    public bool Rematches { get; set; } = true;

    private float _actAt, _nextShot;
    private int _typedAtFrame = -1;
    private bool _backingOff;
    private bool _ctrlHeld, _joinAsked;
    private Key _tapped = Key.None;
    // When the present target came into its sights (-1: none), and the delay drawn for it.
    private float _sightedAt = -1, _reaction;
    private bool _fumbling;

    /// <summary>Shots the bot has fired.</summary>
    public int Shots { get; private set; }

    public static DuelBot Attach(Device device, string nickName, string roomName, float thinkSeconds = 0)
    {
        var entity = new Entity(device, "DuelBot");
        entity.KeepAcrossScenes();
        return entity.AddComponent(new DuelBot { NickName = nickName, RoomName = roomName, ThinkSeconds = thinkSeconds });
    }

    protected override void OnUpdate()
    {
        if (FindFirst<MenuManagerOld>() is { } menu) { DriveMenu(menu); return; }
        if (GameManagerOld.instance is { } gm) Fight(gm);
    }

    private void DriveMenu(MenuManagerOld menu)
    {
        if (Time < _actAt) return;
        _actAt = Time + ThinkSeconds;
        switch (menu.Screen)
        {
            case MenuScreen.NameEntry:
                if (TypeInto(menu.UserNameInput, NickName)) menu.CreateUserNameButton.Click();
                break;
            case MenuScreen.RoomChoice when !_joinAsked:
                if (!TypeInto(menu.JoinRoomInput, RoomName)) break;
                _joinAsked = true;
                if (Device.Scenes.Find("Join Room Button")?.GetComponent<Button>() is { } join) join.Click();
                else menu.Onclick_JoinRoom();
                break;
            case MenuScreen.RoomChoice when Device.GetService<NetworkClient>() is { State: ClientState.InLobby } && !Device.Scenes.IsLoadPending:
                _joinAsked = false; // the join did not go through: try again
                break;
        }
    }

    private bool TypeInto(InputField field, string text)
    {
        if (field.Text == text) { _typedAtFrame = -1; return true; }
        if (_typedAtFrame >= 0 && Device.Clock.FrameCount - _typedAtFrame < 3) return false;
        if (!field.IsFocused) field.Focus();
        if (field.Text.Length > 0) field.Clear();
        Input.Type(text);
        _typedAtFrame = Device.Clock.FrameCount;
        return false;
    }

    private void Fight(GameManagerOld gm)
    {
        _joinAsked = false;
        if (gm.LocalPlayer is not { IsDestroyed: false } meEntity || meEntity.GetComponent<CowBoyOld>() is not { } me)
        {
            if (gm.canvas is { ActiveSelf: true } && Time >= _actAt)
            {
                _actAt = Time + ThinkSeconds;
                Device.Scenes.Find("SpawnButton")?.GetComponent<Button>()?.Click();
            }
            return;
        }
        if (_tapped != Key.None) { Input.SetKey(_tapped, false); _tapped = Key.None; return; }
        if (_ctrlHeld) { Input.SetKey(Key.LeftControl, false); _ctrlHeld = false; return; }
        if (gm.RoundOver)
        {
            Walk(0);
            _sightedAt = -1;
            if (Rematches && gm.rematchButton is { Entity.ActiveInHierarchy: true } rematch && Time >= _actAt)
            {
                _actAt = Time + ThinkSeconds;
                rematch.Click();
            }
            return;
        }

        var other = gm.OtherPlayer is { IsDestroyed: false } o ? o : null;
        var otherDown = other?.GetComponent<Health>() is not { IsDead: false };
        if (me.InputsLocked || other == null || otherDown) { Walk(0); _sightedAt = -1; _fumbling = false; return; }

        var dx = other.Transform.Position.X - meEntity.Transform.Position.X;
        if (MathF.Abs(dx) > ShootRange) { Walk(MathF.Sign(dx)); return; }
        // Shots leave the gun half a unit out, past a figure that stands closer: step back first.
        if (MathF.Abs(dx) < MinRange) _backingOff = true;
        if (_backingOff && MathF.Abs(dx) < MinRange + 1)
        {
            Walk(dx > 0 || (dx == 0 && string.CompareOrdinal(NickName, "M") < 0) ? -1 : 1);
            return;
        }
        _backingOff = false;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.A)) { Walk(0); return; }
        var wantLeft = dx < 0 != _fumbling;
        if (me.FacingLeft != wantLeft)
        {
            if (!_fumbling) _sightedAt = -1; // turned round: it has to find the target again
            // A tap on the walking key turns the figure; the step it takes is too short to matter.
            _tapped = wantLeft ? Key.A : Key.D;
            Input.SetKey(_tapped, true);
            return;
        }
        if (_sightedAt < 0)
        {
            _sightedAt = Time;
            _reaction = ReactionSeconds * (0.75f + 0.5f * (float)Device.Random.NextDouble());
        }
        if (Time < _sightedAt + _reaction || Time < _nextShot || me.IsMove) return;
        if (!_fumbling && Device.Random.NextDouble() < MissChance)
        {
            // The wrong way first; the shot below then goes there, and the figure turns back after it.
            _fumbling = true;
            return;
        }
        _fumbling = false;
        Input.SetKey(Key.LeftControl, true);
        _ctrlHeld = true;
        _nextShot = Time + FireInterval;
        Shots++;
    }

    private void Walk(int direction)
    {
        Input.SetKey(Key.D, direction > 0);
        Input.SetKey(Key.A, direction < 0);
    }
}
