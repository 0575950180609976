
namespace Game.Bots;

/// <summary>
/// A careless player, the yardstick for the other strategies: it bids one trick for each ace, king and spade above
/// the ten it holds, and plays any card of the led suit, or any card at all when it has none of it.
/// </summary>
public sealed class RandomBotStrategy : IBotStrategy
{
    private readonly Random _random;

    public RandomBotStrategy(Random random) => _random = random;

    public int Bid(IReadOnlyList<int> hand) =>
        Math.Clamp(hand.Count(c => Deck.RankOf(c) >= 13 || (Deck.SuitOf(c) == Deck.Spades && Deck.RankOf(c) > 10)), 1, 13);

    public int Play(TrickView view)
    {
        var following = view.LedSuit < 0 ? new List<int>() : view.Hand.Where(c => Deck.SuitOf(c) == view.LedSuit).ToList();
        var pool = following.Count > 0 ? following : view.Hand;
        return pool[_random.Next(pool.Count)];
    }
}
