/*
 * Checks that trigger colliders report overlaps beginning and ending without blocking the body. A
 * Callbacks recorder attached to the entities collects lines of the form receiver:event:other,
 * which are compared after the frames have run.
 */
using Engine.Tests.TestSupport;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_ball_falling_through_a_trigger_reports_begin_and_end_on_both_sides_and_is_not_stopped()
    {
        var device = new Device();
        var record = new Callbacks();
        var zone = device.Build(() =>
        {
            var e = new Entity("Zone");
            e.Transform.Position = new Vector3(0, 2, 0);
            e.AddComponent(new BoxCollider2D { Size = new Vector2(4, 0.5f), IsTrigger = true });
            return e;
        });
        var ball = Ball(device, new Vector2(0, 4));
        record.Attach(zone);
        record.Attach(ball);

        // The zone spans y = 1.75 to 2.25, so getting below 0 proves the ball passed through.
        Assert.True(device.RunUntil(() => ball.Transform.Position.Y < 0, maxFrames: 300));

        // Sorting each pair leaves open which side hears first, while Take and Skip still require
        // both begins before both ends.
        Assert.Equal(["Ball:trigger-begin:Zone", "Zone:trigger-begin:Ball"], record.Events.Take(2).Order());
        Assert.Equal(["Ball:trigger-end:Zone", "Zone:trigger-end:Ball"], record.Events.Skip(2).Order());
        Assert.Equal(4, record.Events.Count);
    }

    [Fact]
    public void A_destroyed_trigger_ends_the_overlap_for_the_body_still_inside()
    {
        var device = new Device();
        var record = new Callbacks();
        var zone = device.Build(() =>
        {
            var e = new Entity("Zone");
            e.AddComponent(new CircleCollider2D { Radius = 2, IsTrigger = true });
            return e;
        });
        var ball = Ball(device, new Vector2(0, 0));
        // Without gravity the ball stays at the zone's centre, so the end event can only come from
        // the destruction.
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        record.Attach(ball);
        device.RunFrames(2);

        zone.Destroy();
        device.RunFrames(2);

        Assert.Equal(["Ball:trigger-begin:Zone", "Ball:trigger-end:Zone"], record.Events);
    }
}
