using Multiplayer.Protocol;
using Game.Table;
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Game.Ui;

namespace Game.Shooter;

/// <summary>
/// The duel arena's match controller: the pre-game panel with its spawn button, the ping line, the respawn
/// countdown of the local seat, and the little turn game of the two seats. It also keeps the duel's score:
/// the room's master numbers every kill it sees (a duellist's death after the other's hit) and tells every
/// device, so all count the same kills in the same order even when two shots land at once; a device takes a
/// number only from the master and only for such a death it has seen itself. A round ends at the kill that makes
/// one duellist fall <see cref="FallsToLose"/> times; as the kills arrive in the master's order on every device,
/// every device ends it at the same kill. The next round starts once both duellists have asked for the rematch.
/// </summary>
public sealed class GameManagerOld : Behaviour, INetworkCallbacks, IArena
{
    public const float TurnSeconds = 5;
    public const float RespawnSeconds = 5;
    public const int FallsToLose = 4;
    /// <summary>The lock on the local figure while the result shows.</summary>
    public const string RoundOverLock = "duel-over";

    private static readonly DeviceLocal<GameManagerOld> s_instance = new();
    public static GameManagerOld? instance { get => s_instance.Value; set { var was = s_instance.Value; s_instance.Value = value; ShooterArena.Set(value, was); } }
    public static GameManagerOld? InstanceOn(Device device) => s_instance.On(device);

    public ObjectTemplate? playerTemplate;
    public Entity? canvas;
    public Entity? sceneCam;
    public Label? spawnTimer;
    public Entity? respawnUI;
    public float TimeAmount = RespawnSeconds;
    public bool startRespawn;
    public Label? pingrate;
    public Entity? LocalPlayer;
    public Entity? OtherPlayer;
    public Entity? KillGotKilledFeedBox;
    Entity? IArena.KillGotKilledFeedBox => KillGotKilledFeedBox;
    public Label? _playersInsideRoomNames, _playersCardsInsideRoomNames, _playerCardsInsideRoomNames;
    public string _playersCardsInsideRoomNamesString = "";
    public Entity? _buttonToSendTurn;
    /// <summary>The score line ("Ana 2 : 1 Bilal"); also the scene object whose view carries the kill numbers.</summary>
    public Label? scoreText;
    public NetworkView? scoreView;
    /// <summary>The result panel, its lines and its rematch button; the leave confirmation.</summary>
    public Entity? resultUI;
    public Label? resultText, resultNote;
    public Button? rematchButton;
    public Entity? leaveUI;

    internal string _mergedCards = "";
    private readonly List<DuelKill> _kills = new();
    // Deaths seen on this device that no number has been taken for yet, by killer and victim.
    private readonly Dictionary<(string Killer, string Victim), int> _unnumbered = new();
    private Routine? _turns;
    // The first kill of the present round, and the round's number; a rematch call names the round it ends.
    private int _roundStart, _round;
    private int _roundEnd = -1;
    private readonly HashSet<int> _rematchAsked = new();
    private bool _leaving;

    /// <summary>Every kill of the duel in the master's order.</summary>
    public IReadOnlyList<DuelKill> Kills => _kills;
    /// <summary>Raised on every device for each numbered kill.</summary>
    public event Action<DuelKill>? KillScored;
    /// <summary>Raised on every device when a duellist falls for the last time in a round.</summary>
    public event Action<DuelRoundResult>? RoundEnded;

    /// <summary>True from the round's last kill until the rematch starts.</summary>
    public bool RoundOver => _roundEnd >= 0;
    public DuelRoundResult? LastResult { get; private set; }
    /// <summary>How many rounds have ended.</summary>
    public int Round => _round;
    /// <summary>The kills of the present round (all of the ended one while its result shows).</summary>
    public IEnumerable<DuelKill> RoundKills => _kills.Skip(_roundStart).Take((RoundOver ? _roundEnd : _kills.Count) - _roundStart);

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    protected override void OnCreate()
    {
        instance = this;
        canvas?.SetActive(true);
    }

