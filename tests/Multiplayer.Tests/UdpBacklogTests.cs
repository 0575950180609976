using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Multiplayer.Tests.Support;
using Multiplayer.Transport;

namespace Multiplayer.Tests;

/// <summary>
/// A relay loop that has fallen behind its socket, or has many players connect at once. Loops run until an outcome;
/// the clock is only a guard against hanging, and a wait long enough for a resend to be due.
/// </summary>
public sealed class UdpBacklogTests
{
    private static LiteNetClientTransport[] Connect(LiteNetServerTransport server, RecordingPeers peers, int count)
    {
        var clients = Enumerable.Range(0, count).Select(_ => new LiteNetClientTransport("127.0.0.1", server.Port, new LiteNetSettings { ManualMode = true })).ToArray();
        foreach (var client in clients)
            client.Connect([1]);
        var events = new CountingClient();
        var guard = Stopwatch.StartNew();
        while (peers.Connected.Count < count || !clients.All(c => c.IsConnected))
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("gave up waiting for the connections");
            server.WaitForEvents(1);
            server.Poll(peers);
            server.Flush();
            foreach (var client in clients)
                client.Poll(events);
            Thread.Yield();
        }
        return clients;
    }

    // Reads, past the library, the datagrams waiting at a client: what the server has sent it since the last look.
    private static int TakeDatagrams(Socket socket)
    {
        var buffer = new byte[2048];
        var count = 0;
        while (socket.Available > 0)
        {
            socket.Receive(buffer);
            count++;
        }
        return count;
    }

    // What waits unread in the relay's socket is mostly the acknowledgements of what it would resend. Resending
    // before reading them sends the window again to every peer each pass the loop is behind, and a loop that took
    // longer than a resend delay for one pass would never catch up.
    [Fact]
    public void A_loop_behind_its_socket_resends_nothing_until_it_has_read_what_waits()
    {
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { ResendCheckMs = 1, PeerPassMs = 600_000 });
        server.Start();
        var peers = new RecordingPeers();
        var clients = Connect(server, peers, 1);
        using var client = clients[0];
        var socket = client.Socket!;
        TakeDatagrams(socket);

        server.Send(peers.Connected[0], [1, 2, 3], Delivery.ReliableOrdered);
        server.Flush();
        var guard = Stopwatch.StartNew();
        while (socket.Available == 0 && guard.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Yield();
        Assert.Equal(1, TakeDatagrams(socket)); // taken past the client's library: it never acknowledges it

        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        stranger.Send([0xFF], new IPEndPoint(IPAddress.Loopback, server.Port));
        var sent = Stopwatch.StartNew();
        while (sent.Elapsed < TimeSpan.FromMilliseconds(300)) // far past the library's resend delay
        {
            server.Flush();
            Thread.Yield();
        }
        Assert.Equal(0, TakeDatagrams(socket));

        server.Poll(peers);
        server.Flush();
        guard.Restart();
        while (socket.Available == 0 && guard.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Yield();
        Assert.Equal(1, TakeDatagrams(socket)); // read up: the resend goes
    }

    // A peer silent past a live client's ping interval is gone or cut off: resending its window at every check (every
    // few tens of milliseconds, to a closed port) costs the loop for nothing until the time-out; the pass over every
    // peer still resends to it, a few times a second.
    [Fact]
    public void A_silent_peer_is_resent_to_only_at_the_pass_over_every_peer()
    {
        const int PassMs = 200, WindowMs = 1000;
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0,
            new LiteNetSettings { ResendCheckMs = 1, PeerPassMs = PassMs, SilentPeerMs = 300, DisconnectTimeoutMs = 60_000 });
        server.Start();
        var peers = new RecordingPeers();
        var clients = Connect(server, peers, 1);
        using var client = clients[0];
        var socket = client.Socket!;
        // The client is not polled from here on: it acknowledges nothing and pings nobody.
        var quiet = Stopwatch.StartNew();
        while (quiet.Elapsed < TimeSpan.FromMilliseconds(600))
        {
            server.Poll(peers);
            server.Flush();
            Thread.Yield();
        }
        TakeDatagrams(socket);

        server.Send(peers.Connected[0], [1, 2, 3], Delivery.ReliableOrdered);
        var sent = Stopwatch.StartNew();
        var datagrams = 0;
        while (sent.Elapsed < TimeSpan.FromMilliseconds(WindowMs))
        {
            server.Poll(peers);
            server.Flush();
            datagrams += TakeDatagrams(socket);
            Thread.Yield();
        }
        // The first send, then a resend at most at each pass (its pings ride the same passes); at every check the
        // library would have resent every 25 ms, some 40 times.
        Assert.InRange(datagrams, 1, 2 + 2 * WindowMs / PassMs);
    }

    // The library starts every peer's ping interval at zero and sets it back to zero when it pings: players who
    // connected within one of its passes would ping in one pass for as long as they stay, a system call each.
    [Fact]
    public void Peers_accepted_together_ping_at_phases_of_their_own()
    {
        const int Count = 30;
        var settings = new LiteNetSettings { PeerPassMs = 600_000, ServerPingIntervalMs = 3000 };
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0, settings);
        server.Start();
        var peers = new RecordingPeers();
        var clients = Connect(server, peers, Count);
        try
        {
            var phases = server.PingPhases();
            Assert.Equal(Count, phases.Length);
            // A slot of 100 ms is at most one pass's pings (the pass runs every 250 ms by default).
            var crowdedSlot = phases.GroupBy(p => (int)Math.Floor(p / 100)).Max(g => g.Count());
            Assert.True(crowdedSlot <= 3, $"{crowdedSlot} of {Count} peers ping in the same pass");
            // The first ping within seconds: until it is answered the library resends after a bare 27 ms.
            Assert.All(phases, p => Assert.InRange(settings.ServerPingIntervalMs - p, 500, 2500));
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }
}

