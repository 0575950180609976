using Cardgame;
using Game.Bots;

namespace Game.Tests.Table;

/// <summary>Whole matches of four bots on four devices in one process.</summary>
public sealed class MatchTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    [Fact]
    public void FourBotsPlayAWholeMatchAndEveryDeviceAgreesAtEveryDeal()
    {
        using var table = new TableHarness(4, Quick);
        var closes = Enumerable.Range(0, 4).Select(_ => new List<DealRecord>()).ToArray();
        var finals = Enumerable.Range(0, 4).Select(_ => new List<MatchRecord>()).ToArray();
        var snapshots = new List<string>[4];
        for (var i = 0; i < 4; i++)
        {
            var index = i;
            snapshots[i] = new List<string>();
            var hub = TableEvents.For(table[i]);
            hub.DealClosed += r =>
            {
                closes[index].Add(r);
                var gm = table.Gm(index);
                snapshots[index].Add($"{gm._gameCount}|{string.Join(",", r.Bids)}|{string.Join(",", r.Tricks)}|" +
                    string.Join(";", gm._scoreContainer.Select(kv => kv.Key + ":" + string.Join(",", kv.Value))));
            };
            hub.GameOverShown += r => finals[index].Add(r);
        }

        table.Join();
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 20000, "game over everywhere");
        table.AssertNoErrors();

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(5, closes[i].Count);
            Assert.Equal([1, 2, 3, 4, 5], closes[i].Select(c => c.Deal));
            Assert.Single(finals[i]);
        }
        for (var deal = 0; deal < 5; deal++)
            for (var i = 1; i < 4; i++)
            {
                Assert.Equal(snapshots[0][deal], snapshots[i][deal]);
                Assert.Equal(closes[0][deal].Scores, closes[i][deal].Scores);
            }

        foreach (var deal in closes[0])
        {
            Assert.Equal(["Ana", "Bilal", "Chen", "Dara"], deal.Players);
            Assert.Equal(13, deal.Tricks.Sum());
            Assert.All(deal.Bids, b => Assert.InRange(b, 1, 13));
            for (var j = 0; j < 4; j++) Assert.Equal(GameManager.Score(deal.Bids[j], deal.Tricks[j]), deal.Scores[j]);
        }
        var final = finals[0][0];
        Assert.Equal(5, final.Rows.Length);
        for (var j = 0; j < 4; j++) Assert.Equal(final.Rows.Sum(r => r[j]), final.Totals[j], 4);
    }
}
