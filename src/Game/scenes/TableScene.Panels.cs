/*
 * Creates the table's pre-game, players, leave and game-over screens, plus the hidden display of
 * the stat duel, each on a canvas of its own. The methods run once while the scene is built,
 * before the match controller is attached to its entity, and hand that controller the widgets and
 * roots it works with. A few widgets go into fields instead, which BuildAll later passes to the
 * HUD and to the connected-players list. The pre-game canvas is left active; the others are
 * switched off as they are built. The canvas numbers set the stacking: duel 4, pre-game 5, leave
 * 7, game over 10, players 20.
 */
using Game.Table;
using Engine;
using Game.Ui;

namespace Game.Scenes;

public sealed partial class TableScene
{
    /// <summary>
    /// Set by BuildPlayersPanel and read when BuildAll creates the ConnectedPlayer component, so
    /// the panel has to be built before that; otherwise the component receives null.
    /// </summary>
    private Entity? _playersGrid;
    private Label? _winner;
    /// <summary>
    /// One header per score column, in column order; BuildAll gives this same list to the HUD, so
    /// index j must keep meaning column j.
    /// </summary>
    private readonly List<Label> _sheetHeaders = new();

    private void BuildPreGame()
    {
        var screen = Widgets.Canvas(_d, "PreGameCanvas", 5);
        // A light dim that lets the plates be read (they show who is in the room) and the panel beside them, not on them.
        var dim = Widgets.Panel(screen, "Dim", 0, 40, 1280, 680, UiTheme.FeltDark.WithAlpha(0.4f), 0);
        // The dim covers the seats but lets the pointer through, so what lies under it can still
        // be used; it starts at y 40 to leave the top bar undimmed.
        dim.BlocksPointer = false;
        var panel = Widgets.Panel(screen, "Panel", 262, 136, 430, 300, UiTheme.Panel, 14).Entity;
        Widgets.Label(panel, "Title", "Card table", 0, 16, 430, 44, 32, bold: true, align: TextAlign.Center);
        Widgets.Label(panel, "Rules", "Four players, five deals, spades are trumps", 0, 60, 430, 26, 17, align: TextAlign.Center,
            color: UiTheme.TextDim);
        _gm._waitingText = Widgets.Label(panel, "Waiting", " ", 0, 90, 430, 30, 19, align: TextAlign.Center, color: UiTheme.TextDim);
        var ready = Widgets.Button(panel, "ReadyButton", "", 25, 142, 380, 56, _gm.SpawnPlayer);
        // The button's own caption is empty because its text is this separate label, which the
        // controller holds and can change without touching the button.
        _gm._spawnPlayerButtonText = Widgets.Label(ready.Entity, "Caption", "Please wait for other Players", 0, 0, 380, 56, 22,
            bold: true, align: TextAlign.Center, color: UiTheme.TextDark);
        _readyButton = ready;
        // The click callback does nothing here; the button is handed to the BotFillButton
        // component below, which is where its behaviour belongs.
        var fill = Widgets.Button(panel, "BotsButton", "Fill empty seats with bots", 25, 220, 380, 48, () => { });
        fill.Color = UiTheme.SliderTrack;
        fill.CaptionColor = UiTheme.TextLight;
        panel.AddComponent(new Game.Lobby.BotFillButton { Button = fill });
        _gm.canvas = screen;
    }

    private void BuildPlayersPanel()
    {
        // Above every other canvas of the table (the sheet included) and opaque: held open with Tab, it is read
        // over whatever shows, and nothing under it may show through.
        var screen = Widgets.Canvas(_d, "PlayersCanvas", 20);
        var panel = Widgets.Panel(screen, "Panel", 460, 150, 360, 250, UiTheme.Panel.WithAlpha(1), 12).Entity;
        Widgets.Label(panel, "Title", "Players in the room", 0, 10, 360, 34, 22, bold: true, align: TextAlign.Center);
        // The grid starts empty: its rows come from the player-row template that BuildAll gives to
        // the connected-players list, and the layout spaces them 40 apart.
        _playersGrid = Widgets.Node(panel, "Grid");
        _playersGrid.AddComponent(new VerticalLayout { Left = 30, Top = 54, Spacing = 40 });
        screen.SetActive(false);
        _gm.cpCanvas = screen;
    }

    /// <summary>What leaving does to the others: a bot plays the seat, the table goes on.</summary>
    public const string LeaveNote = "A bot takes your seat and the others play on.";

