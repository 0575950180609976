/*
 * Drives a UDP proxy between loopback sockets to check its seeded loss and delay, its forwarding
 * in both directions, and that it carries on once a client has closed. Each test points the proxy
 * at a server socket, sends from client sockets to the proxy's port, and answers to whatever
 * address the server saw. The proxy's progress is not in step with the test, so tests poll its
 * counters before moving the clock or asserting. Only the forwarding test replaces the clock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.EndToEnd;

public sealed class LossyUdpProxyTests
{
    /// <summary>
    /// Caps the polling loops and is also the receive time-out, so a datagram that never comes
    /// fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(5);

    [Fact]
    public void Drops_and_delays_follow_the_seed_at_the_asked_rate_and_spread()
    {
        var options = new LossyUdpProxyOptions { LossRate = 0.05, DelayMs = 100, JitterMs = 20, Seed = 42 };
        using var server = Loopback();
        using var a = new LossyUdpProxy(Local(server), options);
        using var b = new LossyUdpProxy(Local(server), options);

        // With 20,000 draws about 1,000 are drops, and the band below allows 900 to 1,100. The
        // fixed seed keeps the outcome the same from run to run.
        var first = Enumerable.Range(0, 20_000).Select(_ => a.Draw()).ToList();
        var second = Enumerable.Range(0, 20_000).Select(_ => b.Draw()).ToList();

        Assert.Equal(first, second);
        var dropped = first.Count(d => d is null) / (double)first.Count;
        Assert.InRange(dropped, 0.045, 0.055);
        // A null draw is a dropped datagram; OfType skips those and leaves about 19,000 delays.
        // 100 ± 20 ms gives 80 to 120, and so many draws should come within 1 ms of both ends.
        var delays = first.OfType<TimeSpan>().Select(d => d.TotalMilliseconds).ToList();
        Assert.InRange(delays.Min(), 80, 81);
        Assert.InRange(delays.Max(), 119, 120);
        Assert.InRange(delays.Average(), 99, 101);
    }

    [Fact]
    public void Datagrams_go_both_ways_after_their_delay_and_each_client_is_its_own_peer_upstream()
    {
        var clock = new ManualTime();
        using var server = Loopback();
        using var proxy = new LossyUdpProxy(Local(server), new LossyUdpProxyOptions { DelayMs = 100, Time = clock });
        using var ann = Loopback();
        using var bob = Loopback();
        var front = new IPEndPoint(IPAddress.Loopback, proxy.Port);

        ann.SendTo("from ann"u8, front);
        bob.SendTo("from bob"u8, front);
        // Both must be held while the clock stands at 0, so that the steps of 99 and 1 ms add up
        // to exactly their delay.
        Assert.True(SpinWait.SpinUntil(() => proxy.Held == 2, Guard), "the proxy did not take both datagrams");
        clock.Advance(TimeSpan.FromMilliseconds(99));
        Assert.False(SpinWait.SpinUntil(() => server.Available > 0, TimeSpan.FromMilliseconds(50)), "a datagram left before its delay");

        clock.Advance(TimeSpan.FromMilliseconds(1));
        var (annText, annSeen) = Receive(server);
        var (bobText, bobSeen) = Receive(server);
        // The two may arrive in either order, so the texts are sorted here and Ann's address is
        // picked by her text below.
        Assert.Equal(["from ann", "from bob"], new[] { annText, bobText }.Order());
        Assert.NotEqual(annSeen, bobSeen);
        Assert.Equal(2, proxy.Clients);

        server.SendTo("to ann"u8, annText == "from ann" ? annSeen : bobSeen);
        // The first two have left by now, so the one held is the answer.
        Assert.True(SpinWait.SpinUntil(() => proxy.Held == 1, Guard), "the proxy did not take the answer");
        clock.Advance(TimeSpan.FromMilliseconds(100));
        var (answer, answeredBy) = Receive(ann);
        Assert.Equal("to ann", answer);
        Assert.Equal(front, answeredBy);
        Assert.Equal(0, bob.Available);
        // the proxy counts a datagram after handing it on: the receiver can be quicker than the count
        SpinWait.SpinUntil(() => proxy.Upstream == 2 && proxy.Downstream == 1, Guard);
        Assert.Equal((2, 1, 0), (proxy.Upstream, proxy.Downstream, proxy.Dropped));
        Assert.Null(proxy.Fault);
    }

    [Fact]
    public void A_client_that_has_gone_does_not_stop_the_proxy_for_the_others()
    {
        using var server = Loopback();
        using var proxy = new LossyUdpProxy(Local(server), new LossyUdpProxyOptions());
        using var bob = Loopback();
        var front = new IPEndPoint(IPAddress.Loopback, proxy.Port);
        var ann = Loopback();
        ann.SendTo("from ann"u8, front);
        // The address the server sees for Ann is learned from her datagram, so she has to send
        // before she closes.
        var (_, annLink) = Receive(server);

        // Ann's program exits; the answers still on their way come back from her port as "unreachable".
        ann.Dispose();
        server.SendTo("late"u8, annLink);
        server.SendTo("later"u8, annLink);
        Assert.True(SpinWait.SpinUntil(() => proxy.Downstream == 2, Guard), "the answers were not passed on");

        bob.SendTo("from bob"u8, front);
        Assert.Equal("from bob", Receive(server).Text);
        // The argument runs first: Bob sends once more, and the address that datagram came from is
        // where the answer goes.
        server.SendTo("to bob"u8, Receive(server, "from bob again", bob, front));
        Assert.Equal("to bob", Receive(bob).Text);
        Assert.Null(proxy.Fault);
    }

    private static IPEndPoint Receive(Socket server, string text, Socket client, IPEndPoint front)
    {
        client.SendTo(Encoding.UTF8.GetBytes(text), front);
        var (got, from) = Receive(server);
        Assert.Equal(text, got);
        return from;
    }

    private static Socket Loopback()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = (int)Guard.TotalMilliseconds };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private static IPEndPoint Local(Socket s) => (IPEndPoint)s.LocalEndPoint!;

    private static (string Text, IPEndPoint From) Receive(Socket s)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var n = s.ReceiveFrom(buffer, ref from);
        return (Encoding.UTF8.GetString(buffer, 0, n), (IPEndPoint)from);
    }

    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so advancing by 99 ms adds 990,000 with no
    /// conversion. Only timestamps are manual: wall-clock time and timers of this provider still
    /// follow the system. Interlocked lets another thread read while the test advances.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
