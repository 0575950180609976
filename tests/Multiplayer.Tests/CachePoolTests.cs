using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

/// <summary>The room cache in its pooled storage: what a newcomer is sent, in what order, while entries come and go.</summary>
public sealed class CachePoolTests
{
    private static string Describe(ServerMessage m) => m switch
    {
        RemoteCall c => $"{c.ViewId} {c.Method}({string.Join(",", c.Args)}) from {c.SenderActor}",
        Instantiated i => $"create {i.ViewId}",
        Destroyed d => $"destroyed {d.ViewId}",
        _ => m.Kind.ToString(),
    };

    private static List<string> CacheOf(TestClient client)
    {
        var afterJoin = client.Received.SkipWhile(r => r is not JoinedRoom).ToList();
        var count = ((JoinedRoom)afterJoin[0]).CachedCount;
        return afterJoin.Skip(1).Take(count).Select(Describe).ToList();
    }

    // -1: the relay's own region; otherwise a region of that many bytes (0: none at all, so pinned arrays serve).
    [Theory]
    [InlineData(-1)]
    [InlineData(64 * 1024)]
    [InlineData(0)]
    public void Thousands_of_buffered_calls_replay_in_order_even_when_objects_go_during_a_replay_and_the_storage_is_compacted(int arenaBytes)
    {
        using var relay = new TestRelay(new RelayServerOptions
        {
            AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxOutgoingBytesPerClient = 16_000, RateLimitBurst = 100_000,
        });
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        // A small region runs out part-way, so the cache moves from its blocks to arrays while it grows.
        var arena = arenaBytes < 0 ? null : new CacheArena(arenaBytes);
        if (arena is not null)
            relay.Server.FindRoom("table")!.UseStore(arena);
        var seatA = ViewIds.FirstOf(a.Actor);
        var seatB = ViewIds.FirstOf(b.Actor);
        // What the cache should hold, in order, with the view each entry belongs to.
        var model = new List<(int View, string Text)>();
        a.Send(new Instantiate(seatA, "Seat", 0, 0, 0, 0, []));
        model.Add((seatA, $"create {seatA}"));
        b.Send(new Instantiate(seatB, "Seat", 0, 0, 0, 0, []));
        model.Add((seatB, $"create {seatB}"));
        relay.Settle();
        for (var i = 0; i < 3000; i++)
        {
            var (sender, actor) = i % 2 == 0 ? (a, a.Actor) : (b, b.Actor);
            var view = new[] { seatA, seatB, 5 }[i % 3];
            sender.Send(new Rpc(view, "Turn", RpcTarget.AllBuffered, [i, -i * 1000]));
            model.Add((view, $"{view} Turn({i},{-i * 1000}) from {actor}"));
            if (i % 100 == 99)
                relay.Settle(); // the members read along, as players do, and stay within their queue limit
        }
        relay.Settle();
        Assert.Equal(model.Count, relay.Server.FindRoom("table")!.CachedCount);

        // The newcomer does not read for a while, so his replay stops at his queue limit; meanwhile a seat goes.
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Advance(50, 10, polled: [a, b]);
        Assert.True(relay.Server.IsReplaying);
        a.Send(new DestroyObject(seatA));
        relay.Advance(50, 10, polled: [a, b]);
        relay.Settle();

        Assert.Equal(model.Select(e => e.Text), CacheOf(late));
        Assert.Equal($"destroyed {seatA}", Describe(late.Received[^1]));
        model.RemoveAll(e => e.View == seatA);

        // With no replay under way the removed entries are squeezed out; the order of the rest is kept.
        b.Send(new DestroyObject(seatB));
        model.RemoveAll(e => e.View == seatB);
        b.Send(new Rpc(5, "After", RpcTarget.OthersBuffered, ["x"]));
        model.Add((5, $"5 After(x) from {b.Actor}"));
        relay.Settle();
        var later = relay.Connect("later");
        later.Send(new JoinRoom("table"));
        relay.Settle();

        Assert.Equal(model.Select(e => e.Text), CacheOf(later));
        Assert.Equal(model.Count, relay.Server.FindRoom("table")!.CachedCount);
        Assert.Empty(relay.Logger.Warnings);

        // When the room goes, all of its blocks go back.
        foreach (var client in new[] { a, b, late, later })
            client.Send(new LeaveRoom());
        relay.Settle();
        Assert.Null(relay.Server.FindRoom("table"));
        if (arena is not null)
            Assert.Equal(0, arena.UsedBytes);
    }
}
