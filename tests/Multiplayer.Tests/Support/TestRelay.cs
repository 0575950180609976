using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay;

namespace Multiplayer.Tests.Support;

/// <summary>
/// A relay server and raw clients on one in-memory network, stepped by hand. <see cref="Settle"/> pumps
/// server and clients until nothing is in flight; <see cref="Advance"/> moves virtual time.
/// </summary>
public sealed class TestRelay : IDisposable
{
    public const string AppId = "test-app";
    public const string AppVersion = "7.1";

    private readonly List<TestClient> _clients = [];

    public TestRelay(RelayServerOptions? options = null, InMemoryNetworkOptions? network = null)
    {
        Network = new InMemoryNetwork(network);
        Logger = new ListLogger();
        Server = new RelayServer(options ?? new RelayServerOptions { AppId = AppId, AppVersion = AppVersion }, Logger, Network.Clock);
        Server.Start(Network.CreateServer());
    }

    public InMemoryNetwork Network { get; }
    public RelayServer Server { get; }
    public ListLogger Logger { get; }
    public IReadOnlyList<TestClient> Clients => _clients;

    /// <summary>A client whose hello has not been sent yet.</summary>
    public TestClient NewClient(string name, string? address = null)
    {
        var client = new TestClient(name, Network.CreateClient(address));
        _clients.Add(client);
        return client;
    }

    /// <summary>A client that is connected and accepted.</summary>
    public TestClient Connect(string name)
    {
        var client = NewClient(name);
        client.Connect();
        Settle();
        Assert.True(client.Single<Connected>().Ok, $"{name} was not accepted");
        client.Clear();
        return client;
    }

    /// <summary>Connected clients that are all in one room, created by the first; message logs cleared.</summary>
    public TestClient[] Room(string room, params string[] names) => Room(room, 4, names);

    public TestClient[] Room(string room, byte maxPlayers, params string[] names)
    {
        var clients = names.Select(Connect).ToArray();
        clients[0].Send(new CreateRoom(room, new RoomOptions(maxPlayers)));
        Settle();
        foreach (var client in clients.Skip(1))
        {
            client.Send(new JoinRoom(room));
            Settle();
        }
        foreach (var client in clients)
        {
            Assert.Equal(room, client.Single<JoinedRoom>().RoomName);
            client.Clear();
        }
        return clients;
    }

    /// <summary>Pumps server and every client until no packet is in flight.</summary>
    public void Settle()
    {
        for (var round = 0; round < 10_000; round++)
        {
            Server.Poll();
            foreach (var client in _clients)
                client.Poll();
            if (Network.InFlight == 0 && !Server.IsReplaying)
                return;
        }
        throw new InvalidOperationException("the network did not settle");
    }

    /// <summary>Moves virtual time in steps of <paramref name="stepMs"/>, pumping after each, polling only <paramref name="polled"/> clients (all when null).</summary>
    public void Advance(double totalMs, double stepMs = 100, IReadOnlyCollection<TestClient>? polled = null)
    {
        for (var t = 0.0; t < totalMs; t += stepMs)
        {
            Network.Advance(stepMs);
            Server.Poll();
            foreach (var client in polled ?? _clients)
                client.Poll();
        }
    }

    public void ClearAll()
    {
        foreach (var client in _clients)
            client.Clear();
    }

    public void Dispose() => Server.Dispose();
}
