using Game.Shooter;
using System.Collections;
using System.Numerics;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Game.Ui;

namespace Game.Table;

public sealed partial class GameManager
{
    public const int RestartSeconds = 15;
    private Routine? _restartRoutine;
    private bool _gameOverShown;

    protected override void OnCreate()
    {
        instance = this;
        Model.Room = new TableRoomView(this);
        // each device learns only its own hand from the relay (and the master those of seats it plays for the away)
        Model.SealedHands = true;
        Model.HandOf = (actor, _) => Client?.SealedHand(actor);
        Model.WaitForCheckpoints = true;
        Model.FollowSuit = FollowSuit;
        Model.Refused += OnRefused;
        Model.TrickCompleted += OnTrickCompleted;
        Model.DealClosed += _ => _checkpointDue = true;
        StartSync();
        if (GetComponent<SeatStandIn>() == null) Entity.AddComponent(new SeatStandIn());
        TableText.SetActive(canvas, true);
        _gameModes = GAMEMODES.STATS;
    }

    protected override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Table start: the connected-players list, the local card set and, with four players, the deal.</summary>
    protected override void OnStart()
    {
        cp?.AddLocalPlayer();
        if (Client is { InRoom: true } client) cp?.View?.RPC(nameof(ConnectedPlayer.UpdatePlayerList), RpcTarget.OthersBuffered, client.NickName);
        CardManager.instance?.RefreshCards();
        DealMatch();
    }

    protected override void OnUpdate()
    {
        RememberPlayers();
        KeepRevivalRecord();
        ResumeIfDue();
        FinishOwnTurnChange();
        if (_warningText != null) _warningText.Text = " " + TableText.Int(_cardCount);
        if (_spawnPlayerButtonText != null)
            _spawnPlayerButtonText.Text = LocalPlayer == null && (AllSeats().Count >= 4 || (RoomCount > 4 && !LocalMaySit)) ? TableFullText
                : RoomCount >= 4 ? "Ready" : "Please wait for other Players";
        if (Input.GetKeyDown(Key.Escape)) ToggleLeaveScreen();
        if (startRespawn) StartRespawn();
        TableText.SetActive(cpCanvas, Input.GetKey(Key.Tab));

        if (string.IsNullOrEmpty(_winnerName))
        {
            if (_winningUI != null) _winningUI.Text = " ";
        }
        else
        {
            if (_winningUI != null)
                _winningUI.Text = _winnerName == "SAMECARDS" ? " SAME STATS " : " Winner Is " + _winnerName;
            if (_localPlayersWinsCount != null && LocalPlayer != null) _localPlayersWinsCount.Text = TableText.Int(LocalPlayer._winsCount);
            if (_opponentPlayersWinsCount != null && OtherPlayer != null) _opponentPlayersWinsCount.Text = TableText.Int(OtherPlayer._winsCount);
        }

        if (_localPlayerName != null) _localPlayerName.Text = " YOU ";
        if (_opppnentPlayerName != null) _opppnentPlayerName.Text = " OPPONENT ";
        if (_waitingText != null) _waitingText.Text = RoomCount <= 1 ? "Waiting for other player..." : " ";
        RefreshSlotNames();
        if (pingrate != null) pingrate.Text = "NetworkPing : " + TableText.Int(Client?.Ping ?? 0);
        ShowPlayersTurns();
        ShowTrick();
        RunTurnTimer();
    }

    /// <summary>What the ready button says to a member the table cannot seat: he watches.</summary>
    public const string TableFullText = "Table full: a match is being played";

