using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

/// <summary>
/// The master client's checkpoints: a drop of the cached calls on some views, followed by a buffered call that
/// stands for them, keeps a long match's cache to what a newcomer needs.
/// </summary>
public sealed class CacheDropTests
{
    private static readonly RelayServerOptions Roomy = new()
    {
        AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, RateLimitBurst = 1_000_000,
    };

    private static Instantiate Seat(int viewId) => new(viewId, "Seat", 0, 0, 0, 0, []);

    private static string Describe(ServerMessage m) => m switch
    {
        RemoteCall c => $"{c.ViewId} {TestClient.Describe(c)} from {c.SenderActor}",
        Instantiated i => $"create {i.ViewId}",
        OperationFailed f => $"{f.Operation} failed: {f.Code}",
        _ => m.Kind.ToString(),
    };

    /// <summary>What a newcomer was replayed, and then what came live.</summary>
    private static (List<string> Cache, List<string> Live) Entered(TestClient client)
    {
        var afterJoin = client.Received.SkipWhile(r => r is not JoinedRoom).ToList();
        var count = ((JoinedRoom)afterJoin[0]).CachedCount;
        return (afterJoin.Skip(1).Take(count).Select(Describe).ToList(), afterJoin.Skip(1 + count).Select(Describe).ToList());
    }

    private static TestClient Newcomer(TestRelay relay, string name, string room = "table")
    {
        var client = relay.Connect(name);
        client.Send(new JoinRoom(room));
        relay.Settle();
        return client;
    }

    /// <summary>Sends <paramref name="items"/> as one batch, as a device sends one frame.</summary>
    private static void SendFrame(TestClient client, CallBatch batch, params ClientMessage[] items)
    {
        foreach (var item in items)
        {
            batch.Prepare(item);
            batch.Commit();
        }
        client.SendRaw(batch.Take());
    }

    /// <summary>The encoded size the relay caches for a call, which is what it relays.</summary>
    private static int Cached(TestClient sender, Rpc call) => new RemoteCall(sender.Actor, call.ViewId, call.Method, call.Args).Encode().Length;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_masters_drop_and_checkpoint_leave_the_creations_the_other_views_calls_the_checkpoint_and_later_calls(bool oneFrame)
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var seatA = ViewIds.FirstOf(a.Actor);
        var seatB = ViewIds.FirstOf(b.Actor);
        a.Send(Seat(seatA));
        b.Send(Seat(seatB));
        relay.Settle();
        for (var i = 0; i < 3; i++)
        {
            a.Send(new Rpc(5, "Deal", RpcTarget.AllBuffered, [i]));
            b.Send(new Rpc(seatA, "Bid", RpcTarget.OthersBuffered, [i]));
            b.Send(new Rpc(seatB, "Bid", RpcTarget.AllBuffered, [i]));
            a.Send(new Rpc(seatA, "Card", RpcTarget.AllBuffered, [i]));
        }
        relay.Settle();
        relay.ClearAll();

        // Named twice, and views with nothing cached: an id of a block nobody has, a scene id nobody called.
        var drop = new DropCachedCalls([5, seatA, seatA, ViewIds.FirstOf(9) + 3, 999]);
        var checkpoint = new Rpc(5, "Checkpoint", RpcTarget.AllBuffered, [new[] { 2, 2, 2 }]);
        if (oneFrame)
            SendFrame(a, new CallBatch(), drop, checkpoint);
        else
        {
            a.Send(drop);
            a.Send(checkpoint);
        }
        b.Send(new Rpc(seatA, "Bid", RpcTarget.AllBuffered, [9]));
        a.Send(new Rpc(5, "Deal", RpcTarget.AllBuffered, [9]));
        relay.Settle();

        // Those in the room are told nothing of the drop; they see the checkpoint as any call.
        Assert.Equal(["5 Checkpoint([2 2 2]) from 1", "5 Deal(9) from 1"], b.Received.Select(Describe));
        Assert.Equal([$"{seatA} Bid(9) from 2"], a.Received.Select(Describe));
        var (cache, live) = Entered(Newcomer(relay, "late"));
        Assert.Equal(
        [
            $"create {seatA}", $"create {seatB}",
            $"{seatB} Bid(0) from 2", $"{seatB} Bid(1) from 2", $"{seatB} Bid(2) from 2",
            "5 Checkpoint([2 2 2]) from 1", $"{seatA} Bid(9) from 2", "5 Deal(9) from 1",
        ], cache);
        Assert.Empty(live);
        var room = relay.Server.FindRoom("table")!;
        Assert.Equal(cache.Count, room.CachedCount);
        Assert.True(a.IsOpen && b.IsOpen);

