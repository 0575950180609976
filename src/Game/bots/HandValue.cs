
namespace Game.Bots;

/// <summary>How many tricks a fresh hand should take, for bidding.</summary>
/// <remarks>
/// The weights were fitted to the tricks <see cref="SmartBotStrategy"/> took in 40 000 simulated deals
/// (bench/BotStrength's simulation). A top spade is worth more than one trick in that fit: besides its own trick it
/// draws the others' spades, which keeps the bot's side winners from being trumped.
/// </remarks>
public static class HandValue
{
    /// <summary>
    /// Tricks kept back from the estimate: missing the bid by one costs twice the bid, a spare trick earns a tenth.
    /// With the estimate's spread of about one trick this margin scored best in the same simulation.
    /// </summary>
    public const double BidMargin = 1.25;

    /// <summary>The tricks the hand is expected to take: spades by rank and length, side aces, kings and queens, and voids or singletons to trump in.</summary>
    public static double ExpectedTricks(IReadOnlyList<int> hand)
    {
        var ranks = new List<int>[4];
        for (var s = 0; s < 4; s++) ranks[s] = new List<int>();
        foreach (var c in hand) ranks[Deck.SuitOf(c)].Add(Deck.RankOf(c));
        var spades = ranks[Deck.Spades];
        var expected = -0.1;
        foreach (var rank in spades)
            expected += rank switch { 14 => 1.65, 13 => 1.4, 12 => 1.2, 11 => 1.05, 10 => 0.85, _ => 0.6 };
        expected += Math.Max(0, spades.Count - 4) * 0.3;
        for (var suit = 0; suit < 3; suit++)
        {
            var r = ranks[suit];
            if (r.Contains(14)) expected += 1.0;
            if (r.Contains(13)) expected += r.Count == 1 ? 0.65 : 0.7;
            if (r.Contains(12)) expected += r.Count <= 4 ? 0.5 : 0.4;
            if (r.Contains(11) && r.Count >= 4) expected += 0.25;
            // Touching honours share their tricks rather than adding one each.
            if (r.Contains(13) && r.Contains(12) && r.Contains(11)) expected -= 0.3;
            var trumps = Math.Min(spades.Count, 3);
            expected += r.Count switch { 0 => 0.14 * trumps, 1 => 0.08 * trumps, _ => 0 };
        }
        return expected;
    }
}
