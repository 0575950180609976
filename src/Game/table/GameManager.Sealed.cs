using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Table;

/// <summary>
/// Sealed deals: the relay shuffles and deals, each device learns only its own hand (and the master, the hand of a
/// seat it plays for a player who is away), a card is relayed only when the relay finds it in its seat's hand, and
/// after the deal's last trick the master has the relay show the hands, against which every device checks that
/// everybody followed suit.
/// </summary>
public sealed partial class GameManager
{
    private ClosedDeal? _closedAwaitingAudit;

    /// <summary>Asks the relay to deal one deal to the four players (the master's part).</summary>
    private void DealSealed(IReadOnlyList<int> actors)
    {
        if (Client is not { IsMasterClient: true } client || actors.Count != TableModel.SeatCount) return;
        client.DealSealed(Deck.Size, actors.Select(a => (a, TableModel.TricksPerDeal)).ToList());
    }

    /// <summary>A hand came from the relay: this player's own, or one the master plays while its owner is away.</summary>
    void INetworkCallbacks.OnHandDealt(int owner, IReadOnlyList<int> items)
    {
        // a deal replaced before anyone has played (a new set of four): read the hand again
        if (Model.SeatOf(owner) is { } seat && seat.PlayedThisDeal.Count == 0 && seat.Bid == -1) seat.Hand.Clear();
        if (owner != Client?.LocalActor)
            Device.Logger.LogInformation("Playing the hand of {Player} while the seat's player is away", PlayerName(owner));
    }

    /// <summary>The relay shows the hands of the deal just closed: every device checks its plays against them.</summary>
    void INetworkCallbacks.OnDealRevealed(IReadOnlyList<(int Actor, IReadOnlyList<int> Items)> hands)
    {
        var reneges = Model.Audit(Client?.MasterActor ?? 0, hands.ToDictionary(h => h.Actor, h => h.Items));
        foreach (var r in reneges)
            Device.Logger.LogWarning("{Player} did not follow suit in trick {Trick} of deal {Deal} though the hand held the suit",
                PlayerName(r.Actor), r.Trick, r.Deal);
        if (reneges.Count > 0)
        {
            var record = reneges.Select(r => new RenegeRecord(PlayerName(r.Actor), r.Deal, r.Trick)).ToList();
            foreach (var r in record) Device.Scenes.Safe(() => TableEvents.For(Device).RaiseRenege(r));
        }
        FinishClosedDeal();
        CheckpointIfDue();
    }

    /// <summary>The closed deal goes on the sheet and into the results once its plays have been checked.</summary>
    private void FinishClosedDeal()
    {
        if (_closedAwaitingAudit is not { } closed) return;
        _closedAwaitingAudit = null;
        var scores = Model.ScoreSheet.TryGetValue(closed.Deal, out var row) ? row.ToArray() : closed.Scores;
        DrawScoreSheet();
        SetTotalScoreValue(_scoreContainer.Count);
        RaiseDealClosed(closed with { Scores = scores });
        if (!_gameOverAfterAudit) return;
        _gameOverAfterAudit = false;
        ShowGameOver();
    }
}
