using Game.Bots;
using Game.Bots.Drivers;
using Multiplayer.Transport;

namespace Game.Tests.Table;

/// <summary>
/// A player's game dies around the first deal's end and a new process of his (same player id) comes in before the
/// relay has noticed: the relay drops the silent connection, another member plays the seat (and, for the master's,
/// is master and holds the away hand) for a moment, and the player is back at once. Whatever moment it falls on,
/// the match goes on and ends agreeing.
/// </summary>
public sealed class ReplacedProcessTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };
    private static readonly InMemoryNetworkOptions Laggy = new() { LatencyMs = 20, JitterMs = 40 };

    public enum Moment
    {
        /// <summary>The master has asked for the first deal's hands; his checkpoint and the second deal are not out.</summary>
        HandsAsked,
        /// <summary>Frames after the one in which the master sent the checkpoint and dealt the second deal.</summary>
        AfterDealing,
        /// <summary>His game sent a bid of the second deal and died before the turn change it sends a frame later.</summary>
        BetweenBidAndTurnChange,
        /// <summary>The same with his first card of the second deal.</summary>
        BetweenCardAndTurnChange,
    }

    private const int Master = 0, NotMaster = 3; // devices: Ana (actor 1) is master, Dara is not

    [Theory]
    [InlineData(Master, Moment.HandsAsked, 0, false)]
    [InlineData(Master, Moment.AfterDealing, 0, false)]
    [InlineData(Master, Moment.AfterDealing, 1, false)]
    [InlineData(Master, Moment.AfterDealing, 2, false)]
    [InlineData(Master, Moment.AfterDealing, 4, false)]
    [InlineData(Master, Moment.AfterDealing, 10, false)]
    [InlineData(Master, Moment.AfterDealing, 30, false)]
    [InlineData(Master, Moment.BetweenBidAndTurnChange, 0, false)]
    [InlineData(Master, Moment.BetweenCardAndTurnChange, 0, false)]
    [InlineData(NotMaster, Moment.BetweenBidAndTurnChange, 0, false)]
    [InlineData(NotMaster, Moment.BetweenCardAndTurnChange, 0, false)]
    // the relay's messages come late and spread out, so the hands, the cache and the live calls fall in other frames
    [InlineData(Master, Moment.AfterDealing, 0, true)]
    [InlineData(Master, Moment.AfterDealing, 4, true)]
    [InlineData(Master, Moment.BetweenBidAndTurnChange, 0, true)]
    public void A_player_replaced_by_a_new_process_around_the_second_deal_takes_his_seat_back_and_the_match_ends_agreeing(
        int device, Moment moment, int frames, bool laggy)
    {
        using var table = new TableHarness(4, Quick, network: laggy ? Laggy : null);
        table.Relay.Server.DealRandom = new Random(7).Next; // the same hands every run, so each moment falls where it did
        table.Join();
        var name = table.Client(device).NickName;
        // the new process is running and connected before the old one dies, as a game started again at once would be
        var back = table.AddPlayer(name, "id-" + name, Quick, seed: 1010);
        table.Expect(() => table.Client(back).State is Multiplayer.ClientState.ConnectedToMaster or Multiplayer.ClientState.InLobby, 200,
            "the new process connected");
        var actor = table.Client(device).LocalActor;
        Assert.Equal(device == Master, table.Client(device).IsMasterClient);

        var model = table.Gm(device).Model;
        var seat = model.SeatOf(actor)!;
        bool SecondDealOut() => model.DealsClosed == 1 && !model.AwaitingCheckpoint;
        Func<bool> at = moment switch
        {
            Moment.HandsAsked => () => model.DealsClosed == 1 && model.AwaitingCheckpoint,
            Moment.AfterDealing => SecondDealOut,
            Moment.BetweenBidAndTurnChange => () => SecondDealOut() && model.PendingActor == actor && seat.PlayedThisDeal.Count == 0,
            _ => () => SecondDealOut() && model.PendingActor == actor && seat.PlayedThisDeal.Count == 1,
        };
        table.Expect(at, 20000, $"{moment} on {name}'s game");
        table.RunFrames(frames);
        table.Pause(device, true); // his game is gone; the relay still holds its connection

        table.Join(back, 1);
        Assert.Equal(actor, table.Client(back).LocalActor);
        table.Expect(() => table.Gm(back).LocalPlayer != null, 60, $"{name} back at the seat");

        var seated = Enumerable.Range(0, 4).Where(i => i != device).Append(back).ToArray();
        table.Expect(() => seated.All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at the four seats");
        table.AssertNoErrors();
        var totals = table.Gm(seated[0]).CurrentSheet().Totals;
        Assert.All(seated, i =>
        {
            Assert.Equal(5, table.Gm(i).CurrentSheet().Rows.Length);
            Assert.Equal(totals, table.Gm(i).CurrentSheet().Totals);
            Assert.Equal(0, table.Gm(i).Sync!.Desyncs);
            Assert.Equal(0, table.Gm(i).RefusedCalls);
        });
    }
}
