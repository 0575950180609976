using Game.Bots;

/// <summary>One strategy's results over a run of seeded matches.</summary>
public sealed record BotStrengthReport(
    string Strategy,
    double BotScorePerDeal,
    double RandomScorePerDeal,
    double BotWinRate,
    double BotBidsMade,
    double BotBidPerDeal,
    double BotTricksPerDeal);

public static class BotStrengthRun
{
    /// <summary>
    /// Plays <paramref name="matches"/> matches from <paramref name="firstSeed"/> on with the bot at seat
    /// match % 4. A match won by several equal totals counts as a shared win.
    /// </summary>
    public static BotStrengthReport Measure(string name, Func<IBotStrategy> make, int matches, int firstSeed)
    {
        double bot = 0, others = 0, wins = 0, made = 0, bids = 0, tricks = 0;
        var deals = 0;
        for (var m = 0; m < matches; m++)
        {
            var seed = firstSeed + m;
            var botSeat = m % BotMatchSimulation.Seats;
            var seats = Enumerable.Range(0, BotMatchSimulation.Seats)
                .Select(s => s == botSeat ? make() : new RandomBotStrategy(new Random(seed * 7919 + s)))
                .ToList();
            var match = BotMatchSimulation.PlayMatch(seats, seed);
            foreach (var deal in match.Deals)
            {
                deals++;
                bot += deal.Scores[botSeat];
                others += Enumerable.Range(0, BotMatchSimulation.Seats).Where(s => s != botSeat).Average(s => deal.Scores[s]);
                bids += deal.Bids[botSeat];
                tricks += deal.Won[botSeat];
                if (deal.Won[botSeat] >= deal.Bids[botSeat]) made++;
            }
            var top = match.Totals.Max();
            if (match.Totals[botSeat] == top) wins += 1.0 / match.Totals.Count(t => t == top);
        }
        return new BotStrengthReport(name, bot / deals, others / deals, wins / matches, made / deals, bids / deals, tricks / deals);
    }
}
