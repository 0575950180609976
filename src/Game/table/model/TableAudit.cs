namespace Game.Table.Model;

/// <summary>
/// The check of a deal's plays once its hands are shown. With sealed hands nobody can tell during the deal whether
/// another player followed suit; when the relay shows the four hands after the last trick, every device replays the
/// deal's tricks against them and finds the same reneges, so every sheet is amended alike.
/// </summary>
public sealed partial class TableModel
{
    /// <summary>How refusals name the relay's showing of a deal's hands (a message of the relay's, not a table call).</summary>
    public const string AuditName = "DealRevealed";

    private AuditableDeal? _auditable;

    /// <summary>The deal closed last, waiting for its hands to be shown; 0 when there is none.</summary>
    public int DealAwaitingAudit => _auditable?.Deal ?? 0;

    /// <summary>Raised for each renege an audit finds.</summary>
    public event Action<Renege>? RenegeFound;

    /// <summary>
    /// The hands of the deal closed last, as dealt (owner actor to cards), from the master. Returns the reneges found
    /// (the first of each seat) and, unless reneges are ignored, scores the deal again: a seat that reneged as if its
    /// bid failed, every other seat as if its bid was made. A second audit of the same deal, or hands that do not hold
    /// the cards their seats played, change nothing.
    /// </summary>
    public IReadOnlyList<Renege> Audit(int sender, IReadOnlyDictionary<int, IReadOnlyList<int>> hands)
    {
        if (!IsMasterOrWas(sender)) { Refuse(sender, AuditName, TableRule.NotMaster); return []; }
        if (_auditable is not { } deal) { Refuse(sender, AuditName, TableRule.NothingToAudit); return []; }
        _auditable = null;
        var reneges = FindReneges(deal, hands);
        if (reneges == null) { Refuse(sender, AuditName, TableRule.Unreadable); return []; }
        if (reneges.Count > 0 && RenegeScoring == RenegeScoring.BidFailed)
        {
            var cheats = reneges.Select(r => r.Actor).ToHashSet();
            var row = deal.Actors.Select((a, i) => (float)(cheats.Contains(a) ? -deal.Bids[i] : deal.Bids[i])).ToList();
            ScoreSheet[deal.Deal] = row;
            foreach (var seat in _seats) seat.Main[deal.Deal] = row.ToList();
        }
        foreach (var r in reneges) RenegeFound?.Invoke(r);
        return reneges;
    }

    /// <summary>The first renege of each seat in a deal, by the hands dealt; null when the hands cannot be the deal's.</summary>
    private static List<Renege>? FindReneges(AuditableDeal deal, IReadOnlyDictionary<int, IReadOnlyList<int>> hands)
    {
        var held = new Dictionary<int, HashSet<int>>();
        foreach (var actor in deal.Actors)
        {
            if (!hands.TryGetValue(actor, out var hand) || hand.Count != TricksPerDeal) return null;
            held[actor] = hand.ToHashSet();
        }
        var found = new List<Renege>();
        foreach (var trick in deal.Tricks)
        {
            var led = Deck.SuitOf(trick.Cards[0].Card);
            foreach (var (actor, card) in trick.Cards)
            {
                if (!held.TryGetValue(actor, out var cards) || !cards.Remove(card)) return null;
                if (Deck.SuitOf(card) != led && cards.Any(c => Deck.SuitOf(c) == led) && found.All(r => r.Actor != actor))
                    found.Add(new Renege(deal.Deal, trick.Number, actor));
            }
        }
        return found;
    }

    private sealed record AuditableDeal(int Deal, List<TrickRecord> Tricks, int[] Actors, int[] Bids);
}
