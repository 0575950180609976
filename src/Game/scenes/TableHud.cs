using System.Numerics;
using Game.Table;
using Engine;

namespace Game.Scenes;

/// <summary>
/// The table's look beyond what the match controller writes: the hand closes up and a hovered card lifts, the top
/// bar tells the deal and the trick count, the turn marker says whose turn it is, the sheet names its columns and
/// shows negative scores in red. It only reads the match state, and plays and bids from the keyboard through the
/// same operations as the hand's cards and the bid panel's button.
/// </summary>
public sealed class TableHud : Behaviour
{
    public GameManager? Manager { get; set; }
    public Label? DealText { get; set; }
    public Label? TricksText { get; set; }
    public List<Label> MarkerCaptions { get; set; } = new();
    public List<Label> SheetHeaders { get; set; } = new();
    /// <summary>The sheet's line naming the match's winner.</summary>
    public Label? WinnerText { get; set; }
    public Button? ReadyButton { get; set; }
    public Label? TrickTaken { get; set; }
    public Label? RuleHint { get; set; }
    public Entity? LastTrickPanel { get; set; }
    public Label? LastTrickTitle { get; set; }
    public List<Image> LastTrickCards { get; set; } = new();
    public List<Label> LastTrickNames { get; set; } = new();
    public Button? LastTrickButton { get; set; }

    /// <summary>How long the reason a tapped card was refused stays readable, in seconds.</summary>
    public const float RuleHintSeconds = 2.5f;

    /// <summary>The tint of a hand card the rules do not let the player play now.</summary>
    public static readonly Color Dimmed = new(0.5f, 0.5f, 0.55f);

    private string _hintShown = "";
    private float _hintUntil;

    protected override void OnStart()
    {
        if (LastTrickButton != null) LastTrickButton.Clicked += ToggleLastTrick;
    }

    /// <summary>Shows or hides the previous trick (the button, and the L key away from the chat field).</summary>
    public void ToggleLastTrick()
    {
        if (LastTrickPanel == null) return;
        LastTrickPanel.SetActive(!LastTrickPanel.ActiveSelf && Manager?.Model.LastTrick != null);
    }

    protected override void OnUpdate()
    {
        // Keys typed into the chat field are the chat's alone.
        if (Device.Ui.Focused != null) return;
        if (Input.GetKeyDown(Key.L)) ToggleLastTrick();
        if (Manager is not { IsDestroyed: false } gm) return;
        ChooseWithKeys(gm);
        BidWithKeys(gm);
    }

    // ---- keyboard play ----

    /// <summary>The hand card chosen with Left/Right while the player is on turn to play; null when none is.</summary>
    public Image? ChosenCard { get; private set; }
    /// <summary>The outline round <see cref="ChosenCard"/>.</summary>
    public Image? ChoiceMarker { get; private set; }
    /// <summary>The digits typed for the bid so far.</summary>
    public string TypedBid { get; private set; } = "";

    private CowBoy? _figureHeld;
    private bool _figureKeysWere;

    /// <summary>The card choice starts when an arrow is pressed on turn, not with every turn: a player using the
    /// pointer never sees it, and the figure walks with the arrows as before until the keys are used for a card.</summary>
    private void ChooseWithKeys(GameManager gm)
    {
        var playable = PlayableInHand(gm);
        if (playable == null || BidShown(gm)) { EndChoice(); return; }
        if (ChosenCard != null && !playable.Contains(ChosenCard)) ChosenCard = null;
        var right = Input.GetKeyDown(Key.Right);
        var left = Input.GetKeyDown(Key.Left);
        if (right != left && playable.Count > 0)
        {
            var at = ChosenCard == null ? (right ? -1 : playable.Count) : playable.IndexOf(ChosenCard);
            at = (at + (right ? 1 : -1) + playable.Count) % playable.Count;
            ChosenCard = playable[at];
            HoldFigure(gm.LocalPlayer);
        }
        // Exactly what a tap on the card does, refusals included.
        if (ChosenCard != null && Input.GetKeyDown(Key.Enter) && ChosenCard.GetComponent<Button>() is { } tap)
        {
            var card = ChosenCard;
            EndChoice();
            tap.Click();
            if (card.Entity.ActiveSelf) ChosenCard = card;
        }
    }

    /// <summary>The shown hand cards the player may play now, left to right; null when he is not on turn to play.</summary>
    private static List<Image>? PlayableInHand(GameManager gm)
    {
        if (!ChoosingCard(gm, out var local)) return null;
        var ids = gm.Model.Playable(local.State);
        return gm._playerCards.Where(p => p.Entity.ActiveSelf && ids.Contains(p.GetComponent<SuitCardProperty>()?._cardId ?? -1))
            .OrderBy(p => p.Position.X).ToList();
    }

