using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Relay.Directory;
using StackExchange.Redis;

namespace Relay.Cluster;

/// <summary>
/// The room directory of a cluster of relay nodes, kept in one Redis.
/// </summary>
/// <remarks>
/// <para>In Redis: a hash <c>rooms</c> (room name → owner's location, player count, most players, listed), a set
/// <c>noderooms:NODE</c> of each node's names, a set <c>nodes</c>, a heartbeat key <c>node:NODE</c> per node that
/// expires unless renewed, and a channel <c>lobby</c> that carries every change as it is made.</para>
/// <para>Every node sweeps: on each heartbeat it removes the rooms of nodes whose heartbeat has expired and
/// announces their removal on the channel. Expiring the room entries themselves would need every room's key to be
/// renewed on every heartbeat, and Redis would remove them without telling the lobbies; the sweep is one short
/// script per heartbeat whatever the number of rooms, and any node that is alive does it, so no single one must.</para>
/// <para>Changes travel by pub/sub rather than keyspace notifications: a notification names only the key, so every
/// one would cost a read, expiries are reported only when Redis happens to notice them, and the notifications must
/// be switched on in the server's configuration. Pub/sub loses what is sent while a node is cut off, so a node
/// that comes back reads the whole hash again.</para>
/// <para>The relay loop never waits on Redis except for a claim (one short script, bounded by
/// <see cref="RedisDirectoryOptions.ClaimTimeoutMs"/>); listing and locating read a local copy, and publishing
/// is sent without waiting for the answer. While Redis cannot be reached the node keeps its rooms, refuses
/// claims at once, and on its return claims its rooms again and republishes them.</para>
/// </remarks>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    private readonly RedisDirectoryOptions _options;
    private readonly ILogger _logger;
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisChannel _channel;
    private readonly RedisKey _roomsKey, _nodesKey, _myRoomsKey, _myHeartbeatKey;
    private string _heartbeatValue = "";
    private readonly object _gate = new();
    // This node's rooms: the truth it republishes after an outage.
    private readonly Dictionary<string, Held> _mine = new(StringComparer.Ordinal);
    // Names being claimed right now: a resync must not take them for leftovers.
    private readonly HashSet<string> _claiming = new(StringComparer.Ordinal);
    // Every other node's rooms as the channel last told.
    private readonly ConcurrentDictionary<string, DirectoryRoom> _others = new(StringComparer.Ordinal);
    private readonly List<Action<DirectoryRoom>> _subscribers = [];
    private readonly Thread _heartbeat;
    private readonly ManualResetEventSlim _stop = new();
    private volatile bool _joined;
    private volatile bool _lost;
    private volatile bool _draining;
    private volatile bool _subscribed;
    // A change this node could not send while Redis was away: the next heartbeat republishes everything.
    private volatile bool _dirty;
    private volatile IReadOnlyList<RoomLocation> _liveNodes = [];
    private int _disposed;
    private int _drainTurn;
    private int _started;
    private readonly System.Diagnostics.Stopwatch _age = System.Diagnostics.Stopwatch.StartNew();

    private sealed class Held(RoomLocation location)
    {
        public RoomLocation Location { get; } = location;
        public DirectoryRoom? Listing { get; set; }
    }

    /// <summary>Connects (without waiting for Redis to be up), and starts the heartbeat when the public port is known.</summary>
    public RedisRoomDirectory(RedisDirectoryOptions options, ILogger logger)
    {
        _options = options;
        _logger = logger;
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = Math.Max(options.ClaimTimeoutMs, 1000),
            SyncTimeout = options.ClaimTimeoutMs,
            AsyncTimeout = Math.Max(options.HeartbeatExpiryMs, 1000),
            // Commands given while Redis is away fail at once instead of piling up: what matters is republished on return.
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(options.HeartbeatIntervalMs),
            KeepAlive = Math.Max(1, options.HeartbeatIntervalMs / 1000),
            ClientName = "relay-" + options.Node,
            Password = string.IsNullOrEmpty(options.Password) ? null : options.Password,
        };
        config.EndPoints.Add(options.Endpoint);
        _redis = ConnectionMultiplexer.Connect(config);
        _redis.ConnectionFailed += (_, e) => Lose(e.FailureType + (e.Exception is { } x ? ": " + FirstLine(x.Message) : ""));
        _db = _redis.GetDatabase();
        var p = options.KeyPrefix;
        _channel = RedisChannel.Literal(p + "lobby");
        _roomsKey = p + "rooms";
        _nodesKey = p + "nodes";
        _myRoomsKey = p + "noderooms:" + options.Node;
        _myHeartbeatKey = p + "node:" + options.Node;
        _heartbeat = new Thread(HeartbeatLoop) { IsBackground = true, Name = "directory-heartbeat" };
        if (options.PublicPort > 0)
            Join(options.PublicPort);
    }

    /// <summary>
    /// Starts the heartbeat, announcing <paramref name="publicPort"/> as this node's lobby port (for a node whose
    /// port is known only once it listens); until then the node claims nothing.
    /// </summary>
    public void Join(int publicPort)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        _heartbeatValue = Guid.NewGuid().ToString("N") + "\n" + _options.PublicHost + "\n" + publicPort.ToString(CultureInfo.InvariantCulture);
        _heartbeat.Start();
    }

    /// <summary>This node's name.</summary>
    public string Node => _options.Node;

    /// <summary>Prefix of this directory's keys and channel.</summary>
    public string KeyPrefix => _options.KeyPrefix;

    /// <inheritdoc/>
    public bool IsAvailable => _joined && !_lost && !_draining && _redis.IsConnected;

    /// <summary>Whether the node has taken part in the directory since it (re)connected: its rooms are published.</summary>
    public bool IsJoined => _joined && !_lost;

    /// <summary>Whether the node is shutting down and takes no new rooms.</summary>
    public bool IsDraining => _draining;

    /// <summary>The other live nodes, as the last heartbeat saw them (their lobby address).</summary>
    public IReadOnlyList<RoomLocation> LiveNodes => _liveNodes;

    /// <summary>Rooms this node holds in the directory.</summary>
    public int HeldCount
    {
        get { lock (_gate) return _mine.Count; }
    }

    /// <inheritdoc/>
    public RoomClaim TryClaim(string name, RoomLocation here)
    {
        if (here.Node != _options.Node)
            throw new ArgumentException($"a room of node '{here.Node}' cannot be claimed by node '{_options.Node}'", nameof(here));
        lock (_gate)
            if (_mine.TryGetValue(name, out var held))
                return held.Location == here ? new RoomClaim(ClaimOutcome.Claimed) : new RoomClaim(ClaimOutcome.Taken, held.Location);
        if (_draining)
        {
            // Another live node takes the room instead, picked in turn so that one drain does not load one node.
            var others = _liveNodes;
            RoomLocation? instead = others.Count > 0 ? others[(int)((uint)Interlocked.Increment(ref _drainTurn) % (uint)others.Count)] : null;
            return new RoomClaim(ClaimOutcome.Unavailable, instead,
                $"relay node '{_options.Node}' is shutting down and takes no new rooms" + (instead is null ? "; no other node is up" : ""));
        }
        if (!IsAvailable)
            return new RoomClaim(ClaimOutcome.Unavailable, Reason: UnavailableReason);
        var value = Encode(Published(here), 0, 0, false);
        RedisResult? result = null;
        lock (_gate)
            _claiming.Add(name);
        try
        {
            result = _db.ScriptEvaluate(ClaimScript, [_roomsKey, _myRoomsKey],
                [name, value, OwnerPrefix(here), _options.KeyPrefix, _channel.ToString(), "U\n" + value + "\n" + name]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // It may have been claimed all the same: let it go again behind the claim, on the same connection.
            try
            {
                _db.ScriptEvaluate(ReleaseScript, [_roomsKey, _myRoomsKey], [name, OwnerPrefix(here), _channel.ToString(), Removal(here, name)],
                    CommandFlags.FireAndForget);
            }
            catch (RedisException)
            {
                _dirty = true; // the next heartbeat's resync gives it up
            }
            // A slow answer is a refusal of this one room; a broken connection is the directory lost.
            if (e is not RedisTimeoutException)
            {
                Lose(FirstLine(e.Message));
                return new RoomClaim(ClaimOutcome.Unavailable, Reason: UnavailableReason);
            }
            return new RoomClaim(ClaimOutcome.Unavailable,
                Reason: $"the room directory (Redis at {_options.Endpoint}) did not answer within {_options.ClaimTimeoutMs} ms; try again in a moment");
        }
        finally
        {
            lock (_gate)
            {
                _claiming.Remove(name);
                if (result is { IsNull: true })
                    _mine[name] = new Held(here);
            }
        }
        if (result.IsNull)
            return new RoomClaim(ClaimOutcome.Claimed);
        var owner = Decode((string)result!, name);
        return new RoomClaim(ClaimOutcome.Taken, owner?.Location);
    }

    /// <inheritdoc/>
    public void Release(string name, RoomLocation here)
    {
        Held? held;
        lock (_gate)
        {
            if (!_mine.TryGetValue(name, out held) || held.Location != here)
                return;
            _mine.Remove(name);
        }
        if (held.Listing is { Removed: false } listing)
            Notify(listing with { Removed = true });
        if (!_redis.IsConnected || _lost)
            _dirty = true;
        else
            _db.ScriptEvaluate(ReleaseScript, [_roomsKey, _myRoomsKey], [name, OwnerPrefix(here), _channel.ToString(), Removal(here, name)],
                CommandFlags.FireAndForget);
    }

    /// <inheritdoc/>
    public RoomLocation? Locate(string name)
    {
        lock (_gate)
            if (_mine.TryGetValue(name, out var held))
                return held.Location;
        return _others.TryGetValue(name, out var room) ? room.Location : null;
    }

    /// <inheritdoc/>
    public void Publish(DirectoryRoom room)
    {
        Held? held;
        lock (_gate)
        {
            if (!_mine.TryGetValue(room.Name, out held) || held.Location != room.Location)
                return;
            // An unlisted room that stays unlisted is news to nobody.
            if (room.Removed && held.Listing is not { Removed: false })
                return;
            held.Listing = room;
        }
        Notify(room);
        if (!_redis.IsConnected || _lost)
        {
            _dirty = true;
            return;
        }
        var value = Encode(Published(room.Location), room.PlayerCount, room.MaxPlayers, !room.Removed);
        _db.ScriptEvaluate(UpdateScript, [_roomsKey], [room.Name, value, OwnerPrefix(room.Location), _channel.ToString(), "U\n" + value + "\n" + room.Name],
            CommandFlags.FireAndForget);
    }

    /// <inheritdoc/>
    public IReadOnlyList<DirectoryRoom> ListedRooms()
    {
        var list = new List<DirectoryRoom>();
        lock (_gate)
            foreach (var held in _mine.Values)
                if (held.Listing is { Removed: false } listing)
                    list.Add(listing);
        foreach (var room in _others.Values)
            if (!room.Removed)
                list.Add(room);
        return list;
    }

    /// <inheritdoc/>
    public IDisposable Subscribe(Action<DirectoryRoom> changed)
    {
        lock (_subscribers)
            _subscribers.Add(changed);
        return new Subscription(this, changed);
    }

    private sealed class Subscription(RedisRoomDirectory directory, Action<DirectoryRoom> changed) : IDisposable
    {
        public void Dispose()
        {
            lock (directory._subscribers)
                directory._subscribers.Remove(changed);
        }
    }

    /// <summary>
    /// Stops taking new rooms: claims are refused from now on, so creators go to another node, while the rooms
    /// held here play on and stay in the directory until they close or <see cref="Leave"/>.
    /// </summary>
    public void BeginDrain()
    {
        if (_draining)
            return;
        _draining = true;
        _logger.LogInformation("Relay node '{Node}' is draining: no new rooms; {Count} rooms play on", _options.Node, HeldCount);
    }

    /// <summary>
    /// Leaves the directory: gives up every name still held and the heartbeat, so the other nodes forget this one
    /// at once rather than after the expiry. Waits for Redis at most a few seconds.
    /// </summary>
    public void Leave()
    {
        _stop.Set();
        if (Volatile.Read(ref _started) == 0)
            return;
        if (Thread.CurrentThread != _heartbeat)
            _heartbeat.Join();
        List<(string Name, Held Held)> held;
        lock (_gate)
        {
            held = _mine.Select(kv => (kv.Key, kv.Value)).ToList();
            _mine.Clear();
        }
        _joined = false;
        if (!_redis.IsConnected)
            return;
        try
        {
            var tasks = held.Select(h => (Task)_db.ScriptEvaluateAsync(ReleaseScript, [_roomsKey, _myRoomsKey],
                [h.Name, OwnerPrefix(h.Held.Location), _channel.ToString(), Removal(h.Held.Location, h.Name)])).ToList();
            tasks.Add(_db.KeyDeleteAsync(_myHeartbeatKey));
            tasks.Add(_db.SetRemoveAsync(_nodesKey, _options.Node));
            Task.WaitAll([.. tasks], TimeSpan.FromSeconds(3));
            _logger.LogInformation("Relay node '{Node}' left the room directory ({Count} rooms given up)", _options.Node, held.Count);
        }
        catch (Exception e) when (e is AggregateException or RedisException or TimeoutException)
        {
            _logger.LogInformation("Relay node '{Node}' could not leave the room directory cleanly ({Reason}); the others drop it when its heartbeat expires",
                _options.Node, FirstLine(e.Message));
        }
    }

    /// <summary>Stops as a killed process would: no heartbeat any more, nothing given up (for tests).</summary>
    internal void Halt()
    {
        _stop.Set();
        if (Volatile.Read(ref _started) != 0)
            _heartbeat.Join();
        Interlocked.Exchange(ref _disposed, 1);
        _redis.Close(allowCommandsToComplete: false);
        _redis.Dispose();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        Leave();
        _redis.Dispose();
        _stop.Dispose();
    }

    private string UnavailableReason =>
        $"the room directory (Redis at {_options.Endpoint}) cannot be reached, so no new room can be created on this cluster now; try again later";

    /// <summary>The location as the other nodes need it: a loop of this process that said "the host you are on" gets the public host.</summary>
    private RoomLocation Published(RoomLocation here) => here.Host.Length > 0 ? here : here with { Host = _options.PublicHost };

    // An owner is the whole location, not just the node: two loops of one process must not both win a name.
    private string OwnerPrefix(RoomLocation here)
    {
        var published = Published(here);
        return published.Node + "\n" + published.Host + "\n" + published.Port.ToString(CultureInfo.InvariantCulture) + "\n";
    }

    private string Removal(RoomLocation here, string name) => "D\n" + Encode(Published(here), 0, 0, false) + "\n" + name;

    private static string Encode(RoomLocation at, int count, int max, bool listed) =>
        string.Join('\n', at.Node, at.Host, at.Port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture),
            max.ToString(CultureInfo.InvariantCulture), listed ? "1" : "0");

    /// <summary>A hash value back into a room; null when it is not one of ours (written by something else).</summary>
    private static DirectoryRoom? Decode(string value, string name, bool removed = false)
    {
        var f = value.Split('\n');
        if (f.Length != 6 || !int.TryParse(f[2], CultureInfo.InvariantCulture, out var port) ||
            !int.TryParse(f[3], CultureInfo.InvariantCulture, out var count) || !int.TryParse(f[4], CultureInfo.InvariantCulture, out var max))
            return null;
        return new DirectoryRoom(name, count, max, new RoomLocation(f[0], f[1], port), removed || f[5] != "1");
    }

    private void OnChannelMessage(string? message)
    {
        // "U" or "D", the six fields of the hash value, then the name, which may hold anything (even a line break).
        if (message is null || message.Length < 2 || message[1] != '\n')
            return;
        var fieldsEnd = 2;
        for (var i = 0; i < 6 && fieldsEnd >= 0; i++)
            fieldsEnd = message.IndexOf('\n', fieldsEnd) is var at and >= 0 ? at + 1 : -1;
        if (fieldsEnd < 0)
            return;
        var name = message[fieldsEnd..];
        if (Decode(message[2..(fieldsEnd - 1)], name, removed: message[0] == 'D') is not { } room || room.Location.Node == _options.Node)
            return; // this node's own changes were applied when they were made
        Apply(room, gone: message[0] == 'D');
    }

    private void Apply(DirectoryRoom room, bool gone)
    {
        if (gone)
        {
            if (_others.TryRemove(room.Name, out var was) && !was.Removed)
                Notify(room with { Removed = true });
            return;
        }
        var before = _others.GetValueOrDefault(room.Name);
        _others[room.Name] = room;
        // An unlisted room is in the copy only so that joins by name find it.
        if (!room.Removed || before is { Removed: false })
            Notify(room);
    }

    private void Notify(DirectoryRoom room)
    {
        Action<DirectoryRoom>[] subscribers;
        lock (_subscribers)
            subscribers = [.. _subscribers];
        foreach (var subscriber in subscribers)
        {
            try
            {
                subscriber(room);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _logger.LogError(e, "A room directory subscriber failed");
            }
        }
    }

    private void Lose(string reason)
    {
        if (_lost || Volatile.Read(ref _disposed) != 0 || _stop.IsSet)
            return;
        // Both of the client's connections report a failure: one line for the two.
        lock (_subscribers)
        {
            if (_lost)
                return;
            _lost = true;
        }
        _logger.LogWarning("Lost the room directory (Redis at {Endpoint}): {Reason}. Node '{Node}' keeps serving its {Count} rooms and refuses new cluster rooms until Redis is back",
            _options.Endpoint, reason, _options.Node, HeldCount);
    }

    private void HeartbeatLoop()
    {
        var first = true;
        while (!_stop.IsSet)
        {
            try
            {
                Beat(ref first);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or AggregateException or ObjectDisposedException)
            {
                Lose(FirstLine(e.Message));
            }
            _stop.Wait(_options.HeartbeatIntervalMs);
        }
    }

    private void Beat(ref bool first)
    {
        if (!_redis.IsConnected)
        {
            // A first connection may still be under way for a moment; past the connect timeout it is a failure.
            if (!first || _age.Elapsed > TimeSpan.FromMilliseconds(2 * _options.ClaimTimeoutMs + 1000))
                Lose(first ? "cannot connect" : "not connected");
            return;
        }
        if (!_subscribed)
        {
            _redis.GetSubscriber().Subscribe(_channel).OnMessage(m => OnChannelMessage(m.Message));
            _subscribed = true;
        }
        // The heartbeat's own calls wait as long as a heartbeat lives, not a claim's short time: a slow Redis is not a lost one.
        var old = (string?)Wait(_db.ScriptEvaluateAsync(HeartbeatScript, [_myHeartbeatKey, _nodesKey],
            [_heartbeatValue, _options.HeartbeatExpiryMs, _options.Node]));
        // An outage, or a heartbeat that expired while Redis was there (a long pause): publish everything again.
        var wasLost = _lost;
        if (wasLost || _dirty || !_joined || old != _heartbeatValue)
            Sync(first, wasLost);
        var live = (RedisResult[])Wait(_db.ScriptEvaluateAsync(SweepScript, [], [_options.KeyPrefix, _channel.ToString(), _options.Node]))!;
        var before = _liveNodes;
        var now = live.Select(v => (string?)v).OfType<string>().Select(v => v.Split('\n'))
            .Where(f => f.Length == 4 && int.TryParse(f[3], CultureInfo.InvariantCulture, out _))
            .Select(f => new RoomLocation(f[0], f[2], int.Parse(f[3], CultureInfo.InvariantCulture))).ToList();
        _liveNodes = now;
        foreach (var node in now.Where(n => before.All(b => b.Node != n.Node)))
            _logger.LogInformation("Relay node '{Node}' is up at {Host}:{Port}", node.Node, node.Host, node.Port);
        foreach (var node in before.Where(b => now.All(n => n.Node != b.Node)))
            _logger.LogInformation("Relay node '{Node}' is gone", node.Node);
        first = false;
    }

    /// <summary>Claims every room held here again, gives up names left from before, and reads every other node's rooms anew.</summary>
    private void Sync(bool first, bool wasLost)
    {
        _dirty = false;
        List<(string Name, Held Held)> held;
        lock (_gate)
            held = _mine.Select(kv => (kv.Key, kv.Value)).ToList();
        // Pipelined: a node with thousands of rooms is back in one round trip's time, not thousands.
        var claims = held.Select(h =>
        {
            var listing = h.Held.Listing;
            var value = Encode(Published(h.Held.Location), listing?.PlayerCount ?? 0, listing?.MaxPlayers ?? 0, listing is { Removed: false });
            return _db.ScriptEvaluateAsync(ClaimScript, [_roomsKey, _myRoomsKey],
                [h.Name, value, OwnerPrefix(h.Held.Location), _options.KeyPrefix, _channel.ToString(), "U\n" + value + "\n" + h.Name]);
        }).ToList();
        var heldNames = held.Select(h => h.Name).ToHashSet(StringComparer.Ordinal);
        // Names in Redis that this node no longer holds: a room that closed during the outage, or a previous run's.
        var stale = Wait(_db.SetMembersAsync(_myRoomsKey)).Select(v => (string)v!).Where(n => !heldNames.Contains(n) && !IsMineOrClaiming(n)).ToList()
            .Select(n => _db.ScriptEvaluateAsync(ReleaseStaleScript, [_roomsKey, _myRoomsKey], [n, _options.Node, _channel.ToString()])).ToList();
        Task.WaitAll([.. claims, .. stale]);
        var lostNames = held.Where((_, i) => !claims[i].Result.IsNull).Select(h => h.Name).ToList();
        foreach (var name in lostNames)
            _logger.LogWarning("Room '{Room}' of node '{Node}' was claimed by another node while this one was away; it plays on here but is no longer listed or found by name",
                LogText.Clean(name), _options.Node);
        // Everything said on the channel while this node was away is lost: read the whole directory.
        var fresh = new Dictionary<string, DirectoryRoom>(StringComparer.Ordinal);
        foreach (var entry in Wait(_db.HashGetAllAsync(_roomsKey)))
            if (Decode((string)entry.Value!, (string)entry.Name!) is { } room && room.Location.Node != _options.Node)
                fresh[room.Name] = room;
        foreach (var (name, old) in _others)
            if (!fresh.ContainsKey(name))
                Apply(old, gone: true);
        foreach (var room in fresh.Values)
            if (_others.GetValueOrDefault(room.Name) != room)
                Apply(room, gone: false);
        _joined = true;
        _lost = false;
        if (wasLost)
            _logger.LogInformation("The room directory (Redis at {Endpoint}) is back: node '{Node}' rejoined and republished {Count} rooms",
                _options.Endpoint, _options.Node, held.Count - lostNames.Count);
        else if (first)
            _logger.LogInformation("Relay node '{Node}' joined the room directory at {Endpoint} ({Rooms} rooms on other nodes)",
                _options.Node, _options.Endpoint, fresh.Count);
    }

    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private bool IsMineOrClaiming(string name)
    {
        lock (_gate)
            return _mine.ContainsKey(name) || _claiming.Contains(name);
    }

    private static string FirstLine(string message)
    {
        var cut = message.IndexOfAny(['\r', '\n']);
        return cut < 0 ? message : message[..cut];
    }

    // KEYS: rooms, noderooms:me. ARGV: name, value, owner prefix, key prefix, channel, message.
    // A name held by a live location other than the caller's is taken (its value is returned); one held by a dead
    // node's location is the caller's now.
    private const string ClaimScript = """
        local cur = redis.call('HGET', KEYS[1], ARGV[1])
        if cur and string.sub(cur, 1, string.len(ARGV[3])) ~= ARGV[3] then
          local owner = string.match(cur, '^([^\n]*)\n')
          if redis.call('EXISTS', ARGV[4] .. 'node:' .. owner) == 1 then return cur end
          redis.call('SREM', ARGV[4] .. 'noderooms:' .. owner, ARGV[1])
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('SADD', KEYS[2], ARGV[1])
        redis.call('PUBLISH', ARGV[5], ARGV[6])
        return false
        """;

    // KEYS: rooms. ARGV: name, value, owner prefix, channel, message. Only the owner changes his room.
    private const string UpdateScript = """
        local cur = redis.call('HGET', KEYS[1], ARGV[1])
        if not cur or string.sub(cur, 1, string.len(ARGV[3])) ~= ARGV[3] then return 0 end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('PUBLISH', ARGV[4], ARGV[5])
        return 1
        """;

    // KEYS: rooms, noderooms:me. ARGV: name, owner prefix, channel, message. Only the owner gives a name up.
    private const string ReleaseScript = """
        local cur = redis.call('HGET', KEYS[1], ARGV[1])
        redis.call('SREM', KEYS[2], ARGV[1])
        if not cur or string.sub(cur, 1, string.len(ARGV[2])) ~= ARGV[2] then return 0 end
        redis.call('HDEL', KEYS[1], ARGV[1])
        redis.call('PUBLISH', ARGV[3], ARGV[4])
        return 1
        """;

    // KEYS: rooms, noderooms:me. ARGV: name, node, channel. A name this node's loops no longer hold, whichever loop had it.
    private const string ReleaseStaleScript = """
        local cur = redis.call('HGET', KEYS[1], ARGV[1])
        redis.call('SREM', KEYS[2], ARGV[1])
        if not cur or string.match(cur, '^([^\n]*)\n') ~= ARGV[2] then return 0 end
        redis.call('HDEL', KEYS[1], ARGV[1])
        redis.call('PUBLISH', ARGV[3], 'D\n' .. cur .. '\n' .. ARGV[1])
        return 1
        """;

    // KEYS: node:me, nodes. ARGV: value, expiry ms, node. Returns the value the heartbeat had (nil once it expired).
    private const string HeartbeatScript = """
        local old = redis.call('GET', KEYS[1])
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        redis.call('SADD', KEYS[2], ARGV[3])
        return old
        """;

    // ARGV: key prefix, channel, this node. Removes the rooms of every node whose heartbeat has expired, announcing
    // each, and returns the other live nodes as "node\n<heartbeat value>".
    private const string SweepScript = """
        local live = {}
        for _, n in ipairs(redis.call('SMEMBERS', ARGV[1] .. 'nodes')) do
          local beat = redis.call('GET', ARGV[1] .. 'node:' .. n)
          if beat then
            if n ~= ARGV[3] then table.insert(live, n .. '\n' .. beat) end
          else
            local set = ARGV[1] .. 'noderooms:' .. n
            for _, name in ipairs(redis.call('SMEMBERS', set)) do
              local cur = redis.call('HGET', ARGV[1] .. 'rooms', name)
              if cur and string.match(cur, '^([^\n]*)\n') == n then
                redis.call('HDEL', ARGV[1] .. 'rooms', name)
                redis.call('PUBLISH', ARGV[2], 'D\n' .. cur .. '\n' .. name)
              end
            end
            redis.call('DEL', set)
            redis.call('SREM', ARGV[1] .. 'nodes', n)
          end
        end
        return live
        """;
}
