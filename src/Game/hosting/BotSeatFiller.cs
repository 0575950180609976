using Engine;
using Game.Bots;
using Game.Hosting;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Transport;
using Game.Lobby;
using Game.Bots.Drivers;

namespace Game.Hosting;

/// <summary>
/// The application's side of "add bots": each bot is a device of its own, set up like the player's (its own
/// network client over the same transport to the same relay), driven through the menu by a
/// <see cref="MenuBot"/> and at the table by a <see cref="TableBot"/>, and stepped by the host as a companion.
/// Bots keep the player company: when the player leaves the room they were added for, they leave too (a bot
/// that cannot get in, or loses its connection, is let go at once), so their seats are free for the next room.
/// </summary>
public sealed class BotSeatFiller : IBotSeatFiller, IDeviceSystem
{
    /// <summary>Names handed out in this order, skipping any already seated in the room.</summary>
    public static readonly string[] BotNames = ["Bot Ada", "Bot Max", "Bot Ivy", "Bot Leo", "Bot Zoe", "Bot Kai", "Bot Uma", "Bot Rex"];

    private readonly Device _owner;
    private readonly ConnectionSettings _settings;
    private readonly Func<ConnectionSettings, IClientTransport> _transports;
    private readonly Action<Device> _addCompanion;
    private readonly List<Bot> _bots = new();
    // Bots let go whose last messages the relay has not acknowledged yet, with the owner's time to give up at:
    // they run no more frames, so the owner moves their disconnects on.
    private readonly List<(NetworkClient Client, double GiveUpAt)> _leaving = new();
    private readonly ILogger _logger;
    private bool _stopping;
    private string? _ownerRoom;

    private sealed record Bot(Device Device, string Room);

    public BotSeatFiller(Device owner, ConnectionSettings settings, Func<ConnectionSettings, IClientTransport> transports,
        Action<Device> addCompanion)
    {
        _owner = owner;
        _settings = settings;
        _transports = transports;
        _addCompanion = addCompanion;
        _logger = owner.LoggerFactory.CreateLogger("Bots");
        owner.AddSystem(this);
    }

    /// <summary>Most bots this application runs at once.</summary>
    public int MaxBots { get; init; } = BotFillButton.TableSize - 1;
    /// <summary>Seconds each bot waits before acting.</summary>
    public float ThinkSeconds { get; init; }
    /// <summary>Seed of the first bot's random source; the next bots count up from it. Null seeds them anyway.</summary>
    public int? FirstSeed { get; init; }
    /// <summary>The bots play the shooter duel instead of the card table.</summary>
    public bool Duel { get; init; }

    /// <summary>Every bot started so far, the ones let go included.</summary>
    public IReadOnlyList<Device> Bots => _bots.Select(b => b.Device).ToList();

    /// <summary>The bots still playing.</summary>
    public int ActiveBots => _bots.Count(b => !b.Device.QuitRequested) + _pending.Count;

    /// <summary>Raised with a bot's name and what went wrong when a bot loses its connection or cannot enter its room.</summary>
    public event Action<string, string>? BotFailed;

    public bool CanAddBots => ActiveBots < MaxBots;

    public void AddBots(string roomName, int count)
    {
        if (string.IsNullOrWhiteSpace(roomName)) throw new ArgumentException("a room name is needed", nameof(roomName));
        var room = roomName.Trim();
        var free = MaxBots - ActiveBots;
        var n = Math.Clamp(count, 0, free);
        if (n < count) _logger.LogWarning("Asked for {Count} bots, starting {Started} (at most {Max})", count, n, MaxBots);
        for (var i = 0; i < n; i++)
        {
            var name = NextName();
            _pending.Enqueue((room, name));
            _pendingNames.Add(name);
        }
        StartNextBot();
    }

    // Bots enter one after another, so their actor numbers, and with them the seat order, are the same in every
    // run: a repeatable run with a seed deals the same cards to the same seats.
    private readonly Queue<(string Room, string Name)> _pending = new();
    private readonly HashSet<string> _pendingNames = new(StringComparer.OrdinalIgnoreCase);
    private Device? _entering;

    private void StartNextBot()
    {
        if (_entering is { } d && !d.QuitRequested && d.GetService<NetworkClient>() is { InRoom: false }) return;
        _entering = null;
        if (!_pending.TryDequeue(out var next)) return;
        _pendingNames.Remove(next.Name);
        _entering = Start(next.Room, next.Name);
    }

