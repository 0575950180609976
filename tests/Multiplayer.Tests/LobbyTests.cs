/*
 * Checks what a client in the lobby learns about rooms. Joining brings the full list as one or
 * more RoomList messages, and later changes come as RoomListDelta messages. Each test lets a
 * watcher join, has other clients create, enter or leave rooms, and settles the relay before it
 * reads what arrived. Deltas are flattened into one sequence of RoomInfo, so the tests fix the
 * order of changes but not how they are grouped into messages.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

public sealed class LobbyTests
{
    [Fact]
    public void Lobby_member_gets_the_full_list_then_deltas_for_changed_and_removed_rooms()
    {
        using var relay = new TestRelay();
        // Made before the watcher joins, so it has to come in the full list and not as a delta.
        relay.Room("early", "e1");
        var watcher = relay.Connect("watcher");

        watcher.Send(new JoinLobby());
        relay.Settle();
        Assert.IsType<LobbyJoined>(watcher.Received[0]);
        var full = Assert.IsType<RoomList>(watcher.Received[1]);
        Assert.False(full.More);
        Assert.Equal(new RoomInfo("early", 1, 4), Assert.Single(full.Rooms));
        // Drops the first full list, so that the last assertion can show that changes never cause
        // another one.
        watcher.Clear();

        var a = relay.Connect("a");
        a.Send(new CreateRoom("late", new RoomOptions(3)));
        relay.Settle();
        var b = relay.Connect("b");
        b.Send(new JoinRoom("late"));
        relay.Settle();
        // Both leave before a single Settle, yet two entries are expected: the count falls from 2
        // to 1, then to 0 with Removed set. The counts are the same whichever of them is handled
        // first.
        a.Send(new LeaveRoom());
        b.Send(new LeaveRoom());
        relay.Settle();

        var deltas = watcher.Of<RoomListDelta>().SelectMany(d => d.Rooms).ToList();
        Assert.Equal(new[]
        {
            new RoomInfo("late", 1, 3),
            new RoomInfo("late", 2, 3),
            new RoomInfo("late", 1, 3),
            new RoomInfo("late", 0, 3, Removed: true),
        }, deltas);
        Assert.Empty(watcher.Of<RoomList>());
    }

    [Fact]
    public void Rooms_whose_names_differ_only_in_case_are_listed_and_removed_separately()
    {
        using var relay = new TestRelay();
        var watcher = relay.Connect("watcher");
        watcher.Send(new JoinLobby());
        var upper = relay.Connect("upper");
        var lower = relay.Connect("lower");
        relay.Settle();

        upper.Send(new CreateRoom("Table", new RoomOptions(4)));
        lower.Send(new CreateRoom("table", new RoomOptions(4)));
        relay.Settle();
        // Only "Table" empties here. A lookup that ignored case could remove "table" as well,
        // which the second client's full list would show.
        upper.Send(new LeaveRoom());
        relay.Settle();

        var deltas = watcher.Of<RoomListDelta>().SelectMany(d => d.Rooms).ToList();
        Assert.Equal(new[]
        {
            new RoomInfo("Table", 1, 4),
            new RoomInfo("table", 1, 4),
            new RoomInfo("Table", 0, 4, Removed: true),
        }, deltas);

        var second = relay.Connect("second");
        second.Send(new JoinLobby());
        relay.Settle();
        Assert.Equal(new[] { new RoomInfo("table", 1, 4) }, second.Single<RoomList>().Rooms);
    }

    /// <summary>
    /// These are the three combinations in which at least one flag is off; a room that is both
    /// visible and open is the listed case of the other tests.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Hidden_or_closed_rooms_are_never_listed(bool visible, bool open)
    {
        using var relay = new TestRelay();
        var watcher = relay.Connect("watcher");
        watcher.Send(new JoinLobby());
        var owner = relay.Connect("owner");
        relay.Settle();

        owner.Send(new CreateRoom("secret", new RoomOptions(4, visible, open)));
        relay.Settle();
        owner.Send(new LeaveRoom());
        relay.Settle();

        // This covers the leave as well: a room that was never announced must not be announced as
        // removed.
        Assert.Empty(watcher.Of<RoomListDelta>());
        var late = relay.Connect("late");
        late.Send(new JoinLobby());
        relay.Settle();
        Assert.Empty(late.Single<RoomList>().Rooms);
    }

    [Fact]
    public void A_long_room_list_comes_in_chunks_that_together_hold_every_room()
    {
        // Seven rooms in chunks of three give lists of 3, 3 and 1, so More is true, true and then
        // false.
        using var relay = new TestRelay(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, RoomListChunk = 3 });
        for (var i = 0; i < 7; i++)
            relay.Room($"r{i}", $"owner{i}");
        var watcher = relay.Connect("watcher");

        watcher.Send(new JoinLobby());
        relay.Settle();

        var lists = watcher.Of<RoomList>().ToList();
        Assert.Equal(new[] { true, true, false }, lists.Select(l => l.More));
        // Both sides are sorted because the order of rooms within the list is not promised; a lost
        // or doubled room still fails.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => $"r{i}").Order(), lists.SelectMany(l => l.Rooms).Select(r => r.Name).Order());
    }

    [Fact]
    public void Entering_a_room_leaves_the_lobby_and_leaving_the_lobby_stops_updates()
    {
        using var relay = new TestRelay();
        var (player, quitter, other) = (relay.Connect("player"), relay.Connect("quitter"), relay.Connect("other"));
        player.Send(new JoinLobby());
        quitter.Send(new JoinLobby());
        relay.Settle();
        // One client leaves the lobby by asking, the other only by creating a room, and both must
        // stop getting updates.
        quitter.Send(new LeaveLobby());
        player.Send(new CreateRoom("mine", new RoomOptions(4)));
        relay.Settle();
        // Updates received up to here are allowed, so they are thrown away before the room that
        // neither may hear of is created.
        quitter.Clear();
        player.Clear();

        other.Send(new CreateRoom("theirs", new RoomOptions(4)));
        relay.Settle();

        Assert.Empty(player.Of<RoomListDelta>());
        Assert.Empty(quitter.Of<RoomListDelta>());
    }
}
