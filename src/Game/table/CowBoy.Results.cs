using Engine;
using Multiplayer;

namespace Cardgame;

public sealed partial class CowBoy
{
    public void SetCurrentPlayerBidValue(float a_bidValue)
    {
        _bidValue = (int)a_bidValue;
        Send(nameof(SetCurrentPlayerBidValueRPC), _bidValue);
    }

    [RemoteCall]
    public void SetCurrentPlayerBidValueRPC(int a_BidValue) => Table.SetBid(State, a_BidValue);

    public void SetCurrentPlayerBroadCastBidValue() => Send(nameof(SetCurrentPlayerBidValueBroadCastRPC));

    [RemoteCall]
    public void SetCurrentPlayerBidValueBroadCastRPC()
    {
        if (!GetMeIfControllingPlayer() || !LocalInList() || Gm is not { } gm) return;
        for (var k = 0; k < gm._FourCardsToShow.Count && k < gm._FourPlayerBidsToShow.Count; k++)
            if (gm._FourCardsToShow[k].GetComponent<CardProperty>()?._cardPropertyID == _card)
                gm._FourPlayerBidsToShow[k].Text = TableText.Int(_bidValue);
    }

    /// <summary>Every frame: "won / bid" in the slot that shows this seat's player.</summary>
    /// <summary>What a seat label shows for a bid not made yet.</summary>
    public const string NoBidText = "–";

    private void ShowBidText()
    {
        if (Gm is not { } gm) return;
        var a = OwnerSeatIndex();
        if (a < 0) return;
        var slot = gm._sequenceOfPlayers.IndexOf(a);
        if (slot < 0 || slot >= gm._FourPlayerBidsToShow.Count) return;
        // No bid yet (-1 in the state and on the wire) shows as a dash.
        gm._FourPlayerBidsToShow[slot].Text = TableText.Int(_winsCount) + " / " + (_bidValue < 0 ? NoBidText : TableText.Int(_bidValue));
    }

    public void SetCurrentPlayerWinValue(float a_winsCount)
    {
        _winsCount = (int)a_winsCount;
        Send(nameof(SetCurrentPlayerWinValueRPC), _winsCount);
    }

    [RemoteCall]
    public void SetCurrentPlayerWinValueRPC(int a_winsCount) => TableModel.SetWins(State, a_winsCount);

    public void SetGameCountValue() => Send(nameof(SetGameCountValueRPC), (Gm?._gameCount ?? 0) + 1);

    /// <summary>Announces a deal number the sender has already moved to.</summary>
    internal void SetGameCountValue(int a_gameCount) => Send(nameof(SetGameCountValueRPC), a_gameCount);

    [RemoteCall]
    public void SetGameCountValueRPC(int a_gameCount) => Table.SetGameCount(a_gameCount);

    /// <summary>Sends the sheet; the deal's row was filed on every seat when the model closed the deal.</summary>
    public void SetGameScore() => Send(nameof(SetGameScoreRPC));

    [RemoteCall]
    public void SetGameScoreRPC() => Table.SetGameScore(State);

    public void SetGameWinCount() => Send(nameof(SetGameWinCountRPC));

    [RemoteCall]
    public void SetGameWinCountRPC() => TableModel.WinCount(State);

    /// <summary>The trick winner's seat announces the win; never for a seat without a bid.</summary>
    public void DeclareWinner(CowBoy obj, string value)
    {
        if (_bidValue == -1) return;
        Send(nameof(Winnerv2), Math.Max(0, OwnerSeatIndex()));
    }

    public void DeclareWinner(CowBoy obj)
    {
        if (_bidValue == -1) return;
        Send(nameof(Winnerv2), Math.Max(0, OwnerSeatIndex()));
    }

    [RemoteCall]
    public void Winnerv2(int a_winnerIDOfPlayer)
    {
        Table.Winner(State, a_winnerIDOfPlayer);
        SoundBank.Play(Device, GameSound.TrickWon);
        if (Gm is { } gm) gm._winnerName = OwnerName;
    }

    public void DeclareSameWinner(CowBoy obj) => Send(nameof(SameWinnerv2));

    [RemoteCall]
    public void SameWinnerv2()
    {
        _isWinner = true;
        if (Gm is { } gm) gm._winnerName = "SAMECARDS";
    }

    public void DeclareBlank() => Send(nameof(DeclareBlankv2));

    [RemoteCall]
    public void DeclareBlankv2()
    {
        if (Gm is { } gm) gm._winnerName = "";
        Table.DeclareBlank(State);
    }

    public void GameOver() => Send(nameof(SetGameOverRPC));

    [RemoteCall]
    public void SetGameOverRPC() => Gm?.ShowGameOver();

    public void GameModeHeight()
    {
        if (!GetMeIfControllingPlayer() || !_isCurrentPlayingCard || Gm is not { } gm) return;
        Send(nameof(SetGameModeHeight));
        if (gm._heightWeightSelected != null) gm._heightWeightSelected.Text = "Height";
        SwitchFirst(gm._weightBGs, gm._heightBGs);
    }

    public void GameModeWeight()
    {
        if (!GetMeIfControllingPlayer() || !_isCurrentPlayingCard || Gm is not { } gm) return;
        Send(nameof(SetGameModeWeight));
        if (gm._heightWeightSelected != null) gm._heightWeightSelected.Text = "Weight";
        SwitchFirst(gm._heightBGs, gm._weightBGs);
    }

    [RemoteCall]
    public void SetGameModeHeight()
    {
        if (Gm is { } gm) gm._statGameModes = GameManager.STATGAMEMODES.HEIGHT;
    }

    [RemoteCall]
    public void SetGameModeWeight()
    {
        if (Gm is { } gm) gm._statGameModes = GameManager.STATGAMEMODES.WEIGHT;
    }

    public void SendSelectHeight() => Send(nameof(SendSelectHeightRPC));
    public void SendSelectWeight() => Send(nameof(SendSelectWeightRPC));

    [RemoteCall]
    public void SendSelectHeightRPC()
    {
        if (Gm is { } gm) SwitchFirst(gm._weightBGs, gm._heightBGs);
    }

    [RemoteCall]
    public void SendSelectWeightRPC()
    {
        if (Gm is { } gm) SwitchFirst(gm._heightBGs, gm._weightBGs);
    }

    private static void SwitchFirst(List<Entity> hide, List<Entity> show)
    {
        if (hide.Count > 0) hide[0].SetActive(false);
        if (show.Count > 0) show[0].SetActive(true);
    }
}