    protected override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) ToggleLeave();
        if (startRespawn) StartRespawn();
        if (pingrate != null) pingrate.Text = "NetworkPing : " + (Client?.Ping ?? 0).ToString(CultureInfo.InvariantCulture);
        if (scoreText != null) scoreText.Text = ScoreLine();
    }

    /// <summary>The spawn button: the local seat at a random spot of the template's row.</summary>
    public void SpawnPlayer()
    {
        if (Client is not { InRoom: true } client || LocalPlayer is { IsDestroyed: false }) return;
        var r = Device.Random.Next(-5, 5);
        var template = playerTemplate ?? new ObjectTemplate(ShooterTemplates.DuelSeat, Vector3.Zero);
        client.Instantiate(template.Name, new Vector3(template.Position.X * r, template.Position.Y, 0));
        canvas?.SetActive(false);
        sceneCam?.SetActive(false);
        _turns ??= StartRoutine(AutomaticTurns());
    }

    private IEnumerator AutomaticTurns()
    {
        yield return new WaitSeconds(TurnSeconds);
        while (true)
        {
            // Each device turns only its own seat: both devices run this routine, and turning both seats on
            // both would flip every seat twice, that is not at all.
            LocalPlayer?.GetComponent<CowBoyOld>()?.StartTurns();
            CheckWinner();
            yield return new WaitSeconds(TurnSeconds);
        }
    }

    public void ChangeTurn()
    {
        foreach (var s in Seats()) s.StartTurns();
    }

    private List<CowBoyOld> Seats()
    {
        var list = new List<CowBoyOld>();
        if (LocalPlayer?.GetComponent<CowBoyOld>() is { IsDestroyed: false } a) list.Add(a);
        if (OtherPlayer?.GetComponent<CowBoyOld>() is { IsDestroyed: false } b) list.Add(b);
        return list;
    }

    /// <summary>Compares the two seats' current cards; the duel's play does not depend on it.</summary>
    public void CheckWinner()
    {
        var seats = Seats();
        if (seats.Count < 2) return;
        int a = seats[0].CurrentCardValue(), b = seats[1].CurrentCardValue();
        if (a != b) Device.Logger.LogDebug("Turn card: {Name} is higher", a > b ? seats[0].MyName : seats[1].MyName);
    }

    public void EnableRespawn()
    {
        // The round's loser stays down until the rematch.
        if (RoundOver) return;
        startRespawn = true;
        TimeAmount = RespawnSeconds;
        respawnUI?.SetActive(true);
    }

    public void StartRespawn()
    {
        TimeAmount -= DeltaTime;
        if (spawnTimer != null) spawnTimer.Text = "Respawn in : " + Math.Max(0, TimeAmount).ToString("F0", CultureInfo.InvariantCulture);
        if (TimeAmount > 0) return;
        respawnUI?.SetActive(false);
        startRespawn = false;
        if (LocalPlayer?.GetComponent<Health>() is { } health)
        {
            health.EnableInputs();
            health.view?.RPC(ShooterCalls.Revive, RpcTarget.AllBuffered);
        }
    }

    /// <summary>A duellist's figure died after the other's hit, as every device sees it; the master numbers it.</summary>
    internal void DeathSeen(string killer, string victim)
    {
        // Between two rounds nobody fights; a shot still under way at the last kill makes no kill of the next round.
        if (RoundOver) return;
        _unnumbered[(killer, victim)] = _unnumbered.GetValueOrDefault((killer, victim)) + 1;
        if (Client is not { IsMasterClient: true, IsReplayingCache: false } || scoreView == null) return;
        scoreView.RPC(ShooterCalls.DuelKillScored, RpcTarget.AllBuffered, _kills.Count + 1, killer, victim);
    }

    [RemoteCall]
    public void DuelKillScored(int number, string killer, string victim, RemoteCallInfo info)
    {
        // A duel room forgets the calls of those who leave, so a replayed number is the present master's as well.
        var fromMaster = Client is { InRoom: true } client && info.SenderActor == client.MasterActor;
        if (ShotRules.Refused(Device, nameof(DuelKillScored), info, fromMaster ? null : ShotRules.NotMaster)) return;
        var replaying = Client is { IsReplayingCache: true };
        if (number != _kills.Count + 1) return; // a replay of what this device already has
        // The death reaches every device before the master's number for it, as he numbers only once he has seen it.
        // Replayed history may name deaths of figures gone since, so there it is taken as judged.
        var seen = _unnumbered.GetValueOrDefault((killer, victim));
        if (!replaying && ShotRules.Refused(Device, nameof(DuelKillScored), info, seen > 0 ? null : ShotRules.NoDeathSeen)) return;
        if (seen > 0) _unnumbered[(killer, victim)] = seen - 1;
        var kill = new DuelKill(number, killer, victim);
        _kills.Add(kill);
        KillScored?.Invoke(kill);
        if (!RoundOver && RoundDeathsOf(victim) >= FallsToLose) EndRound(kill);
    }

    /// <summary>Kills and deaths over the whole stay in the room, every round.</summary>
    public int KillsOf(string name) => _kills.Count(k => k.Killer == name);
    public int DeathsOf(string name) => _kills.Count(k => k.Victim == name);
    public int RoundKillsOf(string name) => RoundKills.Count(k => k.Killer == name);
    public int RoundDeathsOf(string name) => RoundKills.Count(k => k.Victim == name);

    private void EndRound(DuelKill last)
    {
        _roundEnd = _kills.Count;
        var result = new DuelRoundResult(_round + 1, last.Killer, last.Victim, RoundKillsOf(last.Killer), RoundKillsOf(last.Victim));
        LastResult = result;
        startRespawn = false;
        respawnUI?.SetActive(false);
        if (LocalPlayer is { IsDestroyed: false } me)
        {
            me.GetComponent<CowBoyOld>()?.ResetPose();
            Game.Ui.InputLock.For(me).Acquire(RoundOverLock);
        }
        var mine = Client?.NickName;
        if (resultText != null)
            resultText.Text = mine == result.Winner ? $"You win {result.WinnerKills}:{result.LoserKills}"
                : mine == result.Loser ? $"You lose {result.LoserKills}:{result.WinnerKills}"
                : $"{result.Winner} wins {result.WinnerKills}:{result.LoserKills}";
        if (resultNote != null) resultNote.Text = $"{result.Loser} fell {FallsToLose} times";
        rematchButton?.Entity.SetActive(IsLocalDuellist);
        resultUI?.SetActive(true);
        RoundEnded?.Invoke(result);
    }

    private bool IsLocalDuellist => Client is { InRoom: true } c && ShotRules.IsDuellist(c, c.LocalActor);

    /// <summary>The result's Rematch button: asks for the next round, which starts once the other duellist asks too.</summary>
    public void AskRematch()
    {
        if (!RoundOver || scoreView == null || !IsLocalDuellist) return;
        rematchButton?.Entity.SetActive(false);
        if (resultNote != null) resultNote.Text = "Waiting for the other duellist…";
        scoreView.RPC(ShooterCalls.DuelRematch, RpcTarget.AllBuffered, _round);
    }

    [RemoteCall]
    public void DuelRematch(int round, RemoteCallInfo info)
    {
        if (ShotRules.Refused(Device, nameof(DuelRematch), info, ShotRules.IsDuellist(Client, info.SenderActor) ? null : ShotRules.NotADuellist)) return;
        if (round != _round || !RoundOver) return; // a rematch already under way, or replayed from an earlier round
        _rematchAsked.Add(info.SenderActor);
        if (Client is not { InRoom: true } client) return;
        var duellists = client.PlayerList.Take(ShotRules.Duellists).Select(p => p.ActorNumber).ToList();
        if (duellists.Count == ShotRules.Duellists && duellists.All(_rematchAsked.Contains)) StartNextRound();
    }

    private void StartNextRound()
    {
        _roundStart = _roundEnd;
        _roundEnd = -1;
        _round++;
        _rematchAsked.Clear();
        resultUI?.SetActive(false);
        if (LocalPlayer is not { IsDestroyed: false } me) return;
        Game.Ui.InputLock.For(me).Release(RoundOverLock);
        // Both figures come back whole, and with the revival's protection, wherever the last round left them.
        if (me.GetComponent<Health>() is { } health)
        {
            health.EnableInputs();
            health.view?.RPC(ShooterCalls.Revive, RpcTarget.AllBuffered);
        }
    }

    /// <summary>Escape: shows the leave confirmation, or hides it again.</summary>
    public void ToggleLeave()
    {
        if (leaveUI != null) leaveUI.SetActive(!leaveUI.ActiveSelf);
    }

    public void CloseLeave() => leaveUI?.SetActive(false);

    /// <summary>Back to the duel's menu, which takes the device out of the room.</summary>
    public void LeaveDuel()
    {
        if (_leaving) return;
        _leaving = true;
        Device.Scenes.LoadScene(DuelScenes.MenuIndex);
    }

    private string ScoreLine()
    {
        // The round's score: the whole stay's numbers are the results file's.
        if (Client is not { InRoom: true } client) return "";
        var players = client.PlayerList.OrderBy(p => p.ActorNumber).Select(p => p.NickName).ToList();
        return players.Count switch
        {
            0 => "",
            1 => $"{players[0]} {RoundKillsOf(players[0])}  ·  waiting for an opponent",
            _ => $"{players[0]} {RoundKillsOf(players[0])} : {RoundKillsOf(players[1])} {players[1]}",
        };
    }

    public void OnPlayerLeftRoom(Player player)
    {
        if (OtherPlayer is { IsDestroyPending: true }) OtherPlayer = null;
        // A watcher who becomes one of the first two members now is the opponent.
        OtherPlayer ??= Device.Scenes.FindAll<CowBoyOld>()
            .FirstOrDefault(s => !s.IsLocal && s.netview != null && ShotRules.IsDuellist(Client, s.netview.OwnerActor))?.Entity;
    }
}

public sealed record DuelKill(int Number, string Killer, string Victim);

/// <summary>An ended round: who won and lost it and each one's kills in it.</summary>
public sealed record DuelRoundResult(int Round, string Winner, string Loser, int WinnerKills, int LoserKills);
