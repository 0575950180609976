using Multiplayer.Transport;

namespace Multiplayer;

/// <summary>Transport factories for <see cref="NetworkClient"/>.</summary>
public static class ClientTransports
{
    /// <summary>UDP to the relay named by the settings' host and port.</summary>
    public static Func<ConnectionSettings, IClientTransport> Udp { get; } = s => new LiteNetClientTransport(s.Host, s.Port);
}
