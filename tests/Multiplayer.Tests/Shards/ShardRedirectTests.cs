/*
 * Runs game clients against an in-memory relay of one, two or three loops and checks which loop
 * holds a room, which loop a client's connection ends on, and what the client reports on the way.
 * Each test builds a DeviceCluster, connects devices to shard 0 unless Shard.On picks another, and
 * often uses Shard.NameOn to get a room name that belongs to a chosen shard. Requests take effect
 * while the cluster is stepped, so expectations follow a RunFrame, RunFrames or RunUntil. RunUntil
 * gives up at its limit and its result is asserted, so a stuck exchange fails the test. Failures a
 * test provokes on purpose are first allowed in cluster.Log.
 */
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Multiplayer.Tests.Client;
using Relay;
using Relay.Directory;
using Relay.Embedded;

namespace Multiplayer.Tests.Shards;

/// <summary>A relay of several loops, in memory: clients enter rooms of any loop through redirects they follow by themselves.</summary>
public sealed class ShardRedirectTests
{
    public enum Entry { Create, Join, JoinOrCreate }

    /// <summary>
    /// The result says only whether the client took the request; the caller learns of the actual
    /// entry later, by waiting for InRoom.
    /// </summary>
    private static bool Enter(NetworkClient client, Entry entry, string room) => entry switch
    {
        Entry.Create => client.CreateRoom(room, new RoomOptions(4)),
        Entry.Join => client.JoinRoom(room),
        _ => client.JoinOrCreateRoom(room, new RoomOptions(4)),
    };

    /// <summary>What Ann hears entering a room (Bob is in it first for a join) on a relay of <paramref name="shards"/> loops.</summary>
    private static (List<string> Heard, int ConnectedReports, int JoinedReports, DeviceCluster Cluster, string Room) EnterThroughShard0(int shards, Entry entry)
    {
        // Handed back undisposed because the caller still inspects the relay; whoever calls this
        // method must dispose the cluster.
        var cluster = new DeviceCluster(shards: shards);
        // A single loop holds any name, so plain "T" gives an entry without a redirect. With more
        // loops the name is made for shard 2, so entering through shard 0 needs one. That requires
        // at least three shards.
        var room = shards == 1 ? "T" : Shard.NameOn(cluster.Relay, 2, "T");
        var ann = cluster.AddDevice("Ann", Shard.Setup);
        if (entry == Entry.Join)
        {
            // Bob makes the room and must be in it before Ann connects, or her join would find
            // nothing.
            var bob = cluster.AddDevice("Bob", Shard.Setup);
            Shard.Connect(cluster, bob).CreateRoom(room, new RoomOptions(4));
            Assert.True(cluster.RunUntil(() => DeviceCluster.Client(bob).InRoom, 200));
        }
        var client = Shard.Connect(cluster, ann, lobby: true);
        // The counters are attached after Shard.Connect has finished, so the first connection is
        // not counted. Anything in connected comes from the redirect itself.
        var connected = 0;
        var joined = 0;
        client.ConnectedToMaster += () => connected++;
        client.JoinedRoom += () => joined++;
        Assert.True(Enter(client, entry, room));
        Assert.True(cluster.RunUntil(() => client.InRoom, 300), $"Ann did not enter {room}: {string.Join(", ", Shard.Log(ann).Heard)}");
        // Keeps stepping after the entry so that a late or repeated callback still reaches the log
        // and the counters before they are read.
        cluster.RunFrames(10);
        return (Shard.Log(ann).Heard, connected, joined, cluster, room);
    }

