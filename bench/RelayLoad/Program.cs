/*
 * Turns the command line into one of several jobs, tried in a fixed order: recording a match, the
 * in-process replay, serving as a client process, the ladder, and last a single run or a
 * comparison. The first that applies returns, so options of the later ones are then ignored. The
 * same program is both harness and client process: the hidden options select the client side,
 * which gets its ports and rooms from them. Runs go through LoadRun, with one LoadShape built here
 * from the options. A rate or loop count that is refused ends with exit code 2 before a relay
 * starts.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using RelayLoad;

var rooms = new Option<int>("--rooms") { Description = "Rooms of four clients", DefaultValueFactory = _ => 50 };
var seconds = new Option<int>("--seconds") { Description = "Measured seconds", DefaultValueFactory = _ => 10 };
var processes = new Option<int>("--client-processes") { Description = "Processes the clients run in (each room whole in one)", DefaultValueFactory = _ => 4 };
var threads = new Option<int>("--client-threads") { Description = "Threads per client process", DefaultValueFactory = _ => 2 };
var traffic = new Option<string>("--traffic")
{
    Description = "stock: a burst of 17 single calls per room and step; table: the recorded match's batches and digests, as the game sends them",
    DefaultValueFactory = _ => "stock",
};
traffic.AcceptOnlyFromAmong("stock", "table");
var bursts = new Option<double>("--bursts-per-second") { Description = "Stock traffic: turn-change bursts (17 calls) per room per second", DefaultValueFactory = _ => 1 };
// No default, so that an absent value can be told from a given one: the load run then falls back
// to --bursts-per-second, the in-process replay to 4.
var steps = new Option<double?>("--steps-per-second") { Description = "Turn steps per room per second (table traffic; for stock the same as --bursts-per-second)" };
var tick = new Option<int>("--server-tick-ms") { Description = "Tick of the relay's UDP library", DefaultValueFactory = _ => 1 };
var unbuffered = new Option<bool>("--unbuffered") { Description = "Stock traffic: send the bursts as unbuffered calls, so the room caches stay empty" };
var spin = new Option<bool>("--server-spin") { Description = "Run the relay with its spinning logic loop (Spin setting)" };
var compare = new Option<bool>("--compare") { Description = "Run our relay and then the bare forwarder, with as many loops as ours ran, on the same traffic" };
var shards = new Option<string>("--shards")
{
    Description = "Loops our relay runs (its clients follow the redirects), or \"default\" for the relay's own default (one per core, at most 8)",
    DefaultValueFactory = _ => "1",
};
var warmup = new Option<double>("--warmup-seconds") { Description = "Seconds of traffic before the measured window opens", DefaultValueFactory = _ => 1.5 };
var relay = new Option<string>("--relay") { Description = "Which relay to run: ours or bare", DefaultValueFactory = _ => "ours" };
relay.AcceptOnlyFromAmong("ours", "bare");
var ladder = new Option<bool>("--ladder")
{
    Description = "Step the rooms up at each rate (--ladder-rates) until our p99 passes 50 ms, and print the knee: the most deliveries a second under it",
};
var ladderRates = new Option<string>("--ladder-rates") { Description = "Steps per second the ladder climbs at", DefaultValueFactory = _ => "2,4,8" };
var ladderRooms = new Option<string>("--ladder-rooms") { Description = "Rooms the ladder tries at each rate, in order", DefaultValueFactory = _ => "125,250,500,1000,2000" };
var inProcess = new Option<int?>("--in-process")
{
    Description = "Table traffic: replay this many turn steps per room straight into the relay's handler on this thread (no sockets), and print its time and allocation by kind of message",
};
var record = new Option<string?>("--record") { Description = "Play one real match in-process and write its traffic to this file (the committed table-match.bin)" };
// A client process of a run, started by the harness itself.
var worker = new Option<bool>("--worker") { Hidden = true };
var ports = new Option<string>("--ports") { Hidden = true, DefaultValueFactory = _ => "0" };
var firstRoom = new Option<int>("--first-room") { Hidden = true };
var root = new RootCommand("Relay load test: rooms of four UDP clients exchanging card-table traffic through the relay process")
{
    rooms, seconds, processes, threads, traffic, bursts, steps, tick, spin, unbuffered, compare, shards, warmup, relay, ladder, ladderRates,
    ladderRooms, inProcess, record, worker, ports, firstRoom,
};
root.SetAction(parsed =>
{
    if (parsed.GetValue(record) is { } recordPath)
    {
        var recording = TableRecorder.Record(seed: 7);
        recording.Save(recordPath);
        // DealStarts leaves out the deal that opens at step 0, hence the one added to the count of
        // deals.
        Console.WriteLine($"recorded {recording.Frames.Count} frames in {recording.Steps.Length} turn steps ({recording.DealStarts.Length + 1} deals): " +
            $"{recording.Frames.Sum(f => f.Messages.Length)} messages, {recording.Frames.Sum(f => f.Bytes)} bytes up, " +
            $"{recording.Frames.Sum(f => f.Deliveries)} deliveries; {recordPath} ({new FileInfo(recordPath).Length} bytes)");
        return 0;
    }
    // Returns before the rate is worked out below, so --bursts-per-second plays no part here.
    if (parsed.GetValue(inProcess) is { } inProcessSteps)
        return InProcessRun.Run(Math.Max(1, parsed.GetValue(rooms)), Math.Max(1, inProcessSteps), parsed.GetValue(steps) ?? 4);
    var bare = parsed.GetValue(relay) == "bare";
    var mode = parsed.GetValue(traffic)!;
    // --steps-per-second wins over --bursts-per-second whichever traffic is chosen; with neither
    // given the rate is 1.
    var perSecond = parsed.GetValue(steps) ?? parsed.GetValue(bursts);
    if (perSecond is <= 0 or > 1000)
    {
        Console.Error.WriteLine("error: --steps-per-second (or --bursts-per-second) must be above 0 and at most 1000");
        return 2;
    }
    // Here --rooms is the share of one process, counted from --first-room. LoadRun does the split:
    // 50 rooms over 4 processes start at 0, 12, 25 and 37, with 12, 13, 12 and 13 rooms.
    if (parsed.GetValue(worker))
        return ClientWorker.Run("127.0.0.1", parsed.GetValue(ports)!.Split(',').Select(int.Parse).ToArray(), bare, parsed.GetValue(firstRoom),
            parsed.GetValue(rooms), Math.Max(1, parsed.GetValue(threads)), perSecond, parsed.GetValue(unbuffered), mode == "table");
    var shardsText = parsed.GetValue(shards)!;
    // 0 stands for the relay's own default and -1 for text that is no number. A typed number is
    // clamped to 1 to 64, so "0" gives 1 and "100" gives 64, and neither can be taken for those
    // two marks.
    var loops = shardsText == "default" ? 0 : int.TryParse(shardsText, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, 1, 64) : -1;
    if (loops < 0)
    {
        Console.Error.WriteLine("error: --shards takes a number of loops or \"default\"");
        return 2;
    }
    // Rooms and rate are parameters because the ladder varies them while the rest stays as given.
    // LoadRun lowers the process count further when there are fewer rooms than processes.
    LoadShape Shape(int roomCount, double rate) => new(Math.Max(1, roomCount), Math.Max(1, parsed.GetValue(seconds)), Math.Max(1, parsed.GetValue(processes)),
        Math.Max(1, parsed.GetValue(threads)), rate, parsed.GetValue(tick), parsed.GetValue(spin), parsed.GetValue(unbuffered), loops,
        Math.Clamp(parsed.GetValue(warmup), 0, 600), mode);

    // The ladder takes rooms and rates from its own two lists, not from --rooms and the rate
    // above, and judges our relay whatever --relay says.
    if (parsed.GetValue(ladder))
        return Ladder.Climb(Shape, parsed.GetValue(ladderRates)!, parsed.GetValue(ladderRooms)!, parsed.GetValue(compare));

    var run = new LoadRun(Shape(parsed.GetValue(rooms), perSecond));
    // The loop count passed to Run matters only to the bare forwarder; ours reads it from the
    // shape, where 0 stays 0. For the forwarder 0 must become a real number: 16 cores give 8.
    if (!parsed.GetValue(compare))
    {
        // The bare forwarder alone runs as many loops as our relay would.
        Print(run.Run(bare, loops == 0 ? Math.Clamp(Environment.ProcessorCount, 1, 8) : loops));
        return 0;
    }
    // Ours has to go first: with "default" its loop count is known only from its result, and the
    // forwarder must run the same number for the ratios to mean anything. Each Run starts its own
    // relay and clients, so one LoadRun serves both.
    var ours = run.Run(bare: false);
    Print(ours);
    var forwarder = run.Run(bare: true, loops: ours.Loops);
    Print(forwarder);
    Console.Error.WriteLine(JsonSerializer.Serialize(LoadRun.Ratios(ours, forwarder)));
    return 0;
});
return root.Parse(args).Invoke();

// Standard output carries one JSON object per run and nothing else, so a script can read it line
// by line; details and ratios go to standard error.
static void Print(LoadResult result)
{
    Console.Out.WriteLine(JsonSerializer.Serialize(result.Line));
    Console.Out.Flush();
    Console.Error.WriteLine("details " + JsonSerializer.Serialize(result.Details));
}
