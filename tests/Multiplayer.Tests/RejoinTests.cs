/*
 * Checks what happens to a player's place when his connection ends and the same player id comes
 * back. KeptTable builds the usual starting point: a room with KeepObjectsOfLeavers where the
 * second of three members owns an object, a property and a buffered call. A test then ends or
 * replaces that member's connection, connects again through Connect and joins the room by name.
 * The JoinedRoom message and the replayed objects and calls show whether the old actor was given
 * back.
 */
using Multiplayer.Transport;
using Relay;
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

/// <summary>A room that keeps its leavers' objects, and a player who comes back by his player id.</summary>
public sealed class RejoinTests
{
    /// <summary>
    /// The display name and the player id are separate, so a test can return under a new name with
    /// the old id. The received messages are cleared at the end, so a later Single counts only what
    /// follows the connect.
    /// </summary>
    private static TestClient Connect(TestRelay relay, string name, string playerId)
    {
        var client = relay.NewClient(name);
        client.Connect(playerId: playerId);
        relay.Settle();
        Assert.True(client.Single<Connected>().Ok);
        client.Clear();
        return client;
    }

    /// <summary>
    /// The caller has to dispose the returned relay. The received messages are cleared just before
    /// returning, so the setup traffic does not show up in a test's assertions.
    /// </summary>
    private static (TestRelay Relay, TestClient[] Members, int Seat) KeptTable(RelayServerOptions? options = null)
    {
        var relay = new TestRelay(options);
        var members = new[] { ("a", "id-a"), ("b", "id-b"), ("c", "id-c") }.Select(p => Connect(relay, p.Item1, p.Item2)).ToArray();
        members[0].Send(new CreateRoom("table", new RoomOptions(4, KeepObjectsOfLeavers: true)));
        relay.Settle();
        // Settling after each join fixes the actor numbers in array order: a is 1, b is 2 and c is
        // 3, which the tests rely on as literals.
        foreach (var m in members.Skip(1)) { m.Send(new JoinRoom("table")); relay.Settle(); }
        var b = members[1];
        var seat = ViewIds.FirstOf(b.Actor);
        b.Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        b.Send(new SetPlayerProperties(b.Actor, new Dictionary<string, object?> { ["Cards"] = new[] { 1, 2, 3 } }));
        // Buffered, so the relay keeps the call and replays it to whoever joins later.
        b.Send(new Rpc(seat, "Bid", RpcTarget.AllBuffered, [4]));
        relay.Settle();
        foreach (var m in members) m.Clear();
        return (relay, members, seat);
    }

    [Fact]
    public void A_leavers_seat_and_calls_stay_and_he_comes_back_as_the_same_actor_with_his_properties()
    {
        var (relay, m, seat) = KeptTable();
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        // Ends the connection without sending LeaveRoom first, so the seat has to survive a plain
        // disconnect.
        b.Transport.Disconnect();
        relay.Settle();
        Assert.Empty(a.Of<Destroyed>());
        Assert.Equal(2, a.Single<PlayerLeft>().Actor);
        // the others go on calling on his seat
        a.Send(new Rpc(seat, "Bid", RpcTarget.AllBuffered, [5]));
        relay.Settle();
        // Only the call with 5 counts here, since c's copy of the earlier one with 4 was cleared
        // during setup.
        Assert.Single(c.Calls());

        var back = Connect(relay, "b again", "id-b");
        back.Send(new JoinRoom("table"));
        relay.Settle();
        var joined = back.Single<JoinedRoom>();
        Assert.Equal(2, joined.LocalActor);
        Assert.Equal([1, 2, 3], joined.Players.Select(p => p.Actor));
        Assert.Equal(new[] { 1, 2, 3 }, (int[])joined.Players.Single(p => p.Actor == 2).Properties["Cards"]!);
        // the cache still holds his seat, the call he sent and the one made on it while he was away
        var cached = back.Received.OfType<RemoteCall>().Select(TestClient.Describe).ToList();
        // These are b's own call with 4 and a's call with 5, made while b was away.
        Assert.Equal(2, cached.Count);
        Assert.Single(back.Of<Instantiated>(), i => i.ViewId == seat && i.OwnerActor == 2);
        Assert.Equal(2, a.Single<PlayerEntered>().Player.Actor);
    }