    [Theory]
    [InlineData(Entry.Create)]
    [InlineData(Entry.Join)]
    [InlineData(Entry.JoinOrCreate)]
    public void A_client_on_shard_0_enters_a_room_of_another_shard_and_hears_exactly_what_a_direct_entry_says(Entry entry)
    {
        // The one-loop run is the yardstick: the same entry with no redirect, whose callbacks the
        // three-loop run must repeat in the same order.
        var direct = EnterThroughShard0(1, entry);
        using var _ = direct.Cluster;
        var sharded = EnterThroughShard0(3, entry);
        using var cluster = sharded.Cluster;

        Assert.Equal(direct.Heard, sharded.Heard);
        // Following the redirect opens a second connection, which must not be reported as
        // connected again, while the room entry is reported once.
        Assert.Equal((0, 1), (sharded.ConnectedReports, sharded.JoinedReports));
        // Holding yields the indexes of the shards that have the room, so this also rules out a
        // second copy on shard 0 or 1.
        Assert.Equal([2], Shard.Holding(cluster.Relay, sharded.Room));
        var ann = DeviceCluster.Client(cluster.Devices.Single(d => d.Name == "Ann"));
        // In-memory shards listen on consecutive ports, so shard 2 is at FirstShardPort + 2.
        Assert.Equal(InMemoryRelay.FirstShardPort + 2, ann.ConnectedAddress.Port);
        Assert.False(ann.IsFollowingRedirect);
        // The first connection is gone: shard 0 holds nobody any more (Bob, for a join, went to shard 2 too).
        Assert.Equal(0, cluster.Relay.Shards[0].ClientCount);
        Assert.Empty(cluster.Log.Problems);
    }

