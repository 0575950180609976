using Game.Table;
using Game.Bots;
using Game.Lobby;
using Relay.Embedded;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>
/// A room that stays open match after match: what the relay keeps for it must not pile up, since all of it is
/// held in the relay's memory and replayed to whoever comes in.
/// </summary>
public sealed class LongRoomTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    private sealed record CacheSample(int Match, int Deal, int Entries, long Bytes);

    /// <summary>Reads the room's cache each time a device closes a deal; the master, who never leaves, names the match.</summary>
    private static List<CacheSample> SampleCacheAtDealEnds(TableHarness table)
    {
        var samples = new List<CacheSample>();
        for (var i = 0; i < table.Devices.Count; i++)
            TableEvents.For(table[i]).DealClosed += deal =>
            {
                if (table.Relay.Server.FindRoom(TableHarness.RoomName) is { } room && table.GmOrNull(0) is { } master)
                    samples.Add(new CacheSample(master.Model.MatchNumber, deal.Deal, room.CachedCount, room.CachedBytes));
            };
        return samples;
    }

    private static string Describe(IEnumerable<CacheSample> samples) => string.Join("; ", samples.GroupBy(s => s.Match)
        .Select(g => $"match {g.Key}: at most {g.Max(s => s.Entries)} entries, {g.Max(s => s.Bytes)} bytes"));

    [Fact]
    public void Three_matches_in_one_room_leave_the_relay_no_more_cached_than_the_first_match_did()
    {
        using var table = new TableHarness(4, Quick);
        var samples = SampleCacheAtDealEnds(table);
        var finals = Enumerable.Range(0, 4).Select(_ => 0).ToArray();
        for (var i = 0; i < 4; i++)
        {
            var index = i;
            TableEvents.For(table[i]).GameOverShown += _ => finals[index]++;
        }
        table.Join();
        table.Expect(() => finals.All(f => f == 3), 60000, "three matches over everywhere");
        table.AssertNoErrors();

        var report = Describe(samples);
        // every device closed every deal of all three matches, so the numbers cover the whole run
        for (var match = 1; match <= 3; match++)
            for (var deal = 1; deal <= TableModel.DealsPerMatch; deal++)
                Assert.True(samples.Count(s => s.Match == match && s.Deal == deal) == 4, $"deal {deal} of match {match} closed on every device: {report}");
        var first = samples.Where(s => s.Match == 1).Max(s => s.Entries);
        var most = samples.Max(s => s.Entries);
        Assert.True(most <= 1.5 * first, $"the room's cache grew match after match ({most} entries against {first} in the first): {report}");
    }

    [Fact]
    public void A_player_who_drops_in_deal_four_of_the_second_match_is_replayed_one_deal_and_the_match_ends_agreed_at_all_four_seats()
    {
        using var table = new TableHarness(4, Quick);
        table.Allow("Disconnected");
        table.Allow("not sent: not connected"); // the frame in which the lost connection is found
        var desyncs = new int[4];
        for (var i = 0; i < 4; i++)
        {
            var index = i;
            TableEvents.For(table[i]).Desync += _ => desyncs[index]++;
        }
        table.Join();
        table.Expect(() => table.Gm(0).Model.MatchNumber == 2 && table.Gm(0)._gameCount == 3 && table.Gm(0)._turnCount >= 2,
            40000, "the fourth deal of the second match under way");
        var actor = table.Client(3).LocalActor;
        var link = DeviceCluster.Link(table[3]);
        var joins = link.JoinCachedCounts.Count;
        table.Pause(3, true); // the machine stops answering: the relay drops it after its time-out
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 60 * 30, "the relay dropped Dara");
        table.Pause(3, false);
        var screen = DisManager.On(table[3])!;
        // no button to press: the game reconnects by itself and takes the seat back
        // back means in the room again through a new join, not still sitting there before the loss was noticed
        table.Expect(() => link.JoinCachedCounts.Count > joins && table.Client(3).InRoom && table.TableLoaded(3) && table.Gm(3).LocalPlayer != null,
            60 * 30, "Dara back at the table");
        Assert.Equal(actor, table.Client(3).LocalActor);
        Assert.Equal(joins + 1, link.JoinCachedCounts.Count);
        var replayed = link.LastJoinCachedCount!.Value;

        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).Model.MatchNumber == 2 && table.Gm(i).GameOverScreen!.ActiveSelf),
            30000, $"the second match over at all four seats ({replayed} cached entries were replayed to Dara)");
        table.AssertNoErrors();
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(i).CurrentSheet().Totals));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
        Assert.Equal(new int[4], desyncs);
        Assert.True(replayed <= 1500, $"{replayed} cached entries were replayed to the returning player; one deal's worth is at most 1,500");
    }
}
