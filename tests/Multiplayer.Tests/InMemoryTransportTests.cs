/*
 * Drives the in-memory network by hand and compares what each end observed. Advance moves the
 * network's clock, and a Poll hands over whatever is due to a Recorder, which turns every callback
 * into a short string. The tests then compare whole event lists, so a missing, extra or reordered
 * event fails them. Nothing is recorded until the end concerned is polled.
 */
using Multiplayer.Transport;

namespace Multiplayer.Tests;

public sealed class InMemoryTransportTests
{
    /// <summary>
    /// Serves as listener for either end, with one instance per end so that the two logs stay
    /// apart. It keeps only the first byte of a message, so every message sent in these tests needs
    /// at least one byte.
    /// </summary>
    private sealed class Recorder : IClientTransportListener, IServerTransportListener
    {
        public List<string> Events { get; } = [];
        /// <summary>
        /// Stays 0 until a poll reports a peer, so the server must be polled after Connect before a
        /// test sends to this peer.
        /// </summary>
        public int LastPeer { get; private set; }
        public void OnConnected() => Events.Add("connected");
        public void OnData(ReadOnlySpan<byte> message, Delivery delivery) => Events.Add($"{delivery}:{message[0]}");
        public void OnDisconnected(TransportDisconnect d) => Events.Add($"closed:{d.Cause}:{d.Reason}");
        public void OnPeerConnected(int peer, ReadOnlySpan<byte> hello) { LastPeer = peer; Events.Add($"peer:{hello[0]}"); }
        public void OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery) => Events.Add($"{delivery}:{message[0]}");
        public void OnPeerDisconnected(int peer, TransportDisconnect d) => Events.Add($"gone:{d.Cause}");
    }

    [Fact]
    public void Packets_arrive_after_exactly_the_configured_latency_in_send_order()
    {
        var network = new InMemoryNetwork(new InMemoryNetworkOptions { LatencyMs = 30 });
        var server = network.CreateServer();
        server.Start();
        var client = network.CreateClient();
        var (s, c) = (new Recorder(), new Recorder());

        client.Connect([7]);
        // One millisecond short of the 30, so the server must still see nothing; the next single
        // millisecond makes the hello due.
        network.Advance(29);
        server.Poll(s);
        Assert.Empty(s.Events);
        network.Advance(1);
        server.Poll(s);
        Assert.Equal(["peer:7"], s.Events);

        // The acceptance needs its own 30 ms back to the client, which must poll it before it
        // starts sending.
        network.Advance(30);
        client.Poll(c);
        for (byte i = 1; i <= 3; i++)
            client.Send([i], Delivery.ReliableOrdered);
        server.Send(s.LastPeer, [9], Delivery.ReliableOrdered);
        network.Advance(30);
        server.Poll(s);
        client.Poll(c);

        Assert.Equal(["peer:7", "ReliableOrdered:1", "ReliableOrdered:2", "ReliableOrdered:3"], s.Events);
        Assert.Equal(["connected", "ReliableOrdered:9"], c.Events);
    }

    [Fact]
    public void Loss_hits_only_unreliable_packets_and_repeats_with_the_same_seed()
    {
        List<string> Run(int seed)
        {
            var network = new InMemoryNetwork(new InMemoryNetworkOptions { UnreliableLossRate = 0.5, Seed = seed });
            var server = network.CreateServer();
            server.Start();
            var client = network.CreateClient();
            var (s, c) = (new Recorder(), new Recorder());
            client.Connect([0]);
            server.Poll(s);
            client.Poll(c);
            // Even numbers go reliably and odd ones unreliably, which gives 20 of each.
            for (byte i = 0; i < 40; i++)
                client.Send([i], i % 2 == 0 ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
            server.Poll(s);
            return s.Events;
        }

        var first = Run(5);
        Assert.Equal(20, first.Count(e => e.StartsWith("ReliableOrdered")));
        // The bounds rule out both no loss and total loss; the fixed seed keeps the count the same
        // from run to run.
        Assert.InRange(first.Count(e => e.StartsWith("UnreliableSequenced")), 1, 19);
        Assert.Equal(first, Run(5));
    }

    [Fact]
    public void A_server_side_disconnect_delivers_its_reason_after_the_data_sent_before_it()
    {
        var network = new InMemoryNetwork();
        var server = network.CreateServer();
        server.Start();
        var client = network.CreateClient();
        var (s, c) = (new Recorder(), new Recorder());
        client.Connect([0]);
        server.Poll(s);

        server.Send(s.LastPeer, [1], Delivery.ReliableOrdered);
        server.Disconnect(s.LastPeer, "bye");
        // Neither this message nor the client's later [3] may arrive, because the connection was
        // already closed when each was sent.
        server.Send(s.LastPeer, [2], Delivery.ReliableOrdered);
        client.Poll(c);
        client.Send([3], Delivery.ReliableOrdered);
        server.Poll(s);

        Assert.Equal(["connected", "ReliableOrdered:1", "closed:Remote:bye"], c.Events);
        // The server gets no "gone" event for a disconnect it asked for itself.
        Assert.Equal(["peer:0"], s.Events);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void Connecting_with_no_server_fails()
    {
        var network = new InMemoryNetwork();
        var client = network.CreateClient();
        var c = new Recorder();

        client.Connect([0]);
        // The failure arrives as a disconnect event on the next poll, not as an exception from
        // Connect.
        client.Poll(c);

        Assert.Equal(["closed:ConnectFailed:no server is listening"], c.Events);
    }
}
