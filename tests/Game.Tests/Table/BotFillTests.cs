/*
 * Drives the waiting room's BotsButton on simulated devices and checks when it shows and what it
 * asks for. Each test gives a device a RecordingFiller in place of a real bot source before that
 * device joins, then runs a few frames so the button can follow the room. The results are read
 * from the button's active state and from the filler's list of requests.
 */
using Engine;
using Game.Hosting;
using Game.Lobby;

namespace Game.Tests.Table;

/// <summary>The waiting screen's button that fills the free seats with bots.</summary>
public sealed class BotFillTests
{
    private sealed class RecordingFiller(bool canAdd) : IBotSeatFiller
    {
        public readonly List<(string Room, int Count)> Asked = new();
        public bool CanAddBots => canAdd;
        public void AddBots(string roomName, int count) => Asked.Add((roomName, count));
    }

    /// <summary>
    /// Inactive children are searched too, because the tests also look the button up while it is
    /// hidden; Single fails if it is missing or doubled.
    /// </summary>
    private static Button FillButton(TableHarness table, int i) =>
        table.Gm(i).canvas!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Entity.Name == "BotsButton");

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    public void It_asks_once_for_as_many_bots_as_there_are_free_seats(int players, int expected)
    {
        using var table = new TableHarness(players);
        var filler = new RecordingFiller(canAdd: true);
        table[0].SetService<IBotSeatFiller>(filler);
        table.Join();
        table.RunFrames(2);

        var button = FillButton(table, 0);
        Assert.True(button.Entity.ActiveInHierarchy);
        Assert.True(table.Do(0, button.Click));
        table.RunFrames(2);

        // The table has four seats, so one player leaves 3 to fill and three players leave 1.
        // Comparing the whole list also fails on a second request.
        Assert.Equal([(TableHarness.RoomName, expected)], filler.Asked);
        Assert.False(button.Entity.ActiveInHierarchy); // no second request while the bots are on their way
    }

    [Fact]
    public void It_stays_hidden_on_a_full_table_and_where_no_bots_can_run()
    {
        using var table = new TableHarness(4);
        table[0].SetService<IBotSeatFiller>(new RecordingFiller(canAdd: true));
        table[1].SetService<IBotSeatFiller>(new RecordingFiller(canAdd: false));
        // Only device 0 comes in here, so three seats are free and its button must show before the
        // rest fill the table.
        table.Join(0, 1);
        table.RunFrames(2);
        Assert.True(FillButton(table, 0).Entity.ActiveInHierarchy);
        table.Join(1);
        table.RunFrames(3);
        Assert.False(FillButton(table, 0).Entity.ActiveInHierarchy);
        Assert.False(FillButton(table, 1).Entity.ActiveInHierarchy);
    }
}
