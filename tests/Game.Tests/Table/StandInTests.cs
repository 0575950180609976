using Game.Table;
using Game.Bots;
using Relay;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>A player who goes mid-match: a stand-in plays his seat, and he can come back to it.</summary>
public sealed class StandInTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    private static bool MidDealTwo(TableHarness table) => table.Gm(0)._gameCount == 1 && table.Gm(0)._turnCount >= 2;

    private static void FinishAndAgree(TableHarness table, int[] devices)
    {
        table.Expect(() => devices.All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at the table");
        table.AssertNoErrors();
        var sheets = devices.Select(i => table.Gm(i).CurrentSheet()).ToList();
        foreach (var sheet in sheets)
        {
            Assert.Equal(5, sheet.Rows.Length);
            Assert.Equal(sheets[0].Totals, sheet.Totals);
            Assert.Equal(sheets[0].Players, sheet.Players);
        }
        Assert.All(devices, i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
    }

    [Fact]
    public void A_player_who_leaves_in_deal_two_is_replaced_by_a_stand_in_and_the_three_finish_with_agreeing_sheets()
    {
        using var table = new TableHarness(4, Quick);
        table.Join();
        table.Expect(() => MidDealTwo(table), 20000, "the second deal under way");
        var daraActor = table.Client(3).LocalActor;
        table.Do(3, () => table.Gm(3).LeaveRoom());
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 200, "Dara gone");
        Assert.True(table.Gm(1).AllSeatsPresent, "the seat stays");
        FinishAndAgree(table, [0, 1, 2]);
        var standIn = table.Gm(0).GetComponent<SeatStandIn>()!;
        Assert.True(standIn.Actions > 0, "the master played Dara's seat");
        Assert.Equal(0, table.Gm(1).GetComponent<SeatStandIn>()!.Actions);
        Assert.Equal("Bot Dara", table.Gm(1).SeatName(daraActor));
        Assert.Equal(["Ana", "Bilal", "Chen", "Dara"], table.Gm(2).CurrentSheet().Players); // results name the players
        Assert.Equal(["Ana", "Bilal", "Chen", "Bot Dara"], table.Gm(2).SeatNames());
        Assert.Contains(table.Gm(2)._FourPlayerNamesToShow, l => l.Text == "Bot Dara");
    }

    // With several relay loops the table lives on one of them and a returning player comes in through the first,
    // so his rejoin goes through a redirect.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_dropped_player_who_comes_back_within_the_window_takes_his_seat_and_hand_back(int shards)
    {
        using var table = new TableHarness(4, Quick, shards: shards);
        table.Join();
        table.Expect(() => MidDealTwo(table), 20000, "the second deal under way");
        var actor = table.Client(3).LocalActor;
        table.Pause(3, true); // the machine stops answering: the relay drops it after its time-out
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 60 * 30, "Dara dropped");
        var stepsThen = table.Gm(0).Model.TurnStep;
        table.Expect(() => table.Gm(0).Model.TurnStep >= stepsThen + 3, 2000, "play goes on without her");

        var back = table.AddPlayer("Dara", "id-Dara", Quick);
        table.Join(back, 1);
        Assert.Equal(actor, table.Client(back).LocalActor);
        if (shards > 1)
            Assert.Null(table.Relay.Shards[0].FindRoom(TableHarness.RoomName)); // so the way back was a redirect
        table.RunFrames(2);
        var seat = table.Gm(back).LocalPlayer;
        Assert.NotNull(seat);
        Assert.Equal(actor, seat.OwnerActor);
        Assert.Equal(4, table.Gm(back).AllSeats().Count);
        // the relay gives him back the cards still in his hand; with those played meanwhile they are his thirteen
        Assert.Equal(13, seat._playerCardsInsideRoom.Union(seat.State.PlayedThisDeal).Count());
        Assert.Equal(13 - seat.State.PlayedThisDeal.Count, table.Gm(back)._playerCards.Count(p => p.Entity.ActiveSelf));
        var standInBefore = table.Gm(0).GetComponent<SeatStandIn>()!.Actions;

        FinishAndAgree(table, [0, 1, 2, back]);
        Assert.Equal("Dara", table.Gm(0).SeatName(actor));
        Assert.Equal(standInBefore, table.Gm(0).GetComponent<SeatStandIn>()!.Actions);
    }

    [Fact]
    public void After_the_window_the_stand_in_keeps_the_seat_and_the_returning_player_gets_no_second_one()
    {
        using var table = new TableHarness(4, Quick, relay: new RelayServerOptions { RejoinSeconds = 1 });
        table.Join();
        table.Expect(() => MidDealTwo(table), 20000, "the second deal under way");
        var actor = table.Client(3).LocalActor;
        table.Do(3, () => table.Gm(3).LeaveRoom());
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 200, "Dara gone");
        table.RunFrames(60); // two seconds: past the window

        var late = table.AddPlayer("Dara", "id-Dara", Quick);
        table.Join(late, 1);
        Assert.NotEqual(actor, table.Client(late).LocalActor);
        table.RunFrames(30);
        Assert.Null(table.Gm(late).LocalPlayer);
        Assert.Equal(4, table.Gm(late).AllSeats().Count);
        FinishAndAgree(table, [0, 1, 2]);
        Assert.Equal("Bot Dara", table.Gm(0).SeatName(actor));
    }
}

/// <summary>A window player whose connection drops at the table is back at his seat by himself.</summary>
public sealed class SeatReturnTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_player_whose_connection_dropped_reconnects_and_is_back_at_his_seat_with_his_hand(int shards)
    {
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 }, shards: shards);
        table.Allow("Disconnected");
        table.Allow("not sent: not connected"); // the frame in which the lost connection is found
        table.Join();
        table.Expect(() => table.Gm(0)._gameCount == 1 && table.Gm(0)._turnCount >= 2, 20000, "the second deal under way");
        var actor = table.Client(3).LocalActor;
        table.Pause(3, true);
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 60 * 30, "the relay dropped Dara");
        table.Pause(3, false);
        var screen = Game.Lobby.DisManager.On(table[3])!;
        // no button to press: the game notices the loss, reconnects by itself and takes the seat back
        table.Expect(() => screen.IsShown, 600, "the loss noticed");
        table.Expect(() => table.Client(3).InRoom && table.TableLoaded(3) && table.Gm(3).LocalPlayer != null, 60 * 30, "Dara back at the table");
        Assert.Equal(actor, table.Client(3).LocalActor);
        Assert.Equal(actor, table.Gm(3).LocalPlayer!.OwnerActor);
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at all four seats");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
        Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(3).CurrentSheet().Totals);
    }
}
