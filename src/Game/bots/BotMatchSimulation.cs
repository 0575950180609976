using Cardgame;

namespace Game.Bots;

/// <summary>One deal of a simulated match, seats in table order.</summary>
public sealed record SimulatedDeal(IReadOnlyList<int> Bids, IReadOnlyList<int> Won, IReadOnlyList<float> Scores);

/// <summary>A simulated match: its deals and each seat's total.</summary>
public sealed record SimulatedMatch(IReadOnlyList<SimulatedDeal> Deals, IReadOnlyList<float> Totals);

/// <summary>
/// Plays whole matches of strategies against each other in memory on the table's own model: the same shuffle,
/// hands of thirteen from one deck, the same turn cycle, trick rule, deal close and score rule the devices run,
/// applied call by call as a device applies them. Strategies see what a bot sees at the table and nothing more.
/// </summary>
public static class BotMatchSimulation
{
    public const int Seats = TableModel.SeatCount;

    /// <summary>Plays one match of <see cref="TableModel.DealsPerMatch"/> deals; the shuffles follow from <paramref name="seed"/>.</summary>
    public static SimulatedMatch PlayMatch(IReadOnlyList<IBotStrategy> seats, int seed)
    {
        if (seats.Count != Seats) throw new ArgumentException("a match needs four seats", nameof(seats));
        var random = new Random(seed);
        var model = NewTable();
        var deals = new List<SimulatedDeal>();
        var totals = new float[Seats];
        for (var d = 0; d < TableModel.DealsPerMatch; d++)
        {
            var deal = PlayDeal(seats, model, TrickRules.Shuffle(random));
            for (var s = 0; s < Seats; s++) totals[s] += deal.Scores[s];
            deals.Add(deal);
        }
        return new SimulatedMatch(deals, totals);
    }

    /// <summary>A table of four seats owned by actors 1..4, each knowing the others, before the first bid.</summary>
    public static TableModel NewTable()
    {
        var model = new TableModel();
        for (var a = 1; a <= Seats; a++)
        {
            var seat = new SeatModel(a);
            model.ListOfPlayers(seat, Enumerable.Range(1, Seats));
            model.AddSeat(seat);
        }
        foreach (var seat in model.Seats) model.SetFirstCard(seat);
        return model;
    }

    /// <summary>
    /// Plays one deal of <paramref name="deck"/> on <paramref name="model"/>: seat index i gets positions
    /// 13i..13i+12. Whoever the model puts on turn bids, then plays; the deal ends when the model closes it.
    /// </summary>
    public static SimulatedDeal PlayDeal(IReadOnlyList<IBotStrategy> seats, TableModel model, IReadOnlyList<int> deck)
    {
        var ordered = model.SeatsInOrder();
        for (var s = 0; s < Seats; s++)
        {
            ordered[s].Hand.Clear();
            ordered[s].Hand.AddRange(deck.Skip(TableModel.TricksPerDeal * s).Take(TableModel.TricksPerDeal));
        }
        var seen = new HashSet<int>();
        for (var guard = 0; guard < 200; guard++)
        {
            var seat = model.SeatOnTurn() ?? throw new InvalidOperationException("no seat is on turn");
            var index = ordered.IndexOf(seat);
            var hand = seat.Hand.Except(seat.PlayedThisDeal).ToList();
            if (seat.Bid == -1)
            {
                model.SetBid(seat, Math.Clamp(seats[index].Bid(hand), 1, TableModel.TricksPerDeal));
                TurnStep(model);
                continue;
            }
            var played = model.PlayedThisTrick();
            var card = seats[index].Play(new TrickView(hand, played, seat.Bid, seat.Wins, new HashSet<int>(seen)));
            if (!hand.Contains(card)) throw new InvalidOperationException($"seat {index} played {card}, which is not in its hand");
            var fourth = model.CardCount == 3;
            TableModel.PlayCard(seat, card);
            seen.Add(card);
            ClosedDeal? closed = null;
            if (fourth)
            {
                var winner = model.TrickWinnerSeat() ?? throw new InvalidOperationException("the trick has no winner");
                model.Winner(winner, winner.SeatIndex);
                TableModel.WinCount(winner);
                for (var k = 0; k < Seats; k++) closed ??= model.ResetCards();
            }
            TurnStep(model);
            if (closed != null) return new SimulatedDeal(closed.Bids, closed.Tricks, closed.Scores);
        }
        throw new InvalidOperationException("the deal did not end");
    }

    /// <summary>The turn-change batch, in the order the table sends it.</summary>
    public static void TurnStep(TableModel model)
    {
        foreach (var s in model.Seats) model.AdvanceTurnPosition(s);
        foreach (var _ in model.Seats) model.RebuildTurnSequence();
        foreach (var s in model.Seats) model.ChooseCurrent(s);
        foreach (var s in model.Seats) model.DeclareBlank(s);
    }
}
