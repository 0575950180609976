/*
 * Checks the words a player reads on the score sheet, the name plates, the leave dialog, the duel
 * menu and what the Quit button does. Most tests let ScreenSetup.Reach bring a device to a given
 * screen, then look up labels in its scenes by entity name or type. The plate test instead fills a
 * TableHarness step by step and reads each player's labels through Plates.
 */
using Engine;
using Game.Bots;
using Game.Scenes;
using Game.Tests.Table;
using Game.Bots.Drivers;

namespace Game.Tests.Layout;

/// <summary>What the screens say: the sheet's winner, the plates while the room fills, the leave dialog, the duel's rooms, Quit.</summary>
public sealed class ScreenWordsTests
{
    /// <summary>
    /// The second case has only negative totals: -1 beats -1.5, -2 and -3, so a search that started
    /// from zero would find no winner. In a tie the names keep the order of the columns.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.2f, 5.1f, -2f, 0f }, "Bilal wins with 5.1")]
    [InlineData(new[] { -3f, -1f, -2f, -1.5f }, "Bilal wins with -1")]
    [InlineData(new[] { 4f, 1f, 4f, 2f }, "Ana and Chen share the win with 4")]
    [InlineData(new[] { 2f, 2f, 2f, 2f }, "Ana, Bilal, Chen and Dara share the win with 2")]
    public void The_sheet_names_the_highest_total_or_those_who_share_it(float[] totals, string line) =>
        Assert.Equal(line, TableHud.WinnerLine(["Ana", "Bilal", "Chen", "Dara"], totals));

    [Fact]
    public void The_sheet_at_the_end_of_a_match_names_its_winner_on_every_device()
    {
        using var setup = ScreenSetup.Reach(MainScreen.ScoreSheet);
        var gm = Game.Table.GameManager.InstanceOn(setup.Device)!;
        float[] totals = [gm.col1Total, gm.col2Total, gm.col3Total, gm.col4Total];
        // One index serves both totals and headers: if totals[2] is the highest, the winner line
        // must open with the text of Header2.
        var best = Array.IndexOf(totals, totals.Max());
        var header = setup.Device.Scenes.Find("Header" + best)!.GetComponent<Label>()!.Text;
        var winner = setup.Device.Scenes.Find("Winner")!.GetComponent<Label>()!;
        Assert.True(winner.Entity.ActiveInHierarchy);
        Assert.StartsWith(header + " ", winner.Text);
        Assert.Contains(Game.Table.TableText.Number(totals.Max()), winner.Text);
        Assert.Empty(setup.Problems);
    }

    [Fact]
    public void While_the_room_fills_the_plates_show_who_is_in_it_round_the_table_from_each_player()
    {
        using var table = new TableHarness(3, new BotOptions { ThinkSeconds = 0 });
        for (var i = 0; i < 3; i++) table.Bot(i)!.Enabled = false;
        table.Join(0, 2);
        table.RunFrames(5);
        Assert.Equal(["Ana", "Bilal", TableHud.OpenSeat, TableHud.OpenSeat], Plates(table, 0));
        // Player i's plate k shows seat (i + k) % 4, so each player comes first on their own
        // device. For Bilal, i = 1 gives seats 1, 2, 3, 0: himself, two open seats, then Ana.
        Assert.Equal(["Bilal", TableHud.OpenSeat, TableHud.OpenSeat, "Ana"], Plates(table, 1));

        table.Join(2, 1);
        table.RunFrames(5);
        Assert.Equal(["Ana", "Bilal", "Chen", TableHud.OpenSeat], Plates(table, 0));
        Assert.Equal(["Chen", TableHud.OpenSeat, "Ana", "Bilal"], Plates(table, 2));
        Assert.True(table.Gm(0).canvas!.ActiveInHierarchy, "still waiting");
    }

    private static string[] Plates(TableHarness table, int i) => table.Gm(i)._FourPlayerNamesToShow.Select(l => l.Text).ToArray();

    [Fact]
    public void The_leave_dialog_says_what_leaving_does_and_the_duel_s_rooms_say_they_hold_two()
    {
        using var table = ScreenSetup.Reach(MainScreen.MidDeal);
        // Nothing here opens the dialog, so its note is found only because inactive labels are
        // searched too.
        var notes = table.Device.Scenes.FindAll<Label>(includeInactive: true).Select(l => l.Text).ToList();
        Assert.Contains(TableScene.LeaveNote, notes);
        Assert.DoesNotContain(notes, n => n.Contains("ends for everybody", StringComparison.OrdinalIgnoreCase));

        using var duel = ScreenSetup.Reach(MainScreen.DuelMenu);
        var hints = duel.Device.Scenes.FindAll<Label>(includeInactive: true).Where(l => l.Entity.Name == "Seats Hint").Select(l => l.Text).ToList();
        // Comparing whole lists also requires that there is exactly one such hint.
        Assert.Equal(["Every duel room holds two players"], hints);
    }

    [Fact]
    public void Quit_on_the_menu_ends_the_program()
    {
        using var menu = ScreenSetup.Reach(MainScreen.MenuRooms);
        var device = menu.Device;
        Assert.False(device.QuitRequested);
        using (device.Enter()) Assert.True(device.Scenes.Find("Quit Button")!.GetComponent<Button>()!.Click());
        Assert.True(device.QuitRequested);
        Assert.Equal(0, device.ExitCode);
    }
}
