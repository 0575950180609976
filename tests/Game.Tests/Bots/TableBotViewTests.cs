using Cardgame;
using Game.Bots;
using Game.Tests.Table;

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
            var tricksDone = 13 - v.Hand.Count;
            Assert.Equal(4 * tricksDone + v.Played.Count, v.SeenThisDeal.Count);
            Assert.Empty(v.SeenThisDeal.Intersect(v.Hand));
            Assert.Subset(v.SeenThisDeal.ToHashSet(), v.Played.ToHashSet());
        });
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