    private static bool ChoosingCard(GameManager gm, out CowBoy local)
    {
        local = gm.LocalPlayer!;
        return gm.LocalPlayer is { IsDestroyed: false } && local._isCurrentPlayingCard && local._bidValue >= 1 && gm.Model.Idle;
    }

    private static bool BidShown(GameManager gm) => gm._biddingObject is { ActiveInHierarchy: true };

    /// <summary>
    /// The figure reads the arrow keys too; while they choose a card its keyboard walking is held (A/D with them,
    /// as the figure has no switch for the arrows alone) and given back when the choice ends.
    /// </summary>
    private void HoldFigure(CowBoy? seat)
    {
        if (_figureHeld != null || seat == null) return;
        _figureHeld = seat;
        _figureKeysWere = seat.EnableEditorInput;
        seat.EnableEditorInput = false;
    }

    // A table left mid-choice must not leave the figure without its keys.
    protected override void OnDisable() => EndChoice();

    private void EndChoice()
    {
        ChosenCard = null;
        if (_figureHeld == null) return;
        if (!_figureHeld.IsDestroyed) _figureHeld.EnableEditorInput = _figureKeysWere;
        _figureHeld = null;
    }

    /// <summary>
    /// Digits build the bid as typed (1 then 0 is 10); a digit that would pass the slider's range starts a new
    /// number. The slider shows each step, so Enter bids exactly what the button would.
    /// </summary>
    private void BidWithKeys(GameManager gm)
    {
        var slider = BidShown(gm) ? gm._biddingObject!.GetComponentInChildren<Slider>() : null;
        if (slider == null) { TypedBid = ""; return; }
        // The arrows or the pointer moved the slider since: the next digit starts afresh.
        if (TypedBid.Length > 0 && int.Parse(TypedBid, System.Globalization.CultureInfo.InvariantCulture) != (int)slider.Value) TypedBid = "";
        var typed = TypedBid;
        typed = typed[..Math.Max(0, typed.Length - Input.Backspaces)];
        foreach (var ch in Input.TypedText)
        {
            if (!char.IsAsciiDigit(ch)) continue;
            if (InRange(typed + ch, slider)) typed += ch;
            else if (InRange(ch.ToString(), slider)) typed = ch.ToString();
        }
        if (typed != TypedBid)
        {
            TypedBid = typed;
            if (typed.Length > 0) slider.Value = int.Parse(typed, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Input.GetKeyDown(Key.Enter) && slider.Interactable)
        {
            TypedBid = "";
            gm.SendBidValue();
        }
    }

    private static bool InRange(string digits, Slider slider) =>
        int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
        && v >= slider.MinValue && v <= slider.MaxValue && digits[0] != '0';

    /// <summary>The outline is drawn over the hand, so it shows whole even where the next card covers the chosen one.</summary>
    private Image EnsureMarker()
    {
        if (ChoiceMarker is { IsDestroyed: false } marker) return marker;
        var hand = Manager!._playerCards[0].Transform.Parent;
        var e = new Entity(Device, "KeyChoice", hand);
        ChoiceMarker = e.AddComponent(new Image { Sprite = s_choiceOutline.Value, RaycastTarget = false });
        return ChoiceMarker;
    }

    private static readonly Lazy<Sprite> s_choiceOutline = new(() =>
    {
        var d = new Drawing(ChoiceOutlineWidth, ChoiceOutlineHeight);
        d.Outline(2, 2, ChoiceOutlineWidth - 4, ChoiceOutlineHeight - 4, UiTheme.Gold, 4, 8);
        return new Sprite("hand_choice", d);
    });

    private const int ChoicePad = 4;
    private const int ChoiceOutlineWidth = CardFaces.Width + 2 * ChoicePad;
    private const int ChoiceOutlineHeight = CardFaces.Height + 2 * ChoicePad;

    private void ShowChoice(GameManager gm)
    {
        if (gm._playerCards.Count == 0) return;
        var marker = ChosenCard == null && ChoiceMarker == null ? null : EnsureMarker();
        if (marker == null) return;
        marker.Entity.SetActive(ChosenCard != null);
        if (ChosenCard == null) return;
        marker.SetRect(ChosenCard.Position.X - ChoicePad, ChosenCard.Position.Y - ChoicePad, ChoiceOutlineWidth, ChoiceOutlineHeight);
    }

    protected override void OnLateUpdate()
    {
        if (Manager is not { IsDestroyed: false } gm) return;
        // The turn ended or the card went (played by the pointer, or for an away player): the choice goes with it.
        if (ChosenCard != null && PlayableInHand(gm)?.Contains(ChosenCard) != true) EndChoice();
        LayOutHand(gm, ChosenCard);
        ShowChoice(gm);
        MarkPlayable(gm);
        ShowTrickTaken(gm);
        ShowRuleHint(gm);
        ShowLastTrick(gm);
        var seated = gm.LocalPlayer is { IsDestroyed: false };
        if (DealText != null) DealText.Text = seated ? $"Deal {Math.Min(gm._gameCount + 1, GameManager.DealsPerMatch)} / {GameManager.DealsPerMatch}" : "";
        if (TricksText != null) TricksText.Text = seated ? $"Tricks {gm._turnCount} / {GameManager.TricksPerDeal}" : "";
        for (var k = 0; k < MarkerCaptions.Count && k < gm._FourPlayerNamesToShow.Count; k++)
            MarkerCaptions[k].Text = k == 0 ? YourTurnCaption(gm) : "▲ " + gm._FourPlayerNamesToShow[k].Text + "'s turn";
        var players = gm.SeatNames();
        for (var j = 0; j < SheetHeaders.Count; j++) SheetHeaders[j].Text = j < players.Length ? players[j] : "";
        if (WinnerText != null) WinnerText.Text = gm.GameOverScreen is { ActiveSelf: true } ? WinnerLine(players, [gm.col1Total, gm.col2Total, gm.col3Total, gm.col4Total]) : "";
        ShowWaitingPlates(gm);
        if (gm._scoreScreenController is { } sheet)
            foreach (var cell in sheet._scoresElementsRow1.Concat(sheet._scoresElementsRow2).Concat(sheet._scoresElementsRow3)
                         .Concat(sheet._scoresElementsRow4).Concat(sheet._scoresElementsRow5).Concat(sheet._scoresElementsRowTotal))
                cell.Color = cell.Text.StartsWith('-') ? UiTheme.SuitRed : UiTheme.TextDark;
        if (ReadyButton != null) ReadyButton.Color = gm._spawnPlayerButtonText?.Text == "Ready" ? UiTheme.Gold : UiTheme.SliderTrack;
    }

    /// <summary>
    /// While the player is on turn to play, the cards the rules let him play are bright and the others dimmed; at
    /// any other time the whole hand shows as it is.
    /// </summary>
    private static void MarkPlayable(GameManager gm)
    {
        var local = gm.LocalPlayer is { IsDestroyed: false } l ? l : null;
        var choosing = local != null && local._isCurrentPlayingCard && local._bidValue >= 1 && gm.Model.Idle;
        var playable = choosing ? gm.Model.Playable(local!.State) : null;
        foreach (var picture in gm._playerCards)
        {
            var id = picture.GetComponent<SuitCardProperty>()?._cardId ?? -1;
            picture.Color = playable == null || playable.Contains(id) ? Color.White : Dimmed;
        }
    }

    /// <summary>While a finished trick stays on the table, its winner's card is ringed and his name said.</summary>
    private void ShowTrickTaken(GameManager gm)
    {
        var trick = gm.LingeringTrick;
        if (TrickTaken != null)
            TrickTaken.Text = trick == null ? "" : (trick.Winner == gm.Client?.LocalActor ? "You take the trick" : gm.SeatName(trick.Winner) + " takes the trick");
        for (var k = 0; k < gm._FourCardsToShow.Count && k < gm._sequenceOfPlayers.Count; k++)
        {
            var seat = gm.Model.SeatAtIndex(gm._sequenceOfPlayers[k]);
            var won = trick != null && seat != null && seat.OwnerActor == trick.Winner;
            gm._FourCardsToShow[k].Color = trick == null || won ? Color.White : Dimmed;
        }
    }

    private void ShowRuleHint(GameManager gm)
    {
        if (RuleHint == null) return;
        if (gm.RefusedCardReason != _hintShown)
        {
            _hintShown = gm.RefusedCardReason;
            _hintUntil = Time + RuleHintSeconds;
        }
        RuleHint.Text = _hintShown.Length > 0 && Time < _hintUntil ? Explain(_hintShown, gm) : gm.PlayingForAwayPlayer ? AwayText : "";
    }

    /// <summary>The sheet's winner line: the highest total, or those who share it.</summary>
    public static string WinnerLine(IReadOnlyList<string> players, IReadOnlyList<float> totals)
    {
        var n = Math.Min(players.Count, totals.Count);
        if (n == 0) return "";
        var best = totals.Take(n).Max();
        var top = Enumerable.Range(0, n).Where(j => totals[j] == best).Select(j => players[j]).ToList();
        var score = TableText.Number(best);
        return top.Count == 1 ? $"{top[0]} wins with {score}"
            : string.Join(", ", top.Take(top.Count - 1)) + " and " + top[^1] + $" share the win with {score}";
    }

    /// <summary>What an empty place at the table says while the room fills.</summary>
    public const string OpenSeat = "Open seat";

    /// <summary>
    /// Until the player takes his seat the plates show who is in the room, round the table from him as the seats
    /// will be: him at the bottom, then the next in the room's order on his left, and so on.
    /// </summary>
    private static void ShowWaitingPlates(GameManager gm)
    {
        if (gm.LocalPlayer is { IsDestroyed: false } || gm.canvas is not { ActiveInHierarchy: true } || gm.Client is not { InRoom: true } client) return;
        var players = gm.TablePlayers;
        var local = Array.FindIndex(players, p => p.ActorNumber == client.LocalActor);
        if (local < 0) return;
        for (var k = 0; k < gm._FourPlayerNamesToShow.Count && k < 4; k++)
        {
            var at = (local + k) % 4;
            gm._FourPlayerNamesToShow[k].Text = at < players.Length ? gm.SeatName(players[at].ActorNumber) : OpenSeat;
            if (k < gm._FourPlayerBidsToShow.Count) gm._FourPlayerBidsToShow[k].Text = "";
        }
    }

    /// <summary>The local player's turn caption, with the seconds left on his turn's clock.</summary>
    public static string YourTurnCaption(GameManager gm) => gm.TurnSecondsLeft < 0 ? "▲ Your turn"
        : "▲ Your turn · " + MathF.Ceiling(gm.TurnSecondsLeft).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>What the hint line says while the player's turns are played for him.</summary>
    public const string AwayText = "You were away: your turns are played for you until you bid or play";

    /// <summary>A refused card's rule in the player's words.</summary>
    public static string Explain(string rule, GameManager gm) => rule switch
    {
        TableRule.MustFollowSuit => "Follow suit: play a " + CardCatalogue.SuitName(gm.Model.LedSuit).ToLowerInvariant().TrimEnd('s') + " while you hold one",
        TableRule.NotOnTurn or TableRule.TurnChangeUnderWay or TableRule.DealNotOpen => "Wait for your turn",
        TableRule.NoBidYet => "Bid first",
        TableRule.MatchOver => "The match is over",
        _ => "That card cannot be played now",
    };

    private void ShowLastTrick(GameManager gm)
    {
        if (LastTrickButton != null) LastTrickButton.Interactable = gm.Model.LastTrick != null;
        if (LastTrickPanel is not { ActiveSelf: true } || gm.Model.LastTrick is not { } trick) return;
        if (LastTrickTitle != null) LastTrickTitle.Text = $"Last trick: deal {trick.Deal}, trick {trick.Number}";
        var catalogue = GameManager.Catalogue;
        for (var i = 0; i < LastTrickCards.Count; i++)
        {
            var (actor, card) = i < trick.Cards.Count ? trick.Cards[i] : (0, -1);
            LastTrickCards[i].Sprite = card >= 0 && card < catalogue.Count ? catalogue[card].ImageSpriteOfCardCharacter : CardFaces.EmptySlot;
            if (i >= LastTrickNames.Count) continue;
            var name = actor == gm.Client?.LocalActor ? "You" : gm.SeatName(actor);
            LastTrickNames[i].Text = (i == 0 ? "led: " : "") + name + (actor == trick.Winner ? " ✓" : "");
            LastTrickNames[i].Color = actor == trick.Winner ? UiTheme.Gold : UiTheme.TextLight;
        }
    }

    /// <summary>How far a hovered hand card rises: enough to stand out, not so far that it reaches the turn caption.</summary>
    public const float HoverLift = 12;

    /// <summary>The cards still in hand sit side by side, centred; a played card leaves a gap that closes.</summary>
    private static void LayOutHand(GameManager gm, Image? chosen)
    {
        var shown = gm._playerCards.Where(p => p.Entity.ActiveSelf).ToList();
        var width = CardFaces.Width + TableScene.HandStep * Math.Max(0, shown.Count - 1);
        var x = 640 - width / 2f;
        foreach (var picture in shown)
        {
            var button = picture.GetComponent<Button>();
            var lift = button is { IsHovered: true } || picture == chosen ? -HoverLift : 0;
            picture.Position = new Vector2(x, TableScene.HandY + lift);
            if (button != null) button.Position = picture.Position;
            x += TableScene.HandStep;
        }
    }
}
