using System.Net;
using Microsoft.Extensions.Logging;
using Multiplayer.Transport;

namespace Relay.Embedded;

/// <summary>
/// A relay on real UDP inside the running process, on its own logic thread: what the game starts by default so
/// that one person can play at once, and what friends join with --server when it is opened to the network.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly LiteNetServerTransport _transport;

    private UdpRelay(RelayServer server, LiteNetServerTransport transport)
    {
        Server = server;
        _transport = transport;
    }

    public RelayServer Server { get; }
    /// <summary>The port actually bound (useful when 0 asked for any free port).</summary>
    public int Port => _transport.Port;

    public static UdpRelay Start(IPAddress bind, int port, RelayServerOptions options, ILogger logger)
    {
        var transport = new LiteNetServerTransport(bind, port);
        var server = new RelayServer(options, logger);
        server.Start(transport);
        server.RunInBackground();
        return new UdpRelay(server, transport);
    }

    public void Dispose() => Server.Dispose();
}
