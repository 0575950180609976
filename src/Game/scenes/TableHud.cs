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

    protected override void OnLateUpdate()
    {
        if (Manager is not { IsDestroyed: false } gm) return;
        LayOutHand(gm);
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
