using Game.Table;
using Game.Bots;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>After the game-over countdown the same four play again in the same room.</summary>
public sealed class RematchTests
{
    [Fact]
    public void Two_matches_in_a_row_in_one_room_with_nobody_leaving_and_one_deal_per_match()
    {
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        var finals = Enumerable.Range(0, 4).Select(_ => new List<MatchRecord>()).ToArray();
        var deals = Enumerable.Range(0, 4).Select(_ => new List<DealRecord>()).ToArray();
        var left = 0;
        for (var i = 0; i < 4; i++)
        {
            var (f, d) = (finals[i], deals[i]);
            TableEvents.For(table[i]).GameOverShown += f.Add;
            TableEvents.For(table[i]).DealClosed += d.Add;
            table.Client(i).JoinedRoom += () => left++; // a rejoin would mean the room was left
        }
        table.Join();
        // The first entry into the room raises JoinedRoom as well, so the count starts again here;
        // from now on any join is a rejoin.
        left = 0;
        var actors = Enumerable.Range(0, 4).Select(i => table.Client(i).LocalActor).ToArray();
        table.Expect(() => finals.All(f => f.Count == 2), 40000, "two matches everywhere");
        table.AssertNoErrors();

        Assert.Equal(0, left);
        Assert.Equal(actors, Enumerable.Range(0, 4).Select(i => table.Client(i).LocalActor));
        // The sum over all devices is 2 and device 0 alone has 2, so the other three dealt no
        // match.
        Assert.Equal(2, Enumerable.Range(0, 4).Sum(i => table.Gm(i).MatchesDealt));
        Assert.Equal(2, table.Gm(0).MatchesDealt); // the master deals
        for (var i = 0; i < 4; i++)
        {
            // Deal numbers start again at 1 with the second match, which is why the check on its
            // sheet skips the first five records.
            Assert.Equal([1, 2, 3, 4, 5, 1, 2, 3, 4, 5], deals[i].Select(d => d.Deal));
            Assert.Equal(finals[0][1].Totals, finals[i][1].Totals);
            Assert.Equal(5, finals[i][1].Rows.Length);
            // the second sheet holds the second match only
            Assert.Equal(deals[i].Skip(5).Select(d => d.Scores.Sum()).Sum(), finals[i][1].Totals.Sum(), 3);
            Assert.Equal(2, table.Gm(i).Model.MatchNumber);
            Assert.Equal(0, table.Gm(i).Sync!.Desyncs);
        }
    }
}

/// <summary>A next match needs the seats' own players: a stand-in has no hand to be dealt.</summary>
public sealed class RematchWithAStandInTests
{
    [Fact]
    public void A_table_with_a_stand_in_waits_for_its_player_and_starts_the_next_match_when_he_is_back()
    {
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        table.Join();
        // _gameCount is the number of deals closed, so 3 means that the fourth is being played.
        table.Expect(() => table.Gm(0)._gameCount == 3, 20000, "the fourth deal under way");
        table.Do(3, () => table.Gm(3).LeaveRoom());
        table.Expect(() => table.Gm(0).GameOverScreen!.ActiveSelf, 20000, "game over with a stand-in");
        // The limit is the countdown plus two seconds, at 30 frames a second.
        table.Expect(() => table.Gm(0)._restartTimerText!.Text == "The next match needs the four players back at the table",
            30 * (GameManager.RestartSeconds + 2), "the waiting text");
        // Two more seconds with the text up show that the table really waits: the match number
        // must still be 1.
        table.RunFrames(60);
        Assert.Equal(1, table.Gm(0).Model.MatchNumber);

        // The same name and player id as the one who left, on a new device.
        var back = table.AddPlayer("Dara", "id-Dara", new BotOptions { ThinkSeconds = 0 });
        table.Join(back, 1);
        // Device 3 has left the room, so back stands in its place in the checks from here on.
        table.Expect(() => new[] { 0, 1, 2, back }.All(i => table.Gm(i).Model.MatchNumber == 2), 600, "the next match everywhere");
        table.Expect(() => new[] { 0, 1, 2, back }.All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 20000, "the second match played out");
        Assert.All(new[] { 1, 2, back }, i => Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(i).CurrentSheet().Totals));
    }
}
