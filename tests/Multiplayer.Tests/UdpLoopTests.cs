using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Multiplayer.Transport;

namespace Multiplayer.Tests;

/// <summary>
/// The UDP server transport driven as the relay's loop drives it (wait, poll, flush on one thread). Loops run until an
/// outcome; the clock is only a guard against hanging.
/// </summary>
public sealed class UdpLoopTests
{
    /// <summary>Answers every message at once, from inside the poll, with the same bytes; records what arrived.</summary>
    private sealed class Echo(LiteNetServerTransport transport) : IServerTransportListener
    {
        public Dictionary<int, List<int>> Received { get; } = [];
        public List<int> Peers { get; } = [];
        public void OnPeerConnected(int peer, ReadOnlySpan<byte> hello)
        {
            Peers.Add(peer);
            Received[peer] = [];
        }

        public void OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery)
        {
            Received[peer].Add(BinaryPrimitives.ReadInt32LittleEndian(message));
            transport.Send(peer, message, delivery);
        }

        public void OnPeerDisconnected(int peer, TransportDisconnect disconnect) { }
    }

    private sealed class ClientEvents : IClientTransportListener
    {
        public List<int> Received { get; } = [];
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> message, Delivery delivery) => Received.Add(BinaryPrimitives.ReadInt32LittleEndian(message));
        public void OnDisconnected(TransportDisconnect disconnect) { }
    }

    [Fact]
    public void Messages_arrive_in_order_over_many_short_polls_and_answers_leave_without_a_pass_over_every_peer()
    {
        const int PerClient = 600;
        // A tiny batch: every client's stream is cut into many turns, which must not reorder or lose anything. Ticks
        // too long to come during the test: only the flush of the peers sent to can have sent the answers.
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { ReceiveBatch = 3, UpdateTimeMs = 1000, PeerPassMs = 600_000 });
        server.Start();
        var echo = new Echo(server);
        var clients = ConnectClients(server, 3);
        try
        {
            void Turn()
            {
                server.WaitForEvents(1);
                server.Poll(echo);
                server.Flush();
            }

            Until(() => echo.Peers.Count == clients.Length && clients.All(c => c.Transport.IsConnected), Turn, clients, "connections");
            var message = new byte[4];
            for (var i = 0; i < PerClient; i++)
            {
                foreach (var (transport, _) in clients)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(message, i);
                    transport.Send(message, Delivery.ReliableOrdered);
                }
                if (i % 50 == 0)
                    foreach (var (transport, events) in clients)
                        transport.Poll(events); // out in several datagrams, not one
            }
            Until(() => echo.Received.Values.All(r => r.Count == PerClient), Turn, clients, "all messages at the server");
            Until(() => !server.SendsWaiting, Turn, clients, "the last answers' flush");

            // The server is not driven any more: what it sent must already have gone out with its last pass.
            Until(() => clients.All(c => c.Events.Received.Count == PerClient), () => { }, clients, "the echoes, with the server idle");
            Assert.All(echo.Received.Values, r => Assert.Equal(Enumerable.Range(0, PerClient), r));
            Assert.All(clients, c => Assert.Equal(Enumerable.Range(0, PerClient), c.Events.Received));
            Assert.Equal(0, server.PeerPasses); // the library's pass over every peer: not once, however much was sent
        }
        finally
        {
            foreach (var (transport, _) in clients)
                transport.Dispose();
        }
    }

    // A packet smaller than the largest datagram in the library's pool is garbage in waiting: the next receive that
    // draws it throws its buffer away for a full-size one. Sends made while the pool is dry leave such packets behind.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_packet_pool_is_filled_ahead_so_that_sends_never_leave_small_packets_in_it(bool filledAhead)
    {
        var settings = filledAhead ? new LiteNetSettings() : new LiteNetSettings { PooledPacketsAtStart = 0, PooledPacketsPerPeer = 0 };
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0, settings);
        server.Start();
        var echo = new Echo(server);
        var clients = ConnectClients(server, 3);
        try
        {
            void Turn()
            {
                server.WaitForEvents(1);
                server.Poll(echo);
                server.Flush();
            }

            Until(() => echo.Peers.Count == clients.Length && clients.All(c => c.Transport.IsConnected), Turn, clients, "connections");
            // Many small sends before one pass: each holds a packet of the pool until it is acknowledged.
            var message = new byte[4];
            for (var i = 0; i < 40; i++)
                foreach (var peer in echo.Peers)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(message, i);
                    server.Send(peer, message, Delivery.ReliableOrdered);
                }
            Until(() => clients.All(c => c.Events.Received.Count == 40), Turn, clients, "the sends");
            Until(() => server.PooledPackets().Count >= 40 * clients.Length, Turn, clients, "the acknowledgements");

            var (count, small) = server.PooledPackets();
            if (filledAhead)
                Assert.Equal(0, small);
            else
                Assert.True(small > 0, $"{count} packets pooled, none small: the library no longer makes them, and filling ahead may be dropped");
        }
        finally
        {
            foreach (var (transport, _) in clients)
                transport.Dispose();
        }
    }

    private static (LiteNetClientTransport Transport, ClientEvents Events)[] ConnectClients(LiteNetServerTransport server, int count)
    {
        var clients = Enumerable.Range(0, count)
            .Select(_ => (Transport: new LiteNetClientTransport("127.0.0.1", server.Port, new LiteNetSettings { ManualMode = true }), Events: new ClientEvents()))
            .ToArray();
        foreach (var (transport, _) in clients)
            transport.Connect([1]);
        return clients;
    }

    private static void Until(Func<bool> done, Action serverTurn, (LiteNetClientTransport Transport, ClientEvents Events)[] clients, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException($"gave up waiting for {what}");
            serverTurn();
            foreach (var (transport, events) in clients)
                transport.Poll(events);
            Thread.Yield();
        }
    }
}
