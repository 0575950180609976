using Game.Bots;
using Game.Lobby;
using Multiplayer;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>A player whose connection drops at the table gets back to his seat by himself, or learns that it is gone.</summary>
public sealed class ReconnectTests
{
    private const int Second = 30; // the harness's frame rate
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    private static bool MidDealTwo(TableHarness table) => table.Gm(0)._gameCount == 1 && table.Gm(0)._turnCount >= 2;

    private static bool MidDealOne(TableHarness table) => table.Gm(0)._gameCount == 0 && table.Gm(0)._turnCount >= 2;

    private static TableHarness CutOffLater(int shards = 1, Func<TableHarness, bool>? when = null)
    {
        var table = new TableHarness(4, Quick, shards: shards);
        table.Allow("Disconnected");
        table.Allow("not sent: not connected"); // the frame in which the lost connection is found
        table.Join();
        table.Expect(() => (when ?? MidDealTwo)(table), 20000, "the deal under way");
        return table;
    }

    // With several relay loops the table lives on one of them, so the way back goes through a redirect.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_device_cut_off_longer_than_the_time_out_takes_its_seat_and_hand_back_by_itself_and_the_match_ends_agreeing(int shards)
    {
        using var table = CutOffLater(shards);
        var actor = table.Client(3).LocalActor;
        table.Pause(3, true);
        table.RunFrames(12 * Second); // well past the relay's five-second time-out
        Assert.Equal(3, table.Client(0).PlayerList.Length);
        table.Pause(3, false);

        var screen = DisManager.On(table[3])!;
        var reconnector = Reconnector.On(table[3])!;
        var offeredButton = false;
        bool Watch(Func<bool> done)
        {
            offeredButton |= screen.ReconnectButton.Entity.ActiveInHierarchy || screen.MenuButton.Entity.ActiveInHierarchy;
            return done();
        }
        table.Expect(() => Watch(() => screen.IsShown && screen.StatusText.Text == DisManager.ReconnectingMessage), 3, "the screen says it reconnects");
        table.Expect(() => Watch(() => table.Client(3).InRoom && table.TableLoaded(3) && table.Gm(3).LocalPlayer != null), 60 * Second, "Dara back at her seat");
        Assert.False(offeredButton, "no button while it reconnects by itself");
        Assert.False(reconnector.IsReconnecting);
        Assert.InRange(reconnector.Attempts, 1, 2);
        table.RunFrames(2);
        Assert.False(screen.IsShown);

        Assert.Equal(actor, table.Client(3).LocalActor);
        var seat = table.Gm(3).LocalPlayer!;
        Assert.Equal(actor, seat.OwnerActor);
        Assert.Equal(13, seat._playerCardsInsideRoom.Union(seat.State.PlayedThisDeal).Count());

        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at all four seats");
        table.AssertNoErrors();
        var totals = table.Gm(0).CurrentSheet().Totals;
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal(totals, table.Gm(i).CurrentSheet().Totals);
            Assert.Equal(0, table.Gm(i).Sync!.Desyncs);
        });
    }

    // The master's game stands still right after asking the relay to show the hands of the first deal: the others
    // close the deal, but his checkpoint and the next deal never come. The next master writes them, and only he.
    [Fact]
    public void A_master_lost_between_a_deal_s_end_and_its_checkpoint_is_replaced_by_the_next_who_writes_it_and_deals()
    {
        using var table = new TableHarness(4, Quick);
        table.Allow("Disconnected");
        table.Allow("not sent: not connected");
        table.Join();
        table.Allow("not sent: not in a room"); // the frame in which the master finds his room gone
        table.Expect(() => table.Gm(0).Model is { AwaitingCheckpoint: true, DealAwaitingAudit: > 0 }, 20000, "the first deal's hands asked for");
        table.Pause(0, true);
        table.Expect(() => Enumerable.Range(1, 3).All(i => table.Gm(i)._gameCount == 1 && !table.Gm(i).Model.AwaitingCheckpoint
            && table.Gm(i).LocalPlayer!._playerCardsInsideRoom.Count == 13), 30 * Second, "the second deal dealt without the first master");
        table.Pause(0, false);
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at all four seats");
        table.AssertNoErrors();
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(i).CurrentSheet().Totals);
            Assert.Equal(0, table.Gm(i).RefusedCalls);
        });
    }

    // Before the first deal's end no checkpoint exists to bring the room back from (see RevivalTests for after).
    [Fact]
    public void A_device_whose_room_is_gone_before_any_checkpoint_stops_trying_at_the_refusal_and_shows_the_disconnection_screen()
    {
        using var table = CutOffLater(when: MidDealOne);
        table.Allow("JoinRoom refused: RoomNotFound");
        for (var i = 0; i < 4; i++) table.Pause(i, true); // the others never come back
        table.RunFrames(12 * Second); // the relay drops all four, and the empty room goes
        Assert.Null(table.Relay.Server.FindRoom(TableHarness.RoomName));
        table.Pause(3, false);

        var screen = DisManager.On(table[3])!;
        var reconnector = Reconnector.On(table[3])!;
        var gaveUp = new List<string>();
        reconnector.GaveUp += gaveUp.Add;
        table.Expect(() => screen.IsShown && screen.ReconnectButton.Entity.ActiveInHierarchy, 10 * Second, "the disconnection screen with Reconnect");
        Assert.Equal(DisManager.MenuMessage, screen.StatusText.Text);
        Assert.False(reconnector.IsReconnecting);
        Assert.Equal([MenuManager.FailureText(Multiplayer.Protocol.FailureCode.RoomNotFound)], gaveUp);

        var attempts = reconnector.Attempts;
        table.RunFrames(30 * Second);
        Assert.Equal(attempts, reconnector.Attempts);
        Assert.Single(gaveUp);
        Assert.True(screen.IsShown);
        Assert.False(table.Client(3).InRoom);
    }
}
