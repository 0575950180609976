namespace Game.Table.Model;

/// <summary>
/// The table's rules as pure functions of card ids, shared by the table, the bots and off-table simulations so
/// all of them resolve a trick and shuffle a deck the same way. The trick rule is written once, in
/// <see cref="Beats"/>; everything else that resolves a trick goes through it.
/// </summary>
public static class TrickRules
{
    /// <summary>Most cards one trick can hold: one per seat.</summary>
    public const int MaxCards = 4;

    /// <summary>
    /// True when <paramref name="card"/> takes the trick from <paramref name="best"/>, the card winning it so far, in a
    /// trick whose leader played <paramref name="ledSuit"/>: a higher card of the same suit, any spade over a card
    /// that is not one, a card of the led suit over one of a side suit.
    /// </summary>
    public static bool Beats(int card, int best, int ledSuit)
    {
        int cs = Deck.SuitOf(card), bs = Deck.SuitOf(best);
        if (cs == bs) return Deck.RankOf(card) > Deck.RankOf(best);
        if (cs == Deck.Spades) return true;
        return bs != Deck.Spades && bs != ledSuit && cs == ledSuit;
    }

    /// <summary>
    /// The card that wins a trick of <paramref name="cards"/> (in any order) whose leader played
    /// <paramref name="leaderCard"/>: the highest spade if any spade was played, else the highest card of the
    /// leader's suit. Ids outside the deck are ignored; -1 when the leader's card is not a card, or when no card is
    /// left or more than a trick can hold.
    /// </summary>
    public static int WinningCard(int leaderCard, IReadOnlyList<int> cards)
    {
        if (!Deck.Contains(leaderCard)) return -1;
        var ledSuit = Deck.SuitOf(leaderCard);
        var best = -1;
        var count = 0;
        foreach (var c in cards)
        {
            if (!Deck.Contains(c)) continue;
            count++;
            if (best < 0 || Beats(c, best, ledSuit)) best = c;
        }
        return count is >= 1 and <= MaxCards ? best : -1;
    }

    /// <summary>
    /// The card that wins a trick and the position (0..3) in <paramref name="cards"/> that played it, the first
    /// card being the lead; -1 for both when the first card is not a card.
    /// </summary>
    public static (int Card, int Position) TrickWinner(IReadOnlyList<int> cards)
    {
        if (cards.Count == 0) return (-1, -1);
        var card = WinningCard(cards[0], cards);
        for (var i = 0; i < cards.Count; i++) if (cards[i] == card) return (card, i);
        return (-1, -1);
    }

    /// <summary>A player's score for one deal: the bid when made, a tenth per extra trick, minus the bid when short.</summary>
    public static float Score(int bid, int won)
    {
        if (won > bid) return bid + 0.1f * (won - bid);
        if (won == bid) return bid;
        return -bid;
    }

    /// <summary>The 52 card ids, each given a random key from <paramref name="random"/> and stably sorted by it.</summary>
    public static List<int> Shuffle(Random random) =>
        Enumerable.Range(0, Deck.Size)
            .Select(id => (Id: id, Key: random.Next()))
            .OrderBy(c => c.Key)
            .Select(c => c.Id)
            .ToList();
}
