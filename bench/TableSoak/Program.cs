// Soak of the card table: many in-process matches of four bot devices with random seeds, every device's model
// digest compared with the others' after every turn step. Prints one JSON line with the desyncs found.
//   dotnet run -c Release --project bench/TableSoak -- --matches 1000 [--seed S] [--latency MS --jitter MS]
// With --one-room the same four devices play all the matches in one room, one after another through the
// table's own rematch, and the line also tells how large the room's cache grew; --rejoin M:D drops the fourth
// device in deal D of match M and brings it back with the same player id.
//   dotnet run -c Release --project bench/TableSoak -- --matches 100 --one-room [--rejoin 30:4]
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Game.Table;
using Game.Bots;
using Game.Lobby;
using Game.Scenes;
using Multiplayer.Transport;
using Relay.Embedded;
using Game.Bots.Drivers;

var matches = 100;
int? seed = null;
double latency = 0, jitter = 0;
var oneRoom = false;
(int Match, int Deal)? rejoin = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--one-room")
    {
        oneRoom = true;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"{args[i]}: expected a value after it");
        return 2;
    }
    var value = args[i + 1];
    switch (args[i])
    {
        case "--matches": matches = Parse(value, "--matches", 1); break;
        case "--seed": seed = Parse(value, "--seed", 0); break;
        case "--latency": latency = Parse(value, "--latency", 0); break;
        case "--jitter": jitter = Parse(value, "--jitter", 0); break;
        case "--rejoin": rejoin = ParseRejoin(value); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
    i++;
}
if (rejoin is { } asked && (!oneRoom || asked.Match > matches))
{
    Console.Error.WriteLine(oneRoom ? $"--rejoin: match {asked.Match} is past --matches {matches}" : "--rejoin needs --one-room");
    return 2;
}

var master = seed is { } s0 ? new Random(s0) : new Random(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
string[] names = ["Ana", "Bilal", "Chen", "Dara"];
if (oneRoom) return OneRoom(master.Next());
var desyncs = 0;
var failed = new List<string>();
var steps = 0L;
var clock = Stopwatch.StartNew();
for (var m = 0; m < matches; m++)
{
    var matchSeed = master.Next();
    var (desynced, agreed, finished) = PlayMatch(matchSeed);
    desyncs += desynced;
    steps += agreed;
    if (!finished || desynced > 0) failed.Add(matchSeed.ToString(CultureInfo.InvariantCulture));
    if ((m + 1) % 100 == 0) Console.Error.WriteLine($"{m + 1} matches, {desyncs} desyncs, {failed.Count} failed");
}
clock.Stop();
Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
{
    ["matches"] = matches,
    ["desyncs"] = desyncs,
    ["unfinished_or_desynced_seeds"] = failed.Take(20).ToArray(),
    ["steps_compared"] = steps,
    ["matches_per_second"] = Math.Round(matches / clock.Elapsed.TotalSeconds, 2),
}));
return desyncs == 0 && failed.Count == 0 ? 0 : 1;

(int Desyncs, long Agreed, bool Finished) PlayMatch(int matchSeed)
{
    var network = new InMemoryNetworkOptions { LatencyMs = latency, JitterMs = jitter, Seed = matchSeed };
    using var cluster = new DeviceCluster(frameSeconds: 1f / 30f, network: network);
    var random = new Random(matchSeed);
    for (var i = 0; i < 4; i++)
    {
        var device = cluster.AddDevice(names[i], d =>
        {
            GameScenes.RegisterAll(d);
            GameTemplates.RegisterAll(d);
        }, seed: random.Next());
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        var client = DeviceCluster.Client(device);
        client.NickName = names[i];
        client.ConnectUsingSettings();
        TableBot.Attach(device, new BotOptions { ThinkSeconds = 0 });
    }
    for (var i = 0; i < 4; i++)
    {
        var client = DeviceCluster.Client(cluster.Devices[i]);
        cluster.RunUntil(() => client.State is Multiplayer.ClientState.ConnectedToMaster or Multiplayer.ClientState.InLobby, 400);
        client.JoinOrCreateRoom("soak");
        cluster.RunUntil(() => client.InRoom, 400);
    }
    var over = cluster.RunUntil(() => cluster.Devices.All(d => GameManager.InstanceOn(d)?.GameOverScreen?.ActiveSelf == true), 40000);
    var found = 0;
    long agreed = 0;
    foreach (var d in cluster.Devices)
        if (GameManager.InstanceOn(d)?.Sync is { } sync) { found += sync.Desyncs; agreed += sync.Agreed; }
    foreach (var problem in cluster.Log.Problems.Take(3)) Console.Error.WriteLine($"seed {matchSeed}: {problem}");
    return (found, agreed, over);
}

