/*
 * Checks the order in which the rest of a room hears from a client who sends and then goes. The
 * first of three clients queues two calls and an event, then leaves or drops his connection, and
 * the relay takes all of it in one Settle.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

/// <summary>What a departing client sent before he went is passed on before his departure is announced.</summary>
public sealed class RelayDepartureOrderTests
{
    public enum Exit { Leave, Disconnect }

    [Theory]
    [InlineData(Exit.Leave)]
    [InlineData(Exit.Disconnect)]
    public void Calls_and_events_that_arrived_with_the_departure_are_forwarded_before_it(Exit exit)
    {
        using var relay = new TestRelay();
        var (a, b, c) = relay.Room("table", "a", "b", "c") is var m ? (m[0], m[1], m[2]) : default;

        // Everything below reaches the relay in one poll, the departure last.
        a.Send(new Rpc(7, "Play", RpcTarget.Others, [12]));
        a.Send(new RaiseEvent(3, EventTarget.Others, ["last"]));
        a.Send(new Rpc(7, "Pass", RpcTarget.AllBuffered, []));
        if (exit == Exit.Leave) a.Send(new LeaveRoom());
        else a.Transport.Disconnect();
        relay.Settle();

        // The creator of a room is its master, so his going can also bring a MasterSwitched; it is
        // filtered out and the four expected messages are compared in order.
        foreach (var other in new[] { b, c })
            Assert.Equal(["call Play", "event 3", "call Pass", "left 1"], other.Received.Select(r => r switch
            {
                RemoteCall x => $"call {x.Method}",
                EventReceived x => $"event {x.Code}",
                PlayerLeft x => $"left {x.Actor}",
                _ => r.Kind.ToString(),
            }).Where(s => s != nameof(MessageKind.MasterSwitched)));
        Assert.Empty(relay.Logger.Warnings);
    }
}
