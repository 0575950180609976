using Relay.Embedded;

namespace Game.Tests.EndToEnd;

/// <summary>
/// Two relay nodes as processes of their own over one Redis of the test's own, and four bot processes, two entering
/// through each node: they meet in one room (those on the other node are sent there by a redirect) and play a match.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class ClusterMatchTests
{
    private static readonly TimeSpan Startup = EndToEnd.Startup;
    private static readonly TimeSpan Match = EndToEnd.Match;

    [SkippableFact]
    public void Four_clients_entering_through_two_relay_nodes_finish_a_match_in_one_room_and_their_results_agree()
    {
        Skip.IfNot(RedisServer.IsInstalled, "redis-server is not installed (.ci/run installs it)");
        using var redis = new RedisServer();
        using var work = new WorkFolder();
        ProgramProcess Node(string name) => ProgramProcess.Start("node " + name, "Server.dll", work.File("node-" + name),
            "--port", "0", "--bind", "127.0.0.1", "--shards", "2", "--content", "none",
            "--redis", redis.Endpoint, "--node", name, "--public-address", "127.0.0.1");
        using var a = Node("a");
        using var b = Node("b");
        var ports = new[] { a, b }.Select(n =>
        {
            var port = n.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+) \(shard 0 of 2\)", Startup).Groups[1].Value;
            n.WaitForLine("joined the room directory", Startup);
            return port;
        }).ToArray();

        var logs = EndToEnd.PlayAgreeingMatch(work, "cluster", i => $"127.0.0.1:{ports[i / 2]}", "Information", Match,
            () => $"node a:\n{a.Output}\nnode b:\n{b.Output}");
        // One room on one node's loop; the players who entered elsewhere followed a redirect to it.
        Assert.Single(new[] { a, b }.SelectMany(n => System.Text.RegularExpressions.Regex.Matches(n.Output, "Room 'cluster' created")));
        Assert.Contains(logs, log => log.Contains("Room cluster lives at 127.0.0.1:"));
        Assert.False(a.HasExited || b.HasExited, "a relay node went down during the match");
    }
}
