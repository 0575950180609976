namespace Cardgame.Model;

/// <summary>
/// The table's rules as pure functions of card ids, shared by the table, the bots and off-table simulations so
/// all of them resolve a trick and shuffle a deck the same way.
/// </summary>
public static class TrickRules
{
    /// <summary>Most cards one trick can hold: one per seat.</summary>
    public const int MaxCards = 4;

    /// <summary>One card as the rule compares it.</summary>
    public readonly record struct RuledCard(int Id, int Suit, int Rank);

    /// <summary>
    /// The card that wins a trick: the highest spade if any spade was played, else the highest card of the suit of
    /// <paramref name="leaderCard"/>. <paramref name="cards"/> holds the trick's cards in any order; ids outside the
    /// deck are ignored. -1 when the leader's card is not a card.
    /// </summary>
    public static int WinningCard(int leaderCard, IReadOnlyList<int> cards)
    {
        if (!InDeck(leaderCard)) return -1;
        var ruled = new List<RuledCard>(cards.Count);
        foreach (var c in cards)
            if (InDeck(c)) ruled.Add(new RuledCard(c, Deck.SuitOf(c), Deck.RankOf(c)));
        return WinningCard(Deck.SuitOf(leaderCard), ruled);

        static bool InDeck(int id) => id is >= 0 and < Deck.Size;
    }

    /// <summary>
    /// The rule over described cards: spades if any spade is among them, else the cards of <paramref name="ledSuit"/>;
    /// of those the highest rank wins, equal ranks going to the later entry. -1 when no card qualifies or more
    /// qualify than a trick can hold.
    /// </summary>
    public static int WinningCard(int ledSuit, IReadOnlyList<RuledCard> cards)
    {
        var anySpade = false;
        foreach (var c in cards) anySpade |= c.Suit == Deck.Spades;
        var suit = anySpade ? Deck.Spades : ledSuit;
        var count = 0;
        RuledCard best = default;
        foreach (var c in cards)
        {
            if (c.Suit != suit) continue;
            if (count == 0 || c.Rank >= best.Rank) best = c;
            count++;
        }
        return count is >= 1 and <= MaxCards ? best.Id : -1;
    }

    /// <summary>True when <paramref name="card"/> would take the lead from <paramref name="best"/> in a trick of <paramref name="ledSuit"/>.</summary>
    public static bool Beats(int card, int best, int ledSuit)
    {
        int cs = Deck.SuitOf(card), bs = Deck.SuitOf(best);
        if (cs == bs) return Deck.RankOf(card) > Deck.RankOf(best);
        if (cs == Deck.Spades) return true;
        return bs != Deck.Spades && bs != ledSuit && cs == ledSuit;
    }

    /// <summary>
    /// The card that wins a trick and the position (0..3) in <paramref name="cards"/> that played it, the first
    /// card being the lead; -1 for both when the first card is not a card.
    /// </summary>
    public static (int Card, int Position) TrickWinner(IReadOnlyList<int> cards)
    {
        if (cards.Count == 0) return (-1, -1);
        var card = WinningCard(cards[0], cards);
        return (card, card < 0 ? -1 : IndexOf(cards, card));

        static int IndexOf(IReadOnlyList<int> list, int value)
        {
            for (var i = 0; i < list.Count; i++) if (list[i] == value) return i;
            return -1;
        }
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