    /// <summary>The ready button: take a seat when the room holds four players and this player is one of the first four.</summary>
    public void SpawnPlayer()
    {
        // A player who has a seat already (back after a lost connection) or a table whose four seats are taken
        // gets no second one; a fifth member and later ones watch.
        if (RoomCount < 4 || !LocalMaySit || Client is not { } client || LocalPlayer is { IsDestroyed: false } || AllSeats().Count >= 4) return;
        var a = Device.Random.Next(-5, 5);
        var template = playerTemplate ?? new ObjectTemplate("CowBoy", Vector3.Zero);
        client.Instantiate(template.Name, new Vector3(template.Position.X * a, template.Position.Y, 0));
        TableText.SetActive(canvas, false);
        TableText.SetActive(sceneCam, false);
        TableText.SetActive(MobileInput, true);
        foreach (var seat in AllSeats()) seat.AssignPlayerAndOpponenetCards();
        // "No bid yet" goes on the own seat only: sent on a seat that is already bidding on another device, it
        // can arrive after that player's bid and wipe it there and nowhere else. A new seat has no bid anyway.
        LocalPlayer?.SetCurrentPlayerBidValue(-1);
        ShowPlayerNames(TablePlayers);
    }

    /// <summary>The local player's seat came back from the room's cache: the table shows it as after the ready button.</summary>
    internal void TakeSeatBack()
    {
        TableText.SetActive(canvas, false);
        TableText.SetActive(sceneCam, false);
        TableText.SetActive(MobileInput, true);
    }

    public void ShowPlayerNames(IReadOnlyList<Player> list)
    {
        for (var k = 0; k < 4 && k < _FourPlayerNamesToShow.Count && k < _sequenceOfPlayers.Count; k++)
        {
            var index = _sequenceOfPlayers[k];
            if (index >= 0 && index < list.Count) _FourPlayerNamesToShow[k].Text = SeatName(list[index].ActorNumber);
        }
    }

    /// <summary>The slot names follow the seats' player lists, so a departed player's slot keeps its place.</summary>
    private void RefreshSlotNames()
    {
        if (LocalPlayer is not { IsDestroyed: false } local || local.State.Players.Count < 4) return;
        for (var k = 0; k < 4 && k < _FourPlayerNamesToShow.Count && k < _sequenceOfPlayers.Count; k++)
        {
            var index = _sequenceOfPlayers[k];
            if (index >= 0 && index < local.State.Players.Count) _FourPlayerNamesToShow[k].Text = SeatName(local.State.Players[index]);
        }
    }

    /// <summary>Sets the table slots' seat rotation from the local seat (not called by the table itself).</summary>
    public void AssignPlayerAndOpponenetCards()
    {
        if (LocalPlayer is not { } local || !local.GetMeIfControllingPlayer()) return;
        var i = local.GetIDOfControllingPlayer();
        for (var k = 0; k < 4 && k < _FourCardsToShow.Count; k++)
            if (_FourCardsToShow[k].GetComponent<CardProperty>() is { } slot) slot._cardPropertyID = (i + k) % 4;
    }

    private bool _leaving;

    /// <summary>
    /// Leaves the table: a rewarded video, out of the room, back to the menu. Once per table: every seat's
    /// removal ends up here, and one leave is one video. A lost connection shows the disconnection screen, not an ad.
    /// </summary>
    public void LeaveRoom()
    {
        // a lost connection that is being retried: the table stays up under "Reconnecting…" and loads again on return
        if (_leaving || Client is { IsConnected: false } && Revival.Reconnecting?.Invoke() == true) return;
        _leaving = true;
        if (Client is not { IsConnected: false })
        {
            Device.GetService<ITableAds>()?.RequestRewardedVideo();
            Revival.Forget(); // on purpose: nothing to come back to
        }
        if (Client is not { } client) { Device.Scenes.LoadScene(0); return; }
        client.LeaveRoom();
        client.LoadLevel(0);
    }

    /// <summary>Starts the restart countdown; the table scene loads again when it ends.</summary>
    public void RestartLevel()
    {
        if (_restartRoutine is { IsFinished: false }) return;
        _restartRoutine = StartRoutine(RestartCountdown(RestartSeconds));
    }

