using Multiplayer;

namespace Game.Table;

/// <summary>
/// The next match in the same room. When a device's restart countdown ends it waits for the next match; the
/// master client deals it into the players' properties and then starts it on every device with one call. The
/// relay keeps one client's traffic in order, so every device has the new deal before the start arrives.
/// </summary>
public sealed partial class GameManager
{
    private bool _countdownOver;

    /// <summary>The restart countdown has run out here: the master starts the next match; the others wait for it.</summary>
    private void CountdownEnded()
    {
        _countdownOver = true;
        TryStartNextMatch();
    }

    /// <summary>Deals and starts the next match when this device is the master and the match here is over.</summary>
    internal void TryStartNextMatch()
    {
        // the dealer can write hands only for players in the room: a seat played by a stand-in gets none
        var seatsFilled = SeatOwnersPresent();
        if (_restartTimerText != null && _countdownOver)
            _restartTimerText.Text = seatsFilled ? "Next match starting…" : "The next match needs the four players back at the table";
        if (!_countdownOver || !Model.IsOver || LocalPlayer is not { IsDestroyed: false } local) return;
        if (Client is not { IsMasterClient: true } || !seatsFilled) return;
        var next = Model.MatchNumber + 1;
        DealMatchFor(next);
        local.StartNextMatch(next);
    }

    /// <summary>True when the four seats' owners are all in the room: the only four a new deal can serve.</summary>
    private bool SeatOwnersPresent() => Model.Seats.Count == TableModel.SeatCount && DealtPlayers().Length == TableModel.SeatCount;

    /// <summary>The start of a match, on every device: the table as at the first deal, the same seats.</summary>
    internal void BeginMatch(int sender, int match)
    {
        var before = Model.MatchNumber;
        if (!Model.StartMatch(sender, match) || Model.MatchNumber == before) return;
        _countdownOver = false;
        _gameOverShown = false;
        if (_restartRoutine is { IsFinished: false }) StopRoutine(_restartRoutine);
        _restartRoutine = null;
        _winnerName = "";
        TableText.SetActive(GameOverScreen, false);
        TableText.SetActive(_scoreCardObjectToEnableDisable, false);
        foreach (var slot in _FourCardsToShow) slot.Sprite = _defaultSprite;
        ResetCardsAfterEveryGame();
        ClearScoreSheet();
    }

    private void ClearScoreSheet()
    {
        col1Total = col2Total = col3Total = col4Total = 0;
        if (_scoreScreenController is not { } sheet) return;
        for (var deal = 1; deal <= DealsPerMatch; deal++)
            foreach (var cell in sheet.Row(deal) ?? new List<Label>()) cell.Text = "";
        foreach (var cell in sheet._scoresElementsRowTotal) cell.Text = "0";
    }

    void INetworkCallbacks.OnMasterClientSwitched(Player newMaster)
    {
        // the master who should have written the checkpoint of the deal just closed has gone (or his checkpoint and
        // deal were lost with his connection): the new one writes it and deals, and only he
        if (Model.AwaitingCheckpoint && Client is { IsMasterClient: true })
        {
            _checkpointDue = true;
            CheckpointIfDue();
        }
        DealMatch();
        TryStartNextMatch();
    }

    /// <summary>A fourth player back in the room (a rejoin) lets a waiting table start its next match.</summary>
    private void RetryNextMatch()
    {
        if (_countdownOver && Model.IsOver) TryStartNextMatch();
    }
}

public sealed partial class CowBoy
{
    /// <summary>Starts the next match in the room on every device (sent by the master after dealing it).</summary>
    public void StartNextMatch(int match) => Send(TableCalls.StartMatch, match);

    [RemoteCall]
    public void StartNextMatchRPC(int a_match, RemoteCallInfo info) => Gm?.BeginMatch(info.SenderActor, a_match);
}
