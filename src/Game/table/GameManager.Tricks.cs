using Engine;

namespace Cardgame;

public sealed partial class GameManager
{
    /// <summary>
    /// Resolves a complete trick: the highest spade wins if any spade was played, else the highest card of the
    /// led suit. Arguments: the local seat, then the three other seats in creation order.
    /// </summary>
    public void CheckWinnerv2(CowBoy? obj1, CowBoy? obj2, CowBoy? obj3, CowBoy? obj4)
    {
        if (Model.TrickWinnerSeat() is not { } winner) return;
        _winnerIDis = winner.CurrentCard;
        FindActualWinner(obj1, obj2, obj3, obj4, _winnerIDis);
    }

    /// <summary>
    /// The card that wins a trick: <paramref name="leaderCard"/> sets the led suit, <paramref name="cards"/> are the
    /// trick's cards in seat order (local seat first). -1 when the catalogue cannot describe them.
    /// </summary>
    public static int TrickWinningCard(IReadOnlyList<CardDetail> catalogue, int leaderCard, IReadOnlyList<int> cards)
    {
        if (!Valid(leaderCard)) return -1;
        var ruled = new List<TrickRules.RuledCard>(cards.Count);
        foreach (var c in cards)
            if (Valid(c)) ruled.Add(new TrickRules.RuledCard(catalogue[c].ImageId, catalogue[c].Suit, catalogue[c].Rank));
        return TrickRules.WinningCard(catalogue[leaderCard].Suit, ruled);

        bool Valid(int id) => id >= 0 && id < catalogue.Count && catalogue[id]._stats.Count >= 2;
    }

    /// <summary>The seat of the room's player at <paramref name="a_id"/>; the last match in the list wins.</summary>
    public CowBoy? GetPlayerObj(int a_id, List<CowBoy> a_listOfCowboys)
    {
        var players = RoomPlayers;
        if (a_id < 0 || a_id >= players.Length) return null;
        return GetPlayerObj(players[a_id], a_listOfCowboys);
    }

    public static bool AnyCardIsSpade(List<CardDetail> cards) => cards.Any(c => c._stats[0]._statValue == 3.0f);

    // Ties go to the later entry, as the rules say; in a valid catalogue ranks within a suit never tie.
    public static int BestOfTwoNumbers(List<CardDetail> c) => c[1].Rank >= c[0].Rank ? c[1].ImageId : c[0].ImageId;

    public static int BestOfThreeNumbers(List<CardDetail> c)
    {
        int a = c[0].Rank, b = c[1].Rank, d = c[2].Rank;
        if (a > b && a > d) return c[0].ImageId;
        if (a <= b && b > d) return c[1].ImageId;
        return c[2].ImageId;
    }

    public static int BestOfFourNumbers(List<CardDetail> c)
    {
        int a = c[0].Rank, b = c[1].Rank, cc = c[2].Rank, d = c[3].Rank;
        var candidate = a > b && a > cc ? c[0] : a <= b && b > cc ? c[1] : c[2];
        return candidate.Rank <= d ? c[3].ImageId : candidate.ImageId;
    }

    /// <summary>Lets the seat that played the winning card declare the win and count the trick.</summary>
    public void FindActualWinner(CowBoy? obj1, CowBoy? obj2, CowBoy? obj3, CowBoy? obj4, int value)
    {
        foreach (var seat in new[] { obj1, obj2, obj3, obj4 })
        {
            if (seat == null || seat._currentCardPlayed != value) continue;
            seat.DeclareWinner(seat, seat.PlayerName?.Text ?? "");
            seat.SetGameWinCount();
        }
    }
}