    private void BuildLeavePanel()
    {
        var screen = Widgets.Canvas(_d, "LeaveCanvas", 7);
        // Unlike the pre-game dim, this one spans the full canvas and takes the pointer, so the
        // table cannot be played while the question is open.
        Widgets.Panel(screen, "Dim", 0, 0, 1280, 720, Color.Black.WithAlpha(0.35f), 0).BlocksPointer = true;
        var panel = Widgets.Panel(screen, "Panel", 440, 250, 400, 190, UiTheme.Panel, 12).Entity;
        Widgets.Label(panel, "Title", "Leave the table?", 0, 20, 400, 40, 26, bold: true, align: TextAlign.Center);
        Widgets.Label(panel, "Note", LeaveNote, 0, 62, 400, 26, 17, align: TextAlign.Center, color: UiTheme.TextDim);
        Widgets.Button(panel, "LeaveButton", "Leave", 40, 114, 150, 48, _gm.LeaveRoom);
        // The lambda reads LeaveScreen when it is clicked, not when it is created, so it is fine
        // that the field is only assigned at the end of this method.
        var stay = Widgets.Button(panel, "StayButton", "Stay", 210, 114, 150, 48, () => _gm.CloseMe(_gm.LeaveScreen));
        stay.Color = UiTheme.SliderTrack;
        stay.CaptionColor = UiTheme.TextLight;
        screen.SetActive(false);
        _gm.LeaveScreen = screen;
    }

    private void BuildGameOver()
    {
        var screen = Widgets.Canvas(_d, "GameOverCanvas", 10);
        // The sheet covers the table: nothing under it takes the pointer while the restart counts down.
        Widgets.Panel(screen, "Dim", 0, 0, 1280, 720, Color.FromBytes(2, 22, 14, 225), 0).BlocksPointer = true;
        var card = Widgets.Panel(screen, "Sheet", 310, 90, 660, 520, UiTheme.Cream, 16).Entity;
        Widgets.Label(card, "Title", "Game over", 0, 14, 660, 44, 32, bold: true, align: TextAlign.Center, color: UiTheme.TextDark);
        // The score grid gets a node of its own under the card, because the controller switches
        // that node on and off; the title, winner line and restart countdown are children of the
        // card and stay unaffected.
        var sheet = Widgets.Node(card, "ScoreSheet");
        var controller = sheet.AddComponent(new ScoreScreencontroller());
        Widgets.Label(sheet, "DealHeader", "Deal", 40, 82, 100, 26, 17, bold: true, color: UiTheme.TextDark.WithAlpha(0.7f));
        for (var j = 0; j < 4; j++)
        {
            _sheetHeaders.Add(Widgets.Label(sheet, "Header" + j, "", 150 + 120 * j, 82, 116, 26, 18, bold: true, align: TextAlign.Center,
                color: UiTheme.TextDark));
            _sheetHeaders[^1].Ellipsis = true;
        }
        // These arrays hold references to the controller's own lists, so adding to rows[r] or
        // cols[j] fills the controller directly. Their order fixes which deal and which player a
        // list stands for.
        var rows = new[] { controller._scoresElementsRow1, controller._scoresElementsRow2, controller._scoresElementsRow3,
            controller._scoresElementsRow4, controller._scoresElementsRow5 };
        var cols = new[] { controller._scoresElementsCol1, controller._scoresElementsCol2, controller._scoresElementsCol3,
            controller._scoresElementsCol4 };
        for (var r = 0; r < 5; r++)
        {
            // Rows start at 116, 168, 220, 272 and 324; the last ends at 370, above the rule at
            // 388. A sixth deal would run into the total line.
            var y = 116 + 52 * r;
            if (r % 2 == 0) Widgets.Panel(sheet, "Stripe" + r, 24, y, 612, 46, Color.FromBytes(232, 228, 214), 0);
            Widgets.Label(sheet, "DealNumber" + r, TableText.Int(r + 1), 52, y, 60, 46, 19, color: UiTheme.TextDark.WithAlpha(0.65f));
            for (var j = 0; j < 4; j++)
            {
                // One label is shared by a row list and a column list, so text set through either
                // shows in the same cell. For r = 2 and j = 3 it sits at x 510, y 220 and becomes
                // the fourth entry of row 3 and the third entry of column 4.
                var cell = Widgets.Label(sheet, $"Cell{r}{j}", "", 150 + 120 * j, y, 120, 46, 21, align: TextAlign.Center, color: UiTheme.TextDark);
                rows[r].Add(cell);
                cols[j].Add(cell);
            }
        }
        Widgets.Panel(sheet, "Rule", 24, 388, 612, 2, UiTheme.TextDark, 0);
        Widgets.Label(sheet, "TotalCaption", "Total", 40, 396, 110, 44, 20, bold: true, color: UiTheme.TextDark);
        for (var j = 0; j < 4; j++)
            controller._scoresElementsRowTotal.Add(Widgets.Label(sheet, "Total" + j, "", 150 + 120 * j, 396, 120, 44, 23, bold: true,
                align: TextAlign.Center, color: UiTheme.TextDark));
        // The HUD receives this label through the field, while the restart line below goes to the
        // controller.
        _winner = Widgets.Label(card, "Winner", "", 0, 444, 660, 32, 23, bold: true, align: TextAlign.Center, color: UiTheme.TextDark);
        _gm._restartTimerText = Widgets.Label(card, "Restart", "", 0, 478, 660, 32, 20, align: TextAlign.Center,
            color: UiTheme.TextDark.WithAlpha(0.7f));
        screen.SetActive(false);
        _gm.GameOverScreen = screen;
        _gm._scoreCardObjectToEnableDisable = sheet;
        _gm._scoreScreenController = controller;
    }

