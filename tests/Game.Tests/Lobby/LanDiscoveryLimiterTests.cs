/*
 * Checks how LanDiscoveryLimiter rations answers: a refilling budget per address, another for all
 * addresses together, and a cap on the senders it remembers. Time in seconds is an argument of
 * TryAnswer, so nothing waits, and each test has its own limiter.
 */
using System.Net;
using Game.Lobby;

namespace Game.Tests.Lobby;

/// <summary>The host's answer budget, on a clock the test moves.</summary>
public sealed class LanDiscoveryLimiterTests
{
    private static readonly IPAddress Alice = IPAddress.Parse("192.168.1.30");

    [Fact]
    public void One_address_gets_its_burst_then_one_answer_a_second()
    {
        var limiter = new LanDiscoveryLimiter { BurstPerSender = 4, PerSenderPerSecond = 1 };
        var first = Enumerable.Range(0, 10).Count(_ => limiter.TryAnswer(Alice, 100));
        Assert.Equal(4, first);
        // Half a second refills only half an answer, which is refused. The refusal does not cost
        // that half, so at 101 a whole answer is ready, and the call after it finds nothing left.
        Assert.False(limiter.TryAnswer(Alice, 100.5));
        Assert.True(limiter.TryAnswer(Alice, 101));
        Assert.False(limiter.TryAnswer(Alice, 101));
        // A clock that jumps back refills nothing.
        Assert.False(limiter.TryAnswer(Alice, 50));
    }

    [Fact]
    public void Many_addresses_together_get_no_more_than_the_total_budget()
    {
        var limiter = new LanDiscoveryLimiter { BurstTotal = 40, TotalPerSecond = 20 };
        var answered = Enumerable.Range(1, 200).Count(i => limiter.TryAnswer(new IPAddress([10, 0, (byte)(i / 250), (byte)(i % 250)]), 0));
        Assert.Equal(40, answered);
        // Fresh addresses have their own bursts untouched, so the 20 refilled in one second come
        // from the total budget alone.
        var nextSecond = Enumerable.Range(1, 200).Count(i => limiter.TryAnswer(new IPAddress([10, 1, 0, (byte)i]), 1));
        Assert.Equal(20, nextSecond);
    }

    [Fact]
    public void The_table_of_senders_stays_bounded_and_forgets_those_that_refilled()
    {
        // The total budget is set high so that only the cap on senders can cause the refusal.
        var limiter = new LanDiscoveryLimiter { MaxSenders = 8, BurstTotal = 1000, TotalPerSecond = 1000 };
        for (var i = 0; i < 8; i++) Assert.True(limiter.TryAnswer(new IPAddress([10, 0, 0, (byte)i]), 0));
        Assert.False(limiter.TryAnswer(Alice, 0)); // full, and nobody has refilled yet
        Assert.Equal(8, limiter.TrackedSenders);
        Assert.True(limiter.TryAnswer(Alice, 10));  // by now every earlier sender is as good as new: forgotten
        Assert.Equal(1, limiter.TrackedSenders);
    }
}
