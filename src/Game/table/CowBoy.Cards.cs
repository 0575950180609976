/*
 * Sends a seat's card plays and duel display changes to the room, and carries them out on arrival.
 * The public senders only issue a buffered call; the matching remote call then runs on each
 * device's copy of this seat. Plays and resets go on to the table, while the highlighter and cover
 * calls alter only what a device displays, in STATS mode.
 */
using Engine;
using Multiplayer;
using Multiplayer.Protocol;

namespace Game.Table;

public sealed partial class CowBoy
{
    /// <summary>Plays a card from this seat's hand: the relay passes it on only when it finds the card in that hand.</summary>
    public void SendCurrentCard(int a_currentCard) =>
        netview?.RevealRPC(TableCalls.PlayCard, RpcTarget.AllBuffered, OwnerActor, a_currentCard, a_currentCard);
    public void ResetEveryCards() => Send(TableCalls.ResetCards);
    public void ShowOpponentCard() => Send(nameof(ShowOpponentCardRPC));
    public void ShowHighlighter() => Send(nameof(ShowHighlighterRPC));
    public void ShowHighlighterInitial() => Send(nameof(ShowHighlighterInitialRPC));
    public void SendOpponentButtonHighlighter() => Send(nameof(SendOpponentButtonHighlighterRPC));

    /// <summary>A card played on this seat, if the table's rules allow it; the table slots draw it from the model.</summary>
    [RemoteCall]
    public void SendCurrentCardRPC(int a_currentCardId, RemoteCallInfo info)
    {
        // The verdict comes from the table model, which gets the claimed id along with the sender,
        // revealed item and hand owner from the call's info; a refused play stays silent.
        if (Table.PlayCard(State, info.SenderActor, a_currentCardId, info.RevealedItem, info.HandOwner)) SoundBank.Play(Device, GameSound.CardPlayed);
    }

    [RemoteCall]
    public void ResetEveryCardsRPC(RemoteCallInfo info) => Gm?.ResetCards(this, info.SenderActor);

    [RemoteCall]
    public void ShowOpponentCardRPC()
    {
        // The owner's device stops here, so only the other devices hide the cover that
        // GetCardFromCards(true) switches on.
        if (Gm is not { } gm || _card > MaxShown || gm._gameModes != GameManager.GAMEMODES.STATS || GetMeIfControllingPlayer()) return;
        TableText.SetActive(gm._opponentNotVisible, false);
    }

    [RemoteCall]
    public void ShowHighlighterInitialRPC()
    {
        if (OutlineOfThisSeat() is { } outline) outline.Opacity = _isCurrentPlayingCard ? 1 : 0;
    }

    [RemoteCall]
    public void ShowHighlighterRPC()
    {
        // SameWinnerv2 stores this text for a draw; returning early leaves the outlines as they
        // were.
        if (Gm is not { } gm || gm._winnerName == "SAMECARDS") return;
        if (OutlineOfThisSeat() is { } outline) outline.Opacity = gm._winnerName == OwnerName ? 1 : 0;
    }

    /// <summary>
    /// Last turn position still shown: with no CardManager, 13 - 1 = 12, so positions up to 12 pass
    /// and 13 is stopped.
    /// </summary>
    private int MaxShown => (CardManager.instance?._maxNumberOfCardsToShufflePlay ?? 13) - 1;

    private Image? OutlineOfThisSeat()
    {
        if (Gm is not { } gm || _card > MaxShown || gm._gameModes != GameManager.GAMEMODES.STATS) return null;
        // Chosen per device: a player's own seat is BG1 on his screen and BG2 on the others'.
        var name = GetMeIfControllingPlayer() ? "BG1Outline" : "BG2Outline";
        return Device.Scenes.Find(name)?.GetComponent<Image>();
    }

    public void EnableDsiableHeightWeightButtons()
    {
        if (Gm is not { } gm) return;
        // Both go off before the turn check, so a call on a seat not on turn leaves them disabled.
        if (gm._heightObject != null) gm._heightObject.Interactable = false;
        if (gm._weightObject != null) gm._weightObject.Interactable = false;
        if (!_isCurrentPlayingCard || !GetMeIfControllingPlayer()) return;
        if (gm._heightObject != null) gm._heightObject.Interactable = true;
        if (gm._weightObject != null) gm._weightObject.Interactable = true;
    }

    [RemoteCall]
    public void SendOpponentButtonHighlighterRPC()
    {
        if (Gm is not { } gm) return;
        // Reads this device's mode, so SetGameModeHeight or SetGameModeWeight must have run here
        // first.
        switch (gm._statGameModes)
        {
            case GameManager.STATGAMEMODES.HEIGHT:
                if (gm._heightWeightSelected != null) gm._heightWeightSelected.Text = "Height";
                ShowBackgrounds(gm._heightBGs, gm._weightBGs);
                break;
            case GameManager.STATGAMEMODES.WEIGHT:
                if (gm._heightWeightSelected != null) gm._heightWeightSelected.Text = "Weight";
                ShowBackgrounds(gm._weightBGs, gm._heightBGs);
                break;
        }

        static void ShowBackgrounds(List<Entity> shown, List<Entity> hidden)
        {
            // Handles the first two backgrounds of each list; the Count checks let a list be
            // shorter.
            for (var i = 0; i < 2; i++)
            {
                if (i < hidden.Count) hidden[i].SetActive(false);
                if (i < shown.Count) shown[i].SetActive(true);
            }
        }
    }
}