        // He leaves right after the drop: what goes is his seat, its calls and his call since, not the calls dropped.
        b.Send(new LeaveRoom());
        relay.Settle();
        Assert.Equal([$"create {seatA}", "5 Checkpoint([2 2 2]) from 1", "5 Deal(9) from 1"], Entered(Newcomer(relay, "later")).Cache);
        Assert.Equal(3, room.CachedCount);
        Assert.Equal(room.Footprint, relay.Server.CacheBytesTotal);
        Assert.Empty(relay.Logger.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_from_a_member_who_is_not_the_master_is_refused_and_removes_nothing(bool oneFrame)
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var seatA = ViewIds.FirstOf(a.Actor);
        a.Send(Seat(seatA));
        a.Send(new Rpc(seatA, "Card", RpcTarget.AllBuffered, [1]));
        b.Send(new Rpc(5, "Deal", RpcTarget.AllBuffered, [2]));
        relay.Settle();
        relay.ClearAll();
        var room = relay.Server.FindRoom("table")!;
        var (count, bytes, total) = (room.CachedCount, room.CachedBytes, relay.Server.CacheBytesTotal);

        var drop = new DropCachedCalls([5, seatA]);
        if (oneFrame)
            SendFrame(b, new CallBatch(), drop, new Rpc(5, "Checkpoint", RpcTarget.AllBuffered, []));
        else
            b.Send(drop);
        relay.Settle();

        var refusal = b.Single<OperationFailed>();
        Assert.Equal((Operation.DropCachedCalls, FailureCode.NotAllowed), (refusal.Operation, refusal.Code));
        Assert.Contains("master client", refusal.Reason);
        Assert.True(b.IsOpen);
        // A refusal is not a fault: the rest of his frame is handled as if the drop had not been in it.
        string[] checkpoint = oneFrame ? [$"5 Checkpoint() from {b.Actor}"] : [];
        Assert.Equal(checkpoint, a.Received.Select(Describe));
        Assert.Equal([$"create {seatA}", $"{seatA} Card(1) from 1", "5 Deal(2) from 2", .. checkpoint], Entered(Newcomer(relay, "late")).Cache);
        var added = oneFrame ? new RemoteCall(b.Actor, 5, "Checkpoint", []).Encode().Length : 0;
        Assert.Equal((count + checkpoint.Length, bytes + added), (room.CachedCount, room.CachedBytes));
        Assert.Equal(total + (added == 0 ? 0 : added + Relay.Room.EntryOverheadBytes), relay.Server.CacheBytesTotal);
        // Any member can ask at his message rate, so a refusal must not reach the relay's log as a warning.
        Assert.Empty(relay.Logger.Warnings);
    }

    [Fact]
    public void The_member_who_becomes_master_may_drop_and_the_one_who_was_master_before_him_cannot()
    {
        using var relay = new TestRelay();
        var (a, b, c) = relay.Room("table", "a", "b", "c") is var m ? (m[0], m[1], m[2]) : default;
        c.Send(new Rpc(5, "Deal", RpcTarget.AllBuffered, [1]));
        relay.Settle();
        a.Send(new LeaveRoom());
        relay.Settle();
        relay.ClearAll();

        c.Send(new DropCachedCalls([5]));
        relay.Settle();
        Assert.Equal(1, relay.Server.FindRoom("table")!.CachedCount);
        b.Send(new DropCachedCalls([5]));
        relay.Settle();

        Assert.Equal(Operation.DropCachedCalls, c.Single<OperationFailed>().Operation);
        Assert.Empty(b.Of<OperationFailed>());
        Assert.Equal(0, relay.Server.FindRoom("table")!.CachedCount);
    }

    [Fact]
    public void A_drop_while_a_newcomers_replay_is_under_way_leaves_what_he_is_sent_as_it_was_when_he_entered()
    {
        using var relay = new TestRelay(Roomy with { MaxOutgoingBytesPerClient = 4_000 });
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var seatA = ViewIds.FirstOf(a.Actor);
        var seatB = ViewIds.FirstOf(b.Actor);
        var model = new List<(int View, string Text)> { (seatA, $"create {seatA}"), (seatB, $"create {seatB}") };
        a.Send(Seat(seatA));
        b.Send(Seat(seatB));
        relay.Settle();
        var frames = new CallBatch();
        for (var i = 0; i < 1500; i++)
        {
            var (sender, view) = (i % 2 == 0 ? a : b, new[] { seatA, seatB, 5 }[i % 3]);
            sender.Send(new Rpc(view, "Turn", RpcTarget.AllBuffered, [i, "card"]));
            model.Add((view, $"{view} Turn({i},card) from {sender.Actor}"));
            if (i % 100 == 99)
                relay.Settle();
            if (i == 700)
            {
                // An earlier deal's checkpoint, so that the one under test is not the room's first removal.
                relay.Settle();
                SendFrame(a, frames, new DropCachedCalls([seatB]), new Rpc(seatB, "Checkpoint", RpcTarget.AllBuffered, [700]));
                model.RemoveAll(e => e.View == seatB && !e.Text.StartsWith("create"));
                model.Add((seatB, $"{seatB} Checkpoint(700) from 1"));
            }
        }
        relay.Settle();

        // He does not read for a while, so his replay stops at his queue limit; meanwhile the master checkpoints.
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Advance(50, 10, polled: [a, b]);
        Assert.True(relay.Server.IsReplaying);
        SendFrame(a, frames, new DropCachedCalls([5, seatA]), new Rpc(5, "Checkpoint", RpcTarget.AllBuffered, [1500]));
        relay.Advance(50, 10, polled: [a, b]);
        relay.Settle();

        var (cache, live) = Entered(late);
        Assert.Equal(model.Select(e => e.Text), cache);
        Assert.Equal(["5 Checkpoint(1500) from 1"], live);
        model.RemoveAll(e => e.View is 5 || e.View == seatA && !e.Text.StartsWith("create"));
        model.Add((5, "5 Checkpoint(1500) from 1"));
        Assert.Equal(model.Select(e => e.Text), Entered(Newcomer(relay, "later")).Cache);
        Assert.Equal(model.Count, relay.Server.FindRoom("table")!.CachedCount);
        Assert.Empty(relay.Logger.Warnings);
    }

