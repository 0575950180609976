using System.Numerics;
using Cardgame;
using Engine;

namespace Game.Scenes;

/// <summary>
/// The table's look beyond what the match controller writes: the hand closes up and a hovered card lifts, the top
/// bar tells the deal and the trick count, the turn marker says whose turn it is, the sheet names its columns and
/// shows negative scores in red. It only reads the match state.
/// </summary>
public sealed class TableHud : Behaviour
{
    public GameManager? Manager { get; set; }
    public Label? DealText { get; set; }
    public Label? TricksText { get; set; }
    public List<Label> MarkerCaptions { get; set; } = new();
    public List<Label> SheetHeaders { get; set; } = new();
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
        if (Input.GetKeyDown(Key.L) && Device.Ui.Focused == null) ToggleLastTrick();
    }

    protected override void OnLateUpdate()
    {
        if (Manager is not { IsDestroyed: false } gm) return;
        LayOutHand(gm);
        MarkPlayable(gm);
        ShowTrickTaken(gm);
        ShowRuleHint(gm);
        ShowLastTrick(gm);
        var seated = gm.LocalPlayer is { IsDestroyed: false };
        if (DealText != null) DealText.Text = seated ? $"Deal {Math.Min(gm._gameCount + 1, GameManager.DealsPerMatch)} / {GameManager.DealsPerMatch}" : "";
        if (TricksText != null) TricksText.Text = seated ? $"Tricks {gm._turnCount} / {GameManager.TricksPerDeal}" : "";
        for (var k = 0; k < MarkerCaptions.Count && k < gm._FourPlayerNamesToShow.Count; k++)
            MarkerCaptions[k].Text = k == 0 ? "▲ Your turn" : "▲ " + gm._FourPlayerNamesToShow[k].Text + "'s turn";
        var players = gm.SeatNames();
        for (var j = 0; j < SheetHeaders.Count; j++) SheetHeaders[j].Text = j < players.Length ? players[j] : "";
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
        RuleHint.Text = _hintShown.Length > 0 && Time < _hintUntil ? Explain(_hintShown, gm) : "";
    }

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
    private static void LayOutHand(GameManager gm)
    {
        var shown = gm._playerCards.Where(p => p.Entity.ActiveSelf).ToList();
        var width = CardFaces.Width + TableScene.HandStep * Math.Max(0, shown.Count - 1);
        var x = 640 - width / 2f;
        foreach (var picture in shown)
        {
            var button = picture.GetComponent<Button>();
            var lift = button is { IsHovered: true } ? -HoverLift : 0;
            picture.Position = new Vector2(x, TableScene.HandY + lift);
            if (button != null) button.Position = picture.Position;
            x += TableScene.HandStep;
        }
    }
}
