/*
 * Parses the options, runs the chosen benches and prints each result row to stdout as one line of
 * JSON as soon as it is ready. The cache bench runs inside this process, while the floods share
 * one FloodRun and so one relay process, whose log goes to stderr.
 */
using System.CommandLine;
using System.Text.Json;
using RelayFlood;

var floodSeconds = new Option<int>("--flood-seconds") { Description = "How long each flood lasts", DefaultValueFactory = _ => 20 };
var afterSeconds = new Option<int>("--after-seconds") { Description = "How long to wait after each flood before the last memory reading", DefaultValueFactory = _ => 60 };
var warmup = new Option<int>("--warmup-seconds") { Description = "Before the first reading, run every flood this long against the relay (0: measure from a cold start)", DefaultValueFactory = _ => 0 };
var explain = new Option<bool>("--explain") { Description = "After each flood's last reading, also read the relay after a full collection and after returning the native allocator's free pages" };
var only = new Option<string?>("--only") { Description = "Run some parts, comma-separated, in order: cache, lobby, join, slow (a flood named twice runs twice against one relay)" };
var root = new RootCommand("Floods against the relay: destroy cost against a big cache (in process), and memory of the relay process before, during and after each flood over loopback UDP")
{
    floodSeconds, afterSeconds, warmup, explain, only,
};
root.SetAction(parsed =>
{
    var parts = parsed.GetValue(only)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                ?? ["cache", "lobby", "join", "slow"];
    var json = new JsonSerializerOptions { WriteIndented = false };
    // Runs once and before any flood, wherever it is named: "join,cache,join" gives the cache
    // rows, then two join floods.
    if (parts.Contains("cache"))
        foreach (var line in CacheBench.Run())
            Console.WriteLine(JsonSerializer.Serialize(line, json));
    var floods = parts.Where(p => p is "lobby" or "join" or "slow").ToArray();
    // With no flood chosen, no relay is started. Leaving the foreach, even by an exception,
    // disposes the iterator, whose finally block kills the relay.
    if (floods.Length > 0)
        foreach (var line in new FloodRun(parsed.GetValue(floodSeconds), parsed.GetValue(afterSeconds), parsed.GetValue(warmup), parsed.GetValue(explain)).Run(floods))
            Console.WriteLine(JsonSerializer.Serialize(line, json));
    return 0;
});
return root.Parse(args).Invoke();
