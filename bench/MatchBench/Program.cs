// How long four in-process devices take to play a whole match of the card table with bots and no pauses:
// an in-memory relay and four devices stepped in lockstep on the virtual clock, timed on the wall clock.
// A last JSON line weighs the wire: message bytes per client per turn step, from a full room to game over.
using System.Diagnostics;
using System.Text.Json;
using Game.Table;
using Game.Bots;
using Game.Scenes;
using Relay.Embedded;
using Game.Bots.Drivers;

// Warm-up goes on until the matches stop getting faster: the JIT's tiers and the collector's budgets settle over
// the first several matches (the first take two to four times as long as later ones), so a fixed count of
// warm-ups either wastes time or leaves the first measured matches slow. Stable: the last few warm-up matches
// within a tenth of their fastest.
const int Runs = 10, StableWindow = 3, MaxWarmups = 30;
const double StableSpread = 1.10;
const float FrameSeconds = 1f / 30f;
string[] names = ["Ana", "Bilal", "Chen", "Dara"];

var warmups = new List<double>();
while (warmups.Count < MaxWarmups)
{
    warmups.Add(PlayMatch(warmups.Count).Ms);
    var last = warmups.TakeLast(StableWindow).ToList();
    if (last.Count == StableWindow && warmups.Count >= StableWindow + 1 && last.Max() <= last.Min() * StableSpread) break;
}
var results = new List<(double Ms, long Bytes, int Frames)>();
long up = 0, down = 0, relayOut = 0, relayIn = 0, steps = 0;
for (var r = 0; r < Runs; r++)
{
    var (ms, bytes, frames, wire) = PlayMatch(100 + r);
    results.Add((ms, bytes, frames));
    (up, down, relayIn, relayOut, steps) = (up + wire.Up, down + wire.Down, relayIn + wire.RelayIn, relayOut + wire.RelayOut, steps + wire.Steps);
}

Console.WriteLine($"MatchBench: {Runs} matches of 4 bot devices (5 deals each), in-memory relay, {1 / FrameSeconds:0} frames/s virtual");
Console.WriteLine($"  after {warmups.Count} warm-up matches ({string.Join(", ", warmups.Select(ms => ms.ToString("0")))} ms)" +
    (warmups.TakeLast(StableWindow).Max() <= warmups.TakeLast(StableWindow).Min() * StableSpread ? "" : $": NOT stable after {MaxWarmups}, the figures below are suspect"));
foreach (var (ms, bytes, frames) in results)
    Console.WriteLine($"  {ms,8:0.0} ms  {bytes / 1024.0 / 1024.0,7:0.00} MiB allocated  {frames,5} frames");
var sorted = results.Select(r => r.Ms).Order().ToList();
Console.WriteLine($"median {sorted[sorted.Count / 2]:0.0} ms, min {sorted[0]:0.0} ms, " +
    $"mean allocated {results.Average(r => r.Bytes) / 1024.0 / 1024.0:0.00} MiB per match, " +
    $"{results.Average(r => r.Frames):0} frames ({results.Average(r => r.Frames) * FrameSeconds:0} s of game time) per match");
Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
{
    ["bytes_up_per_step_per_client"] = Math.Round((double)up / steps / 4, 1),
    ["bytes_down_per_step_per_client"] = Math.Round((double)down / steps / 4, 1),
    ["steps"] = steps,
    ["matches"] = Runs,
    ["bytes_up"] = up,
    ["bytes_down"] = down,
    // the relay's side of the same wire: what it heard should be what the clients sent, and so back
    ["relay_bytes_in"] = relayIn,
    ["relay_bytes_out"] = relayOut,
}));
return 0;

(double Ms, long Bytes, int Frames, (long Up, long Down, long RelayIn, long RelayOut, long Steps) Wire) PlayMatch(int seed)
{
    var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
    var clock = Stopwatch.StartNew();
    using var cluster = new DeviceCluster(frameSeconds: FrameSeconds);
    for (var i = 0; i < 4; i++)
    {
        var device = cluster.AddDevice(names[i], d =>
        {
            GameScenes.RegisterAll(d);
            GameTemplates.RegisterAll(d);
        }, seed: seed * 10 + i);
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        var client = DeviceCluster.Client(device);
        client.NickName = names[i];
        client.ConnectUsingSettings();
        TableBot.Attach(device, new BotOptions { ThinkSeconds = 0 });
    }
    for (var i = 0; i < 4; i++)
    {
        var client = DeviceCluster.Client(cluster.Devices[i]);
        cluster.RunUntil(() => client.State is Multiplayer.ClientState.ConnectedToMaster or Multiplayer.ClientState.InLobby, 200);
        client.JoinOrCreateRoom("bench");
        cluster.RunUntil(() => client.InRoom, 200);
    }
    // Connecting and joining are left out of the weighing: a room's traffic is what a match costs.
    var (sentBefore, receivedBefore) = cluster.WireBytes();
    var (relayOutBefore, relayInBefore) = cluster.Relay.WireBytes();
    var over = cluster.RunUntil(() => cluster.Devices.All(d => GameManager.InstanceOn(d)?.GameOverScreen?.ActiveSelf == true), 20000);
    clock.Stop();
    if (!over) throw new InvalidOperationException("the match did not finish");
    var (sent, received) = cluster.WireBytes();
    var (relayOut, relayIn) = cluster.Relay.WireBytes();
    var steps = GameManager.InstanceOn(cluster.Devices[0])!.Model.TurnStep;
    return (clock.Elapsed.TotalMilliseconds, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, cluster.FramesRun,
        (sent - sentBefore, received - receivedBefore, relayIn - relayInBefore, relayOut - relayOutBefore, steps));
}
