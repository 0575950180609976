/*
 * Checks what a relay room does when a member goes: his objects and cached entries go with him,
 * the master role moves only if the master went, and actor numbers are not handed out twice. Each
 * test builds a TestRelay, sends messages from its clients, and calls Settle or Advance so the
 * relay processes them before anything is asserted. The assertions compare what the clients
 * received and, in the first test, also the server's own view of the room.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class DepartureTests
{
    public enum Exit { Leave, Disconnect, Timeout }

    [Theory]
    [InlineData(Exit.Leave)]
    [InlineData(Exit.Disconnect)]
    [InlineData(Exit.Timeout)]
    public void When_the_master_goes_the_others_see_his_objects_destroyed_his_departure_and_the_lowest_actor_as_master(Exit exit)
    {
        using var relay = new TestRelay();
        var (a, b, c, d) = relay.Room("table", "a", "b", "c", "d") is var m ? (m[0], m[1], m[2], m[3]) : default;
        // Taking actor 2 out first leaves 3 and 4 behind the master, so the expected successor 3
        // is the lowest number still present and not just the next one up.
        b.Send(new LeaveRoom());
        var seat = ViewIds.FirstOf(a.Actor);
        a.Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        a.Send(new Instantiate(seat + 1, "Bullet", 0, 0, 0, 0, []));
        relay.Settle();
        relay.ClearAll();

        switch (exit)
        {
            case Exit.Leave:
                a.Send(new LeaveRoom());
                relay.Settle();
                break;
            case Exit.Disconnect:
                a.Transport.Disconnect();
                relay.Settle();
                break;
            case Exit.Timeout:
                // Only c and d are polled while the clock passes the timeout, so a falls silent
                // and the other two stay alive.
                relay.Advance(relay.Network.Options.TimeoutMs + 1000, polled: [c, d]);
                break;
        }

        foreach (var other in new[] { c, d })
        {
            var events = other.Received.Where(r => r is not RemoteCall).Select(r => r switch
            {
                Destroyed x => $"destroy {x.ViewId}",
                PlayerLeft x => $"left {x.Actor}",
                MasterSwitched x => $"master {x.MasterActor}",
                _ => r.Kind.ToString(),
            });
            // The order is part of the check: both objects go in creation order, then the player,
            // and the new master is named last.
            Assert.Equal(new[] { $"destroy {seat}", $"destroy {seat + 1}", "left 1", "master 3" }, events);
        }
        var room = relay.Server.FindRoom("table")!;
        Assert.Equal(3, room.MasterActor);
        Assert.Equal(new[] { 3, 4 }, room.Members.Select(x => x.Actor));
        Assert.Equal(0, room.CachedCount);
    }

    [Fact]
    public void A_non_master_leaving_does_not_switch_the_master_and_a_newcomer_gets_a_fresh_actor_number()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;

        b.Send(new LeaveRoom());
        relay.Settle();
        var c = relay.Connect("c");
        c.Send(new JoinRoom("table"));
        relay.Settle();

        Assert.Empty(a.Of<MasterSwitched>());
        // a and b held 1 and 2. Number 2 is not given out again, so c gets 3.
        Assert.Equal(3, c.Single<JoinedRoom>().LocalActor);
        Assert.Equal(1, c.Single<JoinedRoom>().MasterActor);
    }

    [Fact]
    public void A_player_who_left_may_join_again_and_must_rebuild_his_objects()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        b.Send(new Instantiate(ViewIds.FirstOf(b.Actor), "Seat", 0, 0, 0, 0, []));
        b.Send(new LeaveRoom());
        b.Send(new JoinRoom("table"));
        relay.Settle();

        var rejoined = b.Last<JoinedRoom>();
        // The same client held actor 2 before, and his view ids are derived from the actor number,
        // so ids from the earlier stay no longer belong to him.
        Assert.Equal(3, rejoined.LocalActor);
        Assert.Equal(0, rejoined.CachedCount);
    }
}