/// <summary>A client that closes right after a poll: what it received in that poll is acknowledged first.</summary>
public sealed class UdpFarewellTests
{
    // A redirected client closes its first connection in the poll that brought the redirect. Were the acknowledgement
    // left for an update that never comes and the farewell lost, the server would resend to a closed port until its
    // time-out. Read one datagram at a time, the server must find the acknowledgement before the farewell.
    [Fact]
    public void A_client_closing_in_the_poll_that_received_a_message_acknowledges_it_before_its_farewell()
    {
        using var server = new LiteNetServerTransport(IPAddress.Loopback, 0, new LiteNetSettings { ReceiveBatch = 1, PeerPassMs = 600_000, ResendCheckMs = 60_000 });
        server.Start();
        var peers = new RecordingPeers();
        var client = new LiteNetClientTransport("127.0.0.1", server.Port, new LiteNetSettings { ManualMode = true });
        var heard = new CountingClient();
        client.Connect([1]);
        var guard = Stopwatch.StartNew();
        void Until(Func<bool> done, bool clientToo)
        {
            while (!done())
            {
                if (guard.Elapsed > TimeSpan.FromSeconds(20))
                    throw new TimeoutException("gave up waiting");
                server.WaitForEvents(1);
                server.Poll(peers);
                server.Flush();
                if (clientToo)
                    client.Poll(heard);
                Thread.Yield();
            }
        }
        Until(() => peers.Connected.Count == 1 && client.IsConnected, clientToo: true);
        // Everything the connection owed either way has been settled: the server holds nothing unacknowledged.
        Until(() => server.GetPendingBytes(peers.Connected[0]) == 0, clientToo: true);

        server.Send(peers.Connected[0], [7, 7, 7], Delivery.ReliableOrdered);
        server.Flush();
        Assert.True(server.GetPendingBytes(peers.Connected[0]) > 0);
        guard.Restart();
        while (heard.Messages == 0 && guard.Elapsed < TimeSpan.FromSeconds(20))
            client.Poll(heard);
        client.Dispose();

        Until(() => peers.Gone.Count > 0 || server.GetPendingBytes(peers.Connected[0]) == 0, clientToo: false);
        Assert.Empty(peers.Gone); // the first datagram read was not the farewell
        Assert.Equal(0, server.GetPendingBytes(peers.Connected[0]));
    }
}
