using System.Net;
using Game.Lobby;

namespace Game.Tests.Lobby;

/// <summary>
/// A local network in memory for discovery: sockets by address and port, a send to an address ending in .255
/// reaches every socket on that port, and a test can slip in datagrams with any sender it likes.
/// </summary>
internal sealed class FakeLan
{
    private readonly Dictionary<IPEndPoint, Queue<(byte[] Data, IPEndPoint From)>> _queues = new();

    /// <summary>Every datagram sent, in order.</summary>
    public List<(IPEndPoint From, IPEndPoint To, int Length)> Sent { get; } = new();

    public ILanSocket Socket(string address, int port)
    {
        var at = new IPEndPoint(IPAddress.Parse(address), port);
        _queues[at] = new Queue<(byte[], IPEndPoint)>();
        return new FakeSocket(this, at);
    }

    /// <summary>A datagram that claims to come from <paramref name="from"/>.</summary>
    public void Inject(byte[] data, string from, string to, int toPort) =>
        Deliver(data, new IPEndPoint(IPAddress.Parse(from), 40000), new IPEndPoint(IPAddress.Parse(to), toPort));

    private void Deliver(byte[] data, IPEndPoint from, IPEndPoint to)
    {
        Sent.Add((from, to, data.Length));
        var broadcast = to.Address.GetAddressBytes()[3] == 255;
        foreach (var (at, queue) in _queues)
            if (at.Port == to.Port && (broadcast || at.Address.Equals(to.Address)) && !at.Equals(from))
                queue.Enqueue((data.ToArray(), from));
    }

    private sealed class FakeSocket(FakeLan lan, IPEndPoint at) : ILanSocket
    {
        public bool TryReceive(out byte[] data, out IPEndPoint from)
        {
            if (lan._queues.TryGetValue(at, out var q) && q.TryDequeue(out var item))
            {
                (data, from) = item;
                return true;
            }
            data = [];
            from = at;
            return false;
        }

        public void Send(ReadOnlySpan<byte> data, IPEndPoint to) => lan.Deliver(data.ToArray(), at, to);

        public void Dispose() => lan._queues.Remove(at);
    }
}
