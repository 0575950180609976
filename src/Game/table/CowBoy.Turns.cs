using System.Collections;
using Engine;
using Multiplayer;

namespace Game.Table;

public sealed partial class CowBoy
{
    /// <summary>True when this seat is the local player's own.</summary>
    public bool GetMeIfControllingPlayer() => netview is { } v && Client is { } c && v.OwnerActor != 0 && v.OwnerActor == c.LocalActor;

    /// <summary>The local player's seat index in this seat's list; 0 for another player's seat or when not found.</summary>
    public int GetIDOfControllingPlayer()
    {
        if (!GetMeIfControllingPlayer()) return 0;
        var i = OwnerSeatIndex();
        return i < 0 ? 0 : i;
    }

    /// <summary>Seat index of the first player named <paramref name="a_Name"/> in this seat's list; 0 when none.</summary>
    public int GetIDOfControllingPlayer(string a_Name)
    {
        for (var i = 0; i < 4 && i < _playersInsideRoom.Count; i++)
            if (_playersInsideRoom[i].NickName == a_Name) return i;
        return 0;
    }

    public void StartTurns() => Send(nameof(SetCardTurn));
    public void ChangeTurnCount() => Send(TableCalls.AdvanceTurnPosition);

    public void ChangeTurnSequence() => Send(TableCalls.RebuildTurnSequence);
    public void ChangeCurrentPlayerTurn() => Send(TableCalls.ChooseCurrent);

    [RemoteCall]
    public void SetChangedTurnCount(RemoteCallInfo info) => Table.AdvanceTurnPosition(State, info.SenderActor);

    [RemoteCall]
    public void SetChangeTurnSequenceRPC(RemoteCallInfo info) => Table.RebuildTurnSequence(State, info.SenderActor);

    [RemoteCall]
    public void SetChangeCurrentPlayerTurn(RemoteCallInfo info)
    {
        if (Table.ChooseCurrent(State, info.SenderActor, out var mine) && mine && netview is { IsMine: true }) SoundBank.Play(Device, GameSound.YourTurn);
    }

    /// <summary>The player on turn sees the bid panel until he has bid, and the play control afterwards.</summary>
    public void ChangeButton()
    {
        if (Gm is not { } gm) return;
        TableText.SetActive(gm._buttonToSendTurn, false);
        TableText.SetActive(gm._biddingObject, false);
        if (!_isCurrentPlayingCard || !GetMeIfControllingPlayer() || !gm.Model.Idle) return;
        TableText.SetActive(_bidValue == -1 ? gm._biddingObject : gm._buttonToSendTurn, true);
    }

    public void ChangeTurnButtonHandler()
    {
        if (TableText.RoomCount(Device) == 2 && !DisableInputs) Gm?.LocalPlayer?.ChangeButton();
    }

    /// <summary>The stat duel's turn step: show the card at the seat's hand position.</summary>
    [RemoteCall]
    public void SetCardTurn()
    {
        if (Gm is not { } gm) return;
        var max = CardManager.instance?._maxNumberOfCardsToShufflePlay ?? 13;
        if (_card > max - 1) return;
        switch (gm._gameModes)
        {
            case GameManager.GAMEMODES.PLAYERID:
                if (!_isCurrentPlayingCard) return;
                _card++;
                break;
            case GameManager.GAMEMODES.STATS:
                break;
            default:
                return;
        }
        if (_card < 0 || _card >= _playerCardsInsideRoom.Count) return;
        gm._playersCardsInsideRoomNamesString += TableText.Int(_playerCardsInsideRoom[_card]) + ",";
        if (gm._playersCardsInsideRoomNames != null)
            gm._playersCardsInsideRoomNames.Text = "Merged Cards :" + gm._playersCardsInsideRoomNamesString;
        GetCardFromCards(GetMeIfControllingPlayer());
    }

    /// <summary>An older repeating turn routine of the duel; nothing in the table starts it.</summary>
    public IEnumerator EnumOfTurns()
    {
        while (true)
        {
            if (_playersInsideRoom.Count > 0)
            {
                if (currentPlayer >= 1) currentPlayer = 0;
                if (GetMeIfControllingPlayer() && currentPlayer < _playersInsideRoom.Count &&
                    _playersInsideRoom[currentPlayer].ActorNumber == Client?.LocalActor)
                {
                    currentPlayer++;
                    currentTurn++;
                    Send(nameof(SendMyTurnCard));
                }
            }
            yield return new WaitSeconds(5);
        }
    }

    public IEnumerator EnumOfTurnsv1()
    {
        while (true)
        {
            yield return new WaitSeconds(5);
            StartTurns();
        }
    }

    [RemoteCall]
    public void SendMyTurnCard()
    {
        if (_playerCardsInsideRoom.Count == 0) return;
        _card++;
        if (_card < 0 || _card >= _playerCardsInsideRoom.Count) return;
        _cards += TableText.Int(_playerCardsInsideRoom[_card]) + ",";
        if (Gm?._playersCardsInsideRoomNames is { } text) text.Text = "Merged Cards :" + _cards;
    }
}
