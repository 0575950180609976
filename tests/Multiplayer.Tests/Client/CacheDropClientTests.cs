/*
 * Tests how the master client drops buffered calls of chosen views, and how a client treats a
 * destroy message that names the wrong actor. Each test starts from a table of two with one seat
 * spawned by Ann, who is the master because she enters first. The drop tests then let another
 * device enter and look at which calls are replayed to it, since that is where a drop shows. The
 * destroy test skips the relay and hands an encoded message straight to Bob's client.
 */
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

/// <summary>The master client's checkpoints through the client API, and destroys a relay must never send.</summary>
public sealed class CacheDropClientTests
{
    private static List<byte[]> Record(DeviceCluster cluster, int clientIndex)
    {
        // The client appends to this list from now on, so start it after the setup traffic and
        // before the step under test.
        var recorded = new List<byte[]>();
        cluster.Relay.Network.Clients[clientIndex].SentReliable = recorded;
        return recorded;
    }

    // The client's own clock probes may share the frame; they are not game traffic.
    private static List<byte[]> Game(List<byte[]> sent) => sent.Where(m => m[0] != (byte)MessageKind.Ping).ToList();

    /// <summary>
    /// Ann gets actor 1 and client index 0, Bob actor 2 and index 1; the tests rely on these
    /// numbers. The caller disposes the cluster.
    /// </summary>
    private static (DeviceCluster Cluster, Device Ann, Device Bob, NetworkView Seat) TableOfTwo()
    {
        var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        NetworkView seat;
        using (a.Enter()) seat = ClientWorld.Spawn(a).GetComponent<NetworkView>()!;
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).FindView(seat.ViewId) != null, 50));
        return (cluster, a, b, seat);
    }

    /// <summary>
    /// Puts calls on two views into the buffer, drops those of one view, and sends a new call for
    /// it in the same frame. The other view shows that the drop spares what it does not name.
    /// </summary>
    [Fact]
    public void The_master_drops_a_views_calls_and_checkpoints_in_one_frame_and_a_late_arrival_runs_only_the_checkpoint()
    {
        var (cluster, a, b, dealt) = TableOfTwo();
        using var _ = cluster;
        NetworkView kept;
        using (a.Enter())
        {
            kept = ClientWorld.Spawn(a).GetComponent<NetworkView>()!;
            dealt.RPC("Mark", RpcTarget.AllBuffered, 1);
            kept.RPC("Mark", RpcTarget.AllBuffered, 2);
        }
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).FindView(kept.ViewId) != null, 50));
        // Bob buffers a call on Ann's seat, so the drop has to remove calls of other senders too.
        // OthersBuffered keeps it out of his own list, which is why "Mark(3)" is expected on Ann's
        // device only.
        using (b.Enter()) DeviceCluster.Client(b).FindView(dealt.ViewId)!.RPC("Mark", RpcTarget.OthersBuffered, 3);
        cluster.RunFrames(3);
        var up = Record(cluster, 0);

        using (a.Enter())
        {
            // More views than one message names: the seat is in the second.
            DeviceCluster.Client(a).DropCachedCalls([.. Enumerable.Range(100, Protocol.DropCachedCalls.MaxViews), dealt.ViewId]);
            // Has to follow the drop: the order within the batch decides, and a checkpoint sent
            // first would be dropped along with the old calls.
            dealt.RPC("Hand", RpcTarget.AllBuffered, new[] { 1, 2 });
        }
        cluster.RunFrame();

        // Both drop messages and the checkpoint share one batch, so no newcomer can be served
        // between them.
        Assert.Equal([MessageKind.Batch], Game(up).Select(m => (MessageKind)m[0]));
        var late = cluster.AddDevice("Late", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", late);
        cluster.RunFrames(5);
        Assert.Equal(["Hand(1,2)"], ClientWorld.Probe(late, dealt.ViewId).Calls);
        Assert.Equal(["Mark(2)"], ClientWorld.Probe(late, kept.ViewId).Calls);
        // Those in the room keep what they ran; the drop changes only what is replayed.
        Assert.Equal(["Mark(1)", "Hand(1,2)"], ClientWorld.Probe(b, dealt.ViewId).Calls);
        Assert.Equal(["Mark(1)", "Mark(3)", "Hand(1,2)"], ClientWorld.Probe(a, dealt.ViewId).Calls);
        Assert.Empty(cluster.Log.Problems);
    }

    /// <summary>
    /// The text picks who asks, and is also looked for in the logged problem.
    /// </summary>
    [Theory]
    [InlineData("not in a room")]
    [InlineData("only the master client")]
    [InlineData("0 is not a view id")]
    public void A_drop_the_relay_would_refuse_is_not_sent_and_says_why(string why)
    {
        var (cluster, a, b, seat) = TableOfTwo();
        using var _ = cluster;
        using (a.Enter()) seat.RPC("Mark", RpcTarget.AllBuffered, 1);
        var outsider = cluster.AddDevice("Cy", ClientWorld.Setup);
        var cy = DeviceCluster.Client(outsider);
        cy.ConnectUsingSettings();
        Assert.True(cluster.RunUntil(() => cy.State == ClientState.ConnectedToMaster, 200));
        // Cy is connected but in no room, Bob is a member but not the master, and Ann may drop
        // calls, so for her only the 0 in the list is wrong.
        var (asker, index) = why switch { "not in a room" => (outsider, 2), "only the master client" => (b, 1), _ => (a, 0) };
        var up = Record(cluster, index);

        using (asker.Enter()) DeviceCluster.Client(asker).DropCachedCalls([seat.ViewId, 0]);
        cluster.RunFrames(3);

        // Nothing but clock probes may have left the device.
        Assert.Empty(Game(up));
        Assert.Single(cluster.Log.Problems, p => p.Contains("not dropped") && p.Contains(why));
        ClientWorld.JoinAll(cluster, "T", outsider);
        cluster.RunFrames(5);
        // The seat's own id was valid in the request, yet its call is still replayed: a refused
        // drop takes no partial effect.
        Assert.Equal(["Mark(1)"], ClientWorld.Probe(outsider, seat.ViewId).Calls);
    }

    /// <summary>
    /// The seat belongs to actor 1. A destroy naming 1 or 0 removes Bob's copy; 2 and 9 leave it in
    /// place with one logged problem.
    /// </summary>
    [Theory]
    [InlineData(2, false)] // the member who receives it, not the owner
    [InlineData(9, false)] // nobody in the room
    [InlineData(1, true)]  // the owner, as the relay names him for a destroy or a departure
    [InlineData(0, true)]
    public void A_destroy_that_names_somebody_other_than_the_owner_is_ignored(int actor, bool destroyed)
    {
        var (cluster, a, b, seat) = TableOfTwo();
        using var _ = cluster;

        // As a faulty relay would put it on the wire.
        ((IClientTransportListener)DeviceCluster.Client(b)).OnData(new Destroyed(seat.ViewId, actor).Encode(), Delivery.ReliableOrdered);
        cluster.RunFrames(2);

        Assert.Equal(destroyed, DeviceCluster.Client(b).FindView(seat.ViewId) is null);
        if (destroyed)
            Assert.Empty(cluster.Log.Problems);
        else
        {
            Assert.Single(cluster.Log.Problems, p => p.Contains($"Destroy of view {seat.ViewId} by actor {actor} ignored"));
            // Shows that the spared copy still works and runs calls.
            using (a.Enter()) seat.RPC("Mark", RpcTarget.All, 5);
            cluster.RunFrames(3);
            Assert.Equal(["Mark(5)"], ClientWorld.Probe(b, seat.ViewId).Calls);
        }
    }
}
