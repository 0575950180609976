
namespace Game.Bots;

/// <summary>What a bot sees when it is on turn to play: its playable cards and the trick so far.</summary>
public sealed record TrickView(
    IReadOnlyList<int> Hand,
    IReadOnlyList<int> Played,
    int Bid,
    int Won,
    IReadOnlySet<int> SeenThisDeal)
{
    /// <summary>Suit of the first card of the trick, or -1 when the bot leads.</summary>
    public int LedSuit => Played.Count == 0 ? -1 : Deck.SuitOf(Played[0]);
}

/// <summary>How a bot bids and chooses cards. The bot drives the controls; a strategy only decides.</summary>
public interface IBotStrategy
{
    /// <summary>A bid of 1..13 for a fresh hand.</summary>
    int Bid(IReadOnlyList<int> hand);

    /// <summary>One card of <see cref="TrickView.Hand"/> to play.</summary>
    int Play(TrickView view);
}

/// <summary>
/// A plain, sound player: bids the tricks its high cards and spades should take, follows suit, wins a trick as
/// cheaply as it can and otherwise throws its lowest card.
/// </summary>
public sealed class SimpleBotStrategy : IBotStrategy
{
    public int Bid(IReadOnlyList<int> hand)
    {
        var expected = 0.0;
        var bySuit = hand.GroupBy(Deck.SuitOf).ToDictionary(g => g.Key, g => g.Select(Deck.RankOf).ToList());
        var spades = bySuit.TryGetValue(Deck.Spades, out var s) ? s : new List<int>();
        foreach (var (suit, ranks) in bySuit)
        {
            if (suit == Deck.Spades) continue;
            if (ranks.Contains(14)) expected += 0.9;
            if (ranks.Contains(13)) expected += ranks.Count >= 2 ? 0.6 : 0.2;
            if (ranks.Contains(12) && ranks.Count >= 3) expected += 0.25;
        }
        foreach (var rank in spades)
            expected += rank switch { 14 => 1.0, 13 => 0.9, 12 => spades.Count >= 3 ? 0.7 : 0.3, 11 => spades.Count >= 4 ? 0.5 : 0.1, _ => 0 };
        expected += Math.Max(0, spades.Count - 3) * 0.6;
        // Short side suits let spades ruff once the suit has been played out.
        for (var suit = 0; suit < 3 && spades.Count >= 2; suit++)
        {
            var length = bySuit.TryGetValue(suit, out var r) ? r.Count : 0;
            if (length == 0) expected += 0.6;
            else if (length == 1) expected += 0.3;
        }
        return Math.Clamp((int)Math.Round(expected), 1, 13);
    }

    public int Play(TrickView view)
    {
        var hand = view.Hand;
        if (view.Played.Count == 0) return Lead(hand);
        var led = view.LedSuit;
        var best = CurrentBest(view.Played);
        var following = hand.Where(c => Deck.SuitOf(c) == led).OrderBy(Deck.RankOf).ToList();
        if (following.Count > 0)
        {
            var winners = following.Where(c => Beats(c, best, led)).ToList();
            return winners.Count > 0 ? winners[0] : following[0];
        }
        var spades = hand.Where(c => Deck.SuitOf(c) == Deck.Spades).OrderBy(Deck.RankOf).ToList();
        var trumps = spades.Where(c => Beats(c, best, led)).ToList();
        if (trumps.Count > 0) return trumps[0];
        return Lowest(hand.Where(c => Deck.SuitOf(c) != Deck.Spades).ToList()) ?? Lowest(hand)!.Value;
    }

    private static int Lead(IReadOnlyList<int> hand)
    {
        var side = hand.Where(c => Deck.SuitOf(c) != Deck.Spades).ToList();
        var ace = side.FirstOrDefault(c => Deck.RankOf(c) == 14, -1);
        if (ace >= 0) return ace;
        if (side.Count == 0) return hand.OrderByDescending(Deck.RankOf).First();
        var longest = side.GroupBy(Deck.SuitOf).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First();
        return longest.OrderBy(Deck.RankOf).First();
    }

    /// <summary>The card winning the trick so far, by the table's rule.</summary>
    internal static int CurrentBest(IReadOnlyList<int> played) => TrickRules.WinningCard(played[0], played);

    internal static bool Beats(int card, int best, int led) => TrickRules.Beats(card, best, led);

    private static int? Lowest(IReadOnlyList<int> cards) =>
        cards.Count == 0 ? null : cards.OrderBy(Deck.RankOf).ThenBy(Deck.SuitOf).First();
}
