/*
 * Checks whom the relay delivers calls to, in which order, and with which sender. Each test seats
 * clients in one room, lets them send, settles the relay and compares the RemoteCall messages that
 * each one received. The order test records what every client sent and holds it against every
 * receiver's view. The others cover the targets, a call to a single player, and the sender number
 * that the relay fills in.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class OrderingTests
{
    [Fact]
    public void Every_member_sees_each_senders_calls_in_send_order_and_the_room_in_one_total_order()
    {
        using var relay = new TestRelay();
        var members = relay.Room("table", "a", "b", "c", "d");
        var sent = members.ToDictionary(m => m, _ => new List<string>());

        // Interleave senders unevenly and let the server see them in mixed batches.
        for (var round = 0; round < 30; round++)
        {
            foreach (var (member, index) in members.Select((m, i) => (m, i)))
            {
                // Sends one to three calls depending on round and seat: in round 0 the four
                // members send 1, 2, 3 and 1.
                for (var k = 0; k < (round + index) % 3 + 1; k++)
                {
                    // The sender's name plus a running number, such as a0, a1, b0, makes each call
                    // unique, so comparing names also compares sender and position.
                    var method = $"{member.Name}{sent[member].Count}";
                    sent[member].Add(method);
                    member.Send(new Rpc(7, method, round % 2 == 0 ? RpcTarget.AllBuffered : RpcTarget.Others, []));
                }
            }
            // Settles after rounds 0, 4, 8 and so on up to 28, so the relay gets batches of
            // different sizes; round 29 is left to the Settle after the loop.
            if (round % 4 == 0)
                relay.Settle();
        }
        relay.Settle();

        foreach (var receiver in members)
        {
            var received = receiver.Of<RemoteCall>().ToList();
            foreach (var sender in members)
            {
                var fromSender = received.Where(c => c.SenderActor == sender.Actor).Select(c => c.Method).ToList();
                // A sender expects none of its own calls back. For the rest, comparing the full
                // lists catches lost, repeated and swapped calls alike.
                Assert.Equal(sender == receiver ? [] : sent[sender], fromSender);
            }
        }
        // Merge each receiver's view with its own sends at the positions the server saw them: a shared
        // order means that, with the receiver's own calls removed, every pair of receivers agrees.
        for (var i = 0; i < members.Length; i++)
            for (var j = i + 1; j < members.Length; j++)
            {
                // Neither of the two receives its own calls, so the other's are filtered out as
                // well and only third parties remain. For a and b, that compares how the calls of
                // c and d were interleaved.
                var (x, y) = (members[i], members[j]);
                var xView = x.Of<RemoteCall>().Where(c => c.SenderActor != y.Actor).Select(c => c.Method);
                var yView = y.Of<RemoteCall>().Where(c => c.SenderActor != x.Actor).Select(c => c.Method);
                Assert.Equal(xView, yView);
            }
    }

    [Theory]
    [InlineData(RpcTarget.All)]
    [InlineData(RpcTarget.Others)]
    [InlineData(RpcTarget.AllBuffered)]
    [InlineData(RpcTarget.OthersBuffered)]
    public void Calls_to_all_or_others_reach_only_the_others_with_the_sender_stamped(RpcTarget target)
    {
        using var relay = new TestRelay();
        // The "is var" pattern matches whatever the value is, so it only names the array for
        // unpacking and the default branch is not reached.
        var (a, b, c) = relay.Room("table", "a", "b", "c") is var m ? (m[0], m[1], m[2]) : default;

        b.Send(new Rpc(5, "SendCurrentCardRPC", target, [17]));
        relay.Settle();

        // Even RpcTarget.All brings nothing back to the sender over the wire.
        Assert.Empty(b.Of<RemoteCall>());
        foreach (var receiver in new[] { a, c })
        {
            var call = receiver.Single<RemoteCall>();
            Assert.Equal((b.Actor, 5, "SendCurrentCardRPC"), (call.SenderActor, call.ViewId, call.Method));
            Assert.Equal(new object?[] { 17 }, call.Args);
        }
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player_even_when_it_is_the_sender_and_is_not_cached()
    {
        using var relay = new TestRelay();
        var (a, b, c) = relay.Room("table", "a", "b", "c") is var m ? (m[0], m[1], m[2]) : default;

        a.Send(new Rpc(3, "YouGotKilledBy", RpcTarget.Player, ["a"], TargetActor: c.Actor));
        a.Send(new Rpc(3, "YouKilled", RpcTarget.Player, ["c"], TargetActor: a.Actor));
        // No member has actor number 99, so the call reaches nobody; the last assertion shows that
        // this does not cost the sender his connection.
        a.Send(new Rpc(3, "Nobody", RpcTarget.Player, [], TargetActor: 99));
        relay.Settle();

        Assert.Equal(["YouGotKilledBy(a)"], c.Calls());
        Assert.Equal(["YouKilled(c)"], a.Calls());
        Assert.Empty(b.Calls());
        Assert.Equal(0, relay.Server.FindRoom("table")!.CachedCount);
        Assert.True(a.IsOpen);
    }

    [Fact]
    public void Sender_stamp_comes_from_the_server_whatever_the_client_claims()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;

        // The client message has no sender field at all; the relayed copy carries the real one.
        b.Send(new Rpc(9, "Claim", RpcTarget.Others, [a.Actor]));
        // The argument names a as a false sender, while the assertions expect b's number in the
        // stamp.
        b.Send(new RaiseEvent(0, EventTarget.Others, [a.Actor]));
        // Here a writes b's table, so target and sender differ and a mix-up of the two would show.
        a.Send(new SetPlayerProperties(b.Actor, new Dictionary<string, object?> { ["k"] = 1 }));
        relay.Settle();

        Assert.Equal(b.Actor, a.Single<RemoteCall>().SenderActor);
        Assert.Equal(b.Actor, a.Single<EventReceived>().SenderActor);
        Assert.Equal((b.Actor, a.Actor), (b.Single<PlayerPropertiesChanged>().TargetActor, b.Single<PlayerPropertiesChanged>().SenderActor));
    }
}
