using System.Numerics;
using Game.Table;
using Engine;
using Game.Ui;

namespace Game.Scenes;

public sealed partial class TableScene
{
    // Slot k: 0 bottom (the local player), 1 left, 2 top, 3 right — the seats in rising seat index round the table.
    // Nothing but the figures lies on their strip (canvas y 450..556, the whole width) above the hand, so the local
    // plate sits right of its played card, above the strip; the played cards close up into a cross above it.
    private static readonly Vector2[] s_seatLabels = [new(700, 352), new(40, 240), new(545, 52), new(1050, 240)];
    private static readonly Vector2[] s_playedCards = [new(594, 286), new(470, 218), new(594, 150), new(718, 218)];

    public const float HandY = 582, HandStep = 64;

    private Label? _hudDeal, _hudTricks;
    private readonly List<Label> _markerCaptions = new();

    private void BuildSeats(Entity canvas)
    {
        for (var k = 0; k < 4; k++)
        {
            var at = s_seatLabels[k];
            var seat = Widgets.Panel(canvas, "Seat" + k, at.X, at.Y, 190, 58, UiTheme.Panel);
            var name = Widgets.Label(seat.Entity, "Name", "", 14, 3, 170, 27, 20, bold: true, color: k == 0 ? UiTheme.Highlight : UiTheme.TextLight);
            name.Ellipsis = true;
            var bid = Widgets.Label(seat.Entity, "WonBid", "", 14, 30, 70, 24, 17);
            Widgets.Label(seat.Entity, "WonBidCaption", "won / bid", 86, 30, 100, 24, 15, color: UiTheme.TextDim);
            _gm._FourPlayerNamesToShow.Add(name);
            _gm._FourPlayerBidsToShow.Add(bid);

            var marker = Widgets.Node(canvas, "TurnMarker" + k, active: false);
            Widgets.Image(marker, "Ring", TableArt.TurnRing, at.X - 5, at.Y - 5, 200, 68);
            var caption = Widgets.Label(marker, "Caption", "", at.X - 20, at.Y + 64, 230, 24, 18, bold: true, align: TextAlign.Center,
                color: UiTheme.Gold);
            _markerCaptions.Add(caption);
            _gm._FourPlayerHighlighterToShow.Add(marker);

            var played = s_playedCards[k];
            var slot = Widgets.Image(canvas, "TableSlot" + k, CardFaces.EmptySlot, played.X, played.Y, 92, 128);
            slot.Entity.AddComponent(new CardProperty { _cardPropertyID = k });
            _gm._FourCardsToShow.Add(slot);
        }
    }

    private void BuildHand(Entity canvas)
    {
        var hand = Widgets.Node(canvas, "Hand");
        // The hand fans out: its cards overlap on purpose.
        hand.AddComponent(new UiCluster());
        for (var i = 0; i < 13; i++)
        {
            var picture = Widgets.Image(hand, "HandCard" + i, CardFaces.Back, 212 + HandStep * i, HandY, CardFaces.Width, CardFaces.Height);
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
        // buttons sit: on the felt under the left seat, above the figures' strip.
        var prompt = Widgets.Node(canvas, "PlayControl", active: false);
        var backing = Widgets.Panel(prompt, "Backing", 40, 336, 210, 64, UiTheme.Gold, 10);
        Widgets.Label(backing.Entity, "Text", "Tap a card to play\nor ← → and Enter", 0, 0, 210, 64, 18, bold: true, align: TextAlign.Center,
            color: UiTheme.TextDark);
        _gm._buttonToSendTurn = prompt;
    }

    private void BuildBidPanel(Entity canvas)
    {
        // Over the empty cross of played cards, left of the local plate and under the top seat's caption.
        var panel = Widgets.Panel(canvas, "BidPanel", 262, 144, 430, 204, UiTheme.Panel, 12);
        var p = panel.Entity;
        Widgets.Label(p, "Title", "Your bid", 0, 8, 430, 34, 26, bold: true, align: TextAlign.Center);
        Widgets.Label(p, "Question", "How many tricks will you take?", 0, 42, 430, 26, 17, align: TextAlign.Center, color: UiTheme.TextDim);
        var slider = new Slider { MinValue = 1, MaxValue = 13, WholeNumbers = true, ArrowKeys = true };
        // Taller than the drawn track, so a click beside the thin track or on the handle still lands on it.
        slider.SetRect(35, 74, 360, 38);
        slider.ValueChanged += _gm.SetBidValue;
        Widgets.Node(p, "Slider").AddComponent(slider);
        slider.SetValueWithoutNotify(1);
        Widgets.Label(p, "Min", "1", 23, 112, 30, 22, 15, align: TextAlign.Center, color: UiTheme.TextDim);
        Widgets.Label(p, "Max", "13", 379, 112, 30, 22, 15, align: TextAlign.Center, color: UiTheme.TextDim);
        _gm._silderTextValue = Widgets.Label(p, "Value", "1", 165, 110, 100, 40, 30, bold: true, align: TextAlign.Center);
        Widgets.Button(p, "BidButton", "Bid", 135, 152, 160, 44, _gm.SendBidValue);
        p.SetActive(false);
        _gm._biddingObject = p;
    }
}