    private IEnumerator RestartCountdown(int seconds)
    {
        for (var t = seconds; t > 0; t--)
        {
            if (_restartTimerText != null) _restartTimerText.Text = "Restart in : " + TableText.Int(t);
            yield return new WaitSeconds(1);
        }
        Device.GetService<ITableAds>()?.RequestRewardedVideo();
        if (Client is { InRoom: true }) CountdownEnded();
        else Device.Scenes.LoadScene(1);
    }

    public void ToggleLeaveScreen()
    {
        if (LeaveScreen != null) LeaveScreen.SetActive(!LeaveScreen.ActiveSelf);
    }

    public void CloseMe(Entity? obj) => obj?.SetActive(false);
    public void OpenMe(Entity? obj) => obj?.SetActive(true);

    /// <summary>The shooter avatar's death hands its revival countdown here.</summary>
    public void EnableRespawn()
    {
        startRespawn = true;
        TimeAmount = 5;
        TableText.SetActive(respawnUI, true);
    }

    public void StartRespawn()
    {
        TimeAmount -= DeltaTime;
        if (spawnTimer != null) spawnTimer.Text = "Respawn in : " + TimeAmount.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        if (TimeAmount > 0) return;
        TableText.SetActive(respawnUI, false);
        startRespawn = false;
        PlayerRelocation();
        // The avatar's health inputs belong to the shooter's health component, which switches them back on itself.
        LocalPlayer?.netview?.RPC(ShooterCalls.Revive, RpcTarget.AllBuffered);
    }

    public void PlayerRelocation()
    {
        if (LocalPlayer == null) return;
        var a = Device.Random.Next(-5, 5);
        LocalPlayer.Transform.LocalPosition = new Vector3(a, 2, 0);
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(Player player)
    {
        AddFeedLine(player.NickName + " has joined the game");
        DealMatch();
        RetryNextMatch();
    }


    /// <summary>
    /// A seat whose owner was dealt again before playing a card reads its hand again: the replacement of a
    /// player who left before play gives all four a new deal.
    /// </summary>
    void INetworkCallbacks.OnPlayerPropertiesUpdate(Player target, IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(FollowSuitKey)) Model.FollowSuit = FollowSuit;
    }

    void INetworkCallbacks.OnPlayerLeftRoom(Player player)
    {
        cp?.RemovePlayerList(player.NickName);
        AddFeedLine(player.NickName + " has left the game");
    }

    private void AddFeedLine(string text)
    {
        if (feedText_Template == null || !Device.Templates.Contains(feedText_Template.Name)) return;
        var line = Device.Templates.Create(feedText_Template.Name, Vector3.Zero);
        if (feedbox != null) line.Transform.SetParent(feedbox.Transform, keepWorld: false);
        if (line.GetComponentInChildren<Label>(true) is { } label) label.Text = text;
        line.Destroy(3);
    }

    /// <summary>Class-wide lifecycle state with change notification; nothing in the table reads or writes it.</summary>
    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState) return;
            var old = _gameState;
            _gameState = value;
            GameStateEvents.Raise(value, old);
        }
    }

    public static void SubscribeGameStateChanged(Action<GameState, GameState> handler) => GameStateEvents.Subscribe(handler);
    public static void UnsubscribeGameStateChanged(Action<GameState, GameState> handler) => GameStateEvents.Unsubscribe(handler);
}

/// <summary>The class-wide state-change event, kept per device like every class-wide value of the game.</summary>
internal static class GameStateEvents
{
    private sealed class Holder { public Action<GameState, GameState> Handlers = (_, _) => { }; }
    private static readonly DeviceLocal<Holder> s_holder = new();

    private static Holder Get()
    {
        var holder = s_holder.Value;
        if (holder == null) s_holder.Value = holder = new Holder();
        return holder;
    }

    public static void Subscribe(Action<GameState, GameState> handler) => Get().Handlers += handler;
    public static void Unsubscribe(Action<GameState, GameState> handler)
    {
        var holder = Get();
        holder.Handlers = (holder.Handlers - handler) ?? ((_, _) => { });
    }

    public static void Raise(GameState now, GameState old) => Get().Handlers(now, old);
}
