using Cardgame;

namespace Game.Bots;

/// <summary>One deal of a simulated match, seats in table order.</summary>
public sealed record SimulatedDeal(IReadOnlyList<int> Bids, IReadOnlyList<int> Won, IReadOnlyList<float> Scores);

/// <summary>A simulated match: its deals and each seat's total.</summary>
public sealed record SimulatedMatch(IReadOnlyList<SimulatedDeal> Deals, IReadOnlyList<float> Totals);

/// <summary>
/// Plays whole matches of strategies against each other in memory, with the table's own rules: the same shuffle,
/// hands of thirteen from one deck, the trick rule, the score rule, and the lead passing to each trick's winner
/// (across deals too, as at the table). Strategies see what a bot sees at the table and nothing more.
/// </summary>
public static class BotMatchSimulation
{
    public const int Seats = 4;

    /// <summary>Plays one match of <see cref="GameManager.DealsPerMatch"/> deals; the shuffles follow from <paramref name="seed"/>.</summary>
    public static SimulatedMatch PlayMatch(IReadOnlyList<IBotStrategy> seats, int seed)
    {
        if (seats.Count != Seats) throw new ArgumentException("a match needs four seats", nameof(seats));
        var random = new Random(seed);
        var deals = new List<SimulatedDeal>();
        var totals = new float[Seats];
        var leader = 0;
        for (var d = 0; d < GameManager.DealsPerMatch; d++)
        {
            var deal = PlayDeal(seats, TrickRules.Shuffle(random), ref leader);
            for (var s = 0; s < Seats; s++) totals[s] += deal.Scores[s];
            deals.Add(deal);
        }
        return new SimulatedMatch(deals, totals);
    }

    /// <summary>Plays one deal of <paramref name="deck"/>; <paramref name="leader"/> leads and ends as the last trick's winner.</summary>
    public static SimulatedDeal PlayDeal(IReadOnlyList<IBotStrategy> seats, IReadOnlyList<int> deck, ref int leader)
    {
        var hands = new List<int>[Seats];
        for (var s = 0; s < Seats; s++) hands[s] = deck.Skip(GameManager.TricksPerDeal * s).Take(GameManager.TricksPerDeal).ToList();
        var bids = new int[Seats];
        var won = new int[Seats];
        for (var k = 0; k < Seats; k++)
        {
            var s = (leader + k) % Seats;
            bids[s] = Math.Clamp(seats[s].Bid(hands[s].ToList()), 1, GameManager.TricksPerDeal);
        }
        var seen = new HashSet<int>();
        for (var trick = 0; trick < GameManager.TricksPerDeal; trick++)
        {
            var played = new List<int>();
            for (var k = 0; k < Seats; k++)
            {
                var s = (leader + k) % Seats;
                var view = new TrickView(hands[s].ToList(), played.ToList(), bids[s], won[s], new HashSet<int>(seen));
                var card = seats[s].Play(view);
                if (!hands[s].Remove(card))
                    throw new InvalidOperationException($"seat {s} played {card}, which is not in its hand");
                played.Add(card);
                seen.Add(card);
            }
            var winning = TrickRules.WinningCard(played[0], played);
            leader = (leader + played.IndexOf(winning)) % Seats;
            won[leader]++;
        }
        var scores = Enumerable.Range(0, Seats).Select(s => GameManager.Score(bids[s], won[s])).ToList();
        return new SimulatedDeal(bids, won, scores);
    }
}
