using Cardgame;
using Game.Bots;
using Multiplayer.Transport;

namespace Game.Tests.Table;

/// <summary>Whole matches on a network with delay and jitter, where devices see each other's moves late.</summary>
public sealed class LaggyTableTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_match_with_delay_and_jitter_and_a_late_last_player_finishes_everywhere(int seed)
    {
        var network = new InMemoryNetworkOptions { LatencyMs = 90, JitterMs = 40, Seed = seed };
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0.05f }, frameSeconds: 1f / 60f, network: network);
        table.Join(0, 3);
        table.RunFrames(60);
        table.Join(3, 1);
        if (!table.RunUntil(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 60 * 600))
        {
            var lines = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                var gm = table.Gm(i);
                lines.Add($"dev{i} game={gm._gameCount} tricks={gm._turnCount} card={gm._cardCount} seq=[{string.Join(",", gm._sequenceOfPlayersTurns)}] seats: " +
                    string.Join(" | ", gm.AllSeats().OrderBy(s => s.OwnerActor).Select(s => $"a{s.OwnerActor} idx{s.OwnerSeatIndex()} cur={s._isCurrentPlayingCard} bid={s._bidValue} won={s._winsCount} pos={s._card} hand={s._playerCardsInsideRoom.Count} steps={s.TurnSteps}")));
            }
            Assert.Fail(string.Join("\n", lines));
        }
        table.AssertNoErrors();
    }
}
