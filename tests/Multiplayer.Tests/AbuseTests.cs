/*
 * Runs a relay with test clients and sends it property writes at or beyond its limits. A refused
 * write must reach only its sender as a failure and leave the stored table, the other clients and
 * later joins untouched. The other two tests guard the opposite side: a dealer's many legitimate
 * writes pass, and a room full of the largest allowed tables can still be joined. Each test sends,
 * lets the relay settle, and then reads both the messages received and the server's own room
 * state.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

/// <summary>Well-formed requests that would cost the relay far more than they cost the sender.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// Without a tweak the relay keeps its default limits, and the counts and sizes in these tests
    /// rest on those.
    /// </summary>
    private static RelayServerOptions Options(Func<RelayServerOptions, RelayServerOptions>? tweak = null)
    {
        var options = new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion };
        return tweak is null ? options : tweak(options);
    }

    /// <summary>
    /// Keys(40, 30, 2) gives k40 to k69, each with the value 2.
    /// </summary>
    private static Dictionary<string, object?> Keys(int from, int count, object? value) =>
        Enumerable.Range(from, count).ToDictionary(i => $"k{i}", _ => value);

    /// <summary>
    /// The first text of each row also selects the writer and the payload in the test's switches. A
    /// text changed here alone would fall through to the default arms and run a different attack.
    /// </summary>
    public static TheoryData<string, FailureCode, string> PoisonedWrites => new()
    {
        { "a member writes another member", FailureCode.NotAllowed, "himself or the master client" },
        { "the master pushes the count past the limit", FailureCode.LimitReached, "more than 64" },
        { "the master pushes the size past the limit", FailureCode.LimitReached, "more than 4096" },
        { "the player pushes his own count past the limit", FailureCode.LimitReached, "more than 64" },
    };

    [Theory]
    [MemberData(nameof(PoisonedWrites))]
    public void A_refused_write_changes_nothing_and_costs_the_victim_nothing(string attack, FailureCode code, string reason)
    {
        using var relay = new TestRelay(Options());
        // The pattern always matches; it only names the returned array so it can be unpacked. The
        // first to enter the room is its master.
        var (master, victim, member) = relay.Room("table", "master", "victim", "member") is var m ? (m[0], m[1], m[2]) : default;
        // Forty entries fit under the limit of 64, and so would thirty more alone; only the merged
        // total of 70 is too many.
        victim.Send(new SetPlayerProperties(victim.Actor, Keys(0, 40, 1)));
        relay.Settle();
        // Drops the messages from the setup, so the checks below see only what the attack causes.
        relay.ClearAll();

        var writer = attack switch
        {
            "a member writes another member" => member,
            "the player pushes his own count past the limit" => victim,
            _ => master,
        };
        // The five strings hold 5000 characters, past 4096 bytes, while the count only reaches 45,
        // so size alone is at fault. The plain member's write is tiny, leaving permission as the
        // only ground for refusal.
        writer.Send(new SetPlayerProperties(victim.Actor, attack switch
        {
            "the master pushes the size past the limit" => new Dictionary<string, object?> { ["big0"] = new string('x', 1000), ["big1"] = new string('x', 1000),
                ["big2"] = new string('x', 1000), ["big3"] = new string('x', 1000), ["big4"] = new string('x', 1000) },
            "a member writes another member" => new Dictionary<string, object?> { ["k0"] = 2 },
            _ => Keys(40, 30, 2),
        }));
        relay.Settle();

        var refusal = writer.Single<OperationFailed>();
        Assert.Equal((Operation.SetProperties, code), (refusal.Operation, refusal.Code));
        Assert.Contains(reason, refusal.Reason);
        var table = relay.Server.FindRoom("table")!.Members.Single(s => s.Actor == victim.Actor).Properties;
        // Comparing the whole table shows that no part of the refused write was kept.
        Assert.Equal(Keys(0, 40, 1), table);
        Assert.Empty(new[] { master, victim, member }.SelectMany(c => c.Of<PlayerPropertiesChanged>()));

        // The victim's own next write, and a newcomer's arrival, go through as before.
        victim.Send(new SetPlayerProperties(victim.Actor, new Dictionary<string, object?> { ["k0"] = 3 }));
        relay.Settle();
        var late = relay.Connect("late");
        late.Send(new JoinRoom("table"));
        relay.Settle();
        Assert.True(master.IsOpen && victim.IsOpen && member.IsOpen && writer.IsOpen && late.IsOpen);
        // The newcomer sees 3, so the victim's table still accepts writes and is passed on after
        // the refusal.
        Assert.Equal(3, late.Single<JoinedRoom>().Players.Single(p => p.Actor == victim.Actor).Properties["k0"]);
        Assert.Empty(relay.Logger.Warnings);
    }

    [Fact]
    public void The_dealer_writes_every_players_deal_keys()
    {
        using var relay = new TestRelay(Options());
        var table = relay.Room("table", "dealer", "b", "c", "d");
        string[] keys = ["Cards", "Cards1", "Cards2", "Cards3", "Cards4"];
        foreach (var seat in table)
            foreach (var key in keys)
                table[0].Send(new SetPlayerProperties(seat.Actor, new Dictionary<string, object?> { [key] = Enumerable.Range(seat.Actor, 13).ToArray() }));
        relay.Settle();

        Assert.Empty(table[0].Of<OperationFailed>());
        // Four seats with five keys each make 20 writes, and each other player must hear all of
        // them, including those about the dealer's own seat.
        foreach (var reader in table.Skip(1))
            Assert.Equal(4 * keys.Length, reader.Of<PlayerPropertiesChanged>().Count(p => p.SenderActor == table[0].Actor));
        foreach (var session in relay.Server.FindRoom("table")!.Members)
            Assert.Equal(keys, session.Properties.Keys.Order());
    }

    [Fact]
    public void A_newcomer_joins_a_room_whose_every_table_is_at_its_limits()
    {
        using var relay = new TestRelay(Options());
        // Fifteen members leave one place of the 16 for the newcomer.
        var members = relay.Room("full", 16, [.. Enumerable.Range(0, 15).Select(i => $"m{i}")]);
        foreach (var member in members)
        {
            // 64 entries whose encoding lands just under 4096 bytes: every table is as big as the relay allows.
            var table = Enumerable.Range(0, 64).ToDictionary(i => $"key{i:00}", i => (object?)new string((char)('a' + i % 26), 52));
            // Each entry has 5 key and 52 value characters, 3648 over 64 entries, which leaves 448
            // bytes for the encoding around them.
            member.Send(new SetPlayerProperties(member.Actor, table));
        }
        relay.Settle();
        Assert.All(members, m => Assert.Empty(m.Of<OperationFailed>()));
        var sessions = relay.Server.FindRoom("full")!.Members;
        // Makes sure the tables really are full; otherwise the join below would prove little.
        Assert.All(sessions, s => Assert.Equal(64, s.Properties.Count));

        var late = relay.Connect("late");
        late.Send(new JoinRoom("full"));
        relay.Settle();

        Assert.True(late.IsOpen);
        // Fifteen such tables come to nearly 60 KB, and still no single message may exceed the
        // limit.
        Assert.All(late.Received, r => Assert.InRange(r.Encode().Length, 1, ProtocolLimits.Default.MaxMessageBytes));
        var seen = late.Single<JoinedRoom>().Players.ToDictionary(p => p.Actor, p => new Dictionary<string, object?>(p.Properties));
        // Properties may come with the join or in later changes, so the changes are laid over the
        // joined state in the order received before comparing.
        foreach (var change in late.Of<PlayerPropertiesChanged>())
            foreach (var (key, value) in change.Changed)
                seen[change.TargetActor][key] = value;
        // The newcomer is left out because the comparison is about what it learned of the others.
        foreach (var session in sessions.Where(s => s.Actor != late.Actor))
            Assert.Equal(session.Properties, seen[session.Actor]);
        Assert.Empty(relay.Logger.Warnings);
    }
}
