/*
 * Plays whole matches between four bots that take no time to think and checks how a match ends,
 * how the next begins and who is on turn meanwhile. The tests step the table frame by frame or
 * until a condition holds, then compare the game managers, score sheets and recorded events of the
 * devices. MatchResults and the DealClosed handlers are attached before anyone joins, so they hear
 * the match from its first trick.
 */
using Game.Table;
using Game.Bots;
using Game.Scenes;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>The end of a match and the turn rule held over a whole match.</summary>
public sealed class MatchEndTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    [Fact]
    public void TheGameOverSheetShowsAndTheRestartCountsDownFromFifteen()
    {
        using var table = new TableHarness(4, Quick);
        var lines = new List<string>();
        using var results = MatchResults.Attach(table[0], lines.Add);
        table.Join();
        table.Expect(() => table.Gm(0).GameOverScreen!.ActiveSelf, 20000, "game over on device 0");

        var gm = table.Gm(0);
        Assert.True(gm._scoreCardObjectToEnableDisable!.ActiveInHierarchy);
        var sheet = gm._scoreScreenController!;
        // Rows are deals 1 to 5 and columns are players, so rows[d][j] is what player j scored in
        // deal d + 1.
        var rows = Enumerable.Range(1, 5).Select(d => sheet.Row(d)!.Select(c => float.Parse(c.Text, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        for (var j = 0; j < 4; j++)
            Assert.Equal(TableText.Number(new[] { gm.col1Total, gm.col2Total, gm.col3Total, gm.col4Total }[j]), sheet._scoresElementsRowTotal[j].Text);
        // The cells are parsed back from their text as floats, hence the comparison to three
        // decimals.
        Assert.Equal(rows.Sum(r => r[0]), gm.col1Total, 3);
        // thirteen tricks, then their deal, five times; then the sheet
        Assert.Equal(5 * 14 + 1, lines.Count);
        Assert.All(Enumerable.Range(0, 5), d =>
        {
            Assert.All(lines.Skip(14 * d).Take(13), l => Assert.StartsWith("""{"trick":{"deal":""" + (d + 1) + ",", l));
            Assert.StartsWith("""{"deal":""" + (d + 1) + ""","players":["Ana","Bilal","Chen","Dara"],"bids":[""", lines[14 * d + 13]);
        });
        Assert.StartsWith("""{"final":true,"players":["Ana","Bilal","Chen","Dara"],"rows":[[""", lines[^1]);
        Assert.Matches("""^\{"trick":\{"deal":1,"number":1,"leader":"Ana","cards":\[(\["(Ana|Bilal|Chen|Dara)","(10|[2-9JQKA])[CDHS]"\],?){4}\],"winner":"(Ana|Bilal|Chen|Dara)"\}\}$""", lines[0]);

        var shown = new List<string>();
        // The frame limit ends the loop if the restart never comes, so the test fails on the
        // checks below instead of hanging.
        while (table.Gm(0).GameOverScreen!.ActiveSelf && table.FramesRun < 100000)
        {
            var text = table.Gm(0)._restartTimerText?.Text;
            // The text stays the same for many frames, so it is noted only when it changes, giving
            // one entry per number shown.
            if (text != null && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            table.RunFrames(1);
        }
        // Expected are 15, 14 and so on down to 1; anything shown after those fifteen is not
        // compared.
        Assert.Equal(Enumerable.Range(1, 15).Reverse().Select(t => "Restart in : " + t), shown.Take(15));
        // The next match starts in the same room: nobody leaves, the sheet is empty again.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(TableScene.BuildIndex, table[i].Scenes.ActiveSceneIndex));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(table.Client(i).InRoom));
        // The devices may learn of the new match in different frames, so all four are waited for
        // before the sheet is read.
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).Model.MatchNumber == 2), 100, "the second match everywhere");
        Assert.All(sheet._scoresElementsRow1, c => Assert.Equal("", c.Text));
        table.AssertNoErrors();
    }

    [Fact]
    public void EveryFrameEachDeviceHasOneSeatOnTurnByTheSharedTurnRule()
    {
        using var table = new TableHarness(4, Quick);
        table.Join();
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).AllSeatsPresent), 100, "seated");
        // Ends at game over or after 3000 frames, whichever comes first.
        for (var frame = 0; frame < 3000 && !table.Gm(0).GameOverScreen!.ActiveSelf; frame++)
        {
            table.RunFrames(1);
            for (var i = 0; i < 4; i++)
            {
                var gm = table.Gm(i);
                var seats = gm.AllSeats();
                // All four seats on a device must hold the same _card, equal to the manager's
                // _cardCount, since that number picks the seat on turn below.
                Assert.Single(seats.Select(s => s._card).Distinct());
                Assert.Equal(seats[0]._card, gm._cardCount);
                // Without a turn order there is no seat to expect, so only the counters are
                // checked in such a frame.
                if (gm._sequenceOfPlayersTurns.Count == 0) continue;
                var onTurn = seats.Where(s => s._isCurrentPlayingCard).ToList();
                Assert.Single(onTurn);
                // _cardCount indexes the turn order: with the order 2, 3, 0, 1 and a count of 1,
                // seat 3 must be on turn.
                Assert.Equal(gm._sequenceOfPlayersTurns[gm._cardCount], onTurn[0].OwnerSeatIndex());
            }
        }
        table.AssertNoErrors();
    }

    [Fact]
    public void PlayersWithTheSameNickNameStillPlayAWholeMatch()
    {
        // Two players share a name, so anything that told seats apart by nickname would mix up
        // their bids, tricks or scores.
        using var table = new TableHarness(4, Quick, names: ["Ann", "Ann", "Bo", "Cy"]);
        var closes = new List<DealRecord>[4];
        for (var i = 0; i < 4; i++)
        {
            var list = closes[i] = new List<DealRecord>();
            TableEvents.For(table[i]).DealClosed += list.Add;
        }
        table.Join();
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 20000, "game over everywhere");
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(5, closes[i].Count);
            Assert.All(closes[i], d => Assert.Equal(13, d.Tricks.Sum()));
            for (var d = 0; d < 5; d++) Assert.Equal(closes[0][d].Scores, closes[i][d].Scores);
            var gm = table.Gm(i);
            // Four different seat indexes show that the two Anns were not given the same seat.
            Assert.Equal(4, gm.AllSeats().Select(s => s.OwnerSeatIndex()).Distinct().Count());
        }
        table.AssertNoErrors();
    }
}
