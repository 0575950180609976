using Game.Table.Model;

namespace Game.Table;

/// <summary>
/// The order a hand is shown in, left to right: by suit with colours alternating and the trumps (spades) at the
/// right, then by rank, ace high. Only the pictures follow it; the dealt order is what the table and the wire keep.
/// </summary>
public static class HandOrder
{
    private static readonly int[] s_suitPlace = new int[4];

    static HandOrder()
    {
        int[] leftToRight = [Deck.Diamonds, Deck.Clubs, Deck.Hearts, Deck.Spades];
        for (var place = 0; place < leftToRight.Length; place++) s_suitPlace[leftToRight[place]] = place;
    }

    /// <summary>Where a card goes: suits left to right, ranks low to high inside a suit. Ids outside the deck go last.</summary>
    public static int SortKey(int cardId) =>
        Deck.Contains(cardId) ? s_suitPlace[Deck.SuitOf(cardId)] * 16 + Deck.RankOf(cardId) : int.MaxValue;

    public static List<int> Sorted(IEnumerable<int> hand) => hand.OrderBy(SortKey).ToList();
}
