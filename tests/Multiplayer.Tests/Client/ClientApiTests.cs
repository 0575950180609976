/*
 * Exercises the client API as a game would use it: entering and leaving a room, remote calls with
 * their targets, calls that meet a scene load, and player properties and events. Each test builds
 * a cluster, lets devices enter through ClientWorld.JoinAll, acts inside a device's Enter scope
 * and then runs frames so that the traffic can arrive. Results are read from the CallProbe on each
 * device, which lists what ran there. JoinAll finishes one device before the next, so the order of
 * its arguments gives the actor numbers used as fixed values here.
 */
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

public sealed class RoomMembershipTests
{
    [Fact]
    public void Players_are_listed_by_actor_number_and_the_creator_is_master()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        var c = cluster.AddDevice("Cy", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b, c);
        // JoinAll waits only for the device that enters; these frames let the earlier members hear
        // of the later ones.
        cluster.RunFrames(5);

        foreach (var d in new[] { a, b, c })
        {
            var client = DeviceCluster.Client(d);
            Assert.Equal(new[] { "Ann", "Bob", "Cy" }, client.PlayerList.Select(p => p.NickName));
            Assert.Equal(new[] { 1, 2, 3 }, client.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal("Ann", client.MasterClient?.NickName);
        }
        Assert.True(DeviceCluster.Client(a).IsMasterClient);
        Assert.Equal("Bob", DeviceCluster.Client(b).LocalPlayer!.NickName);
    }

    /// <summary>
    /// Ann is master and owns an object, so her leaving has to remove it elsewhere and hand the
    /// master role on.
    /// </summary>
    [Fact]
    public void A_leaving_player_takes_his_objects_with_him_and_the_lowest_actor_becomes_master()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        var c = cluster.AddDevice("Cy", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b, c);
        using (a.Enter()) ClientWorld.Spawn(a);
        // Cy's own object serves as the listener, since one of Ann's would vanish before its
        // callbacks could be read.
        var listener = ClientWorld.Spawn(c);
        // The id of actor 1's first spawned object, known without asking Ann's device.
        var viewOfAnn = ViewIds.FirstOf(1);
        // Bob must have the object first, or its absence at the end would prove nothing.
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).FindView(viewOfAnn) != null, 50));

        using (a.Enter()) DeviceCluster.Client(a).LeaveRoom();
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).PlayerList.Length == 2, 50));
        // The wait above watched Bob alone; Cy may need a little longer.
        cluster.RunFrames(2);

        Assert.Null(DeviceCluster.Client(b).FindView(viewOfAnn));
        Assert.Null(DeviceCluster.Client(c).FindView(viewOfAnn));
        // Actors 2 and 3 remain, so Bob is the lowest.
        Assert.Equal("Bob", DeviceCluster.Client(c).MasterClient?.NickName);
        var probe = listener.GetComponent<CallProbe>()!;
        Assert.Contains("left Ann", probe.Callbacks);
        Assert.Contains("master Bob", probe.Callbacks);
    }
}

public sealed class RemoteCallTests
{
    /// <summary>
    /// Four calls with different targets leave three entries on Ann's device and four on Bob's.
    /// </summary>
    [Fact]
    public void A_call_to_all_runs_on_the_sender_before_the_send_returns_and_later_everywhere_in_order()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        var seat = ClientWorld.Spawn(a);
        var view = seat.GetComponent<NetworkView>()!;
        var mine = seat.GetComponent<CallProbe>()!;

        using (a.Enter())
        {
            view.RPC("Mark", RpcTarget.AllBuffered, 1);
            Assert.Equal(new[] { "Mark(1)" }, mine.Calls); // carried out before RPC returned
            view.RPC("Say", RpcTarget.All, "hi");
            // Goes to the others only, so "Hand" is missing from Ann's list.
            view.RPC("Hand", RpcTarget.OthersBuffered, new[] { 3, 51 });
            view.RPC("Nothing", RpcTarget.AllBuffered);
        }
        Assert.Equal(new[] { "Mark(1)", "Say(hi) from 1", "Nothing" }, mine.Calls);

