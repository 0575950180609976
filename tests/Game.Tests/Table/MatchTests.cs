/*
 * Plays whole five-deal matches between four bot-driven devices on one TableHarness and checks
 * that all four tell the same story. Each test hooks its recorders to every device's TableEvents
 * before Join, so the first deal is not missed, and keeps one list per device. One test lets the
 * match run undisturbed; the other steps it frame by frame to pause a device at a deal's end. Once
 * the game-over screen is up everywhere, device 0 is the yardstick for the other three.
 */
using Game.Table;
using Game.Bots;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>Whole matches of four bots on four devices in one process.</summary>
public sealed class MatchTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    [Fact]
    public void FourBotsPlayAWholeMatchAndEveryDeviceAgreesAtEveryDeal()
    {
        using var table = new TableHarness(4, Quick);
        var closes = Enumerable.Range(0, 4).Select(_ => new List<DealRecord>()).ToArray();
        var finals = Enumerable.Range(0, 4).Select(_ => new List<MatchRecord>()).ToArray();
        var snapshots = new List<string>[4];
        for (var i = 0; i < 4; i++)
        {
            // The handlers run long after the loop, when the shared loop variable is already 4, so
            // each one needs its own copy.
            var index = i;
            snapshots[i] = new List<string>();
            var hub = TableEvents.For(table[i]);
            hub.DealClosed += r =>
            {
                closes[index].Add(r);
                var gm = table.Gm(index);
                // Read from the device's own game at the moment it closes the deal, not from the
                // record alone. The sheet is written in the container's own order, so devices must
                // agree on that order too.
                snapshots[index].Add($"{gm._gameCount}|{string.Join(",", r.Bids)}|{string.Join(",", r.Tricks)}|" +
                    string.Join(";", gm._scoreContainer.Select(kv => kv.Key + ":" + string.Join(",", kv.Value))));
            };
            hub.GameOverShown += r => finals[index].Add(r);
        }

        table.Join();
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 20000, "game over everywhere");
        table.AssertNoErrors();

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(5, closes[i].Count);
            Assert.Equal([1, 2, 3, 4, 5], closes[i].Select(c => c.Deal));
            Assert.Single(finals[i]);
        }
        // The counts checked above make these indexes valid: five deals on each device.
        for (var deal = 0; deal < 5; deal++)
            for (var i = 1; i < 4; i++)
            {
                Assert.Equal(snapshots[0][deal], snapshots[i][deal]);
                Assert.Equal(closes[0][deal].Scores, closes[i][deal].Scores);
            }

        foreach (var deal in closes[0])
        {
            Assert.Equal(["Ana", "Bilal", "Chen", "Dara"], deal.Players);
            Assert.Equal(13, deal.Tricks.Sum());
            Assert.All(deal.Bids, b => Assert.InRange(b, 1, 13));
            for (var j = 0; j < 4; j++) Assert.Equal(GameManager.Score(deal.Bids[j], deal.Tricks[j]), deal.Scores[j]);
        }
        var final = finals[0][0];
        Assert.Equal(5, final.Rows.Length);
        // A row is a deal and a column a seat, so a total is its column's sum; four decimals leave
        // room for rounding.
        for (var j = 0; j < 4; j++) Assert.Equal(final.Rows.Sum(r => r[j]), final.Totals[j], 4);
    }

    [Fact]
    public void ADeviceThatStallsAtADealsEndCatchesUpAndTheMatchStillAgreesEverywhere()
    {
        using var table = new TableHarness(4, Quick);
        var snapshots = Enumerable.Range(0, 4).Select(_ => new List<string>()).ToArray();
        for (var i = 0; i < 4; i++)
        {
            var index = i;
            TableEvents.For(table[i]).DealClosed += r =>
                snapshots[index].Add($"{r.Deal}|{string.Join(",", r.Bids)}|{string.Join(",", r.Tricks)}|{string.Join(",", r.Scores)}");
        }

        table.Join();
        var pausedInDeal = -1;
        var guard = 0;
        // The guard counts passes, not frames: a pass with a stall runs 46 frames, any other runs
        // one. It is no longer raised once all four screens show.
        while (!Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf) && guard++ < 6000)
        {
            var gm = table.Gm(0);
            // Three of the four slots show a card, so one card of the trick is missing. The test
            // can hold for several frames, and pausedInDeal keeps it to one stall a deal; -1
            // matches no deal.
            if (gm._turnCount == 12 && gm._FourCardsToShow.Count(slot => slot.Sprite != gm._defaultSprite) == 3
                && pausedInDeal != gm._gameCount)
            {
                // The last card of the deal is about to fall: one device that has already played stalls, so the
                // others close the deal and bid the next one before it hears the trick's end.
                pausedInDeal = gm._gameCount;
                // The first candidate moves with the deal: 2, 3, 1 when _gameCount is 0, then 3,
                // 1, 2, then 1, 2, 3. The device still to play is passed over, as pausing it would
                // hold up the trick itself. Device 0 is no candidate because the loop reads the
                // table through it.
                var late = Enumerable.Range(1, 3).Select(k => (k + gm._gameCount) % 3 + 1)
                    .First(k => !table.Seat(k)._isCurrentPlayingCard);
                table.Pause(late, true);
                // One and a half seconds at 30 frames a second, well short of the relay's
                // five-second time-out, so the device falls behind without being dropped.
                table.RunFrames(45);
                table.Pause(late, false);
            }
            table.RunFrames(1);
        }
        // The message is built on every run, even when the check passes, so it must cope with a
        // finished table.
        Assert.True(guard < 6000, "the match did not reach its end: " + string.Join(" || ", Enumerable.Range(0, 4).Select(i =>
        {
            var g = table.Gm(i);
            var seats = new[] { g.LocalPlayer! }.Concat(g._otherPlayersHandler);
            return $"dev{i} waits {table.Bot(i)?.WaitingForTurnStepFrom} actions {table.Bot(i)?.Actions} play {g._buttonToSendTurn?.ActiveInHierarchy} bidpanel {g._biddingObject?.ActiveInHierarchy} visible {g._playerCards.Count(p => p.Entity.ActiveSelf)} game {g._gameCount} turn {g._turnCount} card {g._cardCount} " +
                string.Join(" ", seats.Select(s => $"[{s.netview?.OwnerActor}: bid {s._bidValue} won {s._winsCount} cur {s._isCurrentPlayingCard} pos {s._card} hand {s._playerCardsInsideRoom.Count}]"));
        })));
        table.AssertNoErrors();
        Assert.Equal(5, snapshots[0].Count);
        for (var i = 1; i < 4; i++) Assert.Equal(snapshots[0], snapshots[i]);
        foreach (var deal in snapshots[0])
        {
            // Field 1 holds the bids: "2|3,1,4,2|..." gives 3, 1, 4, 2. A bid wiped to 0 would
            // fall outside the range.
            var bids = deal.Split('|')[1].Split(',').Select(int.Parse);
            Assert.All(bids, b => Assert.InRange(b, 1, 13));
        }
        // Ready once, then one bid and thirteen cards a deal: a wiped bid would have to be made again.
        for (var i = 0; i < 4; i++) Assert.Equal(1 + 5 * 14, table.Bot(i)!.Actions);
    }
}
