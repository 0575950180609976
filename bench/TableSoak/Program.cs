// Soak of the card table: many in-process matches of four bot devices with random seeds, every device's model
// digest compared with the others' after every turn step. Prints one JSON line with the desyncs found.
//   dotnet run -c Release --project bench/TableSoak -- --matches 1000 [--seed S] [--latency MS --jitter MS]
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cardgame;
using Game.Bots;
using Game.Scenes;
using Multiplayer.Transport;
using Relay.Embedded;

var matches = 100;
int? seed = null;
double latency = 0, jitter = 0;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = args[i + 1];
    switch (args[i])
    {
        case "--matches": matches = Parse(value, "--matches", 1); break;
        case "--seed": seed = Parse(value, "--seed", 0); break;
        case "--latency": latency = Parse(value, "--latency", 0); break;
        case "--jitter": jitter = Parse(value, "--jitter", 0); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var master = seed is { } s0 ? new Random(s0) : new Random(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
string[] names = ["Ana", "Bilal", "Chen", "Dara"];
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

static int Parse(string text, string option, int min)
{
    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
    Console.Error.WriteLine($"{option}: expected a whole number of at least {min}, got '{text}'");
    Environment.Exit(2);
    return 0;
}
