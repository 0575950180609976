using Game.Table;
using Game.Bots;
using Game.Tests.Table;
using Game.Bots.Drivers;

namespace Game.Tests.Bots;

/// <summary>What the bots at a real table see when they choose a card.</summary>
public sealed class TableBotViewTests
{
    [Fact]
    public void EveryCardPlayedEarlierInTheDealIsInTheView()
    {
        var recorder = new Recorder();
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0, Strategy = recorder });
        table.Join();
        table.Expect(() => recorder.Views.Count >= 4 * 13 + 8, 20000, "a deal and two tricks played");
        table.AssertNoErrors();

        Assert.All(recorder.Views, v =>
        {
            // whole tricks seen before, and the trick under way
            Assert.Equal(0, (v.SeenThisDeal.Count - v.Played.Count) % 4);
            Assert.Empty(v.SeenThisDeal.Intersect(v.Hand));
            Assert.Subset(v.SeenThisDeal.ToHashSet(), v.Played.ToHashSet());
            // the hand offered is what the rules let it play: the led suit when it holds any
            if (v.LedSuit >= 0 && v.Hand.Any(c => CardCatalogue.SuitOf(c) == v.LedSuit))
                Assert.All(v.Hand, c => Assert.Equal(v.LedSuit, CardCatalogue.SuitOf(c)));
        });
        // over a deal every count of tricks done is seen by some seat
        Assert.Contains(recorder.Views, v => v.SeenThisDeal.Count - v.Played.Count == 4 * 12);
    }

    private sealed class Recorder : IBotStrategy
    {
        private readonly SmartBotStrategy _inner = new();
        public List<TrickView> Views { get; } = new();
        public int Bid(IReadOnlyList<int> hand) => _inner.Bid(hand);

        public int Play(TrickView view)
        {
            Views.Add(view with { SeenThisDeal = view.SeenThisDeal.ToHashSet() });
            return _inner.Play(view);
        }
    }
}
