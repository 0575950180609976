using Game.Bots;
using Microsoft.Extensions.Logging;

namespace Game.Table;

/// <summary>
/// The turn timer, in place of an idle kick at the table: a player who lets his turn run out is not put out of the
/// room; his own game bids or plays for him, as a stand-in would, and he keeps his seat. After a few turns in a row
/// run out it plays his turns at once, until he acts again. Waiting for players, the time between matches and the
/// other players' turns never count. The timer runs on the player's own device because only it holds his hand.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds a player has for a bid or a card by default.</summary>
    public const float DefaultTurnSeconds = 20;

    /// <summary>How long a player away for several turns is given before his game plays for him again.</summary>
    public const float AwayTurnSeconds = 1.5f;

    private float _turnSeenAt = -1;
    private int _turnSeenStep = -1;

    /// <summary>Seconds a turn lasts on this device (0: no timer).</summary>
    public float TurnSeconds => Device.GetService<TableDealing>()?.TurnSeconds ?? DefaultTurnSeconds;

    /// <summary>The local player's turns in a row that ran out; from <see cref="TableModel.TimeoutsBeforeAway"/> on his game plays at once.</summary>
    public int TimedOutTurns { get; private set; }

    /// <summary>True while the local player's turns run out one after another and his game plays them for him.</summary>
    public bool PlayingForAwayPlayer => TimedOutTurns >= TableModel.TimeoutsBeforeAway;

    /// <summary>Seconds left of the local player's turn, or -1 when it is not his turn (or there is no timer).</summary>
    public float TurnSecondsLeft { get; private set; } = -1;

    /// <summary>The player acted himself: his turns are his again.</summary>
    private void PlayerActed() => TimedOutTurns = 0;

    private readonly SmartBotStrategy _forAway = new();

    /// <summary>Every frame: runs the local player's turn clock, and plays for him when it runs out.</summary>
    private void RunTurnTimer()
    {
        TurnSecondsLeft = -1;
        if (TurnSeconds <= 0 || LocalPlayer is not { IsDestroyed: false } local || !AllSeatsPresent || !local._isCurrentPlayingCard
            || !Model.Idle || GameOverScreen is { ActiveInHierarchy: true } || Client is not { InRoom: true, IsReplayingCache: false })
        {
            _turnSeenAt = -1;
            return;
        }
        var hand = Model.Remaining(local.State);
        if (hand.Count == 0) return; // the hand has not come yet: the turn has not really begun
        if (_turnSeenAt < 0 || _turnSeenStep != Model.TurnStep)
        {
            _turnSeenAt = Time;
            _turnSeenStep = Model.TurnStep;
        }
        var limit = PlayingForAwayPlayer ? AwayTurnSeconds : TurnSeconds;
        TurnSecondsLeft = MathF.Max(0, limit - (Time - _turnSeenAt));
        if (TurnSecondsLeft > 0) return;
        _turnSeenAt = -1;
        TimedOutTurns++;
        Device.Logger.LogInformation("The turn ran out ({Count} in a row): playing for the player", TimedOutTurns);
        if (local._bidValue == -1)
            BidAs(local, Math.Clamp(_forAway.Bid(hand), TableModel.MinBid, TableModel.MaxBid));
        else if (Model.Playable(local.State) is { Count: > 0 } playable)
        {
            var seen = Model.Seats.SelectMany(s => s.PlayedThisDeal).ToHashSet();
            var card = _forAway.Play(new TrickView(playable, Model.PlayedThisTrick(), local._bidValue, local._winsCount, seen));
            var chosen = playable.Contains(card) ? card : playable[0];
            if (_playerCards.FirstOrDefault(p => p.GetComponent<SuitCardProperty>()?._cardId == chosen) is { } picture)
                picture.Entity.SetActive(false);
            PlayAs(local, chosen);
        }
    }
}
