using System.CommandLine;
using System.Text.Json;
using RelayLoad;

var rooms = new Option<int>("--rooms") { Description = "Rooms of four clients", DefaultValueFactory = _ => 50 };
var seconds = new Option<int>("--seconds") { Description = "Measured seconds", DefaultValueFactory = _ => 10 };
var processes = new Option<int>("--client-processes") { Description = "Processes the clients run in (each room whole in one)", DefaultValueFactory = _ => 4 };
var threads = new Option<int>("--client-threads") { Description = "Threads per client process", DefaultValueFactory = _ => 2 };
var bursts = new Option<double>("--bursts-per-second") { Description = "Turn-change bursts (17 calls) per room per second", DefaultValueFactory = _ => 1 };
var tick = new Option<int>("--server-tick-ms") { Description = "Tick of the relay's UDP library", DefaultValueFactory = _ => 1 };
var unbuffered = new Option<bool>("--unbuffered") { Description = "Send the bursts as unbuffered calls, so the room caches stay empty" };
var spin = new Option<bool>("--server-spin") { Description = "Run the relay with its spinning logic loop (Spin setting)" };
var compare = new Option<bool>("--compare") { Description = "Run our relay and then the bare forwarder on the same traffic, and print their ratios" };
var shards = new Option<int>("--shards") { Description = "Loops our relay runs (its clients follow the redirects); the bare forwarder always runs one", DefaultValueFactory = _ => 1 };
var warmup = new Option<double>("--warmup-seconds") { Description = "Seconds of traffic before the measured window opens", DefaultValueFactory = _ => 1.5 };
var relay = new Option<string>("--relay") { Description = "Which relay to run: ours or bare", DefaultValueFactory = _ => "ours" };
relay.AcceptOnlyFromAmong("ours", "bare");
// A client process of a run, started by the harness itself.
var worker = new Option<bool>("--worker") { Hidden = true };
var port = new Option<int>("--port") { Hidden = true };
var firstRoom = new Option<int>("--first-room") { Hidden = true };
var root = new RootCommand("Relay load test: rooms of four UDP clients exchanging card-table bursts through the relay process")
{
    rooms, seconds, processes, threads, bursts, tick, spin, unbuffered, compare, shards, warmup, relay, worker, port, firstRoom,
};
root.SetAction(parsed =>
{
    var bare = parsed.GetValue(relay) == "bare";
    var perSecond = parsed.GetValue(bursts);
    if (perSecond is <= 0 or > 1000)
    {
        Console.Error.WriteLine("error: --bursts-per-second must be above 0 and at most 1000");
        return 2;
    }
    if (parsed.GetValue(worker))
        return ClientWorker.Run("127.0.0.1", parsed.GetValue(port), bare, parsed.GetValue(firstRoom), parsed.GetValue(rooms),
            Math.Max(1, parsed.GetValue(threads)), perSecond, parsed.GetValue(unbuffered));
    var run = new LoadRun(new LoadShape(Math.Max(1, parsed.GetValue(rooms)), Math.Max(1, parsed.GetValue(seconds)), Math.Max(1, parsed.GetValue(processes)),
        Math.Max(1, parsed.GetValue(threads)), perSecond, parsed.GetValue(tick), parsed.GetValue(spin), parsed.GetValue(unbuffered), Math.Clamp(parsed.GetValue(shards), 1, 64), Math.Clamp(parsed.GetValue(warmup), 0, 600)));
    if (!parsed.GetValue(compare))
    {
        Console.WriteLine(JsonSerializer.Serialize(run.Run(bare)));
        return 0;
    }
    var ours = run.Run(bare: false);
    Console.WriteLine(JsonSerializer.Serialize(ours));
    var forwarder = run.Run(bare: true);
    Console.WriteLine(JsonSerializer.Serialize(forwarder));
    Console.WriteLine(JsonSerializer.Serialize(LoadRun.Ratios(ours, forwarder)));
    return 0;
});
return root.Parse(args).Invoke();