    private string NextName()
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (_owner.GetService<NetworkClient>() is { } client)
        {
            taken.Add(client.NickName);
            foreach (var p in client.PlayerList) taken.Add(p.NickName);
        }
        foreach (var b in _bots) if (!b.Device.QuitRequested) taken.Add(b.Device.Name);
        taken.UnionWith(_pendingNames);
        return BotNames.FirstOrDefault(n => !taken.Contains(n)) ?? $"Bot {_bots.Count + 1}";
    }

    private Device Start(string room, string name)
    {
        var device = new Device(new DeviceOptions
        {
            Name = name,
            LoggerFactory = _owner.LoggerFactory,
            RandomSeed = FirstSeed + _bots.Count,
        });
        // an id of its own, so that the bot takes its seat back after a lost connection, or brings its table back
        // with the others when the relay lost the room
        var id = "bot-" + System.Security.Cryptography.RandomNumberGenerator.GetHexString(16, lowercase: true);
        var client = GameSetup.ConfigureDevice(device, _settings with { PlayerId = id }, _transports);
        if (Duel) DuelBot.Attach(device, name, room, ThinkSeconds);
        else
        {
            TableBot.Attach(device, new BotOptions { ThinkSeconds = ThinkSeconds });
            var menu = MenuBot.Attach(device, name, room, ThinkSeconds);
            menu.Failed += reason => Report(device, reason);
        }
        client.Disconnected += (cause, reason) =>
        {
            if (_stopping || device.QuitRequested) return;
            // heard before the game's own behaviours: a seat the bot's game will try to take back is not lost yet
            if (Game.Lobby.Reconnector.On(device) is { } reconnector && reconnector.WillRetry(cause))
            {
                if (_watched.Add(device)) reconnector.GaveUp += why => Report(device, $"lost its connection to the relay and its seat ({why})");
                return;
            }
            Report(device, $"lost its connection to the relay ({reason})");
        };
        device.Scenes.LoadSceneNow(Duel ? Game.Scenes.ShooterScenes.MenuIndex : GameSetup.FirstScene);
        _bots.Add(new Bot(device, room));
        _addCompanion(device);
        _logger.LogInformation("{Bot} is joining room '{Room}'", name, room);
        return device;
    }

    private readonly HashSet<Device> _watched = [];

    private void Report(Device bot, string reason)
    {
        _logger.LogWarning("{Bot}: {Reason}", bot.Name, reason);
        Dismiss(bot);
        BotFailed?.Invoke(bot.Name, reason);
    }

    /// <summary>Lets a bot go: the host stops stepping it, and it disconnects once the relay has what it sent.</summary>
    private void Dismiss(Device bot)
    {
        if (bot.QuitRequested) return;
        bot.Quit();
        using var scope = bot.Enter();
        if (bot.GetService<NetworkClient>() is not { } client) return;
        client.Disconnect();
        if (client.IsDisconnecting) _leaving.Add((client, _owner.Clock.RealTime + client.Settings.FlushTimeout.TotalSeconds));
    }

    private void MoveLeavingOn()
    {
        for (var i = _leaving.Count - 1; i >= 0; i--)
        {
            var (client, giveUpAt) = _leaving[i];
            using var scope = client.Device.Enter();
            if (client.PumpDisconnect() && _owner.Clock.RealTime < giveUpAt) continue;
            if (client.IsDisconnecting) client.DisconnectNow();
            _leaving.RemoveAt(i);
        }
    }

    void IDeviceSystem.EarlyUpdate(Device device)
    {
        if (_pending.Count > 0) StartNextBot();
        MoveLeavingOn();
        var room = device.GetService<NetworkClient>()?.CurrentRoom?.Name;
        if (room == _ownerRoom) return;
        // out of the room only while the player's game gets back to it (or brings it back): the bots wait with him
        if (room == null && Game.Lobby.Reconnector.On(device) is { IsReconnecting: true }) return;
        var left = _ownerRoom;
        _ownerRoom = room;
        if (left == null) return;
        if (_pending.Any(p => p.Room == left))
        {
            var keep = _pending.Where(p => p.Room != left).ToList();
            _pending.Clear();
            foreach (var p in keep) _pending.Enqueue(p);
            _pendingNames.Clear();
            foreach (var p in keep) _pendingNames.Add(p.Name);
        }
        foreach (var bot in _bots.Where(b => b.Room == left && !b.Device.QuitRequested))
        {
            _logger.LogInformation("{Bot} leaves room '{Room}' with the player", bot.Device.Name, left);
            Dismiss(bot.Device);
        }
    }

    /// <summary>Disconnects every bot (at shutdown).</summary>
    public void DisconnectAll()
    {
        _stopping = true;
        _pending.Clear();
        _pendingNames.Clear();
        foreach (var bot in _bots) Dismiss(bot.Device);
    }
}
