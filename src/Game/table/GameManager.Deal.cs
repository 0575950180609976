using Engine;
using Multiplayer;

namespace Game.Table;

public sealed partial class GameManager
{
    public const int DealsPerMatch = TableModel.DealsPerMatch;
    private int[]? _dealtTo;
    private int _dealtMatch;

    /// <summary>Matches this device has dealt (it deals only as the master client).</summary>
    public int MatchesDealt { get; private set; }

    /// <summary>
    /// Deals the match when the room is full. Exactly one device asks: the master client, once for each set of four
    /// players; the relay shuffles and deals, and each player learns only his own hand. A player who leaves before
    /// play begins and is replaced gives a new set of four, and all four get a new deal. Once play has begun the cards
    /// stay as they are. (The hands are never written into the players' properties, where every device would see
    /// them.)
    /// </summary>
    internal void DealMatch()
    {
        // a table brought back goes on from its checkpoint: the master deals once everybody is back
        if (Model.TurnStep > 0 || Revival.Resuming) return;
        DealMatchFor(Model.MatchNumber);
    }

    /// <summary>Deals match <paramref name="match"/> to the four players in the room, once for that match and those four.</summary>
    private void DealMatchFor(int match)
    {
        var players = DealtPlayers();
        if (players.Length != 4 || Client is not { IsMasterClient: true }) return;
        var actors = players.Select(p => p.ActorNumber).ToArray();
        if (_dealtTo != null && _dealtTo.SequenceEqual(actors) && _dealtMatch == match) return;
        _dealtTo = actors;
        _dealtMatch = match;
        MatchesDealt++;
        foreach (var p in players)
            p.SetCustomProperties(new Dictionary<string, object?> { [FollowSuitKey] = FollowSuitWhenDealing ? 1 : 0 });
        // The relay deals the match's first deal; each later one when the deal before has been checked (see
        // CheckpointIfDue). A master who takes over before play deals again, and everybody reads his new hand.
        DealSealed(SealedDealActors());
    }

    /// <summary>Who the relay deals to, in seat order: the seats' owners once seated (away or not), else the first four.</summary>
    private List<int> SealedDealActors() => Model.Seats.Count == TableModel.SeatCount
        ? Model.SeatsInOrder().Select(s => s.OwnerActor).ToList()
        : TablePlayers.Select(p => p.ActorNumber).ToList();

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
