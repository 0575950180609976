namespace Relay;

public sealed partial class Room
{
    /// <summary>The hands the relay dealt and keeps for this room, until the master opens them or deals again.</summary>
    internal SealedDeal? Deal { get; set; }

    /// <summary>The storage of the room's last deal once it is over, for the next deal to be dealt in.</summary>
    internal SealedDeal? SpareDeal { get; set; }
}

/// <summary>
/// Items the relay shuffled and dealt, which it alone knows in full: a call that plays an item is passed on only when
/// the item is in the hand it names and still unrevealed, so a device cannot play what it was not dealt.
/// </summary>
/// <remarks>
/// A room deals the same shape again and again (a deck into the same hands), so a deal of the shape of the room's
/// last one is dealt in that one's storage (<see cref="Redeal"/>): dealing allocates nothing once a room has dealt.
/// </remarks>
internal sealed class SealedDeal
{
    // By item: the index of the hand dealt it (-1: left over, in nobody's hand), and whether it has been played.
    private readonly int[] _handOf;
    private readonly bool[] _revealed;
    private readonly int[] _order;

    public SealedDeal(int items, ReadOnlySpan<(int Actor, int Size)> sizes, Func<int, int> below)
    {
        _handOf = new int[items];
        _revealed = new bool[items];
        _order = new int[items];
        Hands = new SealedHand[sizes.Length];
        for (var h = 0; h < Hands.Length; h++)
            Hands[h] = new SealedHand(sizes[h].Actor, new int[sizes[h].Size]);
        Shuffle(below);
    }

    /// <summary>
    /// A new deal of <paramref name="items"/> into hands of <paramref name="sizes"/>: in the storage of
    /// <paramref name="spare"/> (a deal that is over) when it has that shape, else in new storage.
    /// </summary>
    public static SealedDeal Redeal(SealedDeal? spare, int items, ReadOnlySpan<(int Actor, int Size)> sizes, Func<int, int> below)
    {
        if (spare is null || !spare.HasShape(items, sizes))
            return new SealedDeal(items, sizes, below);
        for (var h = 0; h < sizes.Length; h++)
            spare.Hands[h].Reset(sizes[h].Actor);
        Array.Clear(spare._revealed);
        spare.Shuffle(below);
        return spare;
    }

    private bool HasShape(int items, ReadOnlySpan<(int Actor, int Size)> sizes)
    {
        if (_handOf.Length != items || Hands.Length != sizes.Length)
            return false;
        for (var h = 0; h < sizes.Length; h++)
            if (Hands[h].Dealt.Length != sizes[h].Size)
                return false;
        return true;
    }

    private void Shuffle(Func<int, int> below)
    {
        Shuffle(_order, below);
        Array.Fill(_handOf, -1);
        var at = 0;
        for (var h = 0; h < Hands.Length; h++)
        {
            var dealt = Hands[h].Dealt;
            _order.AsSpan(at, dealt.Length).CopyTo(dealt);
            at += dealt.Length;
            foreach (var item in dealt)
                _handOf[item] = h;
        }
    }

    /// <summary>The hands in the order the master listed them.</summary>
    public SealedHand[] Hands { get; }

    public SealedHand? HandOf(int owner)
    {
        foreach (var hand in Hands)
            if (hand.Owner == owner)
                return hand;
        return null;
    }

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
        Shuffle(order, below);
        return order;
    }

    private static void Shuffle(int[] order, Func<int, int> below)
    {
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = below(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }
}

/// <summary>One hand of a <see cref="SealedDeal"/>.</summary>
internal sealed class SealedHand(int owner, int[] dealt)
{
    public int Owner { get; private set; } = owner;

    /// <summary>Every item dealt to the hand, in dealt order, revealed ones included.</summary>
    public int[] Dealt { get; } = dealt;

    /// <summary>
    /// The master client last sent this hand to play it while its owner was away (0: none). Kept after the owner's
    /// return, so that a play of that master's which crossed the return on the wire is told from one he never had the right to.
    /// </summary>
    public int StoodInBy { get; set; }

    /// <summary>The hand becomes <paramref name="owner"/>'s in a new deal of the same shape; its items are dealt afresh.</summary>
    public void Reset(int owner)
    {
        Owner = owner;
        StoodInBy = 0;
    }
}
