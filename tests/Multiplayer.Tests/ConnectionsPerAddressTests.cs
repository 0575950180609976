/*
 * Checks the limit on connections from one address: it admits exactly that many, refuses the next
 * without harming the others, and frees a slot when a client leaves. Clients are given made-up
 * addresses and join one at a time through Hello, so the order of the calls decides who is
 * admitted.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

public sealed class ConnectionsPerAddressTests
{
    private const string Shared = "10.0.0.7";

    /// <summary>
    /// Settles before returning, so this client has its answer before the next one knocks.
    /// </summary>
    private static TestClient Hello(TestRelay relay, string name, string address)
    {
        var client = relay.NewClient(name, address);
        client.Connect();
        relay.Settle();
        return client;
    }

    private static bool Admitted(TestClient client) => client.Single<Connected>().Ok;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void An_address_holds_exactly_its_limit_and_each_leaver_gives_one_slot_back(int limit)
    {
        using var relay = new TestRelay(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxConnectionsPerAddress = limit });
        var holders = Enumerable.Range(0, limit).Select(n => Hello(relay, $"holder{n}", Shared)).ToList();
        Assert.All(holders, h => Assert.True(Admitted(h), h.Name));

        var over = Hello(relay, "over", Shared);
        Assert.Equal($"too many connections from your address (limit {limit})", over.Single<Connected>().Reason);
        Assert.True(Admitted(Hello(relay, "elsewhere", "10.0.0.8")));
        // The refused one took nothing from the holders: they are all still served.
        foreach (var (holder, n) in holders.Select((h, n) => (h, n)))
            holder.Send(new Ping(n));
        relay.Settle();
        // Each holder sent its own index as the timestamp, so an answer delivered to the wrong
        // client would show.
        Assert.All(holders.Select((h, n) => (h, n)), x => Assert.Equal(x.n, x.h.Single<Pong>().ClientTimestamp));

        holders[0].Transport.Disconnect();
        relay.Settle();
        Assert.True(Admitted(Hello(relay, "newcomer", Shared)));
        Assert.False(Admitted(Hello(relay, "one too many again", Shared)));
        // One holder left while "elsewhere" and "newcomer" came in: with a limit of 2 that is 2 -
        // 1 + 2 = 3.
        Assert.Equal(limit + 1, relay.Server.ClientCount);
    }
}
