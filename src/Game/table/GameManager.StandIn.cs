using Game.Bots;
using Multiplayer;

namespace Cardgame;

/// <summary>
/// Seats whose players have gone. In a room that keeps a leaver's objects his seat stays on every device; the
/// master client plays it through the same operations a player's controls use, until the player comes back
/// with his player id and takes it over. Names and hands of departed players are remembered here: the relay
/// forgets a leaver's nick name and properties, and the next deals still need his hand.
/// </summary>
public sealed partial class GameManager
{
    public const string StandInPrefix = "Bot ";
    private readonly Dictionary<int, string> _names = new();
    private readonly Dictionary<(int Actor, string Key), int[]> _dealBook = new();

    /// <summary>Remembers the names and deal keys of everybody in the room, for when they are gone.</summary>
    private void RememberPlayers()
    {
        foreach (var p in RoomPlayers)
        {
            _names[p.ActorNumber] = p.NickName;
            for (var k = 0; k < DealsPerMatch; k++)
            {
                var key = TableText.DealKey(k)!;
                if (p.TryGetProperty<int[]>(key, out var hand)) _dealBook[(p.ActorNumber, key)] = hand;
            }
        }
    }

    /// <summary>The hand dealt to <paramref name="actor"/> under <paramref name="key"/>, from the room or from memory.</summary>
    internal int[]? DealtHand(int actor, string key)
    {
        if (Client?.GetPlayer(actor) is { } p && p.TryGetProperty<int[]>(key, out var hand)) return hand;
        return _dealBook.TryGetValue((actor, key), out var kept) ? kept : null;
    }

    /// <summary>True when the seat's player is no longer in the room: a stand-in plays it.</summary>
    internal bool IsStandIn(CowBoy seat) => seat.OwnerActor != 0 && Client is { InRoom: true } c && c.GetPlayer(seat.OwnerActor) == null;

    /// <summary>The name a seat is shown with: its player's, or "Bot" and his name while a stand-in plays it.</summary>
    internal string SeatName(int actor)
    {
        var name = Client?.GetPlayer(actor)?.NickName ?? (_names.TryGetValue(actor, out var n) ? n : "");
        return Client?.GetPlayer(actor) == null && actor != 0 ? StandInPrefix + name : name;
    }

    /// <summary>The player's own name for a seat, whoever plays it now: results and the sheet are about players.</summary>
    internal string PlayerName(int actor) =>
        Client?.GetPlayer(actor)?.NickName ?? (_names.TryGetValue(actor, out var n) ? n : "");

    /// <summary>Names of the seats in seat order (the local seat's list of players), as shown at the table.</summary>
    internal string[] SeatNames() => SeatActors().Select(SeatName).ToArray();

    /// <summary>The players' own names in seat order, for results.</summary>
    internal string[] PlayerNames() => SeatActors().Select(PlayerName).ToArray();

    private List<int> SeatActors() =>
        (LocalPlayer?.State.Players is { Count: > 0 } list ? list : RoomPlayers.Select(p => p.ActorNumber).ToList()).Take(4).ToList();

    /// <summary>A seat bids, as its player's bid button does, then the turn passes.</summary>
    internal void BidAs(CowBoy seat, int bid)
    {
        seat.SetCurrentPlayerBidValue(bid);
        ChangeTurnBid();
    }

    /// <summary>A seat plays a card, as a tap on its player's hand card does: a fourth card resolves the trick.</summary>
    internal void PlayAs(CowBoy seat, int cardId)
    {
        seat.SendCurrentCard(cardId);
        ChangeTurn();
    }
}

/// <summary>
/// Plays the seats of departed players on the master client's device, with the bots' strategy and a short pause
/// before each action, through the match controller's own operations. Each action waits for the turn step that
/// follows it, as a person waits to see the turn move on.
/// </summary>
public sealed class SeatStandIn : Behaviour
{
    private readonly Dictionary<CowBoy, int> _stepsAtAction = new();
    private float _actAt = -1;

    public float ThinkSeconds { get; set; } = 0.8f;
    public IBotStrategy Strategy { get; set; } = new SmartBotStrategy();

    /// <summary>Actions taken for departed players.</summary>
    public int Actions { get; private set; }

    protected override void OnUpdate()
    {
        if (GetComponent<GameManager>() is not { } gm || gm.Client is not { IsMasterClient: true, InRoom: true }) return;
        if (gm.GameOverScreen is { ActiveInHierarchy: true } || !gm.AllSeatsPresent || gm.Model.IsOver || gm.Model.BatchInProgress) { _actAt = -1; return; }
        foreach (var seat in gm.AllSeats())
        {
            if (!gm.IsStandIn(seat)) { _stepsAtAction.Remove(seat); continue; }
            if (_stepsAtAction.TryGetValue(seat, out var before))
            {
                if (seat.TurnSteps == before) return;
                _stepsAtAction.Remove(seat);
            }
            if (!seat._isCurrentPlayingCard) continue;
            var hand = seat.State.Hand.Except(seat.State.PlayedThisDeal).ToList();
            if (hand.Count == 0) return;
            if (_actAt < 0) _actAt = Time + ThinkSeconds;
            if (Time < _actAt) return;
            _actAt = -1;
            var steps = seat.TurnSteps;
            if (seat._bidValue == -1)
                gm.BidAs(seat, Math.Clamp(Strategy.Bid(hand), 1, TableModel.TricksPerDeal));
            else
            {
                var seen = gm.Model.Seats.SelectMany(s => s.PlayedThisDeal).ToHashSet();
                var card = Strategy.Play(new TrickView(hand, gm.Model.PlayedThisTrick(), seat._bidValue, seat._winsCount, seen));
                gm.PlayAs(seat, hand.Contains(card) ? card : hand[0]);
            }
            _stepsAtAction[seat] = steps;
            Actions++;
            return;
        }
    }
}
