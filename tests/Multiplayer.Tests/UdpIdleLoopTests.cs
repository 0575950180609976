using System.Diagnostics;
using System.Net;
using Multiplayer.Transport;

namespace Multiplayer.Tests;

/// <summary>
/// What wakes an idle relay loop. Every wake-up of a loop costs a thread switch whether or not anything is due, and
/// with thousands of players at quiet tables wake-ups, not the work, are most of what the relay spends.
/// </summary>
public sealed class UdpIdleLoopTests
{
    private sealed class Quiet : IServerTransportListener
    {
        public List<int> Peers { get; } = [];
        public void OnPeerConnected(int peer, ReadOnlySpan<byte> hello) => Peers.Add(peer);
        public void OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery) { }
        public void OnPeerDisconnected(int peer, TransportDisconnect disconnect) { }
    }

    private sealed class ClientEvents : IClientTransportListener
    {
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> message, Delivery delivery) { }
        public void OnDisconnected(TransportDisconnect disconnect) { }
    }

    // A reliable packet waits for its acknowledgement far longer than a tick: the library resends no sooner than
    // 25 ms plus twice the round trip. The loop must sleep until the resend check, not wake every tick to find nothing.
    [Fact]
    public void A_loop_with_packets_in_flight_sleeps_until_the_resend_check_not_the_next_tick()
    {
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0,
            new LiteNetSettings { UpdateTimeMs = 1, ResendCheckMs = 60_000, PeerPassMs = 600_000 });
        server.Start();
        var listener = new Quiet();
        using var client = new LiteNetClientTransport("127.0.0.1", server.Port, new LiteNetSettings { ManualMode = true });
        var events = new ClientEvents();
        client.Connect([1]);
        var guard = Stopwatch.StartNew();
        while (listener.Peers.Count == 0 || !client.IsConnected)
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("gave up waiting for the connection");
            server.WaitForEvents(1);
            server.Poll(listener);
            server.Flush();
            client.Poll(events);
            Thread.Yield();
        }
        Assert.True(server.DueInUs() > 1_000_000, $"due in {server.DueInUs()} µs with nothing in flight");

        // Not polled by the client: the packet stays unacknowledged.
        server.Send(listener.Peers[0], [1, 2, 3], Delivery.ReliableOrdered);
        server.Flush();
        Assert.False(server.SendsWaiting);
        Assert.True(server.DueInUs() > 1_000_000, $"due in {server.DueInUs()} µs with a packet in flight: the loop would wake every tick");
    }
}
