/*
 * Builds the menu's two screens as entity trees and draws the felt behind them. The scene's Build
 * calls BuildNameScreen and BuildConnectScreen with the canvas root, then wires the returned
 * fields and buttons to the MenuManager; no event is subscribed here, so a new control does
 * nothing until Build connects it. The name screen stays active while the connect screen is
 * switched off before it is returned, so the menu opens on name entry. Child positions are
 * relative to their parent panel.
 */
using Engine;
using Game.Lobby;

namespace Game.Scenes;

public static partial class MenuScene
{
    /// <summary>Longest name typed; the relay takes 64 bytes of UTF-8, which 16 characters never exceed.</summary>
    public const int NameCharacterLimit = 16;
    /// <summary>
    /// Limits the create and the join field alike, so a name that can be typed to create a room can
    /// also be typed to join it.
    /// </summary>
    public const int RoomNameCharacterLimit = 16;

    internal sealed record NameScreenParts(Entity Screen, InputField Field, Button Confirm);

    /// <summary>
    /// Carries what Build still has to wire or fill. Grid is the parent it hands to both
    /// RoomListing and NearbyTables.
    /// </summary>
    internal sealed record ConnectScreenParts(
        Entity Screen, Label PlayingAs, InputField CreateField, Button CreateButton, InputField JoinField, Button JoinButton, Transform Grid);

    private static NameScreenParts BuildNameScreen(Entity root)
    {
        var panel = Add<Panel>(root, "UserNameScreen", 390, 210, 500, 300);
        panel.CornerRadius = 14;
        panel.BlocksPointer = true;
        var heading = Add<Label>(panel.Entity, "Name Heading", 0, 24, 500, 40);
        heading.Text = "What's your name?";
        heading.Bold = true;
        heading.FontSize = 30;
        var hint = Add<Label>(panel.Entity, "Name Hint", 0, 66, 500, 28);
        hint.Text = "The others see it at the table";
        hint.FontSize = 18;
        hint.Color = UiTheme.TextDim;
        var field = Add<InputField>(panel.Entity, "UserNameInput", 50, 110, 400, 52);
        field.Placeholder = "Your name (2 letters or more)";
        field.CharacterLimit = NameCharacterLimit;
        var confirm = Add<Button>(panel.Entity, "CreateUserNameButton", 150, 196, 200, 52);
        confirm.Caption = "Continue";
        var enter = Add<Label>(panel.Entity, "Enter Hint", 0, 254, 500, 28);
        enter.Text = "Enter confirms";
        enter.FontSize = 16;
        enter.Color = UiTheme.TextDim;
        return new NameScreenParts(panel.Entity, field, confirm);
    }

    private static ConnectScreenParts BuildConnectScreen(Entity root, string seatsText = "Every room seats four players")
    {
        // A bare parent for both panels, so one SetActive shows or hides them together.
        var screen = new Entity(root.Device, "ConnectScreen", root.Transform);

        var left = Add<Panel>(screen, "Room Choice", 80, 196, 500, 436);
        left.CornerRadius = 14;
        left.BlocksPointer = true;
        var playing = Add<Label>(left.Entity, "Playing As", 30, 20, 440, 36);
        playing.Align = TextAlign.Left;
        playing.Bold = true;
        playing.FontSize = 24;
        playing.Color = UiTheme.Highlight;

        Caption(left.Entity, "Create a new room", 76);
        var create = Add<InputField>(left.Entity, "CreateRoomInput", 30, 110, 290, 52);
        create.Placeholder = "Room name";
        create.CharacterLimit = RoomNameCharacterLimit;
        // Ends at 336 + 134 = 470, the same right edge as the 440-wide labels that start at 30.
        var createButton = Add<Button>(left.Entity, "Create Room Button", 336, 110, 134, 52);
        createButton.Caption = "Create";

        Caption(left.Entity, "Join a room by name", 196);
        var join = Add<InputField>(left.Entity, "JoinRoomInput", 30, 230, 290, 52);
        join.Placeholder = "Room name";
        join.CharacterLimit = RoomNameCharacterLimit;
        var joinButton = Add<Button>(left.Entity, "Join Room Button", 336, 230, 134, 52);
        joinButton.Caption = "Join";
        var joinHint = Add<Label>(left.Entity, "Join Hint", 30, 288, 440, 28);
        joinHint.Text = "A room that does not exist yet is created";
        joinHint.Align = TextAlign.Left;
        joinHint.FontSize = 16;
        joinHint.Color = UiTheme.TextDim;
        var seats = Add<Label>(left.Entity, "Seats Hint", 30, 380, 440, 28);
        seats.Text = seatsText;
        seats.Align = TextAlign.Left;
        seats.FontSize = 16;
        seats.Color = UiTheme.TextDim;

        var right = Add<Panel>(screen, "Room List Panel", 620, 196, 580, 436);
        right.CornerRadius = 14;
        right.BlocksPointer = true;
        var heading = Add<Label>(right.Entity, "Room List Heading", 20, 20, 540, 36);
        heading.Text = "Open rooms";
        heading.Align = TextAlign.Left;
        heading.Bold = true;
        heading.FontSize = 24;
        // A transparent container that does not block the pointer; its width of 540 matches the
        // row button made by BuildRoomEntry.
        var grid = Add<Panel>(right.Entity, "Grid", 20, 68, 540, 300);
        grid.Color = Color.Clear;
        grid.BlocksPointer = false;
        var gridHint = Add<Label>(right.Entity, "Room List Hint", 20, 380, 540, 36);
        gridHint.FontSize = 18;
        gridHint.Color = UiTheme.TextDim;
        // The hint label gets no text in this method; it is handed to the layout component
        // instead.
        grid.Entity.AddComponent(new RoomListLayout { Hint = gridHint });

        screen.SetActive(false);
        return new ConnectScreenParts(screen, playing, create, createButton, join, joinButton, grid.Transform);
    }

    /// <summary>
    /// Callers put the input field 34 below y, which leaves 4 under the caption's height of 30: 76
    /// gives 110, and 196 gives 230.
    /// </summary>
    private static void Caption(Entity parent, string text, float y)
    {
        var l = Add<Label>(parent, "Caption", 30, y, 440, 30);
        l.Text = text;
        l.Align = TextAlign.Left;
        l.FontSize = 18;
        l.Color = UiTheme.TextDim;
    }
}

/// <summary>The menu's pictures, made once per process.</summary>
internal static class MenuArt
{
    private static readonly Lazy<Sprite> s_felt = new(() => new Sprite("menu-felt", FeltDrawing()));

    public static Sprite Felt => s_felt.Value;

    /// <summary>The table's felt: a radial gradient from the centre, in rings.</summary>
    private static Drawing FeltDrawing()
    {
        var d = new Drawing(1280, 720);
        d.Rect(0, 0, 1280, 720, UiTheme.FeltDark);
        const int rings = 40;
        for (var i = 0; i < rings; i++)
        {
            // Dividing by rings - 1 takes t from exactly 0 to exactly 1, so the last ring is pure
            // FeltLight. The count must stay above 1, or this becomes 0 / 0.
            var t = i / (float)(rings - 1);
            // Radii shrink from 820 to 40 in steps of 20, each ring painted over the one before,
            // so the order must stay large to small. The first reaches past the farthest corner,
            // about 750 away.
            d.Circle(640, 330, 780 * (1 - t) + 40, Color.Lerp(UiTheme.FeltDark, UiTheme.FeltLight, t));
        }
        return d;
    }
}
