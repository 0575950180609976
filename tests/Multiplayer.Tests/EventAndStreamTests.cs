/*
 * Checks how the relay passes on raised events, state streams and nickname changes. Clients in one
 * room send, Settle lets the relay deliver, and the tests read what each client received. A client
 * that joins afterwards shows which of these the room remembers: a raised event is gone by then,
 * while a changed nickname is part of the player list he is given.
 */
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class EventAndStreamTests
{
    [Theory]
    [InlineData(EventTarget.All)]
    [InlineData(EventTarget.Others)]
    public void Events_reach_the_other_members_with_their_content_and_are_never_cached(EventTarget target)
    {
        using var relay = new TestRelay();
        var (a, b, c) = relay.Room("table", "a", "b", "c") is var m ? (m[0], m[1], m[2]) : default;
        // Mixes int, float, null, string, bool and an int array, so the round trip covers values
        // of different types in one message.
        object?[] content = [ViewIds.FirstOf(a.Actor), 1f, 0f, 0f, null, "x", false, new[] { 3 }];

        a.Send(new RaiseEvent(0, target, content));
        relay.Settle();
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();

        // The sender gets no copy from the relay, even when the target is All.
        Assert.Empty(a.Of<EventReceived>());
        Assert.Empty(late.Of<EventReceived>());
        foreach (var receiver in new[] { b, c })
        {
            var e = receiver.Single<EventReceived>();
            Assert.Equal((a.Actor, (byte)0), (e.SenderActor, e.Code));
            Assert.Equal(content.Take(7), e.Values.Take(7));
            // The array in slot 7 is checked apart from the first seven values; the cast also
            // fails if it arrives as another type.
            Assert.Equal(new[] { 3 }, (int[])e.Values[7]!);
        }
    }

    [Fact]
    public void The_owner_streams_state_unreliably_to_the_others_and_the_master_streams_scene_objects()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var seat = ViewIds.FirstOf(b.Actor);
        b.Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        relay.Settle();

        b.Send(new StreamState(seat, new byte[] { 1 }));
        // View id 3 was never instantiated in this test. It stands for a scene object, which a may
        // stream as master, while b may stream the seat because he created it.
        a.Send(new StreamState(3, new byte[] { 2, 2 }));
        relay.Settle();

        var sample = a.Single<StateReceived>();
        Assert.Equal((b.Actor, seat), (sample.SenderActor, sample.ViewId));
        Assert.Equal(new byte[] { 1 }, sample.Payload.ToArray());
        var scene = b.Single<StateReceived>();
        Assert.Equal((a.Actor, 3), (scene.SenderActor, scene.ViewId));
        // A refused stream could cost the sender his connection, so both must still be open.
        Assert.True(a.IsOpen && b.IsOpen);
    }

    [Fact]
    public void Nick_name_changes_reach_the_room_and_later_arrivals()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;

        b.Send(new SetNickName("Bea"));
        relay.Settle();
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();

        Assert.Equal(new NickNameChanged(b.Actor, "Bea"), a.Single<NickNameChanged>());
        Assert.Equal("Bea", late.Single<JoinedRoom>().Players.Single(p => p.Actor == b.Actor).NickName);
    }
}
