using Engine;
using Multiplayer;

namespace Cardgame;

public sealed partial class GameManager
{
    public const int DealsPerMatch = TableModel.DealsPerMatch;
    private int[]? _dealtTo;
    private int _dealtMatch;

    /// <summary>Matches this device has dealt (it deals only as the master client).</summary>
    public int MatchesDealt { get; private set; }
    private readonly bool[] _dealt = new bool[DealsPerMatch];

    /// <summary>
    /// Deals the match when the room is full. Exactly one device deals: the master client, once for each set of
    /// four players. A player who leaves before play begins and is replaced gives a new set of four, and all four
    /// get a new deal: dealing the newcomer alone would give him cards the others already hold. A master that
    /// takes over finds the deals already written for these four in the players' properties and leaves them.
    /// Once play has begun the cards stay as they are.
    /// </summary>
    internal void DealMatch()
    {
        if (Model.TurnStep > 0) return;
        DealMatchFor(Model.MatchNumber);
    }

    /// <summary>Deals match <paramref name="match"/> to the four players in the room, once for that match and those four.</summary>
    private void DealMatchFor(int match)
    {
        var players = DealtPlayers();
        if (players.Length != 4 || Client is not { IsMasterClient: true }) return;
        var actors = players.Select(p => p.ActorNumber).ToArray();
        if (_dealtTo != null && _dealtTo.SequenceEqual(actors) && _dealtMatch == match) return;
        var inheritedDeal = _dealtTo == null && match == 1 && DealsComplete(players);
        _dealtTo = actors;
        _dealtMatch = match;
        Array.Fill(_dealt, inheritedDeal);
        if (inheritedDeal) return;
        MatchesDealt++;
        foreach (var p in players)
            p.SetCustomProperties(new Dictionary<string, object?> { [FollowSuitKey] = FollowSuitWhenDealing ? 1 : 0 });
        for (var k = 0; k < DealsPerMatch; k++) RoomPropoerties(k);
    }

    /// <summary>
    /// The four players a deal goes to: the seats' owners once the table is seated, else the first four members.
    /// Empty when a seat's owner is away (nobody can write a departed player's hand).
    /// </summary>
    private Player[] DealtPlayers()
    {
        if (Model.Seats.Count < TableModel.SeatCount) return TablePlayers;
        var owners = Model.SeatsInOrder().Select(s => Client?.GetPlayer(s.OwnerActor)).OfType<Player>().ToArray();
        return owners.Length == TableModel.SeatCount ? owners : [];
    }

    /// <summary>True when every deal key of the four players holds 13 cards and each deal's four hands make one deck.</summary>
    internal static bool DealsComplete(IReadOnlyList<Player> players)
    {
        for (var k = 0; k < DealsPerMatch; k++)
        {
            var seen = new bool[Deck.Size];
            var count = 0;
            foreach (var p in players)
            {
                if (!p.TryGetProperty<int[]>(TableText.DealKey(k)!, out var hand) || hand.Length != TableModel.TricksPerDeal) return false;
                foreach (var id in hand)
                {
                    if (!Deck.Contains(id) || seen[id]) return false;
                    seen[id] = true;
                    count++;
                }
            }
            if (count != Deck.Size) return false;
        }
        return true;
    }

    /// <summary>Shuffles and deals one deal under the deal key of <paramref name="a_indexOfCardsContainer"/>, once for these four players.</summary>
    public void RoomPropoerties(int a_indexOfCardsContainer)
    {
        var players = DealtPlayers();
        if (players.Length != 4) return;
        if (a_indexOfCardsContainer is < 0 or >= DealsPerMatch) return;
        if (Client is not { IsMasterClient: true } || _dealt[a_indexOfCardsContainer]) return;
        if (_dealtTo == null || !_dealtTo.SequenceEqual(players.Select(p => p.ActorNumber))) return;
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
