/*
 * Runs several RedisRoomDirectory instances in the test process against one real redis-server and
 * checks how claims, listings, announcements and outages look from each of them. xUnit builds a
 * new test class instance per test, so each test starts with its own server, node list and log.
 * Tests create nodes through Node, which normally waits for the join, and use Until for effects
 * that arrive from another node or thread. What a node must show at once is asserted without
 * waiting. SafeLogger gathers the lines of the nodes, and each test ends by checking how many
 * warnings there were.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Relay.Cluster;
using Relay.Directory;
using Relay.Embedded;

namespace Multiplayer.Tests.Cluster;

/// <summary>Two or three nodes' directories over one real Redis of the test's own.</summary>
[Collection(RedisCollection.Name)]
public sealed class RedisRoomDirectoryTests : IDisposable
{
    /// <summary>
    /// Null where redis-server is not installed; the Redis property then turns the first use into a
    /// skipped test.
    /// </summary>
    private readonly RedisServer? _redis = RedisServer.IsInstalled ? new RedisServer() : null;
    /// <summary>
    /// Node adds to this list and Dispose empties it of work, so a test never disposes its nodes
    /// itself.
    /// </summary>
    private readonly List<RedisRoomDirectory> _nodes = [];
    private readonly SafeLogger _log = new();

    /// <summary>
    /// Nodes are disposed before the server they are connected to.
    /// </summary>
    public void Dispose()
    {
        try
        {
            foreach (var node in _nodes)
                node.Dispose();
        }
        finally
        {
            _redis?.Dispose(); // whatever went wrong above, no server is left running
        }
    }

    private static RoomLocation At(string node, int port) => new(node, "127.0.0.1", port);

    /// <summary>
    /// The SkipException counts as a skip only under [SkippableFact]; under a plain [Fact] it would
    /// be a failure. It is thrown on use, inside the test body, not while the class is constructed.
    /// </summary>
    private RedisServer Redis => _redis ?? throw new SkipException("redis-server is not installed (.ci/run installs it)");

    /// <summary>
    /// With join true this returns only once the node is available. Pass false while Redis is down,
    /// or the wait would run into the time limit of Until. The port must match the one given to At
    /// wherever a test compares locations.
    /// </summary>
    private RedisRoomDirectory Node(string name, int port = 5000, bool join = true)
    {
        // Twenty heartbeats of 100 ms fit into one expiry of 2000 ms, so a busy machine can delay
        // several without a live node being taken for dead, and an expiry still fits well within
        // the 30 seconds of Until.
        var node = new RedisRoomDirectory(new RedisDirectoryOptions
        {
            Endpoint = Redis.Endpoint,
            Node = name,
            PublicHost = "127.0.0.1",
            PublicPort = port,
            HeartbeatIntervalMs = 100,
            HeartbeatExpiryMs = 2000,
            // Nothing here is about a slow answer: a fresh redis-server on a busy machine may take longer than the
            // shipped half second to run a script the first time, which is a refusal of that claim and not the case tested.
            ClaimTimeoutMs = 5000,
        }, _log.For(name));
        // Registered before the wait, so a node that never joins is disposed all the same.
        _nodes.Add(node);
        if (join)
            Until(() => node.IsAvailable, $"node {name} joined");
        return node;
    }

    /// <summary>
    /// Polls the condition on the calling thread and fails after 30 seconds with the log in the
    /// message. The condition may run many times, so one with side effects, such as a claim, must
    /// bear repeating.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        // The condition is tested before the clock, so one that already holds returns at once.
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"gave up waiting for {what}; log: {string.Join(" | ", _log.Lines)}");
            Thread.Yield();
        }
    }

    [SkippableFact]
    public void Racing_claims_of_the_same_names_on_two_nodes_and_two_loops_of_one_node_each_have_exactly_one_winner()
    {
        var a = Node("a", 5000);
        var b = Node("b", 6000);
        // Two nodes with two ports each: the port tells the two loops of one node apart, so a
        // claim is owned by a full location and not just by a node.
        var claimers = new (RedisRoomDirectory Directory, RoomLocation Here)[] { (a, At("a", 5000)), (a, At("a", 5001)), (b, At("b", 6000)), (b, At("b", 6001)) };
        var names = Enumerable.Range(0, 100).Select(i => $"table {i}").ToArray();
        // Keyed by name and claimer index, which gives 400 entries for 100 names and four
        // claimers; concurrent because four threads write to it.
        var results = new ConcurrentDictionary<(string, int), RoomClaim>();
        // Holds every thread until all four are ready, so that they go through the same names in
        // the same order and really compete.
        using var start = new Barrier(claimers.Length);
        var threads = claimers.Select((c, i) => new Thread(() =>
        {
            start.SignalAndWait();
            foreach (var name in names)
                results[(name, i)] = c.Directory.TryClaim(name, c.Here);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        foreach (var name in names)
        {
            var outcomes = Enumerable.Range(0, claimers.Length).Select(i => results[(name, i)]).ToList();
            Assert.Single(outcomes, o => o.Outcome == ClaimOutcome.Claimed);
            // The index in outcomes is also the index in claimers: Taken, Claimed, Taken, Taken
            // gives 1, so the winner is node a on port 5001.
            var winner = claimers[outcomes.FindIndex(o => o.Outcome == ClaimOutcome.Claimed)].Here;
            Assert.All(outcomes.Where(o => o.Outcome != ClaimOutcome.Claimed), o =>
            {
                Assert.Equal(ClaimOutcome.Taken, o.Outcome);
                // A loser must learn the exact winner, port included, even when the winner is the
                // other loop of its own node.
                Assert.Equal(winner, o.Owner);
            });
        }

        // A release by anyone but the owner leaves the name where it is; the owner's frees it for the others.
        var held = claimers.First(c => c.Directory.Locate("table 0") == c.Here);
        // Chosen by directory and not by location, so that the foreign release comes from the
        // other node and not from the owner's second loop.
        var other = claimers.First(c => c.Directory != held.Directory);
        other.Directory.Release("table 0", other.Here);
        // Still taken, which shows that the release just made was ignored.
        Assert.Equal(ClaimOutcome.Taken, other.Directory.TryClaim("table 0", other.Here).Outcome);
        held.Directory.Release("table 0", held.Here);
        // The condition makes the claim itself: the attempt that succeeds ends the wait and leaves
        // the name with the other node.
        Until(() => other.Directory.TryClaim("table 0", other.Here).Outcome == ClaimOutcome.Claimed, "the released name claimed elsewhere");
        Assert.Empty(_log.Warnings);
    }

    [SkippableFact]
    public void A_room_published_on_one_node_is_listed_and_announced_on_the_other_and_goes_when_it_closes()
    {
        var a = Node("a", 5000);
        var b = Node("b", 6000);
        var seen = new ConcurrentQueue<DirectoryRoom>();
        // Subscribed on a while the rooms are published on b, so the announcements have to cross
        // from one node to the other. The callback may run on another thread, hence the concurrent
        // queue.
        using var subscription = a.Subscribe(seen.Enqueue);
        var here = At("b", 6000);

        Assert.Equal(ClaimOutcome.Claimed, b.TryClaim("Room", here).Outcome);
        Assert.Equal(ClaimOutcome.Claimed, b.TryClaim("room", here).Outcome); // names are ordinal: another room
        b.Publish(new DirectoryRoom("Room", 1, 4, here));
        b.Publish(new DirectoryRoom("Room", 2, 4, here));
        // The list and the subscription are both awaited, since nothing here fixes which of them
        // changes first. Waiting for a count of 2 requires the second publish to have replaced the
        // first.
        Until(() => a.ListedRooms().Any(r => r is { Name: "Room", PlayerCount: 2 }) && seen.Any(r => r is { Name: "Room", PlayerCount: 2 }),
            "the room in the other node's list and subscription");
        Assert.Equal(here, a.Locate("Room"));
        Assert.Contains(seen, r => r is { Name: "Room", PlayerCount: 2, MaxPlayers: 4, Removed: false } && r.Location == here);
        // The unlisted one is found by name but never listed.
        Until(() => a.Locate("room") == here, "the unlisted room located");
        // This name was claimed but not published, and only a publish puts a room in the list.
        Assert.DoesNotContain(a.ListedRooms(), r => r.Name == "room");
        Assert.DoesNotContain(seen, r => r.Name == "room");

        // A node's own rooms are in its own list and subscription at once.
        var own = new ConcurrentQueue<DirectoryRoom>();
        using var ownSubscription = b.Subscribe(own.Enqueue);
        b.Publish(new DirectoryRoom("Room", 3, 4, here));
        Assert.Contains(b.ListedRooms(), r => r is { Name: "Room", PlayerCount: 3 });
        Assert.Contains(own, r => r is { Name: "Room", PlayerCount: 3 });

        b.Release("Room", here);
        Until(() => seen.Any(r => r is { Name: "Room", Removed: true }), "the room's removal announced");
        // Asserted without a wait, so the list and the lookup must already be up to date once the
        // removal has been announced.
        Assert.DoesNotContain(a.ListedRooms(), r => r.Name == "Room");
        Assert.Null(a.Locate("Room"));
        // A third node that joins later reads what is there now.
        var c = Node("c", 7000);
        // Read straight after the join, so a node may call itself available only when it has
        // loaded the existing names. "room" was never released and is found; "Room" was, so
        // nothing is listed.
        Assert.Equal(here, c.Locate("room"));
        Assert.Empty(c.ListedRooms());
        Assert.Empty(_log.Warnings);
    }

    [SkippableFact]
    public void The_rooms_of_a_node_whose_heartbeat_stops_leave_the_directory_and_their_names_are_free_again()
    {
        var a = Node("a", 5000);
        var b = Node("b", 6000);
        var removed = new ConcurrentQueue<DirectoryRoom>();
        // Publishes are filtered out, so the count is the number of removals.
        using var subscription = a.Subscribe(r => { if (r.Removed) removed.Enqueue(r); });
        var here = At("b", 6000);
        foreach (var name in new[] { "one", "two" })
        {
            Assert.Equal(ClaimOutcome.Claimed, b.TryClaim(name, here).Outcome);
            b.Publish(new DirectoryRoom(name, 1, 4, here));
        }
        Until(() => a.ListedRooms().Count == 2, "both rooms listed on the other node");
        Until(() => a.LiveNodes.Any(n => n == new RoomLocation("b", "127.0.0.1", 6000)), "the other node seen alive");
        // The name is held while b lives; the same claim succeeds at the end, so the difference
        // comes from b's death.
        Assert.Equal(ClaimOutcome.Taken, a.TryClaim("one", At("a", 5000)).Outcome);

        b.Halt(); // as if its process were killed: no goodbye
        // Nobody released these rooms, so they can only go by the expiry of b's heartbeat, set to
        // 2000 ms in Node.
        Until(() => a.ListedRooms().Count == 0, "the dead node's rooms gone from the list");
        Until(() => removed.Count == 2, "both removals announced");
        Assert.Null(a.Locate("two"));
        Until(() => a.LiveNodes.All(n => n.Node != "b"), "the dead node no longer among the live ones");
        Assert.Equal(ClaimOutcome.Claimed, a.TryClaim("one", At("a", 5000)).Outcome);
        Assert.Empty(_log.Warnings);
    }

    [SkippableFact]
    public void With_Redis_down_a_node_keeps_its_rooms_refuses_new_ones_with_the_reason_logs_once_and_republishes_when_it_is_back()
    {
        var a = Node("a", 5000);
        var here = At("a", 5000);
        Assert.Equal(ClaimOutcome.Claimed, a.TryClaim("kept", here).Outcome);
        a.Publish(new DirectoryRoom("kept", 2, 4, here));
        // Claimed but not published, so later only a claim can show whether the name is still
        // held.
        Assert.Equal(ClaimOutcome.Claimed, a.TryClaim("closes meanwhile", here).Outcome);

        Redis.Kill(); // all data gone with it: nothing is saved
        // Waits for both signs, as the flag and the warning need not appear at the same moment.
        Until(() => !a.IsAvailable && _log.Warnings.Any(), "the node to notice");
        // Five refusals and five publishes during the outage, so that the single warning asserted
        // below proves they are not logged one by one.
        for (var i = 0; i < 5; i++)
        {
            var refused = a.TryClaim("new " + i, here);
            Assert.Equal(ClaimOutcome.Unavailable, refused.Outcome);
            Assert.Contains("cannot be reached", refused.Reason);
            // Raises the count from 2 to 3 while Redis is away; node b later has to see 3, the
            // latest state and not the one from before the outage.
            a.Publish(new DirectoryRoom("kept", 3, 4, here));
        }
        // Released with no server to tell. The node must remember this and not restore the name
        // when it rejoins, which b's claim checks below.
        a.Release("closes meanwhile", here);
        Assert.Contains(a.ListedRooms(), r => r is { Name: "kept", PlayerCount: 3 });
        Assert.Equal(here, a.Locate("kept"));
        Assert.Single(_log.Warnings);
        Assert.Contains("Lost the room directory", _log.Warnings.Single());

        Redis.Start();
        Until(() => a.IsAvailable, "the node back in the directory");
        // Created only after a is back: the server restarted empty, so b can know "kept" only from
        // what a wrote again.
        var b = Node("b", 6000);
        Assert.Contains(b.ListedRooms(), r => r is { Name: "kept", PlayerCount: 3 } && r.Location == here);
        Assert.Equal(ClaimOutcome.Taken, b.TryClaim("kept", At("b", 6000)).Outcome);
        Assert.Equal(ClaimOutcome.Claimed, b.TryClaim("closes meanwhile", At("b", 6000)).Outcome);
        Assert.Equal(ClaimOutcome.Claimed, a.TryClaim("new 0", here).Outcome);
        // Still one, so the return is logged below warning level; the message is therefore looked
        // up in Lines.
        Assert.Single(_log.Warnings);
        Assert.Contains(_log.Lines, l => l.Contains("is back: node 'a' rejoined"));
    }

    [SkippableFact]
    public void A_node_started_while_Redis_is_down_refuses_claims_with_the_reason_logs_once_and_joins_when_it_comes_up()
    {
        Redis.Kill();
        // No wait for the join, which cannot happen while the server is down.
        var a = Node("a", join: false);
        // The first connection attempt runs on its own time; the warning shows that it has failed
        // before the claim is made.
        Until(() => _log.Warnings.Any(), "the node to say that Redis cannot be reached");
        var refused = a.TryClaim("early", At("a", 5000));
        Assert.Equal(ClaimOutcome.Unavailable, refused.Outcome);
        Assert.Contains("cannot be reached", refused.Reason);

        Redis.Start();
        Until(() => a.IsAvailable, "the node in the directory");
        Assert.Equal(ClaimOutcome.Claimed, a.TryClaim("early", At("a", 5000)).Outcome);
        Assert.Single(_log.Warnings);
    }

    [SkippableFact]
    public void A_draining_node_refuses_new_rooms_keeps_its_own_and_gives_them_up_when_it_leaves()
    {
        var a = Node("a", 5000);
        var b = Node("b", 6000);
        var here = At("a", 5000);
        Assert.Equal(ClaimOutcome.Claimed, a.TryClaim("open table", here).Outcome);
        a.Publish(new DirectoryRoom("open table", 4, 4, here));
        Until(() => b.ListedRooms().Count == 1, "the table listed");

        // Only other nodes are counted, so 1 means b. It must be known before the drain starts,
        // because the refusal below has to name it.
        Until(() => a.LiveNodes.Count == 1, "the other node seen alive");
        a.BeginDrain();
        var refused = a.TryClaim("another", here);
        Assert.Equal(ClaimOutcome.Unavailable, refused.Outcome);
        Assert.Contains("shutting down", refused.Reason);
        Assert.Equal(new RoomLocation("b", "127.0.0.1", 6000), refused.Owner); // where creators go instead
        // Draining stops new claims only; players can still find the open table through the other
        // node.
        Assert.Equal(here, b.Locate("open table"));

        a.Leave();
        Until(() => b.ListedRooms().Count == 0 && b.LiveNodes.Count == 0, "the node gone at once, without waiting for its heartbeat to expire");
        Assert.Empty(_log.Warnings);
    }
}

/// <summary>Tests that start redis-server processes run one at a time, so the suite stays light on the machine.</summary>
[CollectionDefinition(Name)]
public sealed class RedisCollection
{
    public const string Name = "redis";
}

/// <summary>A logger for several threads (the directory logs from its heartbeat thread).</summary>
public sealed class SafeLogger
{
    /// <summary>
    /// Keeps the level beside the text so that Warnings can filter without parsing, and keeps the
    /// order of arrival.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    /// <summary>
    /// Evaluated on each enumeration, so polling it sees lines that were added in the meantime.
    /// </summary>
    public IEnumerable<string> Lines => _lines.Select(l => $"{l.Level}: {l.Text}");

    /// <summary>
    /// Includes errors and critical lines, so an assertion of no warnings covers those as well.
    /// </summary>
    public IEnumerable<string> Warnings => _lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public ILogger For(string category) => new Category(this, category);

    /// <summary>
    /// Adds the node's name to each line, which tells the nodes apart in the one shared queue.
    /// </summary>
    private sealed class Category(SafeLogger owner, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // An exception goes into the same entry as its message, so one failure counts as one
            // warning.
            if (IsEnabled(logLevel))
                owner._lines.Enqueue((logLevel, $"[{name}] {formatter(state, exception)}{(exception is null ? "" : " " + exception)}"));
        }
    }
}
