using Game.Table;
using Game.Bots;
using Multiplayer.Transport;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>
/// Whole matches where devices see each other's moves late, joins are staggered and players are replaced: the
/// cases that a perfect loopback never shows. Every device's model is compared with the others' at every turn
/// step (a difference logs an error, which fails the run).
/// </summary>
public sealed class LaggyTableTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0.05f };

    private static bool GameOverOn(TableHarness table, IEnumerable<int> devices) =>
        devices.All(i => table.GmOrNull(i)?.GameOverScreen is { ActiveSelf: true });

    private static List<DealRecord>[] RecordDeals(TableHarness table, IReadOnlyList<int> devices)
    {
        var closes = devices.Select(_ => new List<DealRecord>()).ToArray();
        for (var k = 0; k < devices.Count; k++)
        {
            var list = closes[k];
            TableEvents.For(table[devices[k]]).DealClosed += list.Add;
        }
        return closes;
    }

    private static void AssertAgreeingMatch(TableHarness table, IReadOnlyList<int> devices, List<DealRecord>[] closes)
    {
        for (var k = 0; k < devices.Count; k++)
        {
            Assert.Equal([1, 2, 3, 4, 5], closes[k].Select(c => c.Deal));
            for (var d = 0; d < 5; d++)
            {
                Assert.Equal(closes[0][d].Bids, closes[k][d].Bids);
                Assert.Equal(closes[0][d].Tricks, closes[k][d].Tricks);
                Assert.Equal(closes[0][d].Scores, closes[k][d].Scores);
                Assert.Equal(13, closes[k][d].Tricks.Sum());
            }
            Assert.True(table.Gm(devices[k]).Sync!.Agreed > 0, "the devices compared their state");
            Assert.Equal(0, table.Gm(devices[k]).Sync!.Desyncs);
        }
    }

    // The first-turn call that every device sends when it makes its copy of a seat used to arrive after play had
    // begun, taking the turn from the player who had it: no one was on turn, or two were.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_match_with_delay_jitter_and_a_late_last_player_finishes_the_same_everywhere(int seed)
    {
        var network = new InMemoryNetworkOptions { LatencyMs = 80, JitterMs = 40, Seed = seed };
        using var table = new TableHarness(4, Quick, frameSeconds: 1f / 60f, network: network);
        int[] all = [0, 1, 2, 3];
        var closes = RecordDeals(table, all);
        table.Join(0, 3);
        table.RunFrames(60);
        table.Join(3, 1);
        table.Expect(() => GameOverOn(table, all), 60 * 600, "game over everywhere");
        table.AssertNoErrors();
        AssertAgreeingMatch(table, all, closes);
    }

    [Fact]
    public void A_player_who_replaces_one_who_left_before_seating_gets_a_hand_and_the_match_completes()
    {
        using var table = new TableHarness(5, bots: null);
        table.Join(0, 4);
        table.RunFrames(5);
        Assert.Equal(13, table.Client(0).SealedHand(table.Client(0).LocalActor)!.Count);
        table.Do(3, () => table.Gm(3).LeaveRoom());
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 100, "the leaver gone");
        table.Join(4, 1);

        int[] playing = [0, 1, 2, 4];
        var closes = RecordDeals(table, playing);
        foreach (var i in playing) TableBot.Attach(table[i], new BotOptions { ThinkSeconds = 0 });
        table.Expect(() => GameOverOn(table, playing), 20000, "game over at the four seats");
        table.AssertNoErrors();
        AssertAgreeingMatch(table, playing, closes);

        // the four were dealt again together: the first hand dealt before the newcomer is not the one played
        Assert.Contains(table.Client(4).PlayerList, p => p.NickName == "Eve");
        Assert.True(table.Gm(0).MatchesDealt >= 2);
    }

    [Fact]
    public void Devices_whose_models_differ_report_the_desync_with_its_deal_trick_and_fields()
    {
        using var table = new TableHarness(4, bots: null);
        table.Allow("Table desync");
        var reports = Enumerable.Range(0, 4).Select(_ => new List<DesyncRecord>()).ToArray();
        var lines = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var list = reports[i];
            TableEvents.For(table[i]).Desync += list.Add;
        }
        using var results = MatchResults.Attach(table[0], lines.Add);
        table.Join();
        table.SeatEveryone();

        // device 1 silently counts a trick for Chen that nobody else saw
        table.Gm(1).Model.SeatOf(table.Client(2).LocalActor)!.Wins += 1;
        var onTurn = table.OnTurn();
        Assert.True(table.Bid(onTurn, 3));
        table.RunFrames(10);

        var report = Assert.Single(reports[0]);
        Assert.Equal("Bilal", report.Player);
        Assert.Equal(0, report.Deal);
        Assert.Equal(0, report.Trick);
        Assert.Equal(1, report.Step);
        Assert.Equal(["a3.won"], report.Fields);
        Assert.Equal("0", report.Mine["a3.won"]);
        Assert.Equal("1", report.Theirs["a3.won"]);
        Assert.Equal(3, reports[1].Count); // device 1 differs from each of the three others
        var line = Assert.Single(lines, l => l.StartsWith("{\"desync\":", StringComparison.Ordinal));
        Assert.Contains("\"fields\":[\"a3.won\"]", line);
        Assert.Contains("\"deal\":0,\"trick\":0", line);
    }
}
