namespace Game.Table.Model;

/// <summary>
/// The wire names of the table's remote calls, in one place. They are part of the protocol between devices and
/// never change; each is the name of the seat method that receives it.
/// </summary>
public static class TableCalls
{
    // seat set-up
    public const string SetNameTest = "SetNameTest";
    public const string ListOfPlayers = "ListOfPlayers";
    public const string SetFirstCard = "SetFirstCard";
    public const string AssignSlots = "AssignPlayerAndOpponenetCardsRPC";

    // bids and the turn change
    public const string Bid = "SetCurrentPlayerBidValueRPC";
    public const string ShowBid = "SetCurrentPlayerBidValueBroadCastRPC";
    public const string AdvanceTurnPosition = "SetChangedTurnCount";
    public const string RebuildTurnSequence = "SetChangeTurnSequenceRPC";
    public const string ChooseCurrent = "SetChangeCurrentPlayerTurn";
    public const string DeclareBlank = "DeclareBlankv2";

    // cards and tricks
    public const string PlayCard = "SendCurrentCardRPC";
    public const string Winner = "Winnerv2";
    public const string WinCount = "SetGameWinCountRPC";
    public const string ResetCards = "ResetEveryCardsRPC";

    // a deal's and a match's end
    public const string SetGameCount = "SetGameCountValueRPC";
    public const string SetGameScore = "SetGameScoreRPC";
    public const string SetWins = "SetCurrentPlayerWinValueRPC";
    public const string GameOver = "SetGameOverRPC";

    // the table's own calls: the next match, checkpoints, the comparison of devices
    public const string StartMatch = "StartNextMatchRPC";
    public const string Checkpoint = "TableCheckpoint";
    public const string CompareDigest = "CompareTableHash";
}
