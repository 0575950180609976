/*
 * Starts relay nodes as real processes that share a room directory in Redis, and plays through a
 * join across nodes, a killed node, a Redis outage and a node that drains. The devices live in the
 * test process and advance only inside StepUntil, which steps them until a condition holds and
 * throws after 40 seconds with the nodes' output. StartNode, Client and the tests therefore hand
 * it each outcome they wait for. Where redis-server is not installed the tests are skipped.
 */
using System.Diagnostics;
using Engine;
using Multiplayer.Protocol;
using Multiplayer.Tests.Shards;
using Relay.Embedded;

namespace Multiplayer.Tests.Cluster;

/// <summary>What a game hears of failed creates and joins, with the relay's reason.</summary>
public sealed class FailureLog : Behaviour, INetworkCallbacks
{
    /// <summary>
    /// Creates and joins share one list, so its length tells how often the client was refused.
    /// </summary>
    public readonly List<string> Failures = new();

    void INetworkCallbacks.OnCreateRoomFailed(FailureCode code, string message) => Failures.Add($"{code}: {message}");
    void INetworkCallbacks.OnJoinRoomFailed(FailureCode code, string message) => Failures.Add($"{code}: {message}");
}

/// <summary>
/// Two relay nodes as processes of their own, on free loopback ports, over one Redis of the test's own; game
/// clients over real UDP. Loops step the devices until an outcome; the clock only guards against a hang.
/// </summary>
[Collection(RedisCollection.Name)]
[Trait("Category", "Cluster")]
public sealed class ClusterUdpTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each has its own Redis, settings file and
    /// nodes. This stays null where redis-server is missing, and reading Redis then skips the test.
    /// </summary>
    private readonly RedisServer? _redis = RedisServer.IsInstalled ? new RedisServer() : null;
    private readonly string _settings = Path.Combine(Path.GetTempPath(), $"cluster-node-{Guid.NewGuid():N}.json");
    private readonly List<NodeProcess> _nodes = [];
    private readonly List<Device> _devices = [];
    /// <summary>
    /// Takes the log of all devices; StepUntil prints its problems when it gives up.
    /// </summary>
    private readonly ProblemLog _log = new();

    public ClusterUdpTests() =>
        // A short heartbeat, so that a killed node is noticed soon; everything else as shipped.
        File.WriteAllText(_settings, """{ "HeartbeatIntervalMs": 200, "HeartbeatExpiryMs": 3000, "DrainTimeoutSeconds": 120 }""");

    /// <summary>
    /// The clients go first, while their nodes can still hear them, then the nodes, then the Redis
    /// they use, and last the settings file they were started with.
    /// </summary>
    public void Dispose()
    {
        try
        {
            foreach (var device in _devices)
                device.RequireService<NetworkClient>().DisconnectNow();
        }
        finally
        {
            // Whatever went wrong above, no node or Redis is left running.
            foreach (var node in _nodes)
                node.Dispose();
            _redis?.Dispose();
            File.Delete(_settings);
        }
    }

    /// <summary>
    /// StartNode reads this, so a test is skipped at its first node instead of failing there.
    /// </summary>
    private RedisServer Redis => _redis ?? throw new SkipException("redis-server is not installed (.ci/run installs it)");

    /// <summary>
    /// The node enters _nodes before the wait, so Dispose stops it even if it never comes up. It is
    /// ready when it has reported one port per shard and joined the directory.
    /// </summary>
    private NodeProcess StartNode(string name, int shards = 1)
    {
        var node = new NodeProcess(name, Redis.Endpoint, shards, "--settings", _settings);
        _nodes.Add(node);
        StepUntil(() => node.Ports.Length == shards && node.Joined, $"node {name} listening and in the directory");
        return node;
    }

    /// <summary>
    /// The condition is checked before a frame is run, so one that already holds costs nothing. The
    /// text in what appears only in the timeout message.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        var frame = TimeSpan.Zero;
        while (!done())
        {
            // Frames at the game's own rate: these waits last real seconds (a heartbeat's expiry), and clients stepped
            // faster than real time would ping faster than the relay's rate limit allows.
            if (guard.Elapsed - frame < TimeSpan.FromSeconds(1.0 / 60))
            {
                Thread.Yield();
                continue;
            }
            // Takes the present time instead of adding 1/60 s, so a slow frame is not followed by
            // a burst of frames catching up.
            frame = guard.Elapsed;
            if (guard.Elapsed > TimeSpan.FromSeconds(40))
                throw new TimeoutException($"gave up waiting for {what}; nodes said:\n"
                                           + string.Join("\n", _nodes.Select(n => $"--- {n.Node}:\n{n.Output}"))
                                           + $"\nclients: {string.Join("; ", _log.Problems)}");
            foreach (var device in _devices)
                device.RunFrame(1f / 60f);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Connects to the node's first port; a join may later move the client to another. The device
    /// enters _devices before the first wait, because StepUntil steps only the devices listed there
    /// and would otherwise run into its timeout.
    /// </summary>
    private NetworkClient Client(string name, NodeProcess node, bool lobby = false)
    {
        var device = new Device(new DeviceOptions { Name = name, LoggerFactory = _log });
        var client = new NetworkClient(device, ClientTransports.Udp, new ConnectionSettings { Host = "127.0.0.1", Port = node.Ports[0] }) { NickName = name };
        Shard.Setup(device);
        var failures = new Entity(device, "FailureLog");
        failures.AddComponent<FailureLog>();
        // Failures expects exactly one log on the device, so it has to survive a change of scene.
        failures.KeepAcrossScenes();
        _devices.Add(device);
        client.ConnectUsingSettings();
        StepUntil(() => client.State == ClientState.ConnectedToMaster, $"{name} connected");
        if (lobby)
        {
            client.JoinLobby();
            StepUntil(() => client.InLobby, $"{name} in the lobby");
        }
        return client;
    }

    private static List<string> Failures(NetworkClient client) => client.Device.Scenes.FindAll<FailureLog>().Single().Failures;

    /// <summary>
    /// Asks the client's own room list, so it shows what news has reached the node that client is
    /// on. The player count must match exactly.
    /// </summary>
    private static bool Lists(NetworkClient client, string room, int players) => client.RoomList.Any(r => r.Name == room && r.PlayerCount == players);

    [SkippableFact]
    public void A_client_on_node_A_sees_node_B_s_room_in_its_list_joins_it_through_the_redirect_and_sees_it_go()
    {
        var a = StartNode("a", shards: 2);
        var b = StartNode("b", shards: 2);
        var carl = Client("Carl", a, lobby: true);
        var bob = Client("Bob", b);

        bob.JoinOrCreateRoom("north", new RoomOptions(4));
        StepUntil(() => bob.InRoom && Lists(carl, "north", 1), "Bob's room on node B in Carl's list on node A");
        var ann = Client("Ann", a);
        ann.JoinRoom("north");
        StepUntil(() => ann.InRoom && bob.PlayerList.Length == 2 && Lists(carl, "north", 2), "Ann in Bob's room, and its count in Carl's list");
        // Ann first connected to node A; a port of node B here proves that the join moved her.
        Assert.Contains(ann.ConnectedAddress.Port, b.Ports);
        var heard = new List<int>();
        bob.EventReceived += e => heard.Add((int)e.Content[0]!);
        using (ann.Device.Enter()) ann.RaiseEvent(7, [42], EventTarget.Others);
        StepUntil(() => heard.Count == 1, "Ann's event at Bob's");

        // One join for the player, however many connections it took.
        Assert.Equal(["connected", "joined room"], Shard.Log(ann.Device).Heard);
        ann.LeaveRoom();
        bob.LeaveRoom();
        // Both have to leave before the room closes and can drop out of the list.
        StepUntil(() => !ann.InRoom && !bob.InRoom && carl.RoomList.All(r => r.Name != "north"), "the closed room gone from Carl's list");
        Assert.Equal([42], heard);
        Assert.Empty(_log.Problems);
        // The word boundaries confine the match to whole words such as "fail"; "failed" in a
        // message does not count.
        Assert.All(_nodes, n => Assert.DoesNotMatch(@"\b(warn|fail|crit)\b", n.Output));
    }

    [SkippableFact]
    public void When_node_B_is_killed_its_rooms_leave_node_A_s_list_and_the_name_can_be_created_again()
    {
        var a = StartNode("a");
        var b = StartNode("b");
        var carl = Client("Carl", a, lobby: true);
        var bob = Client("Bob", b);
        bob.JoinOrCreateRoom("doomed", new RoomOptions(4));
        StepUntil(() => Lists(carl, "doomed", 1), "the room on node B listed on node A");

        // A killed node cannot take its own room out of the directory, so the room goes only once
        // the heartbeat has expired, after 3000 ms.
        b.Kill();
        _devices.Remove(bob.Device); // his relay is gone; what his client says of it is not this test's business
        StepUntil(() => carl.RoomList.All(r => r.Name != "doomed") && a.Output.Contains("Relay node 'b' is gone"), "the dead node's room gone from the list");
        var dan = Client("Dan", a);
        dan.JoinOrCreateRoom("doomed", new RoomOptions(4));
        StepUntil(() => dan.InRoom, "the name created anew on the live node");
        Assert.Contains(dan.ConnectedAddress.Port, a.Ports);
        Assert.DoesNotMatch(@"\b(warn|fail|crit)\b", a.Output);
    }

    [SkippableFact]
    public void With_Redis_stopped_node_A_keeps_its_table_playing_refuses_a_new_room_with_the_reason_and_recovers()
    {
        var a = StartNode("a");
        var b = StartNode("b");
        var ann = Client("Ann", a);
        var bob = Client("Bob", a);
        var carl = Client("Carl", b, lobby: true);
        // Both players sit on node A and only the watcher on node B, so the outage cuts the list
        // off but not the players from each other.
        ann.JoinOrCreateRoom("kept", new RoomOptions(4));
        StepUntil(() => ann.InRoom, "Ann's room");
        bob.JoinRoom("kept");
        StepUntil(() => bob.InRoom && Lists(carl, "kept", 2), "Bob in Ann's room, listed on node B");

        Redis.Kill();
        // Puts both Ann's event and Dan's request inside the outage.
        StepUntil(() => a.Output.Contains("Lost the room directory"), "node A to notice");
        var heard = new List<int>();
        bob.EventReceived += e => heard.Add((int)e.Content[0]!);
        using (ann.Device.Enter()) ann.RaiseEvent(7, [1], EventTarget.Others);
        var dan = Client("Dan", a);
        dan.JoinOrCreateRoom("fresh", new RoomOptions(4));
        StepUntil(() => heard.Count == 1 && Failures(dan).Count == 1, "the table still playing, and the new room refused");
        Assert.Contains("cannot be reached", Failures(dan).Single());
        Assert.False(dan.InRoom);

        Redis.Start(); // empty: what the directory held went with it
        StepUntil(() => a.Output.Contains("is back: node 'a' rejoined") && b.Output.Contains("is back: node 'b' rejoined"), "both nodes back in the directory");
        dan.JoinOrCreateRoom("fresh", new RoomOptions(4));
        StepUntil(() => dan.InRoom && Lists(carl, "kept", 2) && Lists(carl, "fresh", 1), "a new room made, and node A's rooms listed on node B again");
        using (ann.Device.Enter()) ann.RaiseEvent(7, [2], EventTarget.Others);
        StepUntil(() => heard.Count == 2, "the table still playing");
        // The loss is reported once for the whole outage, not again at each failed attempt.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(a.Output, "Lost the room directory"));
    }

    [SkippableFact]
    public void A_node_asked_to_stop_sends_new_rooms_to_another_node_lets_its_table_finish_and_then_leaves()
    {
        var a = StartNode("a");
        var b = StartNode("b");
        var ann = Client("Ann", a);
        ann.JoinOrCreateRoom("last table", new RoomOptions(4));
        StepUntil(() => ann.InRoom, "Ann's table on node A");
        // Node A can send a new room only to a node it knows of, so it must have seen node B
        // before it is told to stop.
        StepUntil(() => a.Output.Contains("Relay node 'b' is up"), "node A to know node B");

        a.Terminate();
        StepUntil(() => a.Output.Contains("is draining"), "node A draining");
        // Dan still connects to the draining node; only his room is made on node B, and he is
        // moved there.
        var dan = Client("Dan", a);
        dan.JoinOrCreateRoom("new table", new RoomOptions(4));
        StepUntil(() => dan.InRoom, "Dan's new table, made elsewhere");
        Assert.Contains(dan.ConnectedAddress.Port, b.Ports);
        Assert.False(a.HasExited, "the node stopped while a table was open");
        Assert.True(ann.InRoom);

        ann.LeaveRoom();
        // The drain timeout is 120 s and StepUntil gives up after 40, so an exit seen here comes
        // from the closed table and not from the timeout.
        StepUntil(() => a.HasExited, "node A to stop once its last table closed");
        Assert.Equal(0, a.ExitCode);
        Assert.Contains("Drained: every room has closed", a.Output);
        Assert.Contains("left the room directory", a.Output);
        // Being sent to another node does not reach the game as a failed create or join.
        Assert.Empty(Failures(dan));
    }
}
