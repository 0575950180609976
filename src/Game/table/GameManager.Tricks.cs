using Engine;

namespace Game.Table;

public sealed partial class GameManager
{
    /// <summary>
    /// On the device that played a trick's fourth card: the seat the model found winning (the highest spade, else the
    /// highest card of the leader's suit) announces the win and counts the trick. Arguments: the local seat, then the
    /// three other seats in creation order.
    /// </summary>
    public void CheckWinnerv2(CowBoy? obj1, CowBoy? obj2, CowBoy? obj3, CowBoy? obj4)
    {
        if (Model.TrickWinnerSeat() is not { } winner) return;
        _winnerIDis = winner.CurrentCard;
        FindActualWinner(obj1, obj2, obj3, obj4, _winnerIDis);
    }

    /// <summary>The seat of the room's player at <paramref name="a_id"/>; the last match in the list wins.</summary>
    public CowBoy? GetPlayerObj(int a_id, List<CowBoy> a_listOfCowboys)
    {
        var players = RoomPlayers;
        if (a_id < 0 || a_id >= players.Length) return null;
        return GetPlayerObj(players[a_id], a_listOfCowboys);
    }

    /// <summary>Lets the seat that played the winning card declare the win and count the trick.</summary>
    public void FindActualWinner(CowBoy? obj1, CowBoy? obj2, CowBoy? obj3, CowBoy? obj4, int value)
    {
        foreach (var seat in new[] { obj1, obj2, obj3, obj4 })
        {
            if (seat == null || seat.State != Model.TrickWinnerSeat()) continue;
            seat.DeclareWinner();
            seat.SetGameWinCount();
            return;
        }
    }
}
