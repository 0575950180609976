using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Table;

/// <summary>How a device plays its tables: the rules of the tables it deals, its player's turn timer (a device service).</summary>
public sealed class TableDealing
{
    /// <summary>Whether a card must follow the led suit while its player holds that suit.</summary>
    public bool FollowSuit { get; init; } = true;

    /// <summary>Seconds this device's player has for a bid or a card before his game plays for him (0: no timer).</summary>
    public float TurnSeconds { get; init; } = GameManager.DefaultTurnSeconds;
}

/// <summary>The room as the table's rules see it: this device's view of the master and of who is here.</summary>
internal sealed class TableRoomView(GameManager gm) : ITableRoom
{
    public int MasterActor => gm.Client is { InRoom: true } c ? c.MasterActor : 0;
    public bool IsPresent(int actor) => gm.Client is { InRoom: true } c && c.GetPlayer(actor) != null;
    public bool Replaying => gm.Client is { IsReplayingCache: true };
    public int LocalActor => gm.Client is { InRoom: true } c ? c.LocalActor : 0;
}

/// <summary>
/// Where the table meets its rules: the room setting for following suit, refused calls, finished tricks and the
/// checkpoints that keep the room's history one deal long.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The player-property key under which the dealer writes whether cards must follow suit (1) or not (0).</summary>
    public const string FollowSuitKey = "FollowSuit";

    /// <summary>How long a finished trick stays on the table before it is cleared, in seconds.</summary>
    public const float FinishedTrickSeconds = 1.5f;

    /// <summary>This device's choice for tables it deals: follow suit (the default) or free play.</summary>
    internal bool FollowSuitWhenDealing => Device.GetService<TableDealing>()?.FollowSuit ?? true;

    private bool _checkpointDue;
    private float _trickFinishedAt = float.NegativeInfinity;

    /// <summary>Whether the table in this room makes cards follow suit, as its dealer wrote it; on where nothing says.</summary>
    internal bool FollowSuit
    {
        get
        {
            var first = Model.Seats.Count > 0 ? Client?.GetPlayer(Model.SeatsInOrder()[0].OwnerActor) : TablePlayers.FirstOrDefault();
            return first == null || !first.TryGetProperty<int>(FollowSuitKey, out var v) || v != 0;
        }
    }

    /// <summary>Calls the rules turned down on this device.</summary>
    public int RefusedCalls { get; private set; }

    private void OnRefused(Refusal refusal)
    {
        RefusedCalls++;
        var name = PlayerName(refusal.Sender);
        Device.Logger.LogWarning("Table call {Call} from {Player} (actor {Actor}) refused: {Rule}",
            refusal.Call, name.Length > 0 ? name : "?", refusal.Sender, refusal.Rule);
        var record = new RefusalRecord(name.Length > 0 ? name : "#" + TableText.Int(refusal.Sender), refusal.Call, refusal.Rule);
        Device.Scenes.Safe(() => TableEvents.For(Device).RaiseRefused(record));
    }

    private void OnTrickCompleted(TrickRecord trick)
    {
        _trickFinishedAt = Time;
        var record = new TrickResult(trick.Deal, trick.Number, PlayerName(trick.Leader),
            trick.Cards.Select(c => (PlayerName(c.Actor), c.Card)).ToList(), PlayerName(trick.Winner));
        Device.Scenes.Safe(() => TableEvents.For(Device).RaiseTrick(record));
    }

    /// <summary>
    /// After each turn step: the master writes a checkpoint when a deal (or the match) has just closed, and has the
    /// relay forget the seats' calls before it, so a later arrival replays one deal at most.
    /// </summary>
    private void CheckpointIfDue()
    {
        if (!_checkpointDue || Model.BatchInProgress) return;
        if (Client is not { IsMasterClient: true, IsReplayingCache: false } client) return;
        // due only while the table waits for it: a device that becomes master in a later deal must not deal again
        if (!Model.AwaitingCheckpoint && !Model.IsOver)
        {
            _checkpointDue = false;
            return;
        }
        // the deal's plays are checked against its hands first, so the checkpoint holds the sheet as scored
        if (Model.SealedHands && Model.DealAwaitingAudit > 0)
        {
            if (!_auditAsked) client.OpenSealedDeal();
            _auditAsked = true;
            return;
        }
        _checkpointDue = false;
        _auditAsked = false;
        SendCheckpoint();
        // the next deal is dealt once the checkpoint is out, so the relay's order has the hands after it
        if (!Model.IsOver && Model.SealedHands) DealSealed(SealedDealActors());
    }

    private bool _auditAsked;

    internal void SendCheckpoint(string? text = null)
    {
        if (Client is not { InRoom: true } client) return;
        var seats = AllSeats().Where(s => s.netview != null).ToList();
        if (seats.Count < TableModel.SeatCount) return;
        // one frame's batch: the relay forgets, then keeps the checkpoint; nothing of another member comes between
        client.DropCachedCalls(seats.Select(s => s.netview!.ViewId).ToList());
        seats[0].Send(TableCalls.Checkpoint, text ?? Model.Checkpoint());
    }

    /// <summary>A checkpoint arrived: a device behind it takes its state and draws the table again.</summary>
    internal void RestoreCheckpoint(int sender, string state)
    {
        var before = Model.TurnStep;
        var order = Model.SeatsInOrder().Select(s => s.OwnerActor).ToList();
        if (!Model.Restore(sender, state)) return;
        KeepCheckpoint(state);
        // a table brought back in a new room seats its players as before, whatever their new numbers
        if (!order.SequenceEqual(Model.SeatsInOrder().Select(s => s.OwnerActor))) LocalPlayer?.AssignPlayerAndOpponenetCardsRPC();
        // a device that arrived after the hands were shown learns the deal's score from the checkpoint
        if (_closedAwaitingAudit != null && Model.DealAwaitingAudit == 0) FinishClosedDeal();
        if (Model.TurnStep == before) return;
        DrawScoreSheet();
        SetTotalScoreValue(_scoreContainer.Count);
        foreach (var picture in _playerCards) picture.Entity.SetActive(true);
    }

    /// <summary>
    /// The table slots drawn from the model: each seat's card of the trick under way; a finished trick stays about
    /// <see cref="FinishedTrickSeconds"/> with its winner marked, unless the next trick has begun.
    /// </summary>
    private void ShowTrick()
    {
        var lingering = Model.CurrentTrick.Count == 0 && Model.LastTrick is { } last && Time - _trickFinishedAt < FinishedTrickSeconds
            && last.Deal >= Model.DealsClosed ? last : null;
        var catalogue = Catalogue;
        for (var k = 0; k < _FourCardsToShow.Count && k < _sequenceOfPlayers.Count; k++)
        {
            var seat = Model.SeatAtIndex(_sequenceOfPlayers[k]);
            var card = -1;
            if (seat != null)
            {
                foreach (var (s, c) in Model.CurrentTrick) if (s == seat) card = c;
                if (lingering != null) foreach (var (a, c) in lingering.Cards) if (a == seat.OwnerActor) card = c;
            }
            _FourCardsToShow[k].Sprite = card >= 0 && card < catalogue.Count ? catalogue[card].ImageSpriteOfCardCharacter : _defaultSprite;
        }
        LingeringTrick = lingering;
    }

    /// <summary>The finished trick still shown on the table, or null.</summary>
    public TrickRecord? LingeringTrick { get; private set; }
}