    [Fact]
    public void Rounds_of_calls_and_checkpoints_keep_the_cache_and_the_relays_total_exact_and_bounded()
    {
        using var relay = new TestRelay(Roomy);
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var (c, _) = relay.Room("other", "c", "d") is var o ? (o[0], o[1]) : default;
        var arena = new CacheArena(1024 * 1024);
        var room = relay.Server.FindRoom("table")!;
        room.UseStore(arena);
        var other = relay.Server.FindRoom("other")!;
        var seatA = ViewIds.FirstOf(a.Actor);
        var seatB = ViewIds.FirstOf(b.Actor);
        a.Send(Seat(seatA));
        b.Send(Seat(seatB));
        // The other room's cache is not the drop's business, and its bytes stay in the relay's total.
        c.Send(new Rpc(5, "Elsewhere", RpcTarget.AllBuffered, [0]));
        relay.Settle();
        var creations = room.CachedBytes;
        var frames = new CallBatch();
        long checkpointBytes = 0;

        for (var round = 0; round < 200; round++)
        {
            long roundBytes = 0;
            for (var i = 0; i < 50; i++)
            {
                var (sender, view) = (i % 2 == 0 ? a : b, new[] { seatA, seatB, 5 }[i % 3]);
                var call = new Rpc(view, $"Turn{i % 7}", RpcTarget.AllBuffered, [round, i, new int[i % 5]]);
                sender.Send(call);
                roundBytes += Cached(sender, call);
            }
            relay.Settle();
            Assert.Equal((2 + (round > 0 ? 1 : 0) + 50, creations + checkpointBytes + roundBytes), (room.CachedCount, room.CachedBytes));

            var checkpoint = new Rpc(5, "Checkpoint", RpcTarget.AllBuffered, [round, new[] { round, -round }]);
            SendFrame(a, frames, new DropCachedCalls([seatA, seatB, 5]), checkpoint);
            relay.Settle();
            checkpointBytes = Cached(a, checkpoint);
            Assert.Equal((2 + 1, creations + checkpointBytes), (room.CachedCount, room.CachedBytes));
            Assert.Equal(room.Footprint + other.Footprint, relay.Server.CacheBytesTotal);
        }
        for (var i = 0; i < 50; i++)
            b.Send(new Rpc(seatB, "After", RpcTarget.AllBuffered, [i]));
        relay.Settle();

        Assert.Equal(2 + 51, room.CachedCount);
        Assert.Equal(room.Footprint + other.Footprint, relay.Server.CacheBytesTotal);
        // 10,000 calls came and went; what stays in storage is what a few rounds hold, not all of them.
        Assert.InRange(arena.UsedBytes, 1, 64 * 1024);
        var (cache, _) = Entered(Newcomer(relay, "late"));
        Assert.Equal([$"create {seatA}", $"create {seatB}", "5 Checkpoint(199,[199 -199]) from 1", .. Enumerable.Range(0, 50).Select(i => $"{seatB} After({i}) from 2")],
            cache);
        Assert.Equal(["5 Elsewhere(0) from 1"], Entered(Newcomer(relay, "other-late", "other")).Cache);

        // A departure after all those drops takes out exactly what is left of his: his seat and the calls on it.
        b.Send(new LeaveRoom());
        relay.Settle();
        Assert.Equal((2, creations / 2 + checkpointBytes), (room.CachedCount, room.CachedBytes));
        Assert.Equal(room.Footprint + other.Footprint, relay.Server.CacheBytesTotal);
        Assert.Equal([$"create {seatA}", "5 Checkpoint(199,[199 -199]) from 1"], Entered(Newcomer(relay, "last")).Cache);
        Assert.Empty(relay.Logger.Warnings);
    }
}
