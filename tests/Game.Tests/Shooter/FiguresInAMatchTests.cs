/*
 * Plays a full card match on four devices while a bot on each makes its figure walk and shoot.
 * Every closed deal is written to that device's own sheet, and the four sheets must come out
 * equal. The shot, distance and death counts then prove that the figures were really busy
 * meanwhile.
 */
using Game.Table;
using Game.Bots;
using Game.Shooter;
using Game.Tests.Table;
using Game.Bots.Drivers;

namespace Game.Tests.Shooter;

/// <summary>The figures must not disturb the table: a whole match with every figure walking and shooting.</summary>
public sealed class FiguresInAMatchTests
{
    [Fact]
    public void A_whole_match_with_every_figure_walking_and_shooting_ends_with_four_agreeing_sheets()
    {
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        var figures = Enumerable.Range(0, 4).Select(i => FigureBot.Attach(table[i])).ToList();
        var deaths = 0;
        var sheets = Enumerable.Range(0, 4).Select(_ => new List<string>()).ToArray();
        for (var i = 0; i < 4; i++)
        {
            // The handler runs long after the loop; capturing i itself would leave it at 4,
            // outside the array.
            var index = i;
            var hub = TableEvents.For(table[i]);
            hub.DealClosed += r => sheets[index].Add($"{r.Deal}|{string.Join(",", r.Bids)}|{string.Join(",", r.Tricks)}|{string.Join(",", r.Scores)}");
            // One counter serves all four devices, so a single death may be counted several times;
            // only "more than none" is tested.
            KillLog.For(table[i]).Killed += (_, _) => deaths++;
        }

        table.Join();
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over everywhere");
        table.AssertNoErrors();

        Assert.All(sheets, s => Assert.Equal(5, s.Count));
        for (var i = 1; i < 4; i++) Assert.Equal(sheets[0], sheets[i]);
        for (var i = 0; i < 4; i++)
        {
            var seat = table.Seat(i);
            Assert.True(figures[i].Shots >= 3, $"figure {i} fired {figures[i].Shots} shots; at {seat.Transform.Position}, "
                + $"walking {seat.IsMove}, shooting {seat.IsShot}, held {seat.DisableInputs}, others at "
                + string.Join(", ", table.Copies(i).Where(c => c != seat).Select(c => c.Transform.Position.X)));
            Assert.True(figures[i].Walked > 10, $"figure {i} walked {figures[i].Walked}");
        }
        Assert.True(deaths > 0, "the figures hit each other");
        Assert.True(figures.Sum(f => f.Shots) >= 30, $"{figures.Sum(f => f.Shots)} shots in all");
    }
}
