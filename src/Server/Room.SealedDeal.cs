namespace Relay;

public sealed partial class Room
{
    /// <summary>The hands the relay dealt and keeps for this room, until the master opens them or deals again.</summary>
    internal SealedDeal? Deal { get; set; }
}

/// <summary>
/// Items the relay shuffled and dealt, which it alone knows in full: a call that plays an item is passed on only when
/// the item is in the hand it names and still unrevealed, so a device cannot play what it was not dealt.
/// </summary>
internal sealed class SealedDeal
{
    // By item: the index of the hand dealt it (-1: left over, in nobody's hand), and whether it has been played.
    private readonly int[] _handOf;
    private readonly bool[] _revealed;

    public SealedDeal(int items, IReadOnlyList<(int Actor, int Size)> sizes, Func<int, int> below)
    {
        var order = Shuffle(items, below);
        _handOf = new int[items];
        Array.Fill(_handOf, -1);
        _revealed = new bool[items];
        Hands = new SealedHand[sizes.Count];
        var at = 0;
        for (var h = 0; h < Hands.Length; h++)
        {
            var dealt = order[at..(at + sizes[h].Size)];
            at += dealt.Length;
            foreach (var item in dealt)
                _handOf[item] = h;
            Hands[h] = new SealedHand(sizes[h].Actor, dealt);
        }
    }

    /// <summary>The hands in the order the master listed them.</summary>
    public SealedHand[] Hands { get; }

    public SealedHand? HandOf(int owner) => Array.Find(Hands, h => h.Owner == owner);

    /// <summary>Whether <paramref name="hand"/> was dealt <paramref name="item"/>, revealed or not.</summary>
    public bool Dealt(SealedHand hand, int item) =>
        item >= 0 && item < _handOf.Length && _handOf[item] >= 0 && Hands[_handOf[item]] == hand;

    public bool IsRevealed(int item) => _revealed[item];

    public void Reveal(int item) => _revealed[item] = true;

    /// <summary>The hand's items not revealed yet, in dealt order.</summary>
    public int[] Unrevealed(SealedHand hand) => Array.FindAll(hand.Dealt, item => !_revealed[item]);

    /// <summary>
    /// The items 0..<paramref name="items"/>-1 in an order drawn by Fisher–Yates: every order equally likely when
    /// <paramref name="below"/>(n) is uniform over 0..n-1.
    /// </summary>
    public static int[] Shuffle(int items, Func<int, int> below)
    {
        var order = new int[items];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = below(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }
}

/// <summary>One hand of a <see cref="SealedDeal"/>.</summary>
internal sealed class SealedHand(int owner, int[] dealt)
{
    public int Owner { get; } = owner;

    /// <summary>Every item dealt to the hand, in dealt order, revealed ones included.</summary>
    public int[] Dealt { get; } = dealt;

    /// <summary>
    /// The master client last sent this hand to play it while its owner was away (0: none). Kept after the owner's
    /// return, so that a play of that master's which crossed the return on the wire is told from one he never had the right to.
    /// </summary>
    public int StoodInBy { get; set; }
}
