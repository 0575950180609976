/*
 * Checks table logic by direct calls, with no network and no running table. Cards are written as
 * text such as "10♥", and the helper C turns them into catalogue ids, so inputs and expected
 * results can be read as cards. The first class covers the catalogue, card faces, trick winner,
 * score and the text and JSON written from them. The bot tests hand a strategy a made-up hand and
 * trick and check the bid or card it returns, and the last class checks the order in which a hand
 * is laid out. The static fields are only read, so the tests can run in any order.
 */
using Game.Table;
using Engine;
using Game.Bots;

namespace Game.Tests.Table;

/// <summary>The catalogue, the trick rule, the score rule and the texts, without a network.</summary>
public sealed class TableUnitTests
{
    private static readonly List<CardDetail> Catalogue = CardCatalogue.Build(withPictures: false);
    private static int C(string card) => ParseCard(card);

    /// <summary>
    /// The last character is the suit and everything before it the rank, which is what lets the
    /// two-digit "10" through. "A♠" gives suit 3 and rank 14, which is id 51; "2♣" gives suit 0 and
    /// rank 2, which is id 0. A rank that is neither a letter listed here nor a number throws in
    /// int.Parse.
    /// </summary>
    private static int ParseCard(string card)
    {
        // The position in this string is the suit code, so its order must match the catalogue's:
        // clubs 0, diamonds 1, hearts 2, spades 3.
        var suit = "♣♦♥♠".IndexOf(card[^1]);
        var rank = card[..^1] switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, var n => int.Parse(n) };
        return CardCatalogue.IdOf(suit, rank);
    }

    [Fact]
    public void CatalogueHoldsFiftyTwoEntriesIndexedByCardIdWithSpadesAsCodeThree()
    {
        Assert.Equal(52, Catalogue.Count);
        for (var i = 0; i < 52; i++) Assert.Equal(i, Catalogue[i].ImageId);
        // The first stat carries the suit code, and exactly one suit's worth of cards may have the
        // spade code.
        Assert.Equal(13, Catalogue.Count(c => c._stats[0]._statValue == 3f));
        Assert.Equal(4, Catalogue.Select(c => c.Suit).Distinct().Count());
        // Four suits with thirteen different ranks each fill all 52 entries, so no card can be
        // missing or doubled.
        foreach (var suit in Catalogue.GroupBy(c => c.Suit)) Assert.Equal(13, suit.Select(c => c.Rank).Distinct().Count());
        Assert.Equal("A of Spades", Catalogue[51].title);
    }

    [Theory]
    [InlineData("A♠", "A", "♠", false)]
    [InlineData("10♥", "10", "♥", true)]
    [InlineData("Q♦", "Q", "♦", true)]
    [InlineData("2♣", "2", "♣", false)]
    public void CardFaceShowsRankAndSuitInTheSuitsColour(string card, string rank, string suit, bool red)
    {
        // Reads the drawing commands rather than pixels, so the check needs no rendered picture.
        var texts = CardFaces.FaceDrawing(C(card)).Commands.OfType<DrawCommand.Text>().ToList();
        Assert.Contains(texts, t => t.Value == rank && t.Bold);
        Assert.True(texts.Count(t => t.Value == suit) >= 2);
        var expected = red ? UiTheme.SuitRed : CardFaces.Ink;
        Assert.All(texts, t => Assert.Equal(expected, t.Color));
        // Independent of the card under test: two cards sharing a sprite id would bring the count
        // below 52.
        Assert.Equal(52, Enumerable.Range(0, 52).Select(CardFaces.Face).Select(s => s.Id).Distinct().Count());
    }

    [Theory]
    [InlineData("7♥", new[] { "7♥", "10♥", "2♥", "3♠" }, "3♠")]
    [InlineData("5♠", new[] { "5♠", "A♥", "K♠", "A♦" }, "K♠")]
    [InlineData("9♦", new[] { "9♦", "A♣", "K♥", "A♥" }, "9♦")]
    [InlineData("10♣", new[] { "10♣", "5♣", "Q♣", "7♣" }, "Q♣")]
    [InlineData("10♣", new[] { "10♣", "5♣", "7♣", "Q♣" }, "Q♣")]
    [InlineData("10♣", new[] { "10♣", "5♣", "7♣", "9♣" }, "10♣")]
    [InlineData("4♦", new[] { "4♦", "2♠", "A♦", "9♠" }, "9♠")]
    [InlineData("4♦", new[] { "A♥", "4♦", "3♦", "K♣" }, "4♦")]
    [InlineData("J♥", new[] { "2♥", "A♣", "J♥", "K♦" }, "J♥")]
    public void TheHighestSpadeElseTheHighestOfTheLedSuitWinsTheTrick(string leader, string[] seatOrder, string winner)
    {
        // The leader's card is passed on its own because the list is in seat order and need not
        // begin with it. In the row with A♥, 4♦, 3♦, K♣ the led card is second, and A♥ loses to it
        // for being off suit.
        Assert.Equal(C(winner), TrickRules.WinningCard(C(leader), seatOrder.Select(C).ToList()));
        // the same rule, card by card, as the bots weigh a card against the trick so far
        var played = seatOrder.Select(C).ToList();
        var best = C(leader);
        // The best card so far is carried along while the led suit stays fixed. With 4♦ led, 2♠
        // beats it, A♦ does not beat 2♠, and 9♠ then takes over.
        foreach (var c in played) if (TrickRules.Beats(c, best, CardCatalogue.SuitOf(C(leader)))) best = c;
        Assert.Equal(C(winner), best);
    }

    [Theory]
    [InlineData(new[] { "9♥", "A♦", "K♣", "10♥" }, "10♥")] // the leader's suit, not the last card's
    [InlineData(new[] { "9♥", "A♦", "K♣", "2♦" }, "9♥")]
    [InlineData(new[] { "2♣", "A♦", "3♠", "A♣" }, "3♠")]
    public void TheLeadersCardSetsTheSuitOfATrickInPlayOrder(string[] playOrder, string winner)
    {
        // Here the first card in the list counts as the led one, so the list must be in play
        // order.
        var (card, position) = TrickRules.TrickWinner(playOrder.Select(C).ToList());
        Assert.Equal(C(winner), card);
        // The position is an index into the play order, not a seat number: 10♥ played last gives
        // 3.
        Assert.Equal(Array.IndexOf(playOrder, winner), position);
    }

    [Theory]
    [InlineData(4, 4, 4f, "4")]
    [InlineData(4, 6, 4.2f, "4.2")]
    [InlineData(4, 3, -4f, "-4")]
    [InlineData(1, 0, -1f, "-1")]
    [InlineData(3, 13, 4f, "4")]
    [InlineData(2, 3, 2.1f, "2.1")]
    public void ScoresFollowTheBid(int bid, int won, float score, string shown)
    {
        // A bid that is met scores itself plus a tenth for each extra trick, so 3 bid and 13 won
        // give 3 + 1.0 = 4; a missed bid scores minus the bid. Five decimals are compared because
        // tenths are not exact in a float.
        Assert.Equal(score, GameManager.Score(bid, won), 5);
        Assert.Equal(shown, TableText.Number(GameManager.Score(bid, won)));
    }

    [Theory]
    [InlineData(0, "Cards")]
    [InlineData(1, "Cards1")]
    [InlineData(4, "Cards4")]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void DealKeysByContainerIndex(int index, string? key)
    {
        Assert.Equal(key, TableText.DealKey(index));
        // An index without a key of its own, such as 5 or -1, reads from "Cards" instead of
        // failing.
        Assert.Equal(key ?? "Cards", TableText.ReadKey(index));
    }

    [Fact]
    public void ResultLinesAreOneJsonObjectEach()
    {
        var deal = MatchResults.DealLine(new DealRecord(2, ["Ana", "Bilal", "Chen", "Dara"], [4, 3, 2, 4], [6, 3, 1, 3], [4.2f, 3, -2, -4]));
        Assert.Equal("""{"deal":2,"players":["Ana","Bilal","Chen","Dara"],"bids":[4,3,2,4],"tricks":[6,3,1,3],"scores":[4.2,3,-2,-4]}""", deal);
        var final = MatchResults.FinalLine(new MatchRecord(["A", "B", "C", "D"], [[1, 2.1f, -3, 4]], [1, 2.1f, -3, 4]));
        Assert.Equal("""{"final":true,"players":["A","B","C","D"],"rows":[[1,2.1,-3,4]],"totals":[1,2.1,-3,4]}""", final);
    }

    [Fact]
    public void TrickAndRefusalLinesNameCardsByRankAndSuitLetter()
    {
        // The cards are listed in play order from the leader, each paired with its player, and
        // that order must survive into the JSON.
        var trick = MatchResults.TrickLine(new TrickResult(2, 7, "Chen", [("Chen", C("10♥")), ("Dara", C("Q♠")), ("Ana", C("A♦")), ("Bilal", C("2♣"))], "Dara"));
        Assert.Equal("""{"trick":{"deal":2,"number":7,"leader":"Chen","cards":[["Chen","10H"],["Dara","QS"],["Ana","AD"],["Bilal","2C"]],"winner":"Dara"}}""", trick);
        var refused = MatchResults.RefusedLine(new RefusalRecord("Eve", "SendCurrentCardRPC", TableRule.NotHisSeat));
        Assert.Equal("""{"refused":{"player":"Eve","call":"SendCurrentCardRPC","rule":"not his seat"}}""", refused);
        Assert.Equal(["2C", "JD", "KH", "AS"], new[] { C("2♣"), C("J♦"), C("K♥"), C("A♠") }.Select(MatchResults.CardText));
    }

    [Fact]
    public void ResultsGiveScoresAsTheSheetShowsThemNotTheFloatsNearTenths()
    {
        float sum = 7;
        sum += 0.7f;                      // 7.7000003 as a float
        float negative = -3;
        negative += -0.1f * 3;            // -3.3000002
        var sheet = new[] { TableText.Number(sum), TableText.Number(negative) };
        Assert.Equal(["7.7", "-3.3"], sheet);
        var final = MatchResults.FinalLine(new MatchRecord(["A", "B", "C", "D"], [[sum, negative, 0, 12]], [sum, negative, 0, 12]));
        Assert.Equal("""{"final":true,"players":["A","B","C","D"],"rows":[[7.7,-3.3,0,12]],"totals":[7.7,-3.3,0,12]}""", final);
        // The scores are handed in, not worked out from the bids and tricks, so only their
        // formatting is tested here.
        var deal = MatchResults.DealLine(new DealRecord(1, ["A", "B", "C", "D"], [1, 1, 1, 1], [1, 1, 1, 10], [sum, negative, 1, 1.9f]));
        Assert.Contains("\"scores\":[7.7,-3.3,1,1.9]", deal);
    }
}

