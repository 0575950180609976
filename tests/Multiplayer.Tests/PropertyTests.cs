/*
 * Checks the property tables that the relay keeps for each player in a room. Members write with
 * SetPlayerProperties, and the relay reports each accepted write as PlayerPropertiesChanged, to
 * the writer too. A client who joins later gets the current tables in JoinedRoom instead. The
 * tests read both routes, and also a write aimed at a player who has gone.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class PropertyTests
{
    [Fact]
    public void Any_member_writes_any_members_table_and_every_member_including_the_writer_is_told()
    {
        using var relay = new TestRelay();
        var members = relay.Room("table", "dealer", "p2", "p3", "p4");
        var dealer = members[0];
        // Each actor gets 13 consecutive numbers starting at 13 times his number, so actor 1 has
        // 13 to 25 and actor 2 has 26 to 38. No two hands overlap, so a table sent under the wrong
        // actor is noticed.
        var deals = members.ToDictionary(m => m.Actor, m => Enumerable.Range(m.Actor * 13, 13).ToArray());

        foreach (var member in members)
            dealer.Send(new SetPlayerProperties(member.Actor, new Dictionary<string, object?> { ["Cards"] = deals[member.Actor], ["Cards1"] = deals[member.Actor] }));
        relay.Settle();

        foreach (var receiver in members)
        {
            var changes = receiver.Of<PlayerPropertiesChanged>().ToList();
            // One change per write, in the order the dealer sent them; a missing or repeated
            // notice would break the equality.
            Assert.Equal(members.Select(m => m.Actor), changes.Select(c => c.TargetActor));
            Assert.All(changes, c => Assert.Equal(dealer.Actor, c.SenderActor));
            Assert.All(changes, c => Assert.Equal(deals[c.TargetActor], (int[])c.Changed["Cards"]!));
        }
    }

    [Fact]
    public void Tables_keep_every_value_type_and_null_deletes_a_key_and_a_late_arrival_sees_the_result()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        var values = new Dictionary<string, object?>
        {
            ["int"] = -7,
            ["float"] = 2.5f,
            ["string"] = "ünïcode ♠",
            ["bool"] = true,
            ["array"] = new[] { 51, 0, int.MinValue },
            ["gone"] = 1,
        };
        a.Send(new SetPlayerProperties(b.Actor, values));
        // The expected result needs a's write to be handled before this one, or "gone" would end
        // up in the table with the value 1.
        b.Send(new SetPlayerProperties(b.Actor, new Dictionary<string, object?> { ["gone"] = null }));
        relay.Settle();

        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();

        var table = late.Single<JoinedRoom>().Players.Single(p => p.Actor == b.Actor).Properties;
        Assert.Equal(new[] { "array", "bool", "float", "int", "string" }, table.Keys.Order());
        Assert.Equal((-7, 2.5f, "ünïcode ♠", true), ((int)table["int"]!, (float)table["float"]!, (string)table["string"]!, (bool)table["bool"]!));
        Assert.Equal(new[] { 51, 0, int.MinValue }, (int[])table["array"]!);
        // The deletion is announced with the key present and a null value, which is how the others
        // learn to drop it.
        Assert.Null(a.Of<PlayerPropertiesChanged>().Last().Changed["gone"]);
    }

    [Fact]
    public void Writing_the_table_of_a_player_who_has_left_is_ignored()
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("table", "a", "b") is var m ? (m[0], m[1]) : default;
        b.Send(new LeaveRoom());
        a.Send(new SetPlayerProperties(b.Actor, new Dictionary<string, object?> { ["Cards"] = new[] { 1 } }));
        relay.Settle();

        // The write is dropped without a notice even to its sender, who also stays connected.
        Assert.Empty(a.Of<PlayerPropertiesChanged>());
        Assert.True(a.IsOpen);
    }
}
