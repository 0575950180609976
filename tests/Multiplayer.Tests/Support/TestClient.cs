using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Multiplayer.Tests.Support;

/// <summary>
/// A bare protocol client: it encodes what a test tells it to send and decodes everything it receives,
/// with no client-side logic of its own, so tests see exactly what the server put on the wire.
/// </summary>
public sealed class TestClient : IClientTransportListener
{
    private readonly List<ServerMessage> _received = [];
    private readonly ServerMessageReader _reader = new();

    public TestClient(string name, IClientTransport transport)
    {
        Name = name;
        Transport = transport;
    }

    public string Name { get; }
    public IClientTransport Transport { get; }
    public bool IsOpen { get; private set; }
    public TransportDisconnect? Disconnected { get; private set; }
    public IReadOnlyList<ServerMessage> Received => _received;

    /// <summary>Messages the transport delivered: a batch of the relay's counts once, however many it holds.</summary>
    public int WireMessages { get; private set; }

    /// <summary>Actor number from the last JoinedRoom.</summary>
    public int Actor { get; private set; }

    public void Connect(string appId = TestRelay.AppId, string appVersion = TestRelay.AppVersion, string playerId = "") =>
        Transport.Connect(new Connect(appId, appVersion, Name, playerId).Encode());

    public void Send(ClientMessage message) => Transport.Send(message.Encode(), DeliveryOf(message));

    public void SendRaw(byte[] bytes, Delivery delivery = Delivery.ReliableOrdered) => Transport.Send(bytes, delivery);

    public void Poll() => Transport.Poll(this);

    public IEnumerable<T> Of<T>() where T : ServerMessage => _received.OfType<T>();

    public T Single<T>() where T : ServerMessage => Assert.Single(Of<T>());

    public T Last<T>() where T : ServerMessage => Of<T>().Last();

    /// <summary>Remote calls received, as "method(args)" texts in order of arrival.</summary>
    public List<string> Calls() => Of<RemoteCall>().Select(Describe).ToList();

    public void Clear() => _received.Clear();

    public static string Describe(RemoteCall call) =>
        $"{call.Method}({string.Join(",", call.Args.Select(a => a is int[] array ? "[" + string.Join(" ", array) + "]" : a?.ToString() ?? "null"))})";

    void IClientTransportListener.OnConnected() => IsOpen = true;

    void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
    {
        WireMessages++;
        var before = _received.Count;
        _reader.Read(message, ProtocolLimits.Default, _received);
        for (var i = before; i < _received.Count; i++)
            if (_received[i] is JoinedRoom joined)
                Actor = joined.LocalActor;
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect)
    {
        IsOpen = false;
        Disconnected = disconnect;
    }

    private static Delivery DeliveryOf(ClientMessage message) =>
        message is StreamState ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered;

    public override string ToString() => Name;
}
