/*
 * Runs a two-seat duel between LocalPlayer and OtherPlayer, apart from the four-player trick
 * rules. The button handlers pass a choice of height or weight to both seats. A coroutine then
 * starts each seat's turn in alternation and hands the pair to CheckWinner, which branches on
 * _gameModes and, for stats, on _statGameModes. Outcomes are left in the shared _winnerName and
 * _winner fields and declared on the seats themselves.
 */
using System.Collections;
using Engine;

namespace Game.Table;

public sealed partial class GameManager
{
    public enum GAMEMODES { PLAYERID = 0, STATS = 1, DEFAULT = 2 }

    public enum STATGAMEMODES { HEIGHT = 0, WEIGHT = 1, DEFAULT = 2 }

    /// <summary>The height button: the local seat on turn chooses height for the duel.</summary>
    public void SelectHeight()
    {
        LocalPlayer?.GameModeHeight();
        OtherPlayer?.GameModeHeight();
        if (_warningText != null) _warningText.Text = " ";
    }

    public void SelectWeight()
    {
        LocalPlayer?.GameModeWeight();
        OtherPlayer?.GameModeWeight();
        if (_warningText != null) _warningText.Text = " ";
    }

    /// <summary>
    /// Only height mode changes the sprite; in the other stat modes the click leaves the button as
    /// it is.
    /// </summary>
    public void ButtonClicked()
    {
        if (_heightObject != null && _statGameModes == STATGAMEMODES.HEIGHT) _heightObject.PressedSprite = _clickedSprite;
    }

    public void ButtonHovered()
    {
        if (_heightObject != null && _statGameModes == STATGAMEMODES.HEIGHT) _heightObject.HoverSprite = _clickedSprite;
    }

    public void SetOpponentButtonHighlighter()
    {
        LocalPlayer?.SendOpponentButtonHighlighter();
        OtherPlayer?.SendOpponentButtonHighlighter();
    }

    /// <summary>
    /// Index 0 shows the left card and 1 the right; any other value is ignored, and nothing is
    /// hidden here.
    /// </summary>
    public void SetActiveObject(int i)
    {
        if (i == 0) TableText.SetActive(_leftCardObject, true);
        else if (i == 1) TableText.SetActive(_rightCardObject, true);
    }

    /// <summary>The duel's endless turn routine; nothing in the four-player table starts it.</summary>
    public IEnumerator ChangeTurnAuto()
    {
        yield return new WaitSeconds(2);
        // There is no exit, so the routine runs until its coroutine is stopped. Local turns start
        // at about 2, 6 and 10 seconds, the other seat's at 4, 8 and 12, each followed at once by
        // a comparison.
        while (true)
        {
            LocalPlayer?.StartTurns();
            yield return new WaitSeconds(2);
            OtherPlayer?.StartTurns();
            if (LocalPlayer != null && OtherPlayer != null) CheckWinner(LocalPlayer, OtherPlayer);
            yield return new WaitSeconds(2);
        }
    }

    /// <summary>Compares one duel step of two seats.</summary>
    public void CheckWinner(CowBoy obj1, CowBoy obj2)
    {
        switch (_gameModes)
        {
            case GAMEMODES.PLAYERID:
                // On equal card numbers the seat that is not on turn wins: with obj2 playing, obj1
                // is declared. Unlike a stat win, this adds nothing to the win count.
                if (obj1._cardNumberOfCards == obj2._cardNumberOfCards && obj2._isCurrentPlayingCard)
                {
                    _winnerName = "Winner Is " + obj1.OwnerName;
                    obj1.DeclareWinner(obj1);
                    _winner = true;
                }
                if (obj1._cardNumberOfCards == obj2._cardNumberOfCards && obj1._isCurrentPlayingCard)
                {
                    _winnerName = " Winner Is " + obj2.OwnerName;
                    obj2.DeclareWinner(obj2);
                    _winner = true;
                }
                break;
            case GAMEMODES.STATS:
                // Both flags are cleared first, so a winner from the previous step does not carry
                // over into this comparison.
                DefaultWinnerReset(obj1, obj2);
                _winnerName = "  ";
                switch (_statGameModes)
                {
                    case STATGAMEMODES.WEIGHT:
                        CompareStat(obj1, obj2, obj1._weightOfCards, obj2._weightOfCards, " WEIGHT Winner Is ");
                        break;
                    case STATGAMEMODES.HEIGHT:
                        CompareStat(obj1, obj2, obj1._heightOfCards, obj2._heightOfCards, " HEIGHT Winner Is ");
                        break;
                }
                break;
        }
    }

    /// <summary>
    /// The higher value wins, so 180 against 175 goes to obj1. A tie declares both seats and sets
    /// _winner, but counts a win for neither.
    /// </summary>
    private void CompareStat(CowBoy obj1, CowBoy obj2, float v1, float v2, string prefix)
    {
        if (v1 > v2) DuelWin(obj1, prefix);
        else if (v2 > v1) DuelWin(obj2, prefix);
        else
        {
            _winnerName = "SAMECARDS";
            obj1.DeclareSameWinner(obj1);
            obj2.DeclareSameWinner(obj2);
            _winner = true;
        }
    }

    private void DuelWin(CowBoy seat, string prefix)
    {
        _winnerName = prefix + seat.OwnerName;
        seat.DeclareWinner(seat);
        seat.SetGameWinCount();
        _winner = true;
    }

    public void DefaultWinnerReset(CowBoy obj, CowBoy obj1)
    {
        obj._isWinner = false;
        obj1._isWinner = false;
    }
}
