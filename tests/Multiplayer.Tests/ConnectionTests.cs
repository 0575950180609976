/*
 * Checks how the relay admits, refuses, measures and drops clients, with both ends in the test
 * process. Each test creates a TestRelay, has its clients send, and then calls Settle or Advance
 * before it reads what arrived. Refusals are checked on both sides: the client gets the reason,
 * and the server keeps no client.
 */
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class ConnectionTests
{
    /// <summary>
    /// Each row gets just one of the two values wrong, so the reason must name that one.
    /// </summary>
    [Theory]
    [InlineData("other-app", TestRelay.AppVersion, "application id 'other-app'")]
    [InlineData(TestRelay.AppId, "7.0", "application version '7.0' does not match the server's '7.1'")]
    public void A_client_of_another_application_or_version_is_refused_with_the_reason(string appId, string version, string reason)
    {
        using var relay = new TestRelay();
        var client = relay.NewClient("stranger");

        client.Connect(appId, version);
        relay.Settle();

        // The reason comes twice, in the answer and with the disconnect, so a client that looks at
        // only one of them still learns it.
        var answer = client.Single<Connected>();
        Assert.False(answer.Ok);
        Assert.Contains(reason, answer.Reason);
        Assert.Equal(DisconnectCause.Remote, client.Disconnected!.Value.Cause);
        Assert.Contains(reason, client.Disconnected.Value.Reason);
        Assert.Equal(0, relay.Server.ClientCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)] // the version before batched calls: its calls would be misread, so it is turned away at the door
    [InlineData(2)] // the version before batches down: it would not read what the relay sends it
    [InlineData(4)]
    public void A_hello_of_another_protocol_version_is_refused_with_the_reason(ushort version)
    {
        using var relay = new TestRelay();
        var client = relay.NewClient("old");

        // The hello is encoded here and sent on the bare transport, to put a chosen protocol
        // version in it.
        client.Transport.Connect(new Connect(version, TestRelay.AppId, TestRelay.AppVersion, "old").Encode());
        relay.Settle();

        Assert.Equal($"protocol version {version} is not supported; the server speaks 3", client.Disconnected!.Value.Reason);
        Assert.Equal(0, relay.Server.ClientCount);
    }

    [Fact]
    public void Ping_is_echoed_and_the_server_records_the_transport_round_trip()
    {
        using var relay = new TestRelay(network: new InMemoryNetworkOptions { LatencyMs = 20 });
        var client = relay.NewClient("pinger");
        client.Connect();
        // Gives the handshake and the transport's own measurement time to finish before the ping.
        relay.Advance(200, stepMs: 10);

        client.Send(new Ping(123456789));
        relay.Advance(100, stepMs: 10);

        Assert.Equal(123456789, client.Single<Pong>().ClientTimestamp);
        // A latency of 20 ms each way makes a round trip of 40 ms.
        Assert.Equal(40, relay.Server.FindSession(((InMemoryClientTransport)client.Transport).PeerId)!.RoundTripMs);
        Assert.Equal(40, client.Transport.RoundTripMs);
    }

    [Fact]
    public void An_idle_client_that_keeps_polling_stays_while_a_silent_one_times_out()
    {
        using var relay = new TestRelay();
        var (idle, silent) = (relay.Connect("idle"), relay.Connect("silent"));

        // Three times the timeout passes while only one client is polled; neither sends a message,
        // so polling alone must keep a connection alive.
        relay.Advance(relay.Network.Options.TimeoutMs * 3, polled: [idle]);

        Assert.True(idle.IsOpen);
        Assert.Equal(1, relay.Server.ClientCount);
        // This client learns of its timeout only when it is polled again.
        silent.Poll();
        Assert.Equal(DisconnectCause.Timeout, silent.Disconnected!.Value.Cause);
    }
}
