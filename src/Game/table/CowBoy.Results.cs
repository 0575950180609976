using Engine;
using Multiplayer;

namespace Game.Table;

public sealed partial class CowBoy
{
    /// <summary>Sends a bid for this seat; the table takes it when its own copy of the call passes the rules.</summary>
    public void SetCurrentPlayerBidValue(float a_bidValue) => Send(TableCalls.Bid, (int)a_bidValue);

    [RemoteCall]
    public void SetCurrentPlayerBidValueRPC(int a_BidValue, RemoteCallInfo info) => Table.Bid(State, info.SenderActor, a_BidValue);

    public void SetCurrentPlayerBroadCastBidValue() => Send(TableCalls.ShowBid);

    [RemoteCall]
    public void SetCurrentPlayerBidValueBroadCastRPC()
    {
        if (!GetMeIfControllingPlayer() || !LocalInList() || Gm is not { } gm) return;
        for (var k = 0; k < gm._FourCardsToShow.Count && k < gm._FourPlayerBidsToShow.Count; k++)
            if (gm._FourCardsToShow[k].GetComponent<CardProperty>()?._cardPropertyID == _card)
                gm._FourPlayerBidsToShow[k].Text = TableText.Int(_bidValue);
    }

    /// <summary>What a seat label shows for a bid not made yet.</summary>
    public const string NoBidText = "–";

    /// <summary>Every frame: "won / bid" in the slot that shows this seat's player.</summary>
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

    public void SetCurrentPlayerWinValue(float a_winsCount) => Send(TableCalls.SetWins, (int)a_winsCount);

    [RemoteCall]
    public void SetCurrentPlayerWinValueRPC(int a_winsCount, RemoteCallInfo info) => Table.SetWins(State, info.SenderActor, a_winsCount);

    public void SetGameCountValue() => Send(TableCalls.SetGameCount, Gm?._gameCount ?? 0);

    [RemoteCall]
    public void SetGameCountValueRPC(int a_gameCount, RemoteCallInfo info) => Table.SetGameCount(info.SenderActor, a_gameCount);

    /// <summary>Sends the sheet. Every device filed the deal's row on every seat when its model closed the deal, so
    /// the sheet already is a copy of every seat's rows and the call changes nothing.</summary>
    public void SetGameScore() => Send(TableCalls.SetGameScore);

    [RemoteCall]
    public void SetGameScoreRPC() { }

    public void SetGameWinCount() => Send(TableCalls.WinCount);

    [RemoteCall]
    public void SetGameWinCountRPC(RemoteCallInfo info) => Table.WinCount(State, info.SenderActor);

    /// <summary>The trick winner's seat announces the win; never for a seat without a bid.</summary>
    public void DeclareWinner()
    {
        if (_bidValue == -1) return;
        Send(TableCalls.Winner, Math.Max(0, OwnerSeatIndex()));
    }

    /// <summary>The stat duel's form of the announcement.</summary>
    public void DeclareWinner(CowBoy obj) => obj.DeclareWinner();

    public void DeclareSameWinner(CowBoy obj) => Send(nameof(SameWinnerv2));

    /// <summary>A drawn duel step; the card table never sends it.</summary>
    [RemoteCall]
    public void SameWinnerv2()
    {
        _isWinner = true;
        if (Gm is { } gm) gm._winnerName = "SAMECARDS";
    }

    [RemoteCall]
    public void Winnerv2(int a_winnerIDOfPlayer, RemoteCallInfo info)
    {
        if (!Table.Winner(State, info.SenderActor, a_winnerIDOfPlayer)) return;
        SoundBank.Play(Device, GameSound.TrickWon);
        if (Gm is { } gm) gm._winnerName = OwnerName;
    }

    public void DeclareBlank() => Send(TableCalls.DeclareBlank);

    [RemoteCall]
    public void DeclareBlankv2(RemoteCallInfo info)
    {
        if (Table.DeclareBlank(State, info.SenderActor) && Gm is { } gm) gm._winnerName = "";
    }

    public void GameOver() => Send(TableCalls.GameOver);

    [RemoteCall]
    public void SetGameOverRPC(RemoteCallInfo info)
    {
        if (Table.GameOver(info.SenderActor)) Gm?.ShowGameOver();
    }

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
