using System.CommandLine;
using System.Text.Json;
using RelayLoad;

var rooms = new Option<int>("--rooms") { Description = "Rooms of four clients", DefaultValueFactory = _ => 50 };
var seconds = new Option<int>("--seconds") { Description = "Measured seconds", DefaultValueFactory = _ => 10 };
var threads = new Option<int>("--client-threads") { Description = "Threads driving the clients", DefaultValueFactory = _ => 6 };
var tick = new Option<int>("--server-tick-ms") { Description = "Idle tick of the server's UDP library", DefaultValueFactory = _ => 1 };
var unbuffered = new Option<bool>("--unbuffered") { Description = "Send the bursts as unbuffered calls, so the room caches stay empty" };
var spin = new Option<bool>("--server-spin") { Description = "Run the server with its spinning logic loop (Spin setting)" };
var root = new RootCommand("Relay load test: rooms of four UDP clients exchanging card-table bursts through the relay process")
{
    rooms, seconds, threads, tick, spin, unbuffered,
};
root.SetAction(parsed =>
{
    var result = new LoadRun(parsed.GetValue(rooms), parsed.GetValue(seconds), Math.Max(1, parsed.GetValue(threads)), parsed.GetValue(tick), parsed.GetValue(spin), parsed.GetValue(unbuffered)).Run();
    Console.WriteLine(JsonSerializer.Serialize(result));
    return 0;
});
return root.Parse(args).Invoke();
