using System.Numerics;
using Cardgame;
using Engine;

namespace Game.Scenes;

public sealed partial class TableScene
{
    // Slot k: 0 bottom (the local player), 1 left, 2 top, 3 right — the seats in rising seat index round the table.
    private static readonly Vector2[] s_seatLabels = [new(545, 490), new(40, 280), new(545, 62), new(1050, 280)];
    private static readonly Vector2[] s_playedCards = [new(594, 352), new(450, 250), new(594, 140), new(739, 250)];

    public const float HandY = 582, HandStep = 64;

    private Label? _hudDeal, _hudTricks;
    private readonly List<Label> _markerCaptions = new();

    private void BuildSeats(Entity canvas)
    {
        for (var k = 0; k < 4; k++)
        {
            var at = s_seatLabels[k];
            var seat = Ui.Panel(canvas, "Seat" + k, at.X, at.Y, 190, 58, UiTheme.Panel);
            var name = Ui.Label(seat.Entity, "Name", "", 14, 3, 170, 30, 20, bold: true, color: k == 0 ? UiTheme.Highlight : UiTheme.TextLight);
            name.Ellipsis = true;
            var bid = Ui.Label(seat.Entity, "WonBid", "", 14, 30, 70, 24, 17);
            Ui.Label(seat.Entity, "WonBidCaption", "won / bid", 86, 30, 100, 24, 15, color: UiTheme.TextDim);
            _gm._FourPlayerNamesToShow.Add(name);
            _gm._FourPlayerBidsToShow.Add(bid);

            var marker = Ui.Node(canvas, "TurnMarker" + k, active: false);
            Ui.Image(marker, "Ring", TableArt.TurnRing, at.X - 5, at.Y - 5, 200, 68);
            // The local seat's caption sits tight under its label, clear of the hand's lifted card.
            var caption = Ui.Label(marker, "Caption", "", at.X - 20, at.Y + (k == 0 ? 58 : 64), 230, 24, 18, bold: true, align: TextAlign.Center,
                color: UiTheme.Gold);
            _markerCaptions.Add(caption);
            _gm._FourPlayerHighlighterToShow.Add(marker);

            var played = s_playedCards[k];
            var slot = Ui.Image(canvas, "TableSlot" + k, CardFaces.EmptySlot, played.X, played.Y, 92, 128);
            slot.Entity.AddComponent(new CardProperty { _cardPropertyID = k });
            _gm._FourCardsToShow.Add(slot);
        }
    }

    private void BuildHand(Entity canvas)
    {
        var hand = Ui.Node(canvas, "Hand");
        for (var i = 0; i < 13; i++)
        {
            var picture = Ui.Image(hand, "HandCard" + i, CardFaces.Back, 212 + HandStep * i, HandY, CardFaces.Width, CardFaces.Height);
            var card = picture.Entity;
            card.AddComponent(new SuitCardProperty());
            // A transparent button over the picture: the tap plays the card through the same operation for everyone.
            var button = new Button { Color = Color.Clear, Caption = "" };
            button.SetRect(picture.Position.X, picture.Position.Y, picture.Size.X, picture.Size.Y);
            button.Clicked += () => _gm.SendTurn(card);
            card.AddComponent(button);
            _gm._playerCards.Add(picture);
        }

        // Not above the hand (a lifted card must show its rank) and not beside it, where the figure's Jump and Fire
        // buttons sit: on the felt under the right seat, above the figures' strip.
        var prompt = Ui.Node(canvas, "PlayControl", active: false);
        Ui.Panel(prompt, "Banner", 1076, 384, 190, 64, UiTheme.Gold, 10);
        Ui.Label(prompt, "Text", "Tap a card to play\nor ← → and Enter", 1076, 384, 190, 64, 18, bold: true, align: TextAlign.Center,
            color: UiTheme.TextDark);
        _gm._buttonToSendTurn = prompt;
    }

    private void BuildBidPanel(Entity canvas)
    {
        var panel = Ui.Panel(canvas, "BidPanel", 420, 200, 440, 220, UiTheme.Panel, 12);
        var p = panel.Entity;
        Ui.Label(p, "Title", "Your bid", 0, 12, 440, 36, 26, bold: true, align: TextAlign.Center);
        Ui.Label(p, "Question", "How many tricks will you take?", 0, 50, 440, 26, 17, align: TextAlign.Center, color: UiTheme.TextDim);
        var slider = new Slider { MinValue = 1, MaxValue = 13, WholeNumbers = true, ArrowKeys = true };
        // Taller than the drawn track, so a click beside the thin track or on the handle still lands on it.
        slider.SetRect(40, 88, 360, 40);
        slider.ValueChanged += _gm.SetBidValue;
        Ui.Node(p, "Slider").AddComponent(slider);
        slider.SetValueWithoutNotify(1);
        Ui.Label(p, "Min", "1", 28, 120, 30, 22, 15, align: TextAlign.Center, color: UiTheme.TextDim);
        Ui.Label(p, "Max", "13", 384, 120, 30, 22, 15, align: TextAlign.Center, color: UiTheme.TextDim);
        _gm._silderTextValue = Ui.Label(p, "Value", "1", 170, 118, 100, 40, 30, bold: true, align: TextAlign.Center);
        Ui.Button(p, "BidButton", "Bid", 140, 164, 160, 44, _gm.SendBidValue);
        p.SetActive(false);
        _gm._biddingObject = p;
    }
}
