using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// Holds each client address to a number of open connections: connections are cheap to open and slow to time out,
/// so without it one client holding many of them would leave none for the others.
/// </summary>
internal sealed class ConnectionsPerAddress(int limit, ILogger log)
{
    private readonly Dictionary<IPAddress, int> _open = new();

    /// <summary>Raised after a connection has ended and given its address's slot back.</summary>
    public event Action? Ended;

    public int OpenFrom(IPAddress address)
    {
        lock (_open) return _open.GetValueOrDefault(Normal(address));
    }

    public async Task Serve(ConnectionContext connection, ConnectionDelegate next)
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var remote })
        {
            await next(connection);
            return;
        }
        var address = Normal(remote);
        lock (_open)
        {
            var open = _open.GetValueOrDefault(address);
            if (open >= limit)
            {
                // Returning without serving closes the connection at once.
                log.LogDebug("Closed a connection from {Address}: it holds {Limit} already", address, limit);
                return;
            }
            _open[address] = open + 1;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            lock (_open)
            {
                var open = _open[address];
                if (open <= 1)
                    _open.Remove(address);
                else
                    _open[address] = open - 1;
            }
            Ended?.Invoke();
        }
    }

    // A dual-stack listener sees IPv4 clients as mapped IPv6 addresses; they are counted as the IPv4 ones they are.
    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
