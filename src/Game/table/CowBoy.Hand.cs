using System.Text;
using Engine;
using Multiplayer;

namespace Game.Table;

public sealed partial class CowBoy
{
    private readonly List<int> _shownHand = new();

    /// <summary>
    /// Reads this deal's hand on the first frame the deal key is present; an emptied hand is read again. The rules
    /// may have read the hand already (to check a card replayed from the room's history); the pictures then still
    /// need it.
    /// </summary>
    private void ReadHandIfEmpty()
    {
        if (Gm == null) return;
        // the relay deals: a hand is known here only to its player (or to the master, for a seat he plays)
        if (_playerCardsInsideRoom.Count == 0) Table.EnsureHand(State);
        if (_playerCardsInsideRoom.Count > 0 && !_shownHand.SequenceEqual(_playerCardsInsideRoom))
            ShowHand(_playerCardsInsideRoom.ToArray(), GetMeIfControllingPlayer(), add: false);
    }

    public void SetCardsFromCustomPropertiesLocal() => ReadHand(Client?.LocalPlayer, "Cards", local: true);
    public void SetCardsFromCustomPropertiesOther() => ReadHand(netview?.Owner, "Cards", local: false);

    public void SetCardsFromCustomPropertiesLocal(int a_indexOfCardsContainer) =>
        ReadHand(Client?.LocalPlayer, TableText.ReadKey(a_indexOfCardsContainer), local: true);

    public void SetCardsFromCustomPropertiesOther(int a_indexOfCardsContainer) =>
        ReadHand(netview?.Owner, TableText.ReadKey(a_indexOfCardsContainer), local: false);

    private void ReadHand(Player? owner, string key, bool local)
    {
        if (owner == null || !owner.TryGetProperty<int[]>(key, out var ids)) return;
        ShowHand(ids, local, add: true);
    }

    private void ShowHand(int[] ids, bool local, bool add)
    {
        _shownHand.Clear();
        _shownHand.AddRange(ids);
        var readout = new StringBuilder();
        foreach (var id in ids) readout.Append(TableText.Int(id)).Append(',');
        _cards1 = readout.ToString();
        var gm = Gm;
        if (gm?._playerCardsInsideRoomNames is { } text)
            text.Text = OwnerName + (local ? "SCFCPL Cards :" : "SCFCPO Cards :") + _cards1;
        if (add) _playerCardsInsideRoom.AddRange(ids);
        if (!local || gm == null) return;
        var catalogue = GameManager.Catalogue;
        // The pictures show the hand sorted; the hand itself keeps the dealt order, and each picture carries its card id.
        var shown = HandOrder.Sorted(_playerCardsInsideRoom);
        // back at the table mid-deal the relay gives the cards still in hand: the pictures beyond them stay away
        for (var i = shown.Count; i < gm._playerCards.Count; i++) gm._playerCards[i].Entity.SetActive(false);
        for (var i = 0; i < shown.Count && i < gm._playerCards.Count; i++)
        {
            var id = shown[i];
            var picture = gm._playerCards[i];
            if (id >= 0 && id < catalogue.Count) picture.Sprite = catalogue[id].ImageSpriteOfCardCharacter;
            // back at the table mid-deal: the cards already played stay out of the hand
            if (State.PlayedThisDeal.Contains(id)) picture.Entity.SetActive(false);
            if (picture.GetComponent<SuitCardProperty>() is { } property) property._cardId = id;
        }
    }

    /// <summary>Re-reads the owner's "Cards" (not called by the table itself).</summary>
    public void UpdateCards()
    {
        var owner = GetMeIfControllingPlayer() ? Client?.LocalPlayer : netview?.Owner;
        if (owner != null && owner.TryGetProperty<int[]>("Cards", out var ids) && Gm?._playersInsideRoomNames is { } text)
            text.Text = " Player Name : " + OwnerName + " Cards : " + string.Concat(ids.Select(i => TableText.Int(i) + ","));
        _playerCardsInsideRoom.Clear();
        if (GetMeIfControllingPlayer()) SetCardsFromCustomPropertiesLocal();
        else SetCardsFromCustomPropertiesOther();
    }

    /// <summary>Appends one of the two spare card lists to the hand; nothing sends it and both lists stay empty.</summary>
    [RemoteCall]
    public List<int> AddAndGetPlayerCards()
    {
        var list = new List<int>();
        var index = OwnerSeatIndex();
        if (index == 0) list.AddRange(_list1);
        else if (index == 1) list.AddRange(_list2);
        if (GetMeIfControllingPlayer()) foreach (var id in list) _cards1 += TableText.Int(id) + ",";
        _playerCardsInsideRoom.AddRange(list);
        return list;
    }

    /// <summary>Shows the hand card at position <c>_card</c> in the stat duel's display.</summary>
    public void GetCardFromCards(bool a_flag)
    {
        if (_card < 0 || _card >= _playerCardsInsideRoom.Count) return;
        var id = _playerCardsInsideRoom[_card];
        var entry = GameManager.Catalogue.FirstOrDefault(c => c.ImageId == id);
        if (entry == null) return;
        _cardNumberOfCards = entry.ImageId;
        _nameOfPlayerOfCards = entry.PlayerName;
        _heightOfCards = entry._stats[0]._statValue;
        _weightOfCards = entry._stats[1]._statValue;
        var prefix = a_flag ? "Player1" : "Player2";
        if (Device.Scenes.Find(prefix + "Card")?.GetComponent<Image>() is { } picture) picture.Sprite = entry.ImageSpriteOfCardCharacter;
        SetText(prefix + "CardNumber", TableText.Int(_cardNumberOfCards));
        SetText(prefix + "Name", _nameOfPlayerOfCards);
        SetText(prefix + "Category", entry.Category);
        SetText(prefix + "Height", _heightOfCards.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(prefix + "Weight", _weightOfCards.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (a_flag) TableText.SetActive(Gm?._opponentNotVisible, true);

        void SetText(string name, string value)
        {
            if (Device.Scenes.Find(name)?.GetComponent<Label>() is { } label) label.Text = value;
        }
    }
}
