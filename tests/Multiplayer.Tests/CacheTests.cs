/*
 * Checks what the relay's room cache replays to a newcomer, seen from the client side. In most
 * tests, members create objects and send calls, `Settle` lets the relay handle them, and a client
 * named "late" then joins and has its received messages compared with an exact list. Entries leave
 * the cache when their sender leaves or when the object they refer to goes. Expected texts use
 * actor numbers 1, 2 and 3, which follow the order of the names passed to `Room`.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class CacheTests
{
    /// <summary>
    /// The four numbers differ from one another so that a swapped or lost field would show when the
    /// first test reads the creation back.
    /// </summary>
    private static Instantiate Seat(int viewId) => new(viewId, "Seat", 1, 2, 3, 90, ["seat"]);

    [Fact]
    public void A_late_arrival_gets_creations_and_buffered_calls_in_order_before_live_traffic()
    {
        using var relay = new TestRelay();
        // `is var m` matches whatever `Room` returns and only names it for the tuple, so the
        // `default` branch is not taken.
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var seatA = ViewIds.FirstOf(a.Actor);
        var seatB = ViewIds.FirstOf(b.Actor);

        a.Send(new Rpc(5, "UpdatePlayerList", RpcTarget.OthersBuffered, ["a"]));
        a.Send(Seat(seatA));
        a.Send(new Rpc(seatA, "SetNameTest", RpcTarget.AllBuffered, []));
        a.Send(new Rpc(seatA, "Transient", RpcTarget.All, []));
        // Settling here makes seatA known to the relay before b calls on it; a call on an unknown
        // object would be dropped.
        relay.Settle();
        b.Send(Seat(seatB));
        b.Send(new Rpc(seatA, "SetCurrentPlayerBidValueRPC", RpcTarget.AllBuffered, [-1]));
        b.Send(new Rpc(seatB, "SendMsg", RpcTarget.AllBuffered, ["hi"]));
        b.Send(new RaiseEvent(0, EventTarget.All, [seatB, 1f, 0f, 0f]));
        relay.Settle();

        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        // Sent without settling after the join, so this call meets a newcomer who is just
        // entering. It must reach him once, after the replay.
        a.Send(new Rpc(seatA, "Live", RpcTarget.AllBuffered, []));
        relay.Settle();

        var joined = late.Single<JoinedRoom>();
        // Two creations and four buffered calls make 6. Transient and the raised event are not
        // cached, and Live comes after the count was taken.
        Assert.Equal(6, joined.CachedCount);
        var afterJoin = late.Received.SkipWhile(r => r is not JoinedRoom).Skip(1).Select(Describe).ToList();
        Assert.Equal(new[]
        {
            "call 5 UpdatePlayerList(a) from 1",
            $"create {seatA} Seat by 1",
            $"call {seatA} SetNameTest() from 1",
            $"create {seatB} Seat by 2",
            $"call {seatA} SetCurrentPlayerBidValueRPC(-1) from 2",
            $"call {seatB} SendMsg(hi) from 2",
            $"call {seatA} Live() from 1",
        }, afterJoin);
        var creation = late.Of<Instantiated>().First();
        Assert.Equal((1f, 2f, 3f, 90f), (creation.X, creation.Y, creation.Z, creation.Rotation));
        Assert.Equal(new object?[] { "seat" }, creation.Data);
    }

    /// <summary>
    /// Of the five calls, ByBOnA and ByBOnScene go because b sent them, ByAOnB because its object
    /// was b's, and ByBOnB for both reasons. That leaves a's seat and the two scene calls by a and
    /// c.
    /// </summary>
    [Fact]
    public void A_leaving_player_takes_his_objects_his_calls_and_the_calls_on_his_objects_out_of_the_cache()
    {
        using var relay = new TestRelay();
        var (a, b, c) = relay.Room("table", "a", "b", "c") is var m ? (m[0], m[1], m[2]) : default;
        var seatA = ViewIds.FirstOf(a.Actor);
        var seatB = ViewIds.FirstOf(b.Actor);
        a.Send(Seat(seatA));
        b.Send(Seat(seatB));
        relay.Settle();
        a.Send(new Rpc(seatB, "ByAOnB", RpcTarget.AllBuffered, []));
        b.Send(new Rpc(seatA, "ByBOnA", RpcTarget.AllBuffered, []));
        b.Send(new Rpc(seatB, "ByBOnB", RpcTarget.AllBuffered, []));
        b.Send(new Rpc(7, "ByBOnScene", RpcTarget.AllBuffered, []));
        a.Send(new Rpc(7, "ByAOnScene", RpcTarget.OthersBuffered, []));
        c.Send(new Rpc(7, "ByCOnScene", RpcTarget.AllBuffered, []));
        relay.Settle();
        relay.ClearAll();

        b.Send(new LeaveRoom());
        relay.Settle();

        // Members hear of the lost object before the departure itself, and get no message for the
        // calls removed from the cache.
        Assert.Equal(new[] { $"destroy {seatB} of 2", "left 2" }, a.Received.Select(Describe));
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();
        Assert.Equal(new[]
        {
            $"create {seatA} Seat by 1",
            "call 7 ByAOnScene() from 1",
            "call 7 ByCOnScene() from 3",
        }, late.Received.SkipWhile(r => r is not JoinedRoom).Skip(1).Select(Describe));
    }

    /// <summary>
    /// The second object has the next id and the same owner, so its survival shows that removal
    /// goes by view and not by owner.
    /// </summary>
    [Fact]
    public void Destroying_an_object_removes_it_and_its_calls_from_the_cache_and_tells_the_others()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var first = ViewIds.FirstOf(a.Actor);
        a.Send(Seat(first));
        a.Send(Seat(first + 1));
        a.Send(new Rpc(first, "OnFirst", RpcTarget.AllBuffered, []));
        b.Send(new Rpc(first + 1, "OnSecond", RpcTarget.AllBuffered, []));
        relay.Settle();
        b.Clear();

        a.Send(new DestroyObject(first));
        a.Send(new Rpc(first, "AfterDestroy", RpcTarget.AllBuffered, []));
        relay.Settle();

        // The exact list also proves that AfterDestroy was not relayed: once destroyed, the id is
        // unknown to the relay again. The owner gets no notice of his own destroy.
        Assert.Equal(new[] { $"destroy {first} of 1" }, b.Received.Select(Describe));
        Assert.Empty(a.Of<Destroyed>());
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();
        Assert.Equal(new[] { $"create {first + 1} Seat by 1", $"call {first + 1} OnSecond() from 2" },
            late.Received.SkipWhile(r => r is not JoinedRoom).Skip(1).Select(Describe));
    }

    [Theory]
    [InlineData(RpcTarget.All, false)]
    [InlineData(RpcTarget.Others, false)]
    [InlineData(RpcTarget.AllBuffered, true)]
    [InlineData(RpcTarget.OthersBuffered, true)]
    public void Only_buffered_targets_are_replayed(RpcTarget target, bool replayed)
    {
        using var relay = new TestRelay();
        var a = relay.Room("table", "a")[0];
        a.Send(new Rpc(2, "Call", target, []));
        relay.Settle();

        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();

        Assert.Equal(replayed ? ["Call()"] : [], late.Calls());
    }

    /// <summary>
    /// View ids in the scene range need no creation first. Their calls still belong to the sender:
    /// Mark(2) goes when a leaves, while Mark(1) stays because b is still in the room.
    /// </summary>
    [Fact]
    public void Scene_object_calls_stay_cached_while_the_room_lives()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        b.Send(new Rpc(ViewIds.LastSceneId, "Mark", RpcTarget.AllBuffered, [1]));
        a.Send(new Rpc(ViewIds.FirstSceneId, "Mark", RpcTarget.AllBuffered, [2]));
        relay.Settle();
        a.Send(new LeaveRoom());
        relay.Settle();

        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();

        Assert.Equal(["Mark(1)"], late.Calls());
    }

    [Fact]
    public void A_call_on_a_network_object_the_server_does_not_know_is_neither_relayed_nor_cached()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;

        // The id lies in b's block, but b never created an object there. The call is dropped
        // without closing the sender's connection.
        a.Send(new Rpc(ViewIds.FirstOf(b.Actor) + 5, "TooEarly", RpcTarget.AllBuffered, []));
        relay.Settle();

        Assert.Empty(b.Calls());
        Assert.Equal(0, relay.Server.FindRoom("table")!.CachedCount);
        Assert.True(a.IsOpen);
    }

    /// <summary>
    /// Kinds without a case appear by name, so an unexpected message makes a list comparison fail
    /// instead of passing unseen.
    /// </summary>
    private static string Describe(ServerMessage message) => message switch
    {
        RemoteCall c => $"call {c.ViewId} {TestClient.Describe(c)} from {c.SenderActor}",
        Instantiated i => $"create {i.ViewId} {i.Template} by {i.OwnerActor}",
        Destroyed d => $"destroy {d.ViewId} of {d.OwnerActor}",
        PlayerLeft l => $"left {l.Actor}",
        _ => message.Kind.ToString(),
    };
}
