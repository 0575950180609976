using Multiplayer.Protocol;
using Cardgame;
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Shooter;

/// <summary>
/// The duel arena's match controller: the pre-game panel with its spawn button, the ping line, the respawn
/// countdown of the local seat, and the little turn game of the two seats. It also keeps the duel's score:
/// the room's master numbers every kill it sees (a duellist's death after the other's hit) and tells every
/// device, so all count the same kills in the same order even when two shots land at once; a device takes a
/// number only from the master and only for such a death it has seen itself.
/// </summary>
public sealed class GameManagerOld : Behaviour, INetworkCallbacks
{
    public const float TurnSeconds = 5;
    public const float RespawnSeconds = 5;

    private static readonly DeviceLocal<GameManagerOld> s_instance = new();
    public static GameManagerOld? instance { get => s_instance.Value; set => s_instance.Value = value; }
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
    public Label? _playersInsideRoomNames, _playersCardsInsideRoomNames, _playerCardsInsideRoomNames;
    public string _playersCardsInsideRoomNamesString = "";
    public Entity? _buttonToSendTurn;
    /// <summary>The score line ("Ana 2 : 1 Bilal"); also the scene object whose view carries the kill numbers.</summary>
    public Label? scoreText;
    public NetworkView? scoreView;

    internal string _mergedCards = "";
    private readonly List<DuelKill> _kills = new();
    // Deaths seen on this device that no number has been taken for yet, by killer and victim.
    private readonly Dictionary<(string Killer, string Victim), int> _unnumbered = new();
    private Routine? _turns;

    /// <summary>Every kill of the duel in the master's order.</summary>
    public IReadOnlyList<DuelKill> Kills => _kills;
    /// <summary>Raised on every device for each numbered kill.</summary>
    public event Action<DuelKill>? KillScored;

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
            health.view?.RPC("Revive", RpcTarget.AllBuffered);
        }
    }

    /// <summary>A duellist's figure died after the other's hit, as every device sees it; the master numbers it.</summary>
    internal void DeathSeen(string killer, string victim)
    {
        _unnumbered[(killer, victim)] = _unnumbered.GetValueOrDefault((killer, victim)) + 1;
        if (Client is not { IsMasterClient: true, IsReplayingCache: false } || scoreView == null) return;
        scoreView.RPC("DuelKillScored", RpcTarget.AllBuffered, _kills.Count + 1, killer, victim);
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
    }

    public int KillsOf(string name) => _kills.Count(k => k.Killer == name);
    public int DeathsOf(string name) => _kills.Count(k => k.Victim == name);

    private string ScoreLine()
    {
        if (Client is not { InRoom: true } client) return "";
        var players = client.PlayerList.OrderBy(p => p.ActorNumber).Select(p => p.NickName).ToList();
        return players.Count switch
        {
            0 => "",
            1 => $"{players[0]} {KillsOf(players[0])}  ·  waiting for an opponent",
            _ => $"{players[0]} {KillsOf(players[0])} : {KillsOf(players[1])} {players[1]}",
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
