using Game.Bots;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Table;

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
    /// <summary>Remembers the names of everybody in the room, for when they are gone.</summary>
    private void RememberPlayers()
    {
        foreach (var p in RoomPlayers) _names[p.ActorNumber] = p.NickName;
    }

    /// <summary>True when the seat's player is no longer in the room: a stand-in plays it.</summary>
    internal bool IsStandIn(CowBoy seat) => seat.OwnerActor != 0 && Client is { InRoom: true } c && c.GetPlayer(seat.OwnerActor) == null;

    /// <summary>The name a seat is shown with: its player's, or "Bot" and his name while a stand-in plays it.</summary>
    internal string SeatName(int actor)
    {
        var name = Client?.GetPlayer(actor)?.NickName ?? (_names.TryGetValue(actor, out var n) ? n : "");
        // out of the room (the table waits under "Reconnecting…") nobody plays for anybody
        return Client is { InRoom: true } c && c.GetPlayer(actor) == null && actor != 0 ? StandInPrefix + name : name;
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

    /// <summary>
    /// A seat bids, as its player's bid button does, then the turn passes. A bid the rules would refuse is not sent:
    /// an honest device never makes the others refuse its calls.
    /// </summary>
    internal bool BidAs(CowBoy seat, int bid)
    {
        if (Model.WhyNotBid(seat.State, bid) != null) return false;
        seat.SetCurrentPlayerBidValue(bid);
        ChangeTurnBid();
        return true;
    }

    /// <summary>Sends the calls still due for a turn change whose player has gone, as his device would have.</summary>
    internal void FinishTurnFor()
    {
        var seats = AllSeats();
        foreach (var (call, seat) in Model.DueCalls())
        {
            if (seats.FirstOrDefault(s => s.State == seat) is not { } cowboy) return;
            if (call == TableCalls.Winner) cowboy.Send(call, seat.SeatIndex);
            else cowboy.Send(call);
        }
        CheckGameOverVardell();
    }

    private int _finishedOwnTurnChangeAt = -1;

    /// <summary>
    /// A turn change owed by this player with no game of his to send it: his earlier process died between his bid or
    /// card and the turn change a frame later, and this one took the seat back before anybody finished it for him.
    /// Now that he is in the room again the master may not finish it, so this device does, once.
    /// </summary>
    private void FinishOwnTurnChange()
    {
        if (Client is not { InRoom: true, IsReplayingCache: false } client || client.LocalActor == 0) return;
        if (Model.PendingActor != client.LocalActor || _turnChange is { IsFinished: false } || !AllSeatsPresent) return;
        if (_finishedOwnTurnChangeAt == Model.TurnStep) return;
        _finishedOwnTurnChangeAt = Model.TurnStep;
        Device.Logger.LogInformation("Finishing the turn change of {Player}'s last action, which the earlier game did not send", PlayerName(client.LocalActor));
        FinishTurnFor();
    }

    /// <summary>A seat plays a card, as a tap on its player's hand card does: a fourth card resolves the trick.</summary>
    internal bool PlayAs(CowBoy seat, int cardId)
    {
        if (Model.WhyNotPlay(seat.State, cardId) != null) return false;
        seat.SendCurrentCard(cardId);
        ChangeTurn();
        return true;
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
        if (GetComponent<GameManager>() is not { } gm || gm.Client is not { IsMasterClient: true, InRoom: true } client) return;
        // a player who left between his card and its turn change: the master finishes it for him
        if (gm.Model.PendingActor is var pending and not 0 && pending != client.LocalActor && client.GetPlayer(pending) == null
            && !client.IsReplayingCache)
        {
            gm.FinishTurnFor();
            return;
        }
        if (gm.GameOverScreen is { ActiveInHierarchy: true } || !gm.AllSeatsPresent || !gm.Model.Idle) { _actAt = -1; return; }
        foreach (var seat in gm.AllSeats())
        {
            if (!gm.IsStandIn(seat)) { _stepsAtAction.Remove(seat); continue; }
            if (_stepsAtAction.TryGetValue(seat, out var before))
            {
                if (seat.TurnSteps == before) return;
                _stepsAtAction.Remove(seat);
            }
            if (!seat._isCurrentPlayingCard) continue;
            var hand = gm.Model.Remaining(seat.State);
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
                var playable = gm.Model.Playable(seat.State);
                if (playable.Count == 0) return;
                var card = Strategy.Play(new TrickView(playable, gm.Model.PlayedThisTrick(), seat._bidValue, seat._winsCount, seen));
                gm.PlayAs(seat, playable.Contains(card) ? card : playable[0]);
            }
            _stepsAtAction[seat] = steps;
            Actions++;
            return;
        }
    }
}
