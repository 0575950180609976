
namespace Game.Bots;

/// <summary>
/// A card-counting player. It bids a little under the tricks its hand should take, since a missed bid costs the
/// whole bid while a spare trick adds only a tenth. In play it reads which higher cards are still out, takes a
/// trick with the cheapest card likely to hold it, cashes sure winners before the others run out of their suits,
/// shortens side suits to trump them later, and throws its lowest side card when it cannot win.
/// </summary>
public sealed class SmartBotStrategy : IBotStrategy
{
    /// <summary>A card this likely to hold the trick counts as safe, and the cheapest such card is played.</summary>
    public double SafeChance { get; init; } = 0.55;

    /// <summary>Below this chance the bot does not spend a card trying to win the trick.</summary>
    public double TryChance { get; init; } = 0.15;

    /// <param name="duckOnceMade">
    /// Throw low cards once the bid is made instead of taking spare tricks. Off by default: a spare trick is never
    /// punished and takes a trick from another player.
    /// </param>
    /// <param name="opponentSkill">How readily the others are expected to beat a card when they can (0..1).</param>
    public SmartBotStrategy(bool duckOnceMade = false, double opponentSkill = 0.25)
    {
        DuckOnceMade = duckOnceMade;
        OpponentSkill = opponentSkill;
    }

    public bool DuckOnceMade { get; }
    public double OpponentSkill { get; }

    public int Bid(IReadOnlyList<int> hand) => Math.Clamp((int)Math.Floor(HandValue.ExpectedTricks(hand) - HandValue.BidMargin + 0.5), 1, 13);

    public int Play(TrickView view)
    {
        if (view.Hand.Count == 0) throw new ArgumentException("the hand is empty", nameof(view));
        var r = new DealReading(view, OpponentSkill);
        var wants = r.Needed > 0 || !DuckOnceMade;
        if (view.Played.Count == 0) return wants ? Lead(r) : Lowest(r.Legal, r);
        return Follow(r, wants);
    }

    private int Follow(DealReading r, bool wants)
    {
        var chances = r.Legal.Select(c => (Card: c, Chance: r.WinChance(c))).Where(x => x.Chance > 0).ToList();
        if (!wants || chances.Count == 0) return Discard(r);
        // Cheapest first: side cards before trumps, then by rank.
        var byCost = chances.OrderBy(x => Cost(x.Card)).ToList();
        var safe = byCost.FirstOrDefault(x => x.Chance >= SafeChance);
        if (safe.Chance > 0) return safe.Card;
        var likeliest = byCost.OrderByDescending(x => x.Chance).ThenBy(x => Cost(x.Card)).First();
        return likeliest.Chance >= TryChance ? likeliest.Card : Discard(r);
    }

    private int Lead(DealReading r)
    {
        var hand = r.Legal;
        // Sure side winners first, before the others run out of the suit and trump them; then the top spades.
        var cash = hand.Where(c => Deck.SuitOf(c) != Deck.Spades && r.IsMaster(c))
            .Select(c => (Card: c, Chance: r.WinChance(c))).Where(x => x.Chance >= SafeChance)
            .OrderByDescending(x => x.Chance).ThenBy(x => Deck.RankOf(x.Card)).ToList();
        if (cash.Count > 0) return cash[0].Card;
        var spades = hand.Where(IsSpade).OrderByDescending(Deck.RankOf).ToList();
        var side = hand.Where(c => !IsSpade(c)).ToList();
        if (spades.Count > 0 && r.IsMaster(spades[0]) && (side.Count == 0 || spades.Count * 2 >= r.Unseen(Deck.Spades)))
            return spades[0];
        if (side.Count == 0) return spades.Last();

        var bySuit = side.GroupBy(Deck.SuitOf).ToList();
        if (spades.Count > 0)
        {
            // Play out a short suit holding no sure winner, so a spade can take that suit later.
            var shortSuit = bySuit.Where(g => g.Count() <= 2 && !g.Any(r.IsMaster)).OrderBy(g => g.Count()).ThenBy(g => g.Min(Deck.RankOf)).FirstOrDefault();
            if (shortSuit != null) return shortSuit.OrderBy(Deck.RankOf).First();
        }
        // Otherwise a low card of the longest side suit draws the others' high cards of it.
        var longest = bySuit.OrderByDescending(g => g.Count()).ThenBy(g => g.Min(Deck.RankOf)).First();
        return longest.OrderBy(Deck.RankOf).First();
    }

    /// <summary>The card to lose with: the lowest of the led suit, else the lowest side card (keeping spades and sure winners).</summary>
    private static int Discard(DealReading r)
    {
        if (r.LedSuit >= 0 && r.CountInHand(r.LedSuit) > 0) return Lowest(r.Legal, r);
        var side = r.Legal.Where(c => !IsSpade(c)).ToList();
        var pool = side.Count > 0 ? side : r.Legal.ToList();
        return Lowest(pool, r);
    }

    private static int Lowest(IReadOnlyList<int> cards, DealReading r) =>
        cards.OrderBy(c => r.IsMaster(c) ? 1 : 0).ThenBy(Deck.RankOf).ThenBy(c => r.CountInHand(Deck.SuitOf(c))).First();

    private static int Cost(int card) => (IsSpade(card) ? 100 : 0) + Deck.RankOf(card);

    private static bool IsSpade(int card) => Deck.SuitOf(card) == Deck.Spades;
}
