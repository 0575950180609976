/*
 * Rolls a ball along chain ground on one device, then on six devices in parallel, and requires
 * identical end positions, which would fail if simulations shared changing state.
 */
using Engine.Tests.TestSupport;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class ConcurrencyTests
{
    private static Vector3 RollOnChain()
    {
        var device = new Device();
        Ground(device, GroundKind.Chain);
        var ball = Ball(device, new Vector2(-6, 2));
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        for (var i = 0; i < 150; i++)
        {
            device.RunFrame(0.02f);
            // The result is ignored; the query is there so that ray casts also overlap between
            // threads.
            device.Physics.Linecast(new Vector2(-8, 1), new Vector2(8, -1), Layers.AllMask);
        }
        return ball.Transform.Position;
    }

    [Fact]
    public void Devices_stepped_on_several_threads_at_once_simulate_exactly_as_one_alone()
    {
        var alone = RollOnChain();

        var together = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6).Select(_ => RollOnChain()).ToArray();

        Assert.All(together, p => Assert.Equal(alone, p));
    }
}
