/*
 * Exercises how rooms are created, joined, left and removed, with clients that talk to a relay run
 * by the test. Each test sends messages, calls Settle so that the relay handles them and the
 * answers arrive, and then reads what the clients received or looks at the relay's rooms directly.
 * A refused operation is answered with an OperationFailed that carries a code, and the connection
 * stays open.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class RoomLifecycleTests
{
    [Fact]
    public void Creator_gets_actor_one_and_is_master_and_joiners_are_numbered_in_order_of_arrival()
    {
        using var relay = new TestRelay();
        var (a, b, c) = (relay.Connect("ann"), relay.Connect("bob"), relay.Connect("cy"));

        // Settling after each request fixes the order of arrival, which is what gives ann, bob and
        // cy the numbers 1, 2 and 3.
        a.Send(new CreateRoom("table", new RoomOptions(4)));
        relay.Settle();
        b.Send(new JoinRoom("table"));
        relay.Settle();
        c.Send(new JoinOrCreateRoom("table", new RoomOptions(4)));
        relay.Settle();

        var created = a.Single<JoinedRoom>();
        Assert.True(created.Created);
        Assert.Equal((1, 1, 4), (created.LocalActor, created.MasterActor, created.MaxPlayers));

        var third = c.Single<JoinedRoom>();
        Assert.False(third.Created);
        Assert.Equal(3, third.LocalActor);
        Assert.Equal(1, third.MasterActor);
        Assert.Equal(new[] { (1, "ann"), (2, "bob"), (3, "cy") }, third.Players.Select(p => (p.Actor, p.NickName)));

        Assert.Equal(new[] { 2, 3 }, a.Of<PlayerEntered>().Select(p => p.Player.Actor));
        Assert.Equal(new[] { "bob", "cy" }, a.Of<PlayerEntered>().Select(p => p.Player.NickName));
        // bob is told only of cy, since ann was there before him and his own arrival is not
        // announced to him.
        Assert.Equal(3, b.Single<PlayerEntered>().Player.Actor);
    }

    [Theory]
    [InlineData("create a taken name", FailureCode.RoomExists)]
    [InlineData("join a full room", FailureCode.RoomFull)]
    [InlineData("join a missing room", FailureCode.RoomNotFound)]
    [InlineData("join a closed room", FailureCode.RoomClosed)]
    [InlineData("join while in a room", FailureCode.AlreadyInRoom)]
    [InlineData("create with an empty name", FailureCode.InvalidRoomName)]
    [InlineData("create with too many players", FailureCode.InvalidOptions)]
    public void Refused_operations_report_a_reason_and_change_nothing(string attempt, FailureCode expected)
    {
        using var relay = new TestRelay();
        // Two members in a room for two serve several cases: the name is taken and there is no
        // place left.
        relay.Room("full", 2, "p1", "p2");
        var owner = relay.Connect("owner");
        // One of four places is used here, so only IsOpen can be the reason to refuse a join.
        owner.Send(new CreateRoom("closed", new RoomOptions(4, IsVisible: true, IsOpen: false)));
        relay.Settle();
        var client = relay.Connect("client");
        ClientMessage message = attempt switch
        {
            "create a taken name" => new CreateRoom("full", new RoomOptions(4)),
            "join a full room" => new JoinRoom("full"),
            "join a missing room" => new JoinRoom("nowhere"),
            "join a closed room" => new JoinRoom("closed"),
            "join while in a room" => new JoinRoom("full"),
            "create with an empty name" => new CreateRoom("", new RoomOptions(4)),
            "create with too many players" => new CreateRoom("huge", new RoomOptions(200)),
            _ => throw new ArgumentOutOfRangeException(nameof(attempt)),
        };
        // This case aims at the full room as well, so AlreadyInRoom shows that membership is
        // checked before capacity. Clear drops the JoinedRoom of the client's own room, which
        // would otherwise fail the check below that he joined nothing.
        if (attempt == "join while in a room")
        {
            client.Send(new CreateRoom("mine", new RoomOptions(4)));
            relay.Settle();
            client.Clear();
        }

        client.Send(message);
        relay.Settle();

        var failure = client.Single<OperationFailed>();
        Assert.Equal(expected, failure.Code);
        Assert.NotEmpty(failure.Reason);
        Assert.Empty(client.Of<JoinedRoom>());
        // The create for 200 players must leave no room behind, and the full room keeps its two
        // members. Unlike a protocol violation, a refusal does not cost the client his connection.
        Assert.Equal(2, relay.Server.FindRoom("full")!.Members.Count);
        Assert.Null(relay.Server.FindRoom("huge"));
        Assert.True(client.IsOpen);
    }

    [Fact]
    public void Join_or_create_creates_a_missing_room_with_the_given_options_then_joins_it()
    {
        using var relay = new TestRelay();
        var (a, b, c) = (relay.Connect("a"), relay.Connect("b"), relay.Connect("c"));

        a.Send(new JoinOrCreateRoom("duo", new RoomOptions(2)));
        relay.Settle();
        b.Send(new JoinOrCreateRoom("duo", new RoomOptions(2)));
        relay.Settle();
        // With both places taken the third request fails rather than making a second room, and the
        // failure names the combined operation, not a plain join or create.
        c.Send(new JoinOrCreateRoom("duo", new RoomOptions(2)));
        relay.Settle();

        Assert.True(a.Single<JoinedRoom>().Created);
        Assert.False(b.Single<JoinedRoom>().Created);
        Assert.Equal(FailureCode.RoomFull, c.Single<OperationFailed>().Code);
        Assert.Equal(Operation.JoinOrCreateRoom, c.Single<OperationFailed>().Operation);
    }

    [Fact]
    public void Room_names_are_case_sensitive()
    {
        using var relay = new TestRelay();
        var (a, b) = (relay.Connect("a"), relay.Connect("b"));

        a.Send(new CreateRoom("Room", new RoomOptions(4)));
        relay.Settle();
        b.Send(new CreateRoom("room", new RoomOptions(4)));
        relay.Settle();

        Assert.Equal("Room", a.Single<JoinedRoom>().RoomName);
        Assert.Equal("room", b.Single<JoinedRoom>().RoomName);
        Assert.Equal(1, b.Single<JoinedRoom>().LocalActor);
        Assert.Empty(a.Of<PlayerEntered>());
    }

    [Fact]
    public void An_emptied_room_is_removed_and_its_name_is_free_again()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("gone", "a", "b") is var r ? (r[0], r[1]) : default;

        a.Send(new LeaveRoom());
        // Asking to become inactive does not keep the room: with a gone too, nobody is left in it
        // and it is removed.
        b.Send(new LeaveRoom(BecomeInactive: true));
        relay.Settle();

        a.Single<LeftRoom>();
        b.Single<LeftRoom>();
        Assert.Null(relay.Server.FindRoom("gone"));
        Assert.Equal(0, relay.Server.RoomCount);

        // The same connection can create again, and nothing carries over from the old room:
        // numbering starts at 1 and the cache is empty.
        b.Send(new CreateRoom("gone", new RoomOptions(4)));
        relay.Settle();
        var again = b.Single<JoinedRoom>();
        Assert.True(again.Created);
        Assert.Equal(1, again.LocalActor);
        Assert.Equal(0, again.CachedCount);
    }

    [Fact]
    public void Leaving_when_not_in_a_room_is_refused()
    {
        using var relay = new TestRelay();
        var a = relay.Connect("a");

        a.Send(new LeaveRoom());
        relay.Settle();

        Assert.Equal((Operation.LeaveRoom, FailureCode.NotInRoom), (a.Single<OperationFailed>().Operation, a.Single<OperationFailed>().Code));
    }
}