// The same four devices for every match: the next one starts by itself after the restart countdown.
int OneRoom(int roomSeed)
{
    const string RoomName = "soak";
    // A match is about 1,100 frames, the countdown before the next 450; latency stretches both.
    const int FramesPerMatch = 40000;
    var network = new InMemoryNetworkOptions { LatencyMs = latency, JitterMs = jitter, Seed = roomSeed };
    using var cluster = new DeviceCluster(frameSeconds: 1f / 30f, network: network);
    if (rejoin != null)
    {
        // what the dropped device logs when it finds its connection gone, as a player's machine would
        cluster.Log.Allowed.Add(line => line.Contains("Disconnected", StringComparison.Ordinal));
        cluster.Log.Allowed.Add(line => line.Contains("not sent: not connected", StringComparison.Ordinal));
    }
    var random = new Random(roomSeed);
    var overs = Enumerable.Range(0, 4).Select(_ => new HashSet<int>()).ToArray();
    // A device that comes back gets a new match controller; the old one's comparisons still count.
    var tables = new HashSet<GameManager>(ReferenceEqualityComparer.Instance);
    var maxEntries = 0;
    var maxBytes = 0L;
    var byMatch = new SortedDictionary<int, (int Entries, long Bytes)>();
    for (var i = 0; i < 4; i++)
    {
        var device = cluster.AddDevice(names[i], d =>
        {
            GameScenes.RegisterAll(d);
            GameTemplates.RegisterAll(d);
        }, seed: random.Next(), settings: new Multiplayer.ConnectionSettings { PlayerId = "soak-" + names[i].ToLowerInvariant() });
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        var client = DeviceCluster.Client(device);
        client.NickName = names[i];
        client.ConnectUsingSettings();
        TableBot.Attach(device, new BotOptions { ThinkSeconds = 0 });
        var seen = overs[i];
        TableEvents.For(device).DealClosed += _ => Sample();
        TableEvents.For(device).GameOverShown += _ => { if (GameManager.InstanceOn(device) is { } gm) seen.Add(gm.Model.MatchNumber); };
    }
    for (var i = 0; i < 4; i++)
    {
        var client = DeviceCluster.Client(cluster.Devices[i]);
        cluster.RunUntil(() => client.State is Multiplayer.ClientState.ConnectedToMaster or Multiplayer.ClientState.InLobby, 400);
        client.JoinOrCreateRoom(RoomName, MenuManager.TableRoom);
        cluster.RunUntil(() => client.InRoom, 400);
    }

    var watch = Stopwatch.StartNew();
    int? replayed = null;
    var finished = 0;
    for (var m = 1; m <= matches; m++)
    {
        var match = m;
        if (rejoin is { } r && r.Match == m)
        {
            if (!cluster.RunUntil(() => Master() is { } gm && gm.Model.MatchNumber == r.Match
                    && gm._gameCount == r.Deal - 1 && gm._turnCount >= 2, FramesPerMatch))
                break;
            Collect();
            replayed = DropAndReturn(cluster);
            if (replayed == null)
            {
                Console.Error.WriteLine($"match {m}: {names[3]} did not get back to the table");
                break;
            }
        }
        if (!cluster.RunUntil(() => overs.All(o => o.Contains(match)), FramesPerMatch))
        {
            Console.Error.WriteLine($"match {m} did not finish within {FramesPerMatch} frames");
            break;
        }
        finished = m;
        if (m % 10 == 0)
            Console.Error.WriteLine($"{m} matches, {Desyncs()} desyncs, cache at most {maxEntries} entries / {maxBytes} bytes");
    }
    watch.Stop();
    Collect();
    foreach (var problem in cluster.Log.Problems.Take(3)) Console.Error.WriteLine($"seed {roomSeed}: {problem}");
    var desynced = Desyncs();
    var shown = byMatch.Keys.Take(5).Concat(byMatch.Keys.TakeLast(5)).Distinct();
    var line = new Dictionary<string, object?>
    {
        ["matches"] = matches,
        ["desyncs"] = desynced,
        ["max_cached_entries"] = maxEntries,
        ["max_cached_bytes"] = maxBytes,
    };
    if (rejoin != null) line["rejoin_replayed_entries"] = replayed; // null: the drop was never reached or he did not get back
    line["matches_finished"] = finished;
    line["cached_entries_by_match"] = shown.ToDictionary(k => k.ToString(CultureInfo.InvariantCulture), k => byMatch[k].Entries);
    line["cached_bytes_by_match"] = shown.ToDictionary(k => k.ToString(CultureInfo.InvariantCulture), k => byMatch[k].Bytes);
    line["steps_compared"] = tables.Sum(t => (long)(t.Sync?.Agreed ?? 0));
    line["problems_logged"] = cluster.Log.Problems.Count;
    line["seed"] = roomSeed;
    line["seconds"] = Math.Round(watch.Elapsed.TotalSeconds, 1);
    Console.WriteLine(JsonSerializer.Serialize(line));
    return desynced == 0 && finished == matches ? 0 : 1;

    GameManager? Master() => GameManager.InstanceOn(cluster.Devices[0]);

    void Collect()
    {
        foreach (var d in cluster.Devices)
            if (GameManager.InstanceOn(d) is { } gm) tables.Add(gm);
    }

    int Desyncs() => tables.Sum(t => t.Sync?.Desyncs ?? 0);

    void Sample()
    {
        Collect();
        if (cluster.Relay.Server.FindRoom(RoomName) is not { } room) return;
        // The master never leaves, so its count says which match the room is in.
        var number = Master()?.Model.MatchNumber ?? 0;
        var (entries, bytes) = byMatch.GetValueOrDefault(number);
        byMatch[number] = (Math.Max(entries, room.CachedCount), Math.Max(bytes, room.CachedBytes));
        maxEntries = Math.Max(maxEntries, room.CachedCount);
        maxBytes = Math.Max(maxBytes, room.CachedBytes);
    }
}

