/*
 * Sends reliable messages from a server to a client over loopback UDP and checks that their bytes
 * stay in the server's pending count until the client has acknowledged them. Until does the
 * driving: on the test's own thread it polls and flushes the server, then polls the client, until
 * a condition holds. The two listeners gather what those conditions read, the peer's id and the
 * number of bytes that reached the client.
 */
using System.Diagnostics;
using System.Net;
using Multiplayer.Transport;

namespace Multiplayer.Tests;

/// <summary>The UDP transport's count of unacknowledged bytes, which the relay's "too slow" limit rests on.</summary>
public sealed class UdpQueueTests
{
    private sealed class ServerEvents : IServerTransportListener
    {
        /// <summary>
        /// Zero stands for "nobody connected yet": the first wait ends only once the id is
        /// something else.
        /// </summary>
        public int Peer { get; private set; }
        public void OnPeerConnected(int peer, ReadOnlySpan<byte> hello) => Peer = peer;
        public void OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery) { }
        public void OnPeerDisconnected(int peer, TransportDisconnect disconnect) { }
    }

    private sealed class ClientEvents : IClientTransportListener
    {
        public long Bytes { get; private set; }
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> message, Delivery delivery) => Bytes += message.Length;
        public void OnDisconnected(TransportDisconnect disconnect) { }
    }

    [Fact]
    public void Bytes_count_as_pending_until_acknowledged_small_and_fragmented_alike()
    {
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0);
        server.Start();
        using var client = new LiteNetClientTransport("127.0.0.1", server.Port);
        var (serverEvents, clientEvents) = (new ServerEvents(), new ClientEvents());
        client.Connect([1]);
        Until(() => serverEvents.Peer != 0 && client.IsConnected, server, serverEvents, client, clientEvents);
        Assert.Equal(0, server.GetPendingBytes(serverEvents.Peer));
        Assert.Equal("127.0.0.1", server.GetAddress(serverEvents.Peer));

        // Ends at 50 × (40 + 900 + 5000 + 8000) = 697,000 bytes, the upper bound for what may be
        // pending.
        long sent = 0;
        foreach (var size in new[] { 40, 900, 5000, 8000 })
            for (var i = 0; i < 50; i++, sent += size)
                server.Send(serverEvents.Peer, new byte[size], Delivery.ReliableOrdered);
        server.Send(serverEvents.Peer, new byte[100], Delivery.UnreliableSequenced); // never counted
        Assert.InRange(server.GetPendingBytes(serverEvents.Peer), 1, sent);
        server.Flush();
        // On the wire now, but not yet acknowledged: still pending.
        Assert.InRange(server.GetPendingBytes(serverEvents.Peer), 1, sent);

        // At least, not exactly: the 100 unreliable bytes are not in the sum and may arrive or be
        // lost, so the client can end at 697,000 or 697,100.
        Until(() => clientEvents.Bytes >= sent && server.GetPendingBytes(serverEvents.Peer) == 0, server, serverEvents, client, clientEvents);
        client.Disconnect();
        // The id is still asked about after its peer has gone, so both queries must answer for a
        // departed peer, not throw.
        Until(() => server.GetPendingBytes(serverEvents.Peer) == 0 && server.GetAddress(serverEvents.Peer) == "", server, serverEvents, client, clientEvents);
    }

    private static void Until(Func<bool> done, LiteNetServerTransport server, ServerEvents serverEvents, LiteNetClientTransport client, ClientEvents clientEvents)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException($"pending {server.GetPendingBytes(serverEvents.Peer)}, received {clientEvents.Bytes}");
            server.Poll(serverEvents);
            server.Flush();
            client.Poll(clientEvents);
            Thread.Yield();
        }
    }
}
