using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Multiplayer;
using Multiplayer.Transport;

namespace Relay.Embedded;

/// <summary>
/// A relay and its clients in one process on the in-memory transport, stepped by hand: every message is still
/// encoded and decoded, but nothing runs on another thread, so a test of many devices is deterministic.
/// </summary>
public sealed class InMemoryRelay : IDisposable
{
    private readonly InMemoryServerTransport _serverTransport;

    public InMemoryRelay(RelayServerOptions? options = null, InMemoryNetworkOptions? network = null, ILogger? logger = null)
    {
        Network = new InMemoryNetwork(network);
        Server = new RelayServer(options ?? new RelayServerOptions(), logger ?? NullLogger.Instance, Network.Clock);
        _serverTransport = Network.CreateServer();
        Server.Start(_serverTransport);
    }

    public InMemoryNetwork Network { get; }
    public RelayServer Server { get; }

    /// <summary>A transport factory for a <see cref="NetworkClient"/>: each connect gets a fresh in-memory link.</summary>
    public Func<ConnectionSettings, IClientTransport> ClientFactory => _ => Network.CreateClient();

    /// <summary>Moves the network's clock on and lets the relay handle what arrived.</summary>
    public void Step(double milliseconds)
    {
        Network.Advance(milliseconds);
        Server.Poll();
    }

    /// <summary>The relay becomes unreachable: every client is dropped and connects fail until <see cref="EndOutage"/>.</summary>
    public void BeginOutage() => _serverTransport.Outage();

    /// <summary>The relay answers connects again (its rooms of before are gone with their members).</summary>
    public void EndOutage() => _serverTransport.Start();

    public void Dispose() => Server.Dispose();
}
