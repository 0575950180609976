using Engine;
using Multiplayer;

namespace Game.Table;

public sealed partial class GameManager
{
    public const int TricksPerDeal = 13;

    /// <summary>A player's score for one deal: the bid when made, a tenth per extra trick, minus the bid when short.</summary>
    public static float Score(int bid, int won) => TrickRules.Score(bid, won);

    /// <summary>
    /// A trick cleared on one seat, by the device that played its last card. The first of the four after the
    /// thirteenth trick closes the deal in the model for every seat at once: the next deal number, this deal's score
    /// row on every seat and the sheet, bids and trick counts back to their start, the next hands. The table's
    /// protocol also has every device announce the close on its own seat; those calls would only repeat what every
    /// device has already done itself, so they are not sent.
    /// </summary>
    private bool _gameOverAfterAudit;

    internal void ResetCards(CowBoy seat, int sender)
    {
        if (!Model.ResetCards(seat.State, sender, out var closed) || closed == null) return;
        // with sealed hands the deal is scored for good once the relay has shown its hands
        _closedAwaitingAudit = closed;
        if (!Model.SealedHands) FinishClosedDeal();
        ResetCardsAfterEveryGame();
    }

    private void DrawScoreSheet()
    {
        col1Total = col2Total = col3Total = col4Total = 0;
        foreach (var (deal, scores) in _scoreContainer)
        {
            if (deal is < 1 or > 5) continue;
            var row = _scoreScreenController?.Row(deal);
            for (var j = 0; j < scores.Count; j++)
            {
                if (row != null && j < row.Count) row[j].Text = TableText.Number(scores[j]);
                switch (j)
                {
                    case 0: col1Total += scores[j]; break;
                    case 1: col2Total += scores[j]; break;
                    case 2: col3Total += scores[j]; break;
                    case 3: col4Total += scores[j]; break;
                }
            }
        }
    }

    /// <summary>This deal's scores in seat order (the room's players by ascending actor number).</summary>
    public List<float> GetListOfWinsOfPlayers()
    {
        var seats = new List<CowBoy>();
        if (LocalPlayer != null) seats.Add(LocalPlayer);
        seats.AddRange(_otherPlayersHandler.Take(3));
        var scores = new List<float>();
        foreach (var player in RoomPlayers)
        {
            var seat = GetPlayerObj(player, seats);
            scores.Add(seat == null ? 0 : Score(seat._bidValue, seat._winsCount));
        }
        return scores;
    }

    /// <summary>
    /// The seat of <paramref name="a_player"/>, the last match in the list. Seats are matched by their owner's actor
    /// number, not by the shown name, so two players with the same nick name still get a seat each.
    /// </summary>
    public CowBoy? GetPlayerObj(Player a_player, List<CowBoy> a_listOfCowboys)
    {
        CowBoy? found = null;
        foreach (var seat in a_listOfCowboys)
            if (seat is { IsDestroyed: false } && seat.OwnerActor == a_player.ActorNumber) found = seat;
        return found;
    }

    public void SetTotalScoreValue(int a_col)
    {
        var totals = _scoreScreenController?._scoresElementsRowTotal;
        if (totals == null) return;
        float[] sums = [col1Total, col2Total, col3Total, col4Total];
        for (var j = 0; j < 4 && j < totals.Count; j++) totals[j].Text = a_col > 0 ? TableText.Number(sums[j]) : "0";
    }

    /// <summary>The end-of-match check after the turn step this device sent: five deals done.</summary>
    public void CheckGameOverVardell()
    {
        if (LocalPlayer is not { IsDestroyed: false } local || !Model.IsOver) return;
        local.GameOver();
        OtherPlayer?.GameOver();
    }

    /// <summary>The stat duel's end: the local seat has shown its last card.</summary>
    public void CheckGameOver()
    {
        if (LocalPlayer is not { } local) return;
        var max = CardManager.instance?._maxNumberOfCardsToShufflePlay ?? 13;
        if (local._card >= max - 1)
        {
            local.GameOver();
            OtherPlayer?.GameOver();
        }
    }

    /// <summary>The end-of-match handling of "SetGameOverRPC"; a second receipt leaves the screen as it is.</summary>
    internal void ShowGameOver()
    {
        // the last deal is on the sheet only once its hands have been shown and its plays checked
        if (_closedAwaitingAudit != null)
        {
            _gameOverAfterAudit = true;
            return;
        }
        TableText.SetActive(_localNotVisibleOnStart, true);
        TableText.SetActive(_opponentNotVisibleOnStart, true);
        TableText.SetActive(GameOverScreen, true);
        TableText.SetActive(_buttonToSendTurn, false);
        TableText.SetActive(_biddingObject, false);
        TableText.SetActive(_scoreCardObjectToEnableDisable, true);
        RestartLevel();
        if (_gameOverShown) return;
        _gameOverShown = true;
        RaiseGameOverShown();
    }
}