    /// <summary>The two-player stat duel's display: present for its controls, never shown by the four-player table.</summary>
    private void BuildDuel()
    {
        var duel = Widgets.Canvas(_d, "DuelCanvas", 4);
        // Switching off the root keeps everything below it out of sight, which is why most of
        // these widgets make do with a 10 by 10 rectangle at the origin.
        duel.SetActive(false);
        _gm._leftCardObject = Widgets.Node(duel, "LeftCard", active: false);
        _gm._rightCardObject = Widgets.Node(duel, "RightCard", active: false);
        foreach (var side in new[] { "Player1", "Player2" })
        {
            Widgets.Image(duel, side + "Card", CardFaces.Back, 0, 0, 90, 126);
            // Makes five labels per side, named like Player1Height; no reference is kept here, so
            // the entity name is what identifies them and should not be changed lightly.
            foreach (var field in new[] { "CardNumber", "Name", "Category", "Height", "Weight" }) Widgets.Label(duel, side + field, "", 0, 0, 10, 10);
        }
        Widgets.Image(duel, "BG1Outline", null, 0, 0, 10, 10).Opacity = 0;
        Widgets.Image(duel, "BG2Outline", null, 0, 0, 10, 10).Opacity = 0;
        _gm._opponentNotVisible = Widgets.Node(duel, "OpponentCover");
        _gm._localPlayersWinsCount = Widgets.Label(duel, "LocalWins", "", 0, 0, 10, 10);
        _gm._opponentPlayersWinsCount = Widgets.Label(duel, "OpponentWins", "", 0, 0, 10, 10);
        _gm._localPlayerName = Widgets.Label(duel, "LocalName", "", 0, 0, 10, 10);
        _gm._opppnentPlayerName = Widgets.Label(duel, "OpponentName", "", 0, 0, 10, 10);
        _gm._localNotVisibleOnStart = Widgets.Node(duel, "LocalHidden", active: false);
        _gm._opponentNotVisibleOnStart = Widgets.Node(duel, "OpponentHidden", active: false);
        _gm._heightObject = Widgets.Button(duel, "HeightButton", "Height", 0, 0, 10, 10, _gm.SelectHeight);
        _gm._weightObject = Widgets.Button(duel, "WeightButton", "Weight", 0, 0, 10, 10, _gm.SelectWeight);
        _gm._heightWeightSelected = Widgets.Label(duel, "StatChosen", "", 0, 0, 10, 10);
        for (var i = 0; i < 2; i++)
        {
            _gm._heightBGs.Add(Widgets.Node(duel, "HeightBG" + i, active: false));
            _gm._weightBGs.Add(Widgets.Node(duel, "WeightBG" + i, active: false));
        }
        // The stat duel's winner line: the four-player table never shows it.
        _gm._winningUI = Widgets.Label(duel, "WinnerText", " ", 440, 448, 400, 32, 22, bold: true, align: TextAlign.Center, color: UiTheme.Gold);
        _gm._clickedSprite = CardFaces.Back;
        _gm._unClickedSprtie = CardFaces.EmptySlot;
    }
}
