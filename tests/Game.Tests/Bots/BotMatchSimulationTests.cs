/*
 * Plays complete bot matches without any UI and checks their results against the scoring rule and
 * against each other. Table seats one strategy under test among three random players, and
 * BotMatchSimulation.PlayMatch returns the bids, tricks and scores of each deal with the match
 * totals. Seeds are fixed, so results can be repeated and compared.
 */
using Game.Table;
using Game.Bots;

namespace Game.Tests.Bots;

/// <summary>Whole simulated matches: the rules hold, and the smart bot outscores careless players.</summary>
public sealed class BotMatchSimulationTests
{
    /// <summary>
    /// Each random player gets its own seed: for seed 3 with the bot in seat 1, the others use 93,
    /// 95 and 96.
    /// </summary>
    private static List<IBotStrategy> Table(int seed, int botSeat, IBotStrategy bot) =>
        Enumerable.Range(0, 4).Select(s => s == botSeat ? bot : new RandomBotStrategy(new Random(seed * 31 + s))).ToList();

    [Fact]
    public void EveryDealSharesOutThirteenTricksAndScoresByTheTableRule()
    {
        var match = BotMatchSimulation.PlayMatch(Table(3, 1, new SmartBotStrategy()), 3);
        Assert.Equal(GameManager.DealsPerMatch, match.Deals.Count);
        foreach (var deal in match.Deals)
        {
            Assert.Equal(13, deal.Won.Sum());
            Assert.All(deal.Bids, b => Assert.InRange(b, 1, 13));
            for (var s = 0; s < 4; s++) Assert.Equal(GameManager.Score(deal.Bids[s], deal.Won[s]), deal.Scores[s]);
        }
        for (var s = 0; s < 4; s++) Assert.Equal(match.Deals.Sum(d => d.Scores[s]), match.Totals[s], 4);
        // The table is built anew, because the random players' generators have moved on during the
        // first match.
        var again = BotMatchSimulation.PlayMatch(Table(3, 1, new SmartBotStrategy()), 3);
        Assert.Equal(match.Totals, again.Totals);
    }

    [Fact]
    public void AStrategyPlayingACardItDoesNotHoldIsCaught()
    {
        var cheat = new CheatingStrategy();
        Assert.Throws<InvalidOperationException>(() => BotMatchSimulation.PlayMatch(Table(1, 0, cheat), 1));
    }

    [Fact]
    public void TheSmartBotOutscoresCarelessPlayersAndTheSimpleBot()
    {
        // Returns the bot's average score per deal over 50 matches, and through others the average
        // of its three opponents. The seat changes with each match, so no position favours the bot
        // for long.
        double Measure(Func<IBotStrategy> make, out double others)
        {
            double bot = 0, rest = 0;
            for (var m = 0; m < 50; m++)
            {
                var seat = m % 4;
                var match = BotMatchSimulation.PlayMatch(Table(m, seat, make()), 1000 + m);
                bot += match.Totals[seat];
                rest += Enumerable.Range(0, 4).Where(s => s != seat).Average(s => match.Totals[s]);
            }
            others = rest / (50 * GameManager.DealsPerMatch);
            return bot / (50 * GameManager.DealsPerMatch);
        }

        // Both measurements use the same seeds, so the two bots are compared under like
        // conditions.
        var smart = Measure(() => new SmartBotStrategy(), out var randomVsSmart);
        var simple = Measure(() => new SimpleBotStrategy(), out _);
        Assert.True(smart > randomVsSmart + 1.5, $"smart {smart:0.00} per deal, random players {randomVsSmart:0.00}");
        Assert.True(smart > simple, $"smart {smart:0.00} per deal, simple {simple:0.00}");
    }

    private sealed class CheatingStrategy : IBotStrategy
    {
        public int Bid(IReadOnlyList<int> hand) => 1;
        /// <summary>
        /// Picks the lowest card number from 0 to 51 that is not in the hand; a hand never holds
        /// all 52, so one is found.
        /// </summary>
        public int Play(TrickView view) => Enumerable.Range(0, 52).First(c => !view.Hand.Contains(c));
    }
}
