using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Table;

public sealed partial class GameManager
{
    /// <summary>The bid slider moved: its whole-number part becomes the bid that will be sent.</summary>
    public void SetBidValue(float a_bidValue)
    {
        if (_silderTextValue != null) _silderTextValue.Text = TableText.Int((int)a_bidValue);
    }

    /// <summary>The bid button: the local seat bids the slider's value, then the turn passes.</summary>
    public void SendBidValue()
    {
        if (_silderTextValue == null || LocalPlayer == null || !Model.Idle) return;
        if (!int.TryParse(_silderTextValue.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bid)) return;
        if (BidAs(LocalPlayer, bid)) PlayerActed();
    }

    public void ChangeTurnBid()
    {
        if (_warningText != null) _warningText.Text = " " + TableText.Int(_cardCount);
        _turnChange = StartRoutine(DelayToChangeNextTurn(LocalPlayer, OtherPlayer));
    }

    // The turn change this game owes for its own bid or card, sent a frame later; see FinishOwnTurnChange.
    private Routine? _turnChange;

    /// <summary>Why the last tapped card was not played, for the player to read; empty when it was.</summary>
    public string RefusedCardReason { get; private set; } = "";

    /// <summary>A hand card was tapped: play it if the table's rules let the local seat play it now.</summary>
    public void SendTurn(Entity obj)
    {
        if (LocalPlayer is not { IsDestroyed: false } local || obj.GetComponent<SuitCardProperty>() is not { } card) return;
        if (Model.WhyNotPlay(local.State, card._cardId) is { } reason)
        {
            RefusedCardReason = reason;
            return;
        }
        RefusedCardReason = "";
        obj.SetActive(false);
        if (PlayAs(local, card._cardId)) PlayerActed();
    }

    /// <summary>After an accepted card: a trick's fourth card is resolved here (winner, count, clearing), then the turn passes.</summary>
    public void ChangeTurn()
    {
        if (_warningText != null) _warningText.Text = " " + TableText.Int(_cardCount);
        if (Model.TrickWinnerSeat() != null)
        {
            var others = _otherPlayersHandler;
            CheckWinnerv2(LocalPlayer, others.ElementAtOrDefault(0), others.ElementAtOrDefault(1), others.ElementAtOrDefault(2));
            // one clearing serves the whole table: the model clears the trick for every seat at once
            (LocalPlayer ?? AllSeats().FirstOrDefault())?.ResetEveryCards();
        }
        _turnChange = StartRoutine(DelayToChangeNextTurn(LocalPlayer, OtherPlayer));
    }

    /// <summary>
    /// The turn step, one frame after a bid or card: the sixteen calls of the turn-change batch, then the end-of-match
    /// check. It must resume after the frame's updates, by which time every seat has reloaded an emptied hand.
    /// </summary>
    public IEnumerator DelayToChangeNextTurn(CowBoy? a, CowBoy? b)
    {
        yield return new WaitSeconds(0);
        var seats = AllSeats();
        foreach (var s in seats) s.ChangeTurnCount();
        foreach (var s in seats) s.ChangeTurnSequence();
        foreach (var s in seats) s.ChangeCurrentPlayerTurn();
        foreach (var s in seats) s.DeclareBlank();
        CheckGameOverVardell();
    }

    /// <summary>Lights the turn marker of every seat on turn.</summary>
    public void ShowPlayersTurns()
    {
        foreach (var marker in _FourPlayerHighlighterToShow) marker.SetActive(false);
        if (LocalPlayer is not { IsDestroyed: false } local) return;
        if (local._isCurrentPlayingCard) ShowMarker(local.OwnerSeatIndex());
        if (_otherPlayersHandler.Count != 3) return;
        foreach (var seat in _otherPlayersHandler)
            if (seat._isCurrentPlayingCard) ShowMarker(seat.OwnerSeatIndex());
    }

    private void ShowMarker(int seatIndex)
    {
        var slot = _sequenceOfPlayers.IndexOf(seatIndex);
        if (slot >= 0 && slot < _FourPlayerHighlighterToShow.Count) _FourPlayerHighlighterToShow[slot].SetActive(true);
    }

    /// <summary>Writes every seat's bid into its slot's bid text (not called by the table itself).</summary>
    public void ShowPlayersBids()
    {
        if (_otherPlayersHandler.Count != 3 || LocalPlayer == null || _FourPlayerBidsToShow.Count < 4) return;
        _FourPlayerBidsToShow[0].Text = TableText.Int(LocalPlayer._bidValue);
        for (var k = 1; k < 4 && k < _sequenceOfPlayers.Count; k++)
        {
            var seat = AllSeats().FirstOrDefault(s => s.OwnerSeatIndex() == _sequenceOfPlayers[k]);
            if (seat != null) _FourPlayerBidsToShow[k].Text = TableText.Int(seat._bidValue);
        }
    }

    /// <summary>Asks every seat to show its bid (not called by the table itself).</summary>
    public void BroadCastBidValue()
    {
        foreach (var seat in AllSeats()) seat.SetCurrentPlayerBroadCastBidValue();
    }
}
