using System.Net;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Lobby;

/// <summary>A table hosted nearby, as the last answer from its host told it.</summary>
/// <param name="Relay">The host's relay: the answer's sender address with the port the answer named.</param>
public sealed record NearbyTable(uint HostId, string HostName, string Room, int Players, int Seats, IPEndPoint Relay, double LastHeard);

/// <summary>
/// The menu's side of discovery: asks the local network every <see cref="LanDiscoverySettings.AskEverySeconds"/>
/// who hosts a table, keeps the tables that answered, and forgets one not heard of for
/// <see cref="LanDiscoverySettings.ForgetAfterSeconds"/>. Only answers to its own recent questions, from this game
/// and version, and that pass every check of <see cref="LanDiscoveryPacket"/> count; nothing is done with an
/// answer but list it. The menu polls it with the device's clock, so the socket opens only while a menu shows.
/// </summary>
public sealed class LanDiscoveryBrowser : IDisposable
{
    public const int MaxTables = 32;
    public const int MaxPerPoll = 64;
    private const int RememberedQuestions = 8;

    private readonly Func<ILanSocket> _open;
    private readonly ILogger _log;
    private readonly Random _random;
    private readonly Dictionary<uint, NearbyTable> _tables = new();
    private readonly Queue<(uint Nonce, double At)> _asked = new();
    private ILanSocket? _socket;
    private bool _failed;
    private double _nextAskAt = double.NegativeInfinity;

    /// <param name="open">Opens the socket questions go out on and answers come back to; may throw <see cref="System.Net.Sockets.SocketException"/>.</param>
    public LanDiscoveryBrowser(LanDiscoverySettings settings, ILogger log, Random random, Func<ILanSocket> open)
    {
        Settings = settings;
        _log = log;
        _random = random;
        _open = open;
    }

    public LanDiscoverySettings Settings { get; }
    /// <summary>A host id to leave out: the device's own, when it hosts too.</summary>
    public uint? OwnHostId { get; set; }
    public int Ignored { get; private set; }

    /// <summary>The tables heard of lately, by host name.</summary>
    public IReadOnlyList<NearbyTable> Tables => _tables.Values.OrderBy(t => t.HostName, StringComparer.CurrentCultureIgnoreCase).ThenBy(t => t.HostId).ToList();

    /// <summary>The browser of a device whose menu looks for tables nearby, if any.</summary>
    public static LanDiscoveryBrowser? On(Device device) => device.GetService<LanDiscoveryBrowser>();

    /// <summary>Asks when it is time, takes in the answers, forgets stale tables. <paramref name="now"/>: seconds on the device's clock.</summary>
    public void Poll(double now)
    {
        if (!Settings.Enabled || _failed) return;
        if (_socket == null && !Open()) return;
        if (now >= _nextAskAt) Ask(now);
        for (var i = 0; i < MaxPerPoll && _socket!.TryReceive(out var data, out var from); i++) Take(data, from, now);
        foreach (var stale in _tables.Values.Where(t => now - t.LastHeard > Settings.ForgetAfterSeconds).ToList())
            _tables.Remove(stale.HostId);
    }

    private bool Open()
    {
        try
        {
            _socket = _open();
            return true;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            _failed = true;
            _log.LogInformation("Not looking for tables nearby: no UDP socket ({Reason})", e.Message);
            return false;
        }
    }

    private void Ask(double now)
    {
        _nextAskAt = now + Settings.AskEverySeconds;
        var nonce = (uint)_random.NextInt64(1, uint.MaxValue);
        _asked.Enqueue((nonce, now));
        while (_asked.Count > RememberedQuestions) _asked.Dequeue();
        var request = LanDiscoveryPacket.Encode(new LanDiscoveryRequest(nonce, Settings.AppTag));
        foreach (var to in Settings.Destinations()) _socket!.Send(request, to);
    }

    private void Take(byte[] data, IPEndPoint from, double now)
    {
        if (!LanDiscoveryPacket.TryDecodeAnswer(data, out var answer, out var problem))
        {
            Ignored++;
            _log.LogDebug("Ignored a discovery answer from {Sender}: {Problem}", from, problem);
            return;
        }
        // An answer to no question of ours (or to one long ago) is somebody else's, or forged.
        if (answer.AppTag != Settings.AppTag || !_asked.Any(q => q.Nonce == answer.Nonce && now - q.At <= Settings.ForgetAfterSeconds)
            || answer.HostId == OwnHostId)
        {
            Ignored++;
            return;
        }
        if (!_tables.ContainsKey(answer.HostId) && _tables.Count >= MaxTables)
        {
            Ignored++;
            return;
        }
        var relay = _tables.TryGetValue(answer.HostId, out var known) ? known.Relay : new IPEndPoint(from.Address, answer.RelayPort);
        if (relay.Port != answer.RelayPort) relay = new IPEndPoint(relay.Address, answer.RelayPort);
        _tables[answer.HostId] = new NearbyTable(answer.HostId, answer.HostName, answer.Room, answer.Players, answer.Seats, relay, now);
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
    }
}
