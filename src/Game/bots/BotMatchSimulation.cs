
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
            model.ListOfPlayers(seat, a, Enumerable.Range(1, Seats));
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
        model.Refused += Refused;
        try
        {
            for (var guard = 0; guard < 200; guard++)
            {
                var seat = model.SeatOnTurn() ?? throw new InvalidOperationException("no seat is on turn");
                var index = ordered.IndexOf(seat);
                var actor = seat.OwnerActor;
                if (seat.Bid == -1)
                {
                    model.Bid(seat, actor, Math.Clamp(seats[index].Bid(model.Remaining(seat)), TableModel.MinBid, TableModel.MaxBid));
                    TurnStep(model, actor);
                    continue;
                }
                var playable = model.Playable(seat);
                var card = seats[index].Play(new TrickView(playable, model.PlayedThisTrick(), seat.Bid, seat.Wins, new HashSet<int>(seen)));
                if (!playable.Contains(card)) throw new InvalidOperationException($"seat {index} played {card}, which it may not play");
                model.PlayCard(seat, actor, card);
                seen.Add(card);
                ClosedDeal? closed = null;
                if (model.TrickWinnerSeat() is { } winner)
                {
                    model.Winner(winner, actor, winner.SeatIndex);
                    model.WinCount(winner, actor);
                    model.ResetCards(seat, actor, out closed);
                }
                TurnStep(model, actor);
                if (closed != null) return new SimulatedDeal(closed.Bids, closed.Tricks, closed.Scores);
            }
        }
        finally
        {
            model.Refused -= Refused;
        }
        throw new InvalidOperationException("the deal did not end");

        static void Refused(Refusal r) => throw new InvalidOperationException($"the rules refused {r.Call} from actor {r.Sender}: {r.Rule}");
    }

    /// <summary>The turn-change batch, in the order the table sends it, from the device that acted.</summary>
    public static void TurnStep(TableModel model, int sender)
    {
        foreach (var s in model.Seats) model.AdvanceTurnPosition(s, sender);
        foreach (var s in model.Seats) model.RebuildTurnSequence(s, sender);
        foreach (var s in model.Seats) model.ChooseCurrent(s, sender, out _);
        foreach (var s in model.Seats) model.DeclareBlank(s, sender);
    }
}
