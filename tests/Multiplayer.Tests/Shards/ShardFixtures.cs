using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Relay;
using Relay.Embedded;

namespace Multiplayer.Tests.Shards;

/// <summary>Everything the game hears from its network client, in order, room-list news aside (it comes per shard).</summary>
public sealed class CallbackLog : Behaviour, INetworkCallbacks
{
    public readonly List<string> Heard = new();

    void INetworkCallbacks.OnConnectedToMaster() => Heard.Add("connected");
    void INetworkCallbacks.OnJoinedLobby() => Heard.Add("joined lobby");
    void INetworkCallbacks.OnLeftLobby() => Heard.Add("left lobby");
    void INetworkCallbacks.OnCreatedRoom() => Heard.Add("created room");
    void INetworkCallbacks.OnJoinedRoom() => Heard.Add("joined room");
    void INetworkCallbacks.OnCreateRoomFailed(FailureCode code, string message) => Heard.Add($"create failed {code}");
    void INetworkCallbacks.OnJoinRoomFailed(FailureCode code, string message) => Heard.Add($"join failed {code}");
    void INetworkCallbacks.OnPlayerEnteredRoom(Player player) => Heard.Add($"entered {player.NickName}");
    void INetworkCallbacks.OnPlayerLeftRoom(Player player) => Heard.Add($"left {player.NickName}");
    void INetworkCallbacks.OnMasterClientSwitched(Player newMaster) => Heard.Add($"master {newMaster.NickName}");
    void INetworkCallbacks.OnLeftRoom() => Heard.Add("left room");
    void INetworkCallbacks.OnDisconnected(ClientDisconnectCause cause, string reason) => Heard.Add($"disconnected {cause}");
}

public static class Shard
{
    /// <summary>The lobby and room scenes of the client tests, with a <see cref="CallbackLog"/> that lives across scene loads.</summary>
    public static void Setup(Device device)
    {
        Client.ClientWorld.Setup(device);
        var log = new Entity(device, "CallbackLog");
        log.AddComponent<CallbackLog>();
        log.KeepAcrossScenes();
    }

    public static CallbackLog Log(Device device) =>
        device.Scenes.FindAll<CallbackLog>().Single();

    /// <summary>A room name whose home is shard <paramref name="shard"/> of <paramref name="relay"/>.</summary>
    public static string NameOn(InMemoryRelay relay, int shard, string prefix)
    {
        var placement = relay.Server.Placement!;
        for (var i = 0; ; i++)
            if (placement.HomeOf($"{prefix}{i}") == relay.Shards[shard].Location)
                return $"{prefix}{i}";
    }

    /// <summary>Settings that lead straight to shard <paramref name="shard"/>'s port rather than shard 0's.</summary>
    public static ConnectionSettings On(int shard) => new() { Port = InMemoryRelay.FirstShardPort + shard };

    public static NetworkClient Connect(DeviceCluster cluster, Device device, bool lobby = false)
    {
        var client = DeviceCluster.Client(device);
        client.NickName = device.Name;
        client.ConnectUsingSettings();
        Assert.True(cluster.RunUntil(() => client.State == ClientState.ConnectedToMaster, 200), $"{device.Name} did not connect");
        if (lobby)
        {
            client.JoinLobby();
            Assert.True(cluster.RunUntil(() => client.InLobby, 200), $"{device.Name} did not enter the lobby");
        }
        return client;
    }

    /// <summary>Which shards hold a room of that name.</summary>
    public static int[] Holding(InMemoryRelay relay, string name) =>
        Enumerable.Range(0, relay.Shards.Count).Where(i => relay.Shards[i].FindRoom(name) != null).ToArray();
}
