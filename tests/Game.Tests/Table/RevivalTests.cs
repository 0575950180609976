using Game.Table;
using Game.Bots;
using Game.Lobby;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>
/// A table outlives its relay: when the relay has forgotten the room (restarted empty, or the node of a cluster
/// that held it died), the table's devices make the room again, come back into it and finish the match from the
/// last checkpoint, each player at his seat with his score.
/// </summary>
public sealed class RevivalTests
{
    private const int Second = 30; // the harness's frame rate
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    public enum Loss { RelayRestartedEmpty, ClusterNodeDied }

    private static TableHarness Table(Loss loss)
    {
        var table = loss == Loss.ClusterNodeDied ? new TableHarness(4, Quick, shards: 2, nodes: true) : new TableHarness(4, Quick);
        table.Allow("Disconnected");
        table.Allow("not sent: not connected"); // the frame in which the lost connection is found
        table.Allow("JoinRoom refused: RoomNotFound"); // the way back finds the room gone: it is made again
        table.Allow("CreateRoom refused: RoomExists"); // another device of the table made it first
        table.Allow("not sent: not in a room"); // a turn change in the frame the room is lost
        return table;
    }

    [Theory]
    [InlineData(Loss.RelayRestartedEmpty)]
    [InlineData(Loss.ClusterNodeDied)]
    public void A_table_whose_relay_forgot_it_is_brought_back_and_its_match_ends_agreeing(Loss loss)
    {
        using var table = Table(loss);
        var deals = new List<DealRecord>();
        TableEvents.For(table[1]).DealClosed += deals.Add;
        var refusals = new List<Multiplayer.Protocol.FailureCode>();
        for (var i = 0; i < 4; i++) table.Client(i).JoinFailed += (code, _) => refusals.Add(code);
        table.Join();
        // in the third deal, two deals on the sheet and one under way when the relay goes
        table.Expect(() => table.Gm(0)._gameCount == 2 && table.Gm(0)._turnCount >= 3, 40000, "the third deal under way");
        var seatsBefore = table.Gm(0).PlayerNames();
        var sheetBefore = table.Gm(0).Model.ScoreSheet.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
        Assert.Equal(2, sheetBefore.Count);
        var lostAt = table.FramesRun;

        table.Relay.Stop(0);
        table.Expect(() => Enumerable.Range(0, 4).All(i => !table.Client(i).InRoom), 10 * Second, "the loss noticed everywhere");
        if (loss == Loss.RelayRestartedEmpty)
        {
            table.RunFrames(3 * Second);
            table.Relay.StartEmpty(0);
        }

        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Client(i).InRoom && table.TableLoaded(i) && table.Gm(i).Model.TurnStep > 0
            && !TableRevival.For(table[i]).Resuming), 120 * Second, "the table back on all four devices");
        var backAfter = (table.FramesRun - lostAt) / (float)Second;
        // on the cluster two devices found the room gone in the same moment: one made it, the other was refused and joined
        if (loss == Loss.ClusterNodeDied) Assert.Contains(Multiplayer.Protocol.FailureCode.RoomExists, refusals);
        if (loss == Loss.ClusterNodeDied)
            Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(InMemoryRelayPort(1), table.Client(i).ConnectedAddress.Port));
        // every player at his seat of before, whatever order they came back in, with the deals played so far
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal(seatsBefore, table.Gm(i).PlayerNames());
            Assert.Equal(2, table.Gm(i)._gameCount);
            Assert.Equal(sheetBefore, table.Gm(i).Model.ScoreSheet.Where(kv => kv.Key <= 2).ToDictionary(kv => kv.Key, kv => kv.Value.ToArray()));
        });

        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 40000, "game over at all four seats");
        table.AssertNoErrors();
        var totals = table.Gm(0).CurrentSheet().Totals;
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal(totals, table.Gm(i).CurrentSheet().Totals);
            Assert.Equal(0, table.Gm(i).Sync!.Desyncs);
            Assert.Equal(seatsBefore, table.Gm(i).PlayerNames());
        });
        // the sheet's columns stay with their players: every deal is scored in the seat order of before
        Assert.Equal([1, 2, 3, 4, 5], deals.Select(d => d.Deal));
        Assert.All(deals, d => Assert.Equal(seatsBefore, d.Players));
        Console.WriteLine($"{loss}: the table was back {backAfter:0.0} s of device time after the relay went; actors now "
            + string.Join(",", Enumerable.Range(0, 4).Select(i => $"{table[i].Name}={table.Client(i).LocalActor}")) + "; refusals " + string.Join(",", refusals));
    }

    // Dara's game stood still through the second deal's end (her seat was played for her), so she holds the first
    // deal's checkpoint; she is the first back and makes the room, and the table goes on from the others' newer one.
    [Fact]
    public void The_table_goes_on_from_the_newest_checkpoint_handed_in_whoever_makes_the_room()
    {
        using var table = Table(Loss.RelayRestartedEmpty);
        table.Join();
        table.Expect(() => table.Gm(0)._gameCount == 1 && table.Gm(0)._turnCount >= 11, 40000, "the end of the second deal near");
        table.Pause(3, true);
        table.Expect(() => Enumerable.Range(0, 3).All(i => table.Gm(i)._gameCount == 2 && table.Gm(i).Model.Idle), 60 * Second, "the second deal closed without Dara");
        var sheet = table.Gm(0).Model.ScoreSheet.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
        Assert.True(TableRevival.For(table[0]).CheckpointStep > TableRevival.For(table[3]).CheckpointStep);

        table.Relay.Stop(0);
        table.Expect(() => Enumerable.Range(0, 3).All(i => !table.Client(i).InRoom), 10 * Second, "the loss noticed");
        for (var i = 0; i < 3; i++) table.Pause(i, true);
        table.Relay.StartEmpty(0);
        table.Pause(3, false);
        table.Expect(() => table.Client(3).InRoom && table.Client(3).IsMasterClient, 30 * Second, "Dara makes the room again");
        table.RunFrames(2 * Second);
        for (var i = 0; i < 3; i++) table.Pause(i, false);

        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Client(i).InRoom && table.TableLoaded(i) && table.Gm(i).Model.TurnStep > 0
            && !TableRevival.For(table[i]).Resuming), 60 * Second, "the table back on all four devices");
        Assert.All(Enumerable.Range(0, 4), i =>
        {
            Assert.Equal(2, table.Gm(i)._gameCount);
            Assert.Equal(sheet, table.Gm(i).Model.ScoreSheet.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray()));
        });
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 40000, "game over at all four seats");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(i).CurrentSheet().Totals));
        table.AssertNoErrors();
    }

    [Fact]
    public void A_watcher_brings_nothing_back_and_the_four_bring_the_room_back_as_large_as_it_was()
    {
        using var table = Table(Loss.RelayRestartedEmpty);
        table.AddPlayer("Eve", "id-Eve", Quick, seed: 1004);
        table.Expect(() => table.Client(0).State is Multiplayer.ClientState.ConnectedToMaster or Multiplayer.ClientState.InLobby, 200, "connected");
        table.Client(0).CreateRoom(TableHarness.RoomName, MenuManager.TableRoom with { MaxPlayers = 5 });
        table.Expect(() => table.Client(0).InRoom && table.TableLoaded(0), 200, "the room made");
        table.Join(1);
        table.Expect(() => table.Gm(0)._gameCount == 2, 40000, "two deals closed");
        Assert.Null(table.Gm(4).LocalPlayer);

        table.Relay.Stop(0);
        table.Expect(() => Enumerable.Range(0, 5).All(i => !table.Client(i).InRoom), 10 * Second, "the loss noticed everywhere");
        for (var i = 0; i < 4; i++) table.Pause(i, true); // the players come back after the watcher
        table.Relay.StartEmpty(0);
        var screen = DisManager.On(table[4])!;
        table.Expect(() => screen.IsShown && screen.ReconnectButton.Entity.ActiveInHierarchy, 20 * Second, "the watcher's disconnection screen");
        Assert.False(TableRevival.For(table[4]).CanBringBack(TableHarness.RoomName));
        Assert.Null(table.Relay.Server.FindRoom(TableHarness.RoomName));

        for (var i = 0; i < 4; i++) table.Pause(i, false);
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Client(i).InRoom && table.TableLoaded(i) && table.Gm(i).Model.TurnStep > 0
            && !TableRevival.For(table[i]).Resuming), 60 * Second, "the table back at the four seats");
        Assert.Equal(5, table.Client(0).CurrentRoom!.MaxPlayers);
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 40000, "game over at all four seats");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(i).CurrentSheet().Totals));
        table.AssertNoErrors();
    }

    private static int InMemoryRelayPort(int node) => Relay.Embedded.InMemoryRelay.FirstShardPort + node;
}
