using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;
using Xunit;

namespace Multiplayer.Tests;

/// <summary>
/// The rate limit judges a client by what he sends over a window, not by how it arrives: the UDP library delivers
/// seconds of an honest client's traffic at once when a resend ends a stall, while a flood is a rate kept up.
/// </summary>
public sealed class RateWindowTests
{
    // (seconds the client's traffic was held back and then arrives at once, messages a second he sends, whether
    // he is taken for a flood). Honest clients average 85 a second; the limit is 400 over a window of 10 s.
    [Theory]
    [InlineData(20, 85, false)]   // 1,700 at once after a long stall, then his usual pace
    [InlineData(40, 85, false)]   // 3,400 at once: a stall that long still comes from his own pace
    [InlineData(0, 600, true)]    // half again the average allowed, kept up: a flood, cut off within the window's slack
    [InlineData(0, 5000, true)]   // flat out
    public void Bunched_resends_of_honest_traffic_pass_and_a_kept_up_rate_over_the_limit_is_cut_off(int heldBackSeconds, int perSecond, bool flood)
    {
        using var relay = new TestRelay();
        var (sender, other) = relay.Room("table", "sender", "other") is var m ? (m[0], m[1]) : default;
        var seat = ViewIds.FirstOf(sender.Actor);
        sender.Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        relay.Settle();
        relay.ClearAll();

        // What was held back arrives in one go: the time it covers has passed on the relay's clock too.
        relay.Advance(heldBackSeconds * 1000, stepMs: 1000);
        for (var i = 0; i < heldBackSeconds * perSecond; i++)
            sender.Send(new Rpc(seat, "Turn", RpcTarget.Others, [i]));
        relay.Settle();
        // Then his own pace for half a minute, a tenth of a second at a time.
        for (var step = 0; step < 300 && sender.IsOpen; step++)
        {
            for (var i = 0; i < perSecond / 10; i++)
                sender.Send(new Rpc(seat, "Turn", RpcTarget.Others, [i]));
            relay.Settle();
            relay.Advance(100, stepMs: 100);
        }

        Assert.Equal(flood, !sender.IsOpen);
        if (flood)
            Assert.Contains(relay.Logger.Warnings, w => w.Contains("Dropping") && w.Contains("rate limit"));
        else
            Assert.Empty(relay.Logger.Warnings);
        Assert.True(other.IsOpen);
    }
}