// The fourth machine stops answering until the relay drops it, then its player presses Reconnect, as in
// the menu's own way back to a seat. Returns the cached entries the relay replayed to it, null if it did not return.
int? DropAndReturn(DeviceCluster cluster)
{
    var device = cluster.Devices[3];
    var client = DeviceCluster.Client(device);
    var link = DeviceCluster.Link(device);
    var others = DeviceCluster.Client(cluster.Devices[0]);
    var joinsBefore = link.JoinCachedCounts.Count;
    cluster.Paused.Add(device);
    var dropped = cluster.RunUntil(() => others.PlayerList.Length == 3, 60 * 30);
    cluster.Paused.Remove(device);
    // the game reconnects by itself and takes the seat back
    if (!dropped) return null;
    var back = cluster.RunUntil(() => link.JoinCachedCounts.Count > joinsBefore && client.InRoom && device.Scenes.ActiveSceneIndex == TableScene.BuildIndex
        && GameManager.InstanceOn(device)?.LocalPlayer != null, 60 * 30);
    return back && link.JoinCachedCounts.Count > joinsBefore ? link.LastJoinCachedCount : null;
}

static (int Match, int Deal) ParseRejoin(string text)
{
    var parts = text.Split(':');
    if (parts.Length == 2
        && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var match) && match >= 1
        && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var deal) && deal is >= 1 and <= 5)
        return (match, deal);
    Console.Error.WriteLine($"--rejoin: expected MATCH:DEAL with a match of at least 1 and a deal of 1 to 5, got '{text}'");
    Environment.Exit(2);
    return default;
}

static int Parse(string text, string option, int min)
{
    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
    Console.Error.WriteLine($"{option}: expected a whole number of at least {min}, got '{text}'");
    Environment.Exit(2);
    return 0;
}
