using Engine;
using Multiplayer;

namespace Cardgame;

public sealed partial class CowBoy
{
    public void SendCurrentCard(int a_currentCard) => Send(nameof(SendCurrentCardRPC), a_currentCard);
    public void ResetEveryCards() => Send(nameof(ResetEveryCardsRPC));
    public void ShowOpponentCard() => Send(nameof(ShowOpponentCardRPC));
    public void ShowHighlighter() => Send(nameof(ShowHighlighterRPC));
    public void ShowHighlighterInitial() => Send(nameof(ShowHighlighterInitialRPC));
    public void SendOpponentButtonHighlighter() => Send(nameof(SendOpponentButtonHighlighterRPC));

    /// <summary>Stores the played card and shows it in the table slot of the player who played it.</summary>
    [RemoteCall]
    public void SendCurrentCardRPC(int a_currentCardId)
    {
        TableModel.PlayCard(State, a_currentCardId);
        SoundBank.Play(Device, GameSound.CardPlayed);
        if (Gm is not { } gm) return;
        var catalogue = GameManager.Catalogue;
        var picture = a_currentCardId >= 0 && a_currentCardId < catalogue.Count ? catalogue[a_currentCardId].ImageSpriteOfCardCharacter : null;
        if (GetMeIfControllingPlayer())
        {
            if (!LocalInList()) return;
            var sequence = gm._sequenceOfPlayersTurns;
            if (_card < 0 || _card >= sequence.Count) return;
            foreach (var slot in gm._FourCardsToShow)
                if (slot.GetComponent<CardProperty>()?._cardPropertyID == sequence[_card]) slot.Sprite = picture;
        }
        else
        {
            var j = OwnerSeatIndex();
            if (j < 0) return;
            for (var k = 1; k < 4 && k < gm._FourCardsToShow.Count; k++)
                if (gm._FourCardsToShow[k].GetComponent<CardProperty>()?._cardPropertyID == j) gm._FourCardsToShow[k].Sprite = picture;
        }
    }

    [RemoteCall]
    public void ResetEveryCardsRPC() => Gm?.ResetCards();

    [RemoteCall]
    public void ShowOpponentCardRPC()
    {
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
        if (Gm is not { } gm || gm._winnerName == "SAMECARDS") return;
        if (OutlineOfThisSeat() is { } outline) outline.Opacity = gm._winnerName == OwnerName ? 1 : 0;
    }

    private int MaxShown => (CardManager.instance?._maxNumberOfCardsToShufflePlay ?? 13) - 1;

    private Image? OutlineOfThisSeat()
    {
        if (Gm is not { } gm || _card > MaxShown || gm._gameModes != GameManager.GAMEMODES.STATS) return null;
        var name = GetMeIfControllingPlayer() ? "BG1Outline" : "BG2Outline";
        return Device.Scenes.Find(name)?.GetComponent<Image>();
    }

    public void EnableDsiableHeightWeightButtons()
    {
        if (Gm is not { } gm) return;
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
            for (var i = 0; i < 2; i++)
            {
                if (i < hidden.Count) hidden[i].SetActive(false);
                if (i < shown.Count) shown[i].SetActive(true);
            }
        }
    }
}
