using Engine;
using Multiplayer;

namespace Cardgame;

public sealed partial class GameManager
{
    public const int DealsPerMatch = 5;
    private readonly bool[] _dealt = new bool[DealsPerMatch];

    /// <summary>
    /// Deals the match once the room is full. Only the master client deals, and each deal at most once per table
    /// start: two devices that both found four players at their start would otherwise write hands of two different
    /// shuffles into the same keys.
    /// </summary>
    internal void DealMatch()
    {
        for (var k = 0; k < DealsPerMatch; k++) RoomPropoerties(k);
    }

    /// <summary>Shuffles and deals one deal under the deal key of <paramref name="a_indexOfCardsContainer"/>.</summary>
    public void RoomPropoerties(int a_indexOfCardsContainer)
    {
        var players = RoomPlayers;
        if (players.Length != 4) return;
        if (a_indexOfCardsContainer is < 0 or >= DealsPerMatch) return;
        if (Client is not { IsMasterClient: true } || _dealt[a_indexOfCardsContainer]) return;
        _dealt[a_indexOfCardsContainer] = true;
        var deck = Shuffle();
        for (var p = 0; p < 4; p++) GenerateCards(players[p], deck, 13 * p, 13 * p + 12, a_indexOfCardsContainer);
    }

    /// <summary>Deals one deal under "Cards" to the four players (not used by the table itself).</summary>
    public void RoomPropoerties()
    {
        var players = RoomPlayers;
        if (players.Length < 4 || Client is not { IsMasterClient: true }) return;
        var deck = Shuffle();
        for (var p = 0; p < 4; p++) GenerateCards(players[p], deck, 13 * p, 13 * p + 12);
    }

    /// <summary>The 52 card ids, each given a random key and stably sorted by it.</summary>
    internal List<int> Shuffle() => TrickRules.Shuffle(Device.Random);

    public void GenerateCards(Player a_player, List<int> a_listOfCards, int s_Start, int a_End, int a_indexOfCardsContainer)
    {
        var key = TableText.DealKey(a_indexOfCardsContainer);
        if (key == null) return;
        WriteHand(a_player, key, a_listOfCards, s_Start, a_End);
    }

    public void GenerateCards(Player a_player, List<int> a_listOfCards, int s_Start, int a_End) =>
        WriteHand(a_player, "Cards", a_listOfCards, s_Start, a_End);

    /// <summary>Publishes the local player's own stored card set as his "Cards" (the argument does not choose the player).</summary>
    public void GenerateCards(Player a_player)
    {
        var stored = Device.Preferences.GetIntArray(CardManager.PlayerCardsKey);
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { ["Cards"] = stored });
    }

    private static void WriteHand(Player player, string key, List<int> deck, int start, int end)
    {
        var hand = new List<int>();
        for (var i = start; i <= end && i < deck.Count; i++) if (i >= 0) hand.Add(deck[i]);
        player.SetCustomProperties(new Dictionary<string, object?> { [key] = hand.ToArray() });
    }

    /// <summary>Shows every hand picture again and empties every seat's hand, so each seat loads the next deal.</summary>
    public void ResetCardsAfterEveryGame()
    {
        foreach (var picture in _playerCards) picture.Entity.SetActive(true);
        ReshuffleCardsAfterDelete();
    }

    public void ReshuffleCardsAfterDelete()
    {
        LocalPlayer?._playerCardsInsideRoom.Clear();
        foreach (var seat in _otherPlayersHandler) seat._playerCardsInsideRoom.Clear();
    }
}
