using Multiplayer.Transport;

namespace Multiplayer.Tests.Support;

/// <summary>A server listener that only records who connected and who left, for tests of the UDP transport itself.</summary>
public sealed class RecordingPeers : IServerTransportListener
{
    public List<int> Connected { get; } = [];
    public List<int> Gone { get; } = [];
    public void OnPeerConnected(int peer, ReadOnlySpan<byte> hello) => Connected.Add(peer);
    public void OnPeerData(int peer, ReadOnlySpan<byte> message, Delivery delivery) { }
    public void OnPeerDisconnected(int peer, TransportDisconnect disconnect) => Gone.Add(peer);
}

/// <summary>A client listener that counts what arrived and nothing else.</summary>
public sealed class CountingClient : IClientTransportListener
{
    public int Messages { get; private set; }
    public void OnConnected() { }
    public void OnData(ReadOnlySpan<byte> message, Delivery delivery) => Messages++;
    public void OnDisconnected(TransportDisconnect disconnect) { }
}
