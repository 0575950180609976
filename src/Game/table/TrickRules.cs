namespace Cardgame;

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
            if (InDeck(c)) ruled.Add(new RuledCard(c, CardCatalogue.SuitOf(c), CardCatalogue.RankOf(c)));
        return WinningCard(CardCatalogue.SuitOf(leaderCard), ruled);

        static bool InDeck(int id) => id is >= 0 and < CardCatalogue.DeckSize;
    }

    /// <summary>
    /// The rule over described cards: spades if any spade is among them, else the cards of <paramref name="ledSuit"/>;
    /// of those the highest rank wins, equal ranks going to the later entry. -1 when no card qualifies or more
    /// qualify than a trick can hold.
    /// </summary>
    public static int WinningCard(int ledSuit, IReadOnlyList<RuledCard> cards)
    {
        var anySpade = false;
        foreach (var c in cards) anySpade |= c.Suit == CardCatalogue.Spades;
        var suit = anySpade ? CardCatalogue.Spades : ledSuit;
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
        int cs = CardCatalogue.SuitOf(card), bs = CardCatalogue.SuitOf(best);
        if (cs == bs) return CardCatalogue.RankOf(card) > CardCatalogue.RankOf(best);
        if (cs == CardCatalogue.Spades) return true;
        return bs != CardCatalogue.Spades && bs != ledSuit && cs == ledSuit;
    }

    /// <summary>The 52 card ids, each given a random key from <paramref name="random"/> and stably sorted by it.</summary>
    public static List<int> Shuffle(Random random) =>
        Enumerable.Range(0, CardCatalogue.DeckSize)
            .Select(id => (Id: id, Key: random.Next()))
            .OrderBy(c => c.Key)
            .Select(c => c.Id)
            .ToList();
}
