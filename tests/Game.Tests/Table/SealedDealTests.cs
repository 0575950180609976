using Game.Table;
using Game.Bots;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>
/// Deals the relay keeps: each device holds its own hand and nobody else's, a card counts only when the relay found
/// it in its seat's hand, and a card that did not follow suit is found when the hands are shown after the deal.
/// </summary>
public sealed class SealedDealTests
{
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    public static TheoryData<int> Seeds() => new(Enumerable.Range(0, 20));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void No_device_ever_holds_a_card_of_another_seat_that_has_not_been_played(int seed)
    {
        var random = new Random(seed);
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0, Strategy = new SmartBotStrategy() });
        table.Join();
        var frames = 0;
        while (table.Gm(0)._gameCount < 1 && frames++ < 4000)
        {
            table.RunFrames(1 + random.Next(3));
            for (var i = 0; i < 4; i++)
            {
                var gm = table.Gm(i);
                var me = table.Client(i).LocalActor;
                foreach (var seat in gm.Model.Seats.Where(s => s.OwnerActor != me))
                {
                    Assert.Empty(seat.Hand.Except(seat.PlayedThisDeal));
                    Assert.Null(table.Client(i).SealedHand(seat.OwnerActor));
                }
                // no hand in anybody's properties, and none in what a checkpoint would tell a newcomer
                foreach (var p in table.Client(i).PlayerList)
                    Assert.DoesNotContain(p.CustomProperties.Values, v => v is int[]);
                foreach (var part in gm.Model.Checkpoint().Split(';').Where(f => f.StartsWith('s') && f.Contains('|')))
                    Assert.EndsWith("|", part);
            }
        }
        Assert.True(table.Gm(0)._gameCount >= 1, "the first deal did not end");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
    }

    [Fact]
    public void A_card_off_the_led_suit_from_a_hand_that_held_it_is_found_and_scored_alike_on_every_device()
    {
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0.5f });
        table.Allow("did not follow suit");
        var reneges = Enumerable.Range(0, 4).Select(_ => new List<RenegeRecord>()).ToArray();
        var deals = Enumerable.Range(0, 4).Select(_ => new List<DealRecord>()).ToArray();
        for (var i = 0; i < 4; i++)
        {
            TableEvents.For(table[i]).RenegeFound += reneges[i].Add;
            TableEvents.For(table[i]).DealClosed += deals[i].Add;
        }
        table.Join();
        // a modified game plays a card off suit although its hand holds the suit: the relay finds the card in the
        // hand and passes it on; nobody can tell until the hands are shown
        int cheat = -1, trick = -1;
        table.Expect(() =>
        {
            for (var i = 0; i < 4; i++)
            {
                var gm = table.Gm(i);
                if (gm.LocalPlayer is not { } local) continue;
                var seat = local.State;
                if (!seat.IsCurrent || !gm.Model.Idle || seat.Bid < 1 || gm.Model.LedSuit < 0) continue;
                var remaining = gm.Model.Remaining(seat);
                if (remaining.Any(c => Game.Table.Model.Deck.SuitOf(c) == gm.Model.LedSuit) && remaining.Any(c => Game.Table.Model.Deck.SuitOf(c) != gm.Model.LedSuit))
                {
                    cheat = i;
                    return true;
                }
            }
            return false;
        }, 20000, "a player who can renege");
        table.Do(cheat, () =>
        {
            var gm = table.Gm(cheat);
            var seat = gm.LocalPlayer!;
            var off = gm.Model.Remaining(seat.State).First(c => Game.Table.Model.Deck.SuitOf(c) != gm.Model.LedSuit);
            Assert.NotNull(gm.Model.WhyNotPlay(seat.State, off)); // his own game would not have let him
            trick = gm._turnCount + 1;
            seat.SendCurrentCard(off);
            gm.ChangeTurn();
        });
        var deal = table.Gm(0)._gameCount + 1;
        foreach (var i in Enumerable.Range(0, 4)) table.Bot(i)!.Options = Quick;
        table.Expect(() => Enumerable.Range(0, 4).All(i => deals[i].Count >= deal), 20000, "the deal scored everywhere");

        var name = table.Client(cheat).NickName;
        for (var i = 0; i < 4; i++)
        {
            var r = Assert.Single(reneges[i]);
            Assert.Equal((name, deal, trick), (r.Player, r.Deal, r.Trick));
            var scored = deals[i][deal - 1];
            Assert.Equal(deals[0][deal - 1].Scores, scored.Scores);
            for (var j = 0; j < 4; j++)
                Assert.Equal(scored.Players[j] == name ? -scored.Bids[j] : scored.Bids[j], scored.Scores[j]);
            Assert.Equal(scored.Scores, table.Gm(i)._scoreContainer[deal]);
        }
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over everywhere");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Single(reneges[i]));
    }
}