    [Fact]
    public void Rooms_of_different_shards_never_see_each_others_traffic_and_a_client_moving_between_them_starts_a_fresh_method_table()
    {
        using var cluster = new DeviceCluster(shards: 3);
        var relay = cluster.Relay;
        var (east, west, home) = (Shard.NameOn(relay, 1, "east"), Shard.NameOn(relay, 2, "west"), Shard.NameOn(relay, 0, "home"));
        var ann = cluster.AddDevice("Ann", Shard.Setup);
        var bob = cluster.AddDevice("Bob", Shard.Setup);
        var cy = cluster.AddDevice("Cy", Shard.Setup);
        var dan = cluster.AddDevice("Dan", Shard.Setup);

        // Ann first plays at a table of shard 0, so that her first connection's method table knows "Mark".
        ClientWorld.JoinAll(cluster, home, ann);
        using (ann.Enter()) DeviceCluster.Client(ann).LoadLevel(1);
        cluster.RunFrames(3);
        // Ann is alone in this room, so nobody receives the call; it is sent only for its effect
        // on her connection's method table.
        using (ann.Enter()) ClientWorld.Probe(ann, ClientWorld.SceneViewId).GetComponent<NetworkView>()!.RPC("Mark", RpcTarget.Others, 0);
        cluster.RunFrames(3);
        using (ann.Enter()) DeviceCluster.Client(ann).LeaveRoom();
        // Leaving takes some frames, and the next room is requested only once she is back at
        // ConnectedToMaster.
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(ann).State == ClientState.ConnectedToMaster, 100));

        // The same client now moves from shard 0 to shard 1. If it still took "Mark" as known
        // there, Bob would not get the calls checked below.
        using (ann.Enter()) DeviceCluster.Client(ann).JoinOrCreateRoom(east, new RoomOptions(4));
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(ann).InRoom, 300));
        ClientWorld.JoinAll(cluster, east, bob);
        ClientWorld.JoinAll(cluster, west, cy, dan);
        Assert.Equal([1], Shard.Holding(relay, east));
        Assert.Equal([2], Shard.Holding(relay, west));
        // Ann is left out because she already loaded level 1 while in the home room.
        foreach (var d in new[] { bob, cy, dan })
            using (d.Enter()) DeviceCluster.Client(d).LoadLevel(1);
        cluster.RunFrames(3);

        // The same scene object (view 7) in both rooms: each room's calls stay in that room.
        for (var i = 1; i <= 5; i++)
        {
            // Ann sends 1 to 5 and Cy 101 to 105 through the same view id, so a call that leaked
            // into the other room would show by its number.
            using (ann.Enter()) ClientWorld.Probe(ann, ClientWorld.SceneViewId).GetComponent<NetworkView>()!.RPC("Mark", RpcTarget.OthersBuffered, i);
            using (cy.Enter()) ClientWorld.Probe(cy, ClientWorld.SceneViewId).GetComponent<NetworkView>()!.RPC("Mark", RpcTarget.OthersBuffered, 100 + i);
            // Events are raised in the east room only, so Dan in the west room must have none at
            // all.
            using (ann.Enter()) DeviceCluster.Client(ann).RaiseEvent(9, [i], EventTarget.Others);
            cluster.RunFrame();
        }
        cluster.RunFrames(10);

        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"Mark({i})"), ClientWorld.Probe(bob, ClientWorld.SceneViewId).Calls);
        Assert.Equal(Enumerable.Range(101, 5).Select(i => $"Mark({i})"), ClientWorld.Probe(dan, ClientWorld.SceneViewId).Calls);
        Assert.DoesNotContain(ClientWorld.Probe(dan, ClientWorld.SceneViewId).Callbacks, c => c.StartsWith("event", StringComparison.Ordinal));
        Assert.Equal(5, ClientWorld.Probe(bob, ClientWorld.SceneViewId).Callbacks.Count(c => c.StartsWith("event 9", StringComparison.Ordinal)));
        Assert.Equal(["Ann", "Bob"], DeviceCluster.Client(bob).PlayerList.Select(p => p.NickName));
        Assert.Equal(["Cy", "Dan"], DeviceCluster.Client(dan).PlayerList.Select(p => p.NickName));
        // Five entries are the five OthersBuffered calls of that room. Ann's five events went to
        // EventTarget.Others and add nothing to the cache.
        Assert.Equal(5, relay.Shards[1].FindRoom(east)!.CachedCount);
        Assert.Equal(5, relay.Shards[2].FindRoom(west)!.CachedCount);
        Assert.Empty(cluster.Log.Problems);
    }

    [Fact]
    public void The_lobby_of_every_shard_lists_the_rooms_of_all_shards_and_hears_their_changes()
    {
        using var cluster = new DeviceCluster(shards: 3);
        var relay = cluster.Relay;
        var names = Enumerable.Range(0, 3).Select(i => Shard.NameOn(relay, i, $"room{i}-")).ToArray();
        var early = cluster.AddDevice("Early", Shard.Setup);
        // Connects straight to shard 2, so the listings are checked on a lobby that shard 0 does
        // not serve.
        var onShard2 = cluster.AddDevice("Straight", Shard.Setup, settings: Shard.On(2));
        var earlyClient = Shard.Connect(cluster, early, lobby: true);
        var straight = Shard.Connect(cluster, onShard2, lobby: true);

        // Each host connects to shard 0 and is sent on if his room belongs elsewhere, which puts
        // one room on each of the three shards.
        var hosts = names.Select((n, i) => cluster.AddDevice($"Host{i}", Shard.Setup)).ToArray();
        foreach (var (host, name) in hosts.Zip(names))
            ClientWorld.JoinAll(cluster, name, host);
        var hidden = cluster.AddDevice("Hidden", Shard.Setup);
        // An invisible room on shard 1. No listing below expects it, so its appearance in a lobby
        // would break the equality.
        using (hidden.Enter()) Shard.Connect(cluster, hidden).CreateRoom(Shard.NameOn(relay, 1, "secret"), new RoomOptions(4, IsVisible: false));
        var guest = cluster.AddDevice("Guest", Shard.Setup);
        // The second player in room 1 makes its count change after the room was first listed, so
        // the lobbies must pick up updates as well as new rooms.
        ClientWorld.JoinAll(cluster, names[1], guest);
        cluster.RunFrames(5);

        // Sorted by ordinal name because rooms of different shards may arrive in any order; each
        // becomes "name:players".
        string Listing(NetworkClient c) => string.Join(" ", c.RoomList.OrderBy(r => r.Name, StringComparer.Ordinal).Select(r => $"{r.Name}:{r.PlayerCount}"));
        // Room 1 holds its host and the guest, so the counts read 1, 2, 1.
        var expected = string.Join(" ", names.Select((n, i) => $"{n}:{(i == 1 ? 2 : 1)}"));
        // Deltas of every shard, to a lobby on shard 0 and to one on shard 2 ...
        Assert.Equal(expected, Listing(earlyClient));
        Assert.Equal(expected, Listing(straight));
        // ... and the full list to one who comes now, wherever he enters.
        var late = cluster.AddDevice("Late", Shard.Setup, settings: Shard.On(1));
        var lateClient = Shard.Connect(cluster, late, lobby: true);
        cluster.RunFrames(3);
        Assert.Equal(expected, Listing(lateClient));

        // A room that closes on shard 0 leaves every lobby.
        using (hosts[0].Enter()) DeviceCluster.Client(hosts[0]).LeaveRoom();
        cluster.RunFrames(10);
        // Skip(1) shifts the indexes: i == 0 is now room 1, the one with two players, so the
        // counts read 2, 1.
        var after = string.Join(" ", names.Skip(1).Select((n, i) => $"{n}:{(i == 0 ? 2 : 1)}"));
        Assert.All(new[] { earlyClient, straight, lateClient }, c => Assert.Equal(after, Listing(c)));
        // The closed room must also give up its claim in the directory, or later requests for the
        // name would still be pointed at shard 0.
        Assert.Null(relay.Directory!.Locate(names[0]));
        Assert.Empty(cluster.Log.Problems);
    }

    [Fact]
    public void Two_clients_racing_for_one_name_through_different_shards_end_with_exactly_one_room()
    {
        using var cluster = new DeviceCluster(shards: 3);
        var relay = cluster.Relay;
        // The loser's refusal is the expected outcome here, so its log line must not count as a
        // problem.
        cluster.Log.Allowed.Add(l => l.Contains("RoomExists", StringComparison.Ordinal));
        var ann = Shard.Connect(cluster, cluster.AddDevice("Ann", Shard.Setup));
        var bob = Shard.Connect(cluster, cluster.AddDevice("Bob", Shard.Setup, settings: Shard.On(1)));
        var cy = Shard.Connect(cluster, cluster.AddDevice("Cy", Shard.Setup, settings: Shard.On(2)));
        var dan = Shard.Connect(cluster, cluster.AddDevice("Dan", Shard.Setup));
        var failures = new List<string>();
        foreach (var c in new[] { ann, bob, cy, dan }) c.JoinFailed += (code, _) => failures.Add($"{c.NickName} {code}");

        // Both requests are on their way before either shard has seen one.
        ann.CreateRoom("Race", new RoomOptions(4));
        bob.CreateRoom("Race", new RoomOptions(4));
        // And two join-or-creates of another name, from shards 2 and 0: they meet in one room.
        cy.JoinOrCreateRoom("Meet", new RoomOptions(4));
        dan.JoinOrCreateRoom("Meet", new RoomOptions(4));
        // Waits for the outcome of both races: one refused creator for "Race", and both players
        // inside for "Meet".
        Assert.True(cluster.RunUntil(() => failures.Count == 1 && cy.InRoom && dan.InRoom, 300));
        cluster.RunFrames(5);

        Assert.Single(Shard.Holding(relay, "Race"));
        // Either creator may win, so the test counts winners instead of naming one.
        Assert.Equal(1, new[] { ann, bob }.Count(c => c.InRoom));
        Assert.Single(failures, f => f.EndsWith("RoomExists", StringComparison.Ordinal));
        Assert.Single(Shard.Holding(relay, "Meet"));
        Assert.Equal(2, cy.PlayerList.Length);
        // One claim each for "Race" and "Meet"; the losing attempt must leave none behind.
        Assert.Equal(2, relay.Directory!.ClaimCount);
    }

    [Fact]
    public void Without_a_placement_each_loop_creates_where_it_is_asked_and_the_directory_claim_parts_racing_creators()
    {
        // As the nodes of a cluster do: no shared placement, only the directory.
        using var cluster = new DeviceCluster(shards: 2);
        // Must happen before any room is requested. With no placement to name a home shard, a room
        // is made on the loop that received the request, so only the directory can stop a second
        // "Race".
        foreach (var shard in cluster.Relay.Shards) shard.Placement = null;
        cluster.Log.Allowed.Add(l => l.Contains("RoomExists", StringComparison.Ordinal));
        var ann = Shard.Connect(cluster, cluster.AddDevice("Ann", Shard.Setup));
        var bob = Shard.Connect(cluster, cluster.AddDevice("Bob", Shard.Setup, settings: Shard.On(1)));
        var cy = Shard.Connect(cluster, cluster.AddDevice("Cy", Shard.Setup, settings: Shard.On(1)));
        FailureCode? bobFailed = null;
        bob.JoinFailed += (code, _) => bobFailed = code;

        ann.CreateRoom("Race", new RoomOptions(4));
        bob.CreateRoom("Race", new RoomOptions(4));
        // Here the winner is fixed: Ann asks first, through shard 0, and Bob on shard 1 must be
        // refused.
        Assert.True(cluster.RunUntil(() => ann.InRoom && bobFailed != null, 200));
        Assert.Equal(FailureCode.RoomExists, bobFailed);
        Assert.Equal([0], Shard.Holding(cluster.Relay, "Race"));

        // A join-or-create on the other loop finds the room through the directory.
        cy.JoinOrCreateRoom("Race", new RoomOptions(4));
        // Cy is connected to shard 1 while the room is on shard 0, so he gets in only by being
        // sent across.
        Assert.True(cluster.RunUntil(() => cy.InRoom, 200));
        Assert.Equal(["Ann", "Cy"], cy.PlayerList.Select(p => p.NickName));
    }

    [Theory]
    [InlineData(false, "a host the connection settings do not allow")]
    [InlineData(true, "could not enter the room at 10.9.8.7:6000")]
    public void A_redirect_to_another_host_is_followed_only_when_the_settings_allow_it(bool allowed, string reason)
    {
        using var cluster = new DeviceCluster(shards: 2);
        cluster.Log.Allowed.Add(l => l.Contains("RedirectFailed", StringComparison.Ordinal));
        // A room the directory says lives on another machine (a node of a cluster).
        Assert.Equal(ClaimOutcome.Claimed, cluster.Relay.Directory!.TryClaim("Far", new RoomLocation("node-b", "10.9.8.7", 6000)).Outcome);
        // An empty list is the case where the host is refused; the other case lists exactly the
        // host of the claim.
        var settings = new ConnectionSettings { RedirectHosts = allowed ? ["10.9.8.7"] : [] };
        var ann = cluster.AddDevice("Ann", Shard.Setup, settings: settings);
        var client = Shard.Connect(cluster, ann, lobby: true);
        (FailureCode Code, string Reason)? failed = null;
        client.JoinFailed += (code, text) => failed = (code, text);

        client.JoinRoom("Far");
        Assert.True(cluster.RunUntil(() => failed != null, 200));

        Assert.Equal(FailureCode.RedirectFailed, failed!.Value.Code);
        Assert.Contains(reason, failed.Value.Reason);
        Assert.Contains("10.9.8.7:6000", failed.Value.Reason);
        // Still where he was, in the lobby of the first connection, and able to play on.
        Assert.Equal(ClientState.InLobby, client.State);
        Assert.False(client.IsFollowingRedirect);
        // The log holds nothing between the lobby and the failure, so the attempt did not surface
        // as a disconnect or a second connection.
        Assert.Equal(["connected", "joined lobby", "join failed RedirectFailed"], Shard.Log(ann).Heard);
        // This room is on shard 1, so the entry needs a redirect again. It must work even with an
        // empty RedirectHosts, as it stays on the relay's own host.
        client.CreateRoom(Shard.NameOn(cluster.Relay, 1, "near"), new RoomOptions(4));
        Assert.True(cluster.RunUntil(() => client.InRoom, 200));
    }

    [Fact]
    public void A_directory_that_sends_the_client_round_in_circles_ends_in_a_clear_failure()
    {
        using var cluster = new DeviceCluster(shards: 2);
        cluster.Log.Allowed.Add(l => l.Contains("RedirectFailed", StringComparison.Ordinal));
        // Shard 1's port, but under another node's name: shard 1 takes it for somebody else's and sends the client on.
        var loop = new RoomLocation("elsewhere", "", InMemoryRelay.FirstShardPort + 1);
        // The claim is never released, so each request for "Loop" gets the same answer and only
        // the client's own limit ends the chase.
        cluster.Relay.Directory!.TryClaim("Loop", loop);
        var ann = cluster.AddDevice("Ann", Shard.Setup);
        var client = Shard.Connect(cluster, ann);
        string? reason = null;
        client.JoinFailed += (_, text) => reason = text;

        client.JoinRoom("Loop");
        Assert.True(cluster.RunUntil(() => reason != null, 300));

        Assert.Contains($"more than {NetworkClient.MaxRedirectsPerOperation} times", reason);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        // The client is still on shard 0, the connection it had before the first hop, and not on
        // the last shard it was sent to.
        Assert.Equal(InMemoryRelay.FirstShardPort, client.ConnectedAddress.Port);
    }

    [Fact]
    public void A_player_who_lost_his_connection_comes_back_to_his_seat_on_another_shard_through_shard_0()
    {
        using var cluster = new DeviceCluster(shards: 3);
        var room = Shard.NameOn(cluster.Relay, 1, "table");
        var ann = cluster.AddDevice("Ann", Shard.Setup);
        // A fixed PlayerId lets the relay recognise Bob when he returns on a new connection.
        var bob = cluster.AddDevice("Bob", Shard.Setup, settings: new ConnectionSettings { PlayerId = "bob-1" });
        var options = new RoomOptions(4, KeepObjectsOfLeavers: true);
        foreach (var d in new[] { ann, bob })
        {
            var c = Shard.Connect(cluster, d);
            c.JoinOrCreateRoom(room, options);
            Assert.True(cluster.RunUntil(() => c.InRoom, 300));
        }
        var bobClient = DeviceCluster.Client(bob);
        // Kept for comparison: the same actor number after the return shows that he got his old
        // seat.
        var actor = bobClient.LocalActor;
        using (bob.Enter()) bobClient.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["Seat"] = 2 });
        cluster.RunFrames(5);

        // His machine loses the network: the relay times his connection out, the others play on.
        cluster.Paused.Add(bob);
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(ann).PlayerList.Length == 1, 600));
        cluster.Paused.Remove(bob);
        // The relay has already dropped him; this ends the old connection on his own side before
        // he connects again.
        using (bob.Enter()) bobClient.DisconnectNow();
        cluster.RunFrames(2);

        // The game reconnects with its settings (shard 0) and asks for the room by name: shard 0 sends him on.
        Shard.Connect(cluster, bob);
        // A plain join, so it succeeds only if the room is still there; Ann's presence has kept it
        // open.
        bobClient.JoinRoom(room);
        Assert.True(cluster.RunUntil(() => bobClient.InRoom, 300));
        Assert.Equal(actor, bobClient.LocalActor);
        // The property was set before the loss and is not set again, so the value 2 has to come
        // from the seat the room kept.
        Assert.Equal(2, bobClient.LocalPlayer!.Properties["Seat"]);
        Assert.Equal(InMemoryRelay.FirstShardPort + 1, bobClient.ConnectedAddress.Port);
        Assert.Equal(2, DeviceCluster.Client(ann).PlayerList.Length);
    }
}
