using System.Net;

namespace Game.Lobby;

/// <summary>The datagrams discovery sends and receives; tests put a network of their own behind it.</summary>
public interface ILanSocket : IDisposable
{
    /// <summary>The next datagram waiting, without blocking; false when none is.</summary>
    bool TryReceive(out byte[] data, out IPEndPoint from);
    void Send(ReadOnlySpan<byte> data, IPEndPoint to);
}