        // While Bob has no such view the count is null, which does not equal 4, so the cluster
        // simply runs on.
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).FindView(view.ViewId)?.GetComponent<CallProbe>()?.Calls.Count == 4, 50));
        Assert.Equal(new[] { "Mark(1)", "Say(hi) from 1", "Hand(3,51)", "Nothing" }, ClientWorld.Probe(b, view.ViewId).Calls);
    }

    /// <summary>
    /// Bob sends three calls that differ in their target. Members run all that reach them, whereas
    /// the newcomer gets only the two buffered ones.
    /// </summary>
    [Fact]
    public void Buffered_calls_reach_a_late_arrival_after_the_object_exists_and_unbuffered_ones_do_not()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        var late = cluster.AddDevice("Late", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        var seatA = ClientWorld.Spawn(a);
        cluster.RunFrames(3);
        var viewA = seatA.GetComponent<NetworkView>()!;
        // Bob calls on Ann's object: any member may call on any object.
        var bobsCopy = DeviceCluster.Client(b).FindView(viewA.ViewId)!;
        using (b.Enter())
        {
            bobsCopy.RPC("Mark", RpcTarget.AllBuffered, 10);
            bobsCopy.RPC("Mark", RpcTarget.All, 11);
            bobsCopy.RPC("Mark", RpcTarget.OthersBuffered, 12);
        }
        cluster.RunFrames(3);

        ClientWorld.JoinAll(cluster, "T", late);
        cluster.RunFrames(5);

        var lateProbe = ClientWorld.Probe(late, viewA.ViewId);
        // The id was already set when the probe's OnCreate ran, so code there can rely on it.
        Assert.Equal(viewA.ViewId.ToString(), lateProbe.SeenWhenCreated);
        Assert.Equal(new[] { "Mark(10)", "Mark(12)" }, lateProbe.Calls);
        // Ann is one of the others from Bob's side and therefore runs all three.
        Assert.Equal(new[] { "Mark(10)", "Mark(11)", "Mark(12)" }, ClientWorld.Probe(a, viewA.ViewId).Calls);
    }

    /// <summary>
    /// Four ways to miss: an unknown name, an argument of the wrong type, one argument too many,
    /// and a public method without the RemoteCall attribute.
    /// </summary>
    [Theory]
    [InlineData("Missing", new object[] { })]
    [InlineData("Mark", new object[] { "not an int" })]
    [InlineData("Mark", new object[] { 1, 2 })]
    [InlineData("NotRemote", new object[] { })]
    public void A_call_with_no_matching_remote_method_is_refused_and_nothing_else_breaks(string method, object[] args)
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        var seat = ClientWorld.Spawn(a);
        var view = seat.GetComponent<NetworkView>()!;
        using (a.Enter())
        {
            view.RPC(method, RpcTarget.AllBuffered, args);
            // A valid call right after the refused one must still get through.
            view.RPC("Mark", RpcTarget.AllBuffered, 5);
        }
        cluster.RunFrames(5);
        Assert.Equal(new[] { "Mark(5)" }, ClientWorld.Probe(b, view.ViewId).Calls);
        // The refused call does not run on the sender either, although AllBuffered includes him.
        Assert.Equal(new[] { "Mark(5)" }, seat.GetComponent<CallProbe>()!.Calls);
        Assert.Equal(0, a.Scenes.ErrorCount + b.Scenes.ErrorCount);
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_him()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        var c = cluster.AddDevice("Cy", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b, c);
        var seat = ClientWorld.Spawn(a);
        // The other two need their copies of the seat before the call is sent; their probes are
        // read afterwards.
        cluster.RunFrames(3);
        var view = seat.GetComponent<NetworkView>()!;
        // The list is ordered by actor number, so index 2 is Cy.
        using (a.Enter()) view.RPC("Mark", DeviceCluster.Client(a).PlayerList[2], 9);
        cluster.RunFrames(3);
        Assert.Empty(seat.GetComponent<CallProbe>()!.Calls);
        Assert.Empty(ClientWorld.Probe(b, view.ViewId).Calls);
        Assert.Equal(new[] { "Mark(9)" }, ClientWorld.Probe(c, view.ViewId).Calls);
    }
}

/// <summary>
/// Both tests address the scene object with the fixed view id, which exists on a device only after
/// that device has built the room scene.
/// </summary>
public sealed class SceneLoadHoldTests
{
    [Fact]
    public void A_late_arrival_that_loads_the_room_scene_on_entry_gets_the_cached_calls_of_scene_objects()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        foreach (var d in new[] { a, b })
        {
            var client = DeviceCluster.Client(d);
            // Subscribed before JoinAll, because the event is raised during the join.
            client.JoinedRoom += () => client.LoadLevel(1);
        }
        ClientWorld.JoinAll(cluster, "T", a);
        cluster.RunFrames(2);
        // Ann is alone in the room, so this call reaches nobody now. Bob can get it only from the
        // buffer.
        using (a.Enter()) ClientWorld.Probe(a, ClientWorld.SceneViewId).GetComponent<NetworkView>()!
            .RPC("Mark", RpcTarget.OthersBuffered, 42);
        cluster.RunFrames(2);

