using System.CommandLine;
using System.Text.Json;
using ClusterBench;
using Microsoft.Extensions.Logging;

var rooms = new Option<int>("--rooms") { Description = "Rooms created on node B", DefaultValueFactory = _ => 1000 };
var rate = new Option<int>("--rooms-per-second") { Description = "How fast node B creates them", DefaultValueFactory = _ => 200 };
var joins = new Option<int>("--joins") { Description = "Joins timed directly and through a redirect", DefaultValueFactory = _ => 200 };
var spin = new Option<bool>("--spin") { Description = "Run the relay loops spinning (the Spin setting) instead of waking on traffic or every 50 ms" };
var redis = new Option<string?>("--redis") { Description = "Redis to use (default: a redis-server of the bench's own on a free port)", HelpName = "HOST:PORT" };
var root = new RootCommand("Cluster bench: how soon a room created on one relay node is listed on another, and what a redirect adds to a join")
{
    rooms, rate, joins, redis, spin,
};
root.SetAction(parsed =>
{
    using var logs = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(o => o.SingleLine = true));
    using var own = parsed.GetValue(redis) is null ? new Relay.Embedded.RedisServer() : null;
    var endpoint = parsed.GetValue(redis) ?? own!.Endpoint;
    Console.WriteLine(JsonSerializer.Serialize(DirectoryRun.Run(endpoint, parsed.GetValue(rooms), Math.Max(1, parsed.GetValue(rate)), logs)));
    using var relay = new RelayRun(endpoint, logs, parsed.GetValue(spin));
    Console.WriteLine(JsonSerializer.Serialize(relay.Lobby(parsed.GetValue(rooms))));
    Console.WriteLine(JsonSerializer.Serialize(relay.Redirect(parsed.GetValue(joins))));
    return 0;
});
return root.Parse(args).Invoke();
