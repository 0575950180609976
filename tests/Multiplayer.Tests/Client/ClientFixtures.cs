/*
 * Supplies the shared parts of the client tests: a behaviour that writes down what happens to it,
 * and the setup and joining steps for devices. Setup has to run on a device before it joins or
 * spawns, since it registers the scenes and the "Probe" template. After that JoinAll brings
 * devices into a room, Spawn creates an object with a probe, and Probe finds the copy of it on any
 * device.
 */
using System.Numerics;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

/// <summary>Records every remote call it carries out, in order, with the device's view of the sender.</summary>
public sealed class CallProbe : Behaviour, INetworkCallbacks
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Kept apart from Calls, so that tests can compare the whole list of calls without room events
    /// in between.
    /// </summary>
    public readonly List<string> Callbacks = new();
    public string? SeenWhenCreated;

    /// <summary>
    /// Stays null if the entity has no NetworkView; otherwise it records the id as it stood at
    /// creation.
    /// </summary>
    protected override void OnCreate() => SeenWhenCreated = GetComponent<NetworkView>()?.ViewId.ToString();

    [RemoteCall] public void Mark(int value) => Calls.Add($"Mark({value})");
    /// <summary>
    /// The sender passes only the text; the info argument is filled in on the receiving side.
    /// </summary>
    [RemoteCall] public void Say(string text, RemoteCallInfo info) => Calls.Add($"Say({text}) from {info.SenderActor}");
    [RemoteCall] public void Hand(int[] cards) => Calls.Add($"Hand({string.Join(",", cards)})");
    [RemoteCall] public void Nothing() => Calls.Add("Nothing");
    /// <summary>
    /// Has no RemoteCall attribute on purpose: a test asks for it by name and expects a refusal.
    /// </summary>
    public void NotRemote() => Calls.Add("NotRemote");

    void INetworkCallbacks.OnPlayerEnteredRoom(Player player) => Callbacks.Add($"entered {player.NickName}");
    void INetworkCallbacks.OnPlayerLeftRoom(Player player) => Callbacks.Add($"left {player.NickName}");
    void INetworkCallbacks.OnMasterClientSwitched(Player m) => Callbacks.Add($"master {m.NickName}");
    void INetworkCallbacks.OnEvent(NetworkEvent e) => Callbacks.Add($"event {e.Code} [{string.Join(",", e.Content)}] from {e.SenderActor}");
}

/// <summary>Two scenes (a lobby and a room scene with a scene object of view id 7) and one template.</summary>
public static class ClientWorld
{
    public const int SceneViewId = 7;

    public static void Setup(Device device)
    {
        device.Scenes.Register(0, "Lobby", d => new Entity(d, "LobbyMarker"));
        device.Scenes.Register(1, "Room", d =>
        {
            var e = new Entity(d, "SceneObject");
            // A fixed id gives the scene object the same address on each device without anybody
            // spawning it.
            e.AddComponent(new NetworkView { ViewId = SceneViewId });
            e.AddComponent<CallProbe>();
        });
        device.Templates.Register("Probe", d =>
        {
            var e = new Entity(d, "Probe");
            e.AddComponent<NetworkView>();
            e.AddComponent<CallProbe>();
            return e;
        });
        // Comes last, since a scene must be registered before it can be loaded.
        device.Scenes.LoadSceneNow(0);
    }

    /// <summary>Connects every device and puts them, in order, into one room.</summary>
    public static void JoinAll(DeviceCluster cluster, string room, params Device[] devices)
    {
        // One device is fully in the room before the next connects, which makes actor numbers
        // follow the argument order.
        foreach (var d in devices)
        {
            var c = DeviceCluster.Client(d);
            c.NickName = d.Name;
            c.ConnectUsingSettings();
            Assert.True(cluster.RunUntil(() => c.State == ClientState.ConnectedToMaster, 200), $"{d.Name} did not connect");
            c.JoinOrCreateRoom(room, new RoomOptions(4));
            Assert.True(cluster.RunUntil(() => c.InRoom, 200), $"{d.Name} did not enter {room}");
        }
    }

    /// <summary>
    /// Throws with the device and view named, so a missing view fails the test clearly and not as a
    /// null reference.
    /// </summary>
    public static CallProbe Probe(Device d, int viewId) =>
        DeviceCluster.Client(d).FindView(viewId)?.GetComponent<CallProbe>() ?? throw new Xunit.Sdk.XunitException($"{d.Name} has no view {viewId}");

    public static Entity Spawn(Device d) => DeviceCluster.Client(d).Instantiate("Probe", Vector3.Zero)!;
}