        // The cache replay lands in the same dispatch as the room entry, before the room scene exists.
        ClientWorld.JoinAll(cluster, "T", b);
        cluster.RunFrames(3);
        Assert.Equal(new[] { "Mark(42)" }, ClientWorld.Probe(b, ClientWorld.SceneViewId).Calls);
    }

    [Fact]
    public void A_call_arriving_during_the_load_frame_is_held_until_the_scene_is_built()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        using (a.Enter()) DeviceCluster.Client(a).LoadLevel(1);
        using (b.Enter()) DeviceCluster.Client(b).LoadLevel(1);
        // Both devices must stand in the room scene before the reload starts.
        cluster.RunFrames(2);
        // Ann sends on the scene object while Bob reloads the scene; Bob's new copy must still get it.
        using (b.Enter()) DeviceCluster.Client(b).LoadLevel(1);
        // The target is not buffered, so no replay can deliver this call later; it arrives only if
        // Bob's client holds it through the load.
        using (a.Enter()) ClientWorld.Probe(a, ClientWorld.SceneViewId).GetComponent<NetworkView>()!.RPC("Mark", RpcTarget.Others, 3);
        cluster.RunFrames(4);
        // This reads the probe of the rebuilt scene, whose list started out empty.
        Assert.Equal(new[] { "Mark(3)" }, ClientWorld.Probe(b, ClientWorld.SceneViewId).Calls);
    }
}

public sealed class PropertyAndEventTests
{
    /// <summary>
    /// Ann, the master, writes Bob's table. Bob and a device that enters afterwards must both see
    /// the values, with their types kept.
    /// </summary>
    [Fact]
    public void The_master_writes_any_members_table_and_everyone_sees_it()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        var late = cluster.AddDevice("Late", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        // The object that stands for Bob on Ann's device; index 1 is actor 2.
        var bobOnAnn = DeviceCluster.Client(a).PlayerList[1];
        using (a.Enter()) bobOnAnn.SetCustomProperties(new Dictionary<string, object?> { ["Cards"] = new[] { 1, 2, 3 }, ["n"] = 4 });
        Assert.True(bobOnAnn.TryGetProperty<int[]>("Cards", out _)); // the writer sees its write at once
        cluster.RunFrames(3);
        ClientWorld.JoinAll(cluster, "T", late);
        cluster.RunFrames(3);
        foreach (var d in new[] { a, b, late })
        {
            var bob = DeviceCluster.Client(d).PlayerList[1];
            Assert.True(bob.TryGetProperty<int[]>("Cards", out var cards), d.Name);
            Assert.Equal(new[] { 1, 2, 3 }, cards);
            Assert.Equal(4, bob.CustomProperties["n"]);
        }
    }

    /// <summary>
    /// Bob is not the master and tries to write Ann's table. The write must fail at once, without
    /// changing even his local copy.
    /// </summary>
    [Fact]
    public void A_member_who_is_not_the_master_cannot_write_another_members_table_not_even_on_his_own_device()
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        // The refusal logs a line that would otherwise count as a problem in the last check.
        cluster.Log.Allowed.Add(line => line.Contains("not written: only he and the master client", StringComparison.Ordinal));
        var annOnBob = DeviceCluster.Client(b).PlayerList[0];
        bool written;
        using (b.Enter()) written = annOnBob.SetCustomProperties(new Dictionary<string, object?> { ["n"] = 1 });
        cluster.RunFrames(3);
        Assert.False(written);
        Assert.False(annOnBob.CustomProperties.ContainsKey("n"));
        // Ann's own device shows that nothing was sent on either.
        Assert.False(DeviceCluster.Client(a).PlayerList[0].CustomProperties.ContainsKey("n"));
        Assert.Empty(cluster.Log.Problems);
    }

    /// <summary>
    /// The flag says whether the sender should hear his own event, which is the only difference
    /// between the two targets here.
    /// </summary>
    [Theory]
    [InlineData(EventTarget.All, true)]
    [InlineData(EventTarget.Others, false)]
    public void Events_carry_their_content_to_the_chosen_receivers(EventTarget target, bool senderHears)
    {
        using var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        // Each device spawns a probe, because events are recorded through its callbacks.
        var pa = ClientWorld.Spawn(a).GetComponent<CallProbe>()!;
        var pb = ClientWorld.Spawn(b).GetComponent<CallProbe>()!;
        cluster.RunFrames(2);
        using (a.Enter()) DeviceCluster.Client(a).RaiseEvent(5, new object?[] { 1, "x", true }, target);
        cluster.RunFrames(3);
        Assert.Contains("event 5 [1,x,True] from 1", pb.Callbacks);
        // Compared with the flag, so an unwanted echo fails as surely as a missing one.
        Assert.Equal(senderHears, pa.Callbacks.Contains("event 5 [1,x,True] from 1"));
    }
}
