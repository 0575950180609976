using Cardgame;
using Engine;
using Game.Hosting;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;

namespace App;

/// <summary>
/// Watches the local device's match for the runner: writes the results lines, ends an unattended run when the
/// game-over screen shows, and turns a lost connection or a refused room into a one-line failure (in headless
/// runs; with a window the menu shows those to the player).
/// </summary>
internal sealed class GameWatch : IDisposable
{
    private readonly AppRunner _runner;
    private readonly Device _device;
    private readonly NetworkClient _client;
    private readonly ILogger _log;
    private readonly MatchResults? _results;
    private readonly TableEvents _events;
    private bool _everConnected;

    public GameWatch(AppRunner runner, Device device, NetworkClient client, StreamWriter? results)
    {
        _runner = runner;
        _device = device;
        _client = client;
        _log = device.LoggerFactory.CreateLogger("Match");
        _events = TableEvents.For(device);
        // Subscribed first, so the final line is written before the game-over handler below ends the run.
        if (results != null) _results = MatchResults.Attach(device, results.WriteLine);
        _events.DealClosed += OnDealClosed;
        _events.GameOverShown += OnGameOver;
        client.ConnectedToMaster += OnConnected;
        client.Disconnected += OnDisconnected;
        client.JoinedRoom += OnJoinedRoom;
        device.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private bool _atTable;

    /// <summary>An unattended run whose table ends before its matches are played says so and ends, rather than wait in the menu.</summary>
    private void OnSceneLoaded(int index, string name)
    {
        if (index == Game.Scenes.TableScene.BuildIndex) { _atTable = true; return; }
        if (!_atTable || GameOver || _device.QuitRequested) return;
        // the table's end on a lost connection: the seat may still come back
        if (Game.Lobby.Reconnector.On(_device) is { IsReconnecting: true }) return;
        _atTable = false;
        if (_runner.Options.Bot && !_runner.Options.Golf) Fail("the table ended before the match was over: back in the menu");
    }

    private bool Unattended => _runner.Options.Headless || _runner.Options.ResultsPath != null;

    public bool GameOver { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>Ends the run with a failure (unattended runs only).</summary>
    public void Fail(string reason)
    {
        if (Failure != null || GameOver) return;
        _log.LogWarning("{Reason}", reason);
        if (!Unattended) return;
        Failure = reason;
        _runner.Report.Failure = reason;
        _device.Quit(AppRunner.ExitFailed);
    }

    /// <summary>Once the local player is in a room, <paramref name="count"/> bots join it.</summary>
    public void AddBotsOnJoin(IBotSeatFiller filler, int count)
    {
        var presser = new Entity(_device, "BotsOnJoin");
        presser.KeepAcrossScenes();
        presser.AddComponent(new FillSeatsOnArrival { Filler = filler, Count = count });
    }

    private void OnConnected()
    {
        _everConnected = true;
        _log.LogInformation("Connected to {Host}:{Port}", _client.Settings.Host, _client.Settings.Port);
    }

    private void OnJoinedRoom() =>
        _log.LogInformation("In room '{Room}' as actor {Actor}", _client.CurrentRoom?.Name, _client.LocalActor);

    private void OnDisconnected(ClientDisconnectCause cause, string reason)
    {
        if (GameOver || _device.QuitRequested) return;
        // Leaving this relay for a friend's table found nearby is the way there, not a loss.
        if (cause == ClientDisconnectCause.DisconnectByClient && _device.Scenes.FindFirst<Game.Lobby.NearbyTables>() is { IsJoining: true })
        {
            _log.LogInformation("Left the relay at {Host}:{Port} for a table nearby", _client.ConnectedAddress.Host, _client.ConnectedAddress.Port);
            return;
        }
        var server = $"{_client.Settings.Host}:{_client.Settings.Port}";
        // Heard before the game's behaviours: a seat the game will try to take back is not lost yet.
        if (Game.Lobby.Reconnector.On(_device) is { } reconnector && reconnector.WillRetry(cause))
        {
            if (_reconnector == null)
            {
                _reconnector = reconnector;
                reconnector.GaveUp += OnSeatLost;
            }
            _log.LogInformation("Lost the connection to the relay at {Server} ({Reason}); trying to take the seat back", server, reason);
            return;
        }
        Fail(cause switch
        {
            ClientDisconnectCause.Refused => $"the relay at {server} refused the connection: {reason}",
            _ when !_everConnected => $"could not connect to the relay at {server} ({reason})",
            _ => $"lost the connection to the relay at {server} ({reason})",
        });
    }

    private Game.Lobby.Reconnector? _reconnector;

    private void OnSeatLost(string reason) =>
        Fail($"lost the connection to the relay at {_client.Settings.Host}:{_client.Settings.Port} and could not take the seat back ({reason})");

    private void OnDealClosed(DealRecord deal)
    {
        _runner.Report.DealsClosed++;
        _log.LogInformation("Deal {Deal} closed: bids {Bids}, tricks {Tricks}", deal.Deal, string.Join(",", deal.Bids), string.Join(",", deal.Tricks));
    }

    /// <summary>Matches this device has seen to their game-over screen.</summary>
    public int MatchesPlayed { get; private set; }

    private void OnGameOver(MatchRecord match)
    {
        if (GameOver) return;
        MatchesPlayed++;
        _runner.Report.MatchesPlayed = MatchesPlayed;
        _log.LogInformation("Game over (match {Match}): {Players} scored {Totals}", MatchesPlayed, string.Join(", ", match.Players), string.Join(", ", match.Totals.Select(Cardgame.TableText.Number)));
        if (MatchesPlayed < _runner.Options.Matches) return;
        GameOver = true;
        _runner.Report.GameOver = true;
        if (Unattended) _device.Quit(0);
    }

    public void Dispose()
    {
        _results?.Dispose();
        _events.DealClosed -= OnDealClosed;
        _events.GameOverShown -= OnGameOver;
        _client.ConnectedToMaster -= OnConnected;
        _client.Disconnected -= OnDisconnected;
        _client.JoinedRoom -= OnJoinedRoom;
        _device.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_reconnector != null) _reconnector.GaveUp -= OnSeatLost;
    }
}

/// <summary>
/// Asks for --bots at the table's waiting screen: with a bot for every free seat it presses the screen's
/// "fill empty seats" button as a person would; fewer bots than free seats are asked for directly.
/// </summary>
internal sealed class FillSeatsOnArrival : Behaviour
{
    public required IBotSeatFiller Filler { get; init; }
    public int Count { get; init; }

    protected override void OnUpdate()
    {
        var client = Device.GetService<NetworkClient>();
        if (client?.CurrentRoom is not { } room || GameManager.instance is not { IsDestroyed: false }) return;
        var button = Device.Scenes.FindFirst<BotFillButton>();
        if (button?.Button is not { } control || !control.Entity.ActiveInHierarchy) return;
        var free = BotFillButton.TableSize - room.PlayerCount;
        if (Count >= free) control.Click();
        else Filler.AddBots(room.Name, Count);
        Entity.Destroy();
    }
}
