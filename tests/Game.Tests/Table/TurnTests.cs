/*
 * Plays bidding and a first trick at a table of four devices and compares what each device then
 * holds and shows. The harness joins and seats the players; a test then acts on one device at a
 * time and runs frames so the others can catch up. Bids come first, since cards can be played only
 * after the fourth bid. Seats are numbered the same everywhere, but each device draws its own
 * player in slot 0, so slot checks shift by the device's number.
 */
using Game.Table;
using Game.Bots;

namespace Game.Tests.Table;

/// <summary>Bids, the turn-change batch and trick resolution, driven card by card through the controls.</summary>
public sealed class TurnTests
{
    /// <summary>
    /// The caller owns the table and must dispose it, hence the using at each call.
    /// </summary>
    private static TableHarness SeatedTable()
    {
        var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        return table;
    }

    [Fact]
    public void FourBidsGoRoundInSeatOrderAndHandTheLeadToTheLastWinner()
    {
        using var table = SeatedTable();
        // The fraction is dropped, not rounded: 7.9 shows and bids as 7.
        table.Do(0, () => table.Gm(0).SetBidValue(7.9f));
        Assert.Equal("7", table.Gm(0)._silderTextValue!.Text);
        table.Do(0, () => table.Gm(0).SendBidValue());
        Assert.Equal(7, table.Seat(0)._bidValue);
        int[] bids = [7, 3, 2, 1];
        // Seat 0 has already bid by hand above, so the loop starts at seat 1.
        for (var turn = 1; turn < 4; turn++)
        {
            table.Expect(() => table.Gm(turn)._biddingObject!.ActiveSelf, 10, $"bid panel of seat {turn}");
            Assert.Equal(turn, table.OnTurn());
            Assert.True(table.Bid(turn, bids[turn]));
        }
        table.RunFrames(4);
        for (var i = 0; i < 4; i++)
        {
            var gm = table.Gm(i);
            Assert.Equal(0, gm._cardCount);
            Assert.All(gm.AllSeats(), s => Assert.Equal(0, s._card));
            Assert.Equal([0, 1, 2, 3], gm._sequenceOfPlayersTurns);
            Assert.Equal(table.Client(0).LocalActor, gm.AllSeats().Single(s => s._isCurrentPlayingCard).OwnerActor);
            // Slot k on device i belongs to seat (i + k) % 4. Slot 3 on device 2 is seat 1, which
            // bid 3, so it reads "0 / 3".
            for (var k = 0; k < 4; k++) Assert.Equal("0 / " + bids[(i + k) % 4], gm._FourPlayerBidsToShow[k].Text);
        }
        Assert.True(table.Gm(0)._buttonToSendTurn!.ActiveSelf);
        Assert.False(table.Gm(1)._buttonToSendTurn!.ActiveSelf);
        table.AssertNoErrors();
    }

    [Fact]
    public void TheFourthCardResolvesTheTrickOnceOnThePlayingDeviceAndTheWinnerLeads()
    {
        using var table = SeatedTable();
        for (var i = 0; i < 4; i++)
        {
            table.Expect(() => table.Gm(i)._biddingObject!.ActiveSelf, 10, $"bid panel {i}");
            table.Bid(i, 2);
        }
        table.Expect(() => table.Gm(0)._buttonToSendTurn!.ActiveSelf, 10, "seat 0 plays first");

        // Out of turn, a tap does nothing.
        var outOfTurn = table.Seat(1)._playerCardsInsideRoom[0];
        table.Tap(1, outOfTurn);
        // (the card last played starts at 0, itself a card, so it cannot tell whether card 0 was played)
        Assert.Equal(TableRule.NotOnTurn, table.Gm(1).RefusedCardReason);
        Assert.Empty(table.Seat(1).State.PlayedThisDeal);

        var played = new int[4];
        for (var seat = 0; seat < 4; seat++)
        {
            var s = seat;
            // Waiting for the count as well as the turn makes sure this device has seen the
            // earlier cards before a playable one is picked; seat 2 waits for a count of 2.
            table.Expect(() => table.Seat(s)._isCurrentPlayingCard && table.Gm(s)._cardCount == s && table.Gm(s).Model.Idle, 10, $"seat {s} on turn");
            played[seat] = table.Gm(seat).Model.Playable(table.Seat(seat).State)[0];
            Assert.True(table.Tap(seat, played[seat]));
            // No frame is run after the fourth card, because the checks below need the moment
            // before the other devices hear of it.
            if (seat < 3)
            {
                table.RunFrames(2);
                // Device 0 shows seat k's card in slot k; the player's own device shows it in slot 0.
                Assert.Equal(CardFaces.Face(played[seat]), table.Gm(0)._FourCardsToShow[seat].Sprite);
                Assert.Equal(CardFaces.Face(played[seat]), table.Gm(seat)._FourCardsToShow[0].Sprite);
            }
        }
        // Before anyone else has run a frame: only the playing device has resolved the trick.
        Assert.Equal(1, table.Gm(3)._turnCount);
        for (var i = 0; i < 3; i++) Assert.Equal(0, table.Gm(i)._turnCount);
        Assert.False(table.Gm(3)._playerCards.Single(p => p.GetComponent<SuitCardProperty>()!._cardId == played[3]).Entity.ActiveSelf);

        // Seat 0 led and play went round in order, so the position in the trick is also the
        // winner's seat number.
        var (_, winner) = TrickRules.TrickWinner(played);
        table.RunFrames(6);
        for (var i = 0; i < 4; i++)
        {
            var gm = table.Gm(i);
            Assert.Equal(1, gm._turnCount);
            Assert.Equal(winner, gm._winnerIDOfPlayer);
            // The new order starts at the winner and wraps: winner 2 gives 2, 3, 0, 1.
            Assert.Equal(Enumerable.Range(0, 4).Select(k => (winner + k) % 4), gm._sequenceOfPlayersTurns);
            var current = gm.AllSeats().Single(s => s._isCurrentPlayingCard);
            Assert.Equal(table.Client(winner).LocalActor, current.OwnerActor);
            Assert.Equal(1, gm.AllSeats().Single(s => s.OwnerActor == current.OwnerActor)._winsCount);
            // A sum of 1 on each device shows that the trick was not counted again when the result
            // arrived from the playing device.
            Assert.Equal(1, gm.AllSeats().Sum(s => s._winsCount));
            // the finished trick stays on the table a moment, its winner marked
            Assert.Equal(played.Select(CardFaces.Face).ToHashSet(), gm._FourCardsToShow.Select(slot => slot.Sprite!).ToHashSet());
            Assert.Equal(table.Client(winner).LocalActor, gm.LingeringTrick!.Winner);
        }
        // Turns the lingering time into frames at 30 a second, with two more so the clearing has
        // surely run.
        table.RunFrames((int)(GameManager.FinishedTrickSeconds * 30) + 2);
        for (var i = 0; i < 4; i++)
        {
            var gm = table.Gm(i);
            Assert.Null(gm.LingeringTrick);
            Assert.All(gm._FourCardsToShow, slot => Assert.Same(CardFaces.EmptySlot, slot.Sprite));
            Assert.Equal(" ", gm._winningUI!.Text);
        }
        table.AssertNoErrors();
    }
}
