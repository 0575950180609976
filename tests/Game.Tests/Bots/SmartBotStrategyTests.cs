using Game.Table;
using Game.Bots;

namespace Game.Tests.Bots;

/// <summary>The smart bot's bids and card choices, away from any table.</summary>
public sealed class SmartBotStrategyTests
{
    private static readonly SmartBotStrategy Bot = new();

    internal static int C(string card) => CardCatalogue.IdOf("♣♦♥♠".IndexOf(card[^1]),
        card[..^1] switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, var n => int.Parse(n) });

    internal static List<int> Cards(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(C).ToList();

    private static TrickView View(string hand, string played, int bid = 3, int won = 0, string seenBefore = "")
    {
        var trick = Cards(played);
        return new TrickView(Cards(hand), trick, bid, won, Cards(seenBefore).Concat(trick).ToHashSet());
    }

    [Theory]
    [InlineData("2♣ 3♣ 4♣ 5♦ 6♦ 7♦ 2♥ 3♥ 4♥ 5♥ 6♣ 7♣ 8♦", 1, 1)]          // nothing that wins a trick
    [InlineData("2♣ 3♣ 4♣ 5♦ 6♦ 7♦ 2♥ 3♥ 4♥ 5♥ 6♣ 7♣ J♦", 1, 1)]          // a lone jack is no trick
    [InlineData("A♠ K♠ Q♠ J♠ 10♠ A♥ K♥ A♦ K♦ A♣ K♣ 2♠ 3♠", 11, 13)]       // every top card
    [InlineData("A♠ K♠ Q♠ J♠ 10♠ 9♠ 8♠ 7♠ 2♥ 3♥ 4♦ 5♦ 6♣", 7, 10)]        // long top spades
    [InlineData("A♠ 4♠ A♥ K♥ 5♥ 9♦ 8♦ 3♦ 2♦ 7♣ 6♣ 4♣ 2♣", 2, 4)]          // two aces, a guarded king, a low spade
    public void BidsTheTricksTheHandShouldTakeWithinOneToThirteen(string hand, int low, int high)
    {
        Assert.InRange(Bot.Bid(Cards(hand)), low, high);
    }

    [Fact]
    public void MoreSpadesNeverLowerTheBid()
    {
        var hand = Cards("A♥ K♥ 5♥ 9♦ 8♦ 3♦ 2♦ 7♣ 6♣ 4♣ 2♣ 3♣ 3♥");
        var previous = Bot.Bid(hand);
        foreach (var spade in new[] { "2♠", "9♠", "Q♠", "A♠" })
        {
            var lowest = hand.Where(c => CardCatalogue.SuitOf(c) != CardCatalogue.Spades).MinBy(CardCatalogue.RankOf);
            hand[hand.IndexOf(lowest)] = C(spade);
            var bid = Bot.Bid(hand);
            Assert.True(bid >= previous, $"{string.Join(" ", hand.Select(CardCatalogue.ShortName))} bid {bid} < {previous}");
            previous = bid;
        }
        Assert.True(previous > Bot.Bid(Cards("A♥ K♥ 5♥ 9♦ 8♦ 3♦ 2♦ 7♣ 6♣ 4♣ 2♣ 3♣ 3♥")));
    }

    [Theory]
    // Last to play: the lowest card that takes the trick, of the led suit while it has one.
    [InlineData("2♥ K♥ A♠ 5♣", "9♥ 3♣ 4♦", "K♥")]
    [InlineData("Q♥ K♥ A♥ 3♣", "9♥ J♥ 2♥", "Q♥")]
    // Cannot win while following: its lowest card of the suit.
    [InlineData("8♥ 2♥ A♠ 5♣", "9♥ K♥ 3♥", "2♥")]
    // Out of the led suit and short of its bid: the lowest spade that wins, a higher one over a trump.
    [InlineData("5♣ K♠ 3♠ J♦", "9♥ 10♥ 2♥", "3♠")]
    [InlineData("5♣ K♠ 3♠ J♦", "9♥ Q♠ 2♥", "K♠")]
    // Nothing wins: the lowest side card goes, the spade stays.
    [InlineData("J♦ 3♠ 5♣", "9♥ Q♠ 2♥", "5♣")]
    public void TakesTricksCheaplyAndLosesThemCheaply(string hand, string played, string expected)
    {
        Assert.Equal(C(expected), Bot.Play(View(hand, played)));
    }

    [Fact]
    public void CountsPlayedCardsToFindItsSureWinners()
    {
        // Second to play: with ace and king of hearts gone the jack is as good as the queen, so the jack goes.
        var view = View("Q♥ J♥ 3♣ 4♦ 5♦ 6♦ 7♦ 8♣ 9♣ 10♣", "10♥", seenBefore: "A♥ K♥ 2♥ 2♣ 3♦ 4♣ 2♦ 5♣ 6♣ 7♣ 2♠ 3♠");
        Assert.Equal(C("J♥"), Bot.Play(view));
        // Leading, it cashes the now unbeatable queen before the others run out of hearts.
        Assert.Equal(C("Q♥"), Bot.Play(View("Q♥ 3♣ 4♦ 5♦ 6♦ 7♦ 8♣ 9♣ 10♣ 4♠", "", seenBefore: "A♥ K♥ 2♥ 3♥ 2♣ 3♦ 4♣ 2♦ 5♣ 6♣ 7♣ 2♠")));
    }

    [Theory]
    [InlineData(false, "A♥")] // a spare trick is never punished: it takes it
    [InlineData(true, "2♥")]  // asked to duck once made, it keeps the ace back
    public void OnceTheBidIsMadeItDucksOnlyWhenAsked(bool duck, string expected)
    {
        var bot = new SmartBotStrategy(duckOnceMade: duck);
        Assert.Equal(C(expected), bot.Play(View("A♥ 2♥ 5♣", "9♥ 3♥ 4♥", bid: 2, won: 2)));
    }

    [Fact]
    public void AlwaysPlaysACardOfItsHandAndFollowsSuitWhenItCan()
    {
        var random = new Random(5);
        for (var round = 0; round < 300; round++)
        {
            var deck = TrickRules.Shuffle(random);
            var size = 1 + random.Next(13);
            var hand = deck.Take(size).ToList();
            var played = deck.Skip(size).Take(random.Next(4)).ToList();
            var seen = deck.Skip(size).Take(played.Count + 4 * (13 - size)).ToHashSet();
            var card = Bot.Play(new TrickView(hand, played, 1 + random.Next(13), random.Next(14 - size), seen));
            Assert.Contains(card, hand);
            if (played.Count > 0 && hand.Any(c => CardCatalogue.SuitOf(c) == CardCatalogue.SuitOf(played[0])))
                Assert.Equal(CardCatalogue.SuitOf(played[0]), CardCatalogue.SuitOf(card));
        }
    }
}