    [Fact]
    public void A_new_connection_of_a_member_whose_old_one_has_not_timed_out_yet_takes_over_his_place()
    {
        var (relay, m, seat) = KeptTable();
        using var _ = relay;
        var back = Connect(relay, "b on a new line", "id-b");
        // The old connection is still open, so this join has to push it out. The others see actor
        // 2 leave and enter again, and the seat stays.
        back.Send(new JoinRoom("table"));
        relay.Settle();
        Assert.Equal(2, back.Single<JoinedRoom>().LocalActor);
        Assert.NotNull(m[1].Disconnected);
        Assert.Equal(2, m[0].Single<PlayerLeft>().Actor);
        Assert.Equal(2, m[0].Single<PlayerEntered>().Player.Actor);
        Assert.Single(back.Of<Instantiated>(), i => i.ViewId == seat);
    }

    [Fact]
    public void The_only_member_coming_back_on_a_new_connection_keeps_the_room_open_and_findable()
    {
        using var relay = new TestRelay();
        var alone = Connect(relay, "a", "id-a");
        alone.Send(new CreateRoom("solo", new RoomOptions(4, KeepObjectsOfLeavers: true)));
        relay.Settle();
        var seat = ViewIds.FirstOf(alone.Actor);
        alone.Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        relay.Settle();

        // His old connection has not timed out yet when the new one asks for the room.
        var back = Connect(relay, "a again", "id-a");
        back.Send(new JoinRoom("solo"));
        relay.Settle();

        Assert.Equal(1, back.Single<JoinedRoom>().LocalActor);
        Assert.Single(back.Of<Instantiated>(), i => i.ViewId == seat);
        // The room found by name must be the very one the new session sits in. Had the old
        // connection's exit closed the room as empty, the player would be in a room that nobody
        // else could find.
        Assert.Same(relay.Server.FindRoom("solo"), relay.Server.FindSession(((InMemoryClientTransport)back.Transport).PeerId)!.Room);
        var guest = Connect(relay, "guest", "id-g");
        guest.Send(new JoinRoom("solo"));
        relay.Settle();
        // The guest gets number 2 because the returning player kept 1 and did not use up a new
        // number.
        Assert.Equal([1, 2], guest.Single<JoinedRoom>().Players.Select(p => p.Actor));
    }

    [Theory]
    [InlineData("id-x", false)] // somebody else's id is a new player
    [InlineData("id-b", true)]  // past the window
    public void Only_the_same_id_within_the_window_gets_the_old_actor(string id, bool late)
    {
        var (relay, m, _) = KeptTable(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, RejoinSeconds = 30 });
        using var _r = relay;
        m[1].Send(new LeaveRoom());
        relay.Settle();
        // 31,000 ms is one second more than the 30 seconds set above, so even the right id comes
        // too late.
        if (late) relay.Advance(31_000, polled: m);
        var other = Connect(relay, "x", id);
        other.Send(new JoinRoom("table"));
        relay.Settle();
        // Numbers 1 to 3 have been given out, and b's is not reused for a player who counts as
        // new, so the next one is 4.
        Assert.Equal(4, other.Single<JoinedRoom>().LocalActor);
        // The new actor must not inherit the "Cards" that b left behind.
        Assert.Empty(other.Single<JoinedRoom>().Players.Single(p => p.Actor == 4).Properties);
    }

    [Fact]
    public void A_room_without_the_option_still_destroys_a_leavers_objects_and_a_bad_player_id_is_refused()
    {
        using var relay = new TestRelay();
        var members = relay.Room("plain", "a", "b");
        var seat = ViewIds.FirstOf(members[1].Actor);
        members[1].Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        relay.Settle();
        members[1].Send(new LeaveRoom());
        relay.Settle();
        Assert.Equal(seat, members[0].Single<Destroyed>().ViewId);

        var bad = relay.NewClient("bad");
        // The Connect helper asserts success, so this refused id goes through the client directly;
        // the refusal comes as a Connected message with Ok false.
        bad.Connect(playerId: "../../etc");
        relay.Settle();
        Assert.False(bad.Single<Connected>().Ok);
    }
}
