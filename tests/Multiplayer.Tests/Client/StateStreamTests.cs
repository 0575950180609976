/*
 * Checks on two devices that an unchanged stream state is repeated only about once a second, while
 * a change goes out promptly and once. A Mirror is attached to the same object on both devices:
 * the owner's writes Value, the copy's collects what arrives, and the test counts the arrivals
 * over a known number of frames at 50 a second.
 */
using Engine;
using Multiplayer;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

/// <summary>State streams: what an owner's object sends of itself, and how often when nothing changes.</summary>
public sealed class StateStreamTests
{
    private sealed class Mirror : Behaviour, IStreamObserver
    {
        public int Value;
        public List<int> Received { get; } = new();

        public void OnStreamState(StateStream stream)
        {
            if (stream.IsWriting) stream.Send(Value);
            else Received.Add(stream.Receive<int>());
        }
    }

    /// <summary>
    /// Needed on both devices, since each view has its own list of observed components.
    /// </summary>
    private static Mirror Observe(Entity e)
    {
        var mirror = e.AddComponent(new Mirror());
        e.GetComponent<NetworkView>()!.ObservedComponents.Add(mirror);
        return mirror;
    }

    [Fact]
    public void An_unchanged_state_is_sent_once_a_second_and_a_change_at_the_next_sample()
    {
        using var cluster = new DeviceCluster(frameSeconds: 1f / 50);
        var a = cluster.AddDevice("Ann", ClientWorld.Setup);
        var b = cluster.AddDevice("Bob", ClientWorld.Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        Mirror mine;
        int viewId;
        using (a.Enter())
        {
            var e = ClientWorld.Spawn(a);
            viewId = e.GetComponent<NetworkView>()!.ViewId;
            mine = Observe(e);
            mine.Value = 7;
        }
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).FindView(viewId) != null, 50));
        var copy = Observe(DeviceCluster.Client(b).FindView(viewId)!.Entity);

        cluster.RunFrames(45); // 0.9 s of ten samples a second, all alike
        Assert.Equal([7], copy.Received.Distinct());
        var quiet = copy.Received.Count;
        Assert.InRange(quiet, 1, 2);
        cluster.RunFrames(60); // past the second: the state again, though nothing changed
        Assert.InRange(copy.Received.Count, quiet + 1, quiet + 2);

        var before = copy.Received.Count;
        mine.Value = 8;
        // Eight frames are 0.16 s, longer than the 0.1 s between samples, yet too short for the
        // once-a-second repeat to be expected.
        cluster.RunFrames(8);
        Assert.Equal(8, copy.Received[^1]);
        Assert.Equal(1, copy.Received.Skip(before).Count(v => v == 8)); // once, not at every sample after it
    }
}
