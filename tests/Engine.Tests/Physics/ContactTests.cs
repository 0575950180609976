/*
 * Covers the life of a contact between a ball and the ground: it begins once, ends when the bodies
 * part, and tolerates changes made from inside a callback. Scenes come from the PhysicsScene
 * builders, and callbacks are either logged as text by a recorder or handled by hooks added to an
 * entity. The recorder has to be attached before frames run, or the first contact would be missed.
 */
using Engine.Tests.TestSupport;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(GroundKind.Outline)]
    [InlineData(GroundKind.Chain)]
    [InlineData(GroundKind.Box)]
    public void A_ball_falling_on_the_ground_reports_one_contact_begin_on_both_sides(GroundKind kind)
    {
        var device = new Device();
        var record = new Callbacks();
        var ground = Ground(device, kind);
        var ball = Ball(device, new Vector2(0.3f, 3));
        record.Attach(ground);
        record.Attach(ball);

        Assert.True(device.RunUntil(() => record.Events.Count >= 2, maxFrames: 200));
        // The extra frames give a bouncing or flickering contact time to report a second begin or
        // an end, which the exact list below would reveal.
        device.RunFrames(100);

        // The events are sorted because the order in which the two sides are told is not part of
        // the check.
        Assert.Equal(["Ball:begin:Ground", "Ground:begin:Ball"], record.Events.Order());
        // Both sides log a begin; the one whose own collider belongs to the ball is picked, as
        // normal and relative velocity depend on the side.
        var onBall = record.Begins.Single(c => c.Collider.Entity == ball);
        Assert.True(onBall.Normal.Y > 0.9f, $"normal {onBall.Normal} should point up, from the ground to the ball");
        Assert.True(onBall.RelativeVelocity.Y < -1f, "the ball was falling onto the ground");
        Assert.InRange(onBall.Point.Y, -0.2f, 0.2f);
        Assert.InRange(ball.Transform.Position.Y, 0.1f, 0.45f); // resting on top, not through
        Assert.Equal(5, ball.Transform.Position.Z); // depth is the transform's, not the solver's
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    [Fact]
    public void Contact_callbacks_run_after_the_step_so_they_may_destroy_bodies_at_once()
    {
        var device = new Device();
        var ground = Ground(device, GroundKind.Outline);
        var ball = Ball(device, new Vector2(0, 2));
        var groundEnds = 0;
        device.Build(() => ground.AddComponent(new Hooks { ContactEnd = (_, _) => groundEnds++ }));
        // The ball destroys itself inside its own begin callback, while the contact is still being
        // reported.
        device.Build(() => ball.AddComponent(new Hooks { ContactBegin = (h, _) => h.Device.Scenes.DestroyNow(h.Entity) }));
        var bodiesBefore = -1;
        device.RunFrame(0.02f);
        // Counted after one frame, with the ball still in the air, so the later count can differ
        // only by the destroyed ball.
        bodiesBefore = device.Physics.BodyCount;

        Assert.True(device.RunUntil(() => ball.IsDestroyed, maxFrames: 200));
        device.RunFrame(0.02f);

        Assert.Equal(0, device.Scenes.ErrorCount);
        Assert.Equal(bodiesBefore - 1, device.Physics.BodyCount);
        // The ground must still hear that the contact ended, and only once, although the other
        // body is gone.
        Assert.Equal(1, groundEnds);
    }

    [Fact]
    public void Lifting_a_body_off_the_ground_by_code_ends_the_contact_on_both_sides()
    {
        var device = new Device();
        var record = new Callbacks();
        var ground = Ground(device, GroundKind.Chain);
        var ball = Ball(device, new Vector2(0, 1));
        record.Attach(ground);
        record.Attach(ball);
        Assert.True(device.RunUntil(() => record.Events.Count == 2, maxFrames: 200));

        // Moving the transform directly has to carry the physics body along; clearing the velocity
        // keeps the ball from dropping back before the check.
        ball.Transform.Position = new Vector3(0, 5, 5);
        ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        device.RunFrames(2);

        // The first two events are the begins already waited for, so they are skipped.
        Assert.Equal(["Ball:end:Ground", "Ground:end:Ball"], record.Events.Skip(2).Order());
        Assert.True(ball.Transform.Position.Y > 4.5f);
    }

    [Fact]
    public void A_switched_off_collider_or_an_inactive_entity_touches_nothing_until_switched_back_on()
    {
        var device = new Device();
        var ground = Ground(device, GroundKind.Box);
        var ball = Ball(device, new Vector2(0, 1));
        var collider = ball.GetComponent<CircleCollider2D>()!;
        device.RunFrames(60);
        Assert.InRange(ball.Transform.Position.Y, 0.1f, 0.4f);

        collider.Enabled = false;
        device.RunFrames(30);
        Assert.True(ball.Transform.Position.Y < -1f, "with its collider off the ball falls through");
        // The query is made at the ball's own position on its layer, so finding nothing shows that
        // a switched-off collider is hidden from queries too.
        Assert.Null(device.Physics.OverlapCircle(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y), 0.1f, Layers.MaskOf(PlayerLayer)));

        // The roles are now swapped: the ground goes inactive before the ball's collider returns,
        // so only the ground's state can let it fall.
        ground.SetActive(false);
        collider.Enabled = true;
        ball.Transform.Position = new Vector3(0, 1, 5);
        device.RunFrames(30);
        Assert.True(ball.Transform.Position.Y < 0f, "the inactive ground holds nothing");

        ground.SetActive(true);
        ball.Transform.Position = new Vector3(0, 1, 5);
        // The ball has gathered speed while falling, and this is cleared so that it lands as
        // gently as in the first drop.
        ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        device.RunFrames(60);
        // With a radius of 0.25 and the top of the box at y 0, a resting ball has its centre near
        // 0.25.
        Assert.InRange(ball.Transform.Position.Y, 0.1f, 0.4f);
    }
}