/// <summary>The bot's decisions, away from any table.</summary>
public sealed class BotStrategyTests
{
    private static int C(string card) => CardCatalogue.IdOf("♣♦♥♠".IndexOf(card[^1]),
        card[..^1] switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, var n => int.Parse(n) });

    private static readonly SimpleBotStrategy Bot = new();

    [Theory]
    [InlineData(new[] { "2♥", "K♥", "5♣", "3♠" }, new[] { "9♥" }, "K♥")]   // follows, winning cheaply
    [InlineData(new[] { "2♥", "8♥", "5♣", "3♠" }, new[] { "9♥" }, "2♥")]   // follows low when it cannot win
    [InlineData(new[] { "5♣", "3♠", "K♠" }, new[] { "9♥" }, "3♠")]         // void: trumps with the lowest spade
    [InlineData(new[] { "5♣", "3♠", "K♠" }, new[] { "9♥", "Q♠" }, "K♠")]   // overtrumps
    [InlineData(new[] { "5♣", "3♠", "J♦" }, new[] { "9♥", "Q♠" }, "5♣")]   // cannot win: throws the lowest side card
    [InlineData(new[] { "5♣", "A♦", "3♠" }, new string[0], "A♦")]          // leads a side ace
    public void PlaysAFairCard(string[] hand, string[] played, string expected)
    {
        // Only the hand and the cards played differ between cases. The led card comes first in the
        // played list, and an empty list means the bot leads.
        var view = new TrickView(hand.Select(C).ToList(), played.Select(C).ToList(), 3, 0, new HashSet<int>());
        Assert.Equal(C(expected), Bot.Play(view));
    }

    [Fact]
    public void BidsByStrengthWithinOneToThirteen()
    {
        var weak = new[] { "2♣", "3♣", "4♣", "5♦", "6♦", "7♦", "2♥", "3♥", "4♥", "5♥", "6♣", "7♣", "8♦" }.Select(C).ToList();
        var strong = new[] { "A♠", "K♠", "Q♠", "J♠", "10♠", "A♥", "K♥", "A♦", "K♦", "A♣", "K♣", "2♠", "3♠" }.Select(C).ToList();
        // No spade and nothing above an 8, yet the bid is still 1, the lowest allowed.
        Assert.Equal(1, Bot.Bid(weak));
        // Seven spades and three side ace-king pairs; the range leaves room to tune the estimate
        // without breaking the test.
        Assert.InRange(Bot.Bid(strong), 9, 13);
    }
}

public sealed class HandOrderTests
{
    [Fact]
    public void A_hand_shows_by_suit_with_spades_at_the_right_then_by_rank_ace_high()
    {
        // 2♣=0, A♣=12, 5♦=16, K♥=37, 3♠=40, A♠=51, 7♦=18
        int[] dealt = [51, 0, 37, 16, 40, 12, 18];
        var shown = Game.Table.HandOrder.Sorted(dealt);
        // The suits run diamonds, clubs, hearts, spades, so red and black alternate; this is not
        // id order, where clubs come first.
        Assert.Equal([16, 18, 0, 12, 37, 40, 51], shown);
        Assert.Equal([51, 0, 37, 16, 40, 12, 18], dealt); // the hand itself is left as dealt
        // A separate key for each card means the sort has no ties, and so one possible result.
        Assert.Equal(Game.Table.Model.Deck.Size, Enumerable.Range(0, 52).Select(Game.Table.HandOrder.SortKey).Distinct().Count());
    }
}
