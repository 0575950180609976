/*
 * Checks how rigid bodies move and live: gravity, forces, teleports, kinematic pushing, frozen
 * rotation, sleep and removal with their entity or scene. Each test builds its own device, sets up
 * bodies, runs frames of 0.02 seconds on the virtual clock and compares the transforms or
 * velocities with values worked out by hand. Bodies from Floating have no gravity or linear
 * damping, so that only what a test applies changes their speed.
 */
using Engine.Tests.TestSupport;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Damping must be zero here, or the exact velocities the tests expect would decay from step to
    /// step.
    /// </summary>
    private static Rigidbody2D Floating(Device device, float mass = 2)
    {
        var ball = Ball(device, Vector2.Zero);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.LinearDamping = 0;
        rb.Mass = mass;
        rb.GravityScale = 0;
        return rb;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, -1f)]
    public void Gravity_scale_multiplies_the_fall(float scale, float expectedRatio)
    {
        var device = new Device();
        var rb = Floating(device);
        rb.GravityScale = scale;

        device.RunFrames(50); // one second

        Assert.Equal(-9.81f * expectedRatio, rb.Velocity.Y, 1);
        // The exact fall after one second is 9.81 / 2 = 4.905 at scale 1. Stepping adds an error
        // that grows with the scale, about 0.1 per unit if velocity is updated before position,
        // hence the wide tolerance.
        Assert.Equal(-9.81f * expectedRatio / 2, rb.Transform.Position.Y, 0.35f);
    }

    [Fact]
    public void A_force_acts_for_one_step_and_an_impulse_at_once_both_over_the_mass()
    {
        var device = new Device();
        var rb = Floating(device, mass: 2);
        device.RunFrame(0.02f);

        rb.AddImpulse(new Vector2(4, 0));
        // The impulse shows before any frame runs: 4 / 2 = 2.
        Assert.Equal(2f, rb.Velocity.X, 3);
        rb.AddForce(new Vector2(0, 100));
        device.RunFrames(3);

        // 100 / 2 * 0.02 = 1. Three frames were run, so a force that was not cleared after its
        // first step would give 3.
        Assert.Equal(100f / 2 * 0.02f, rb.Velocity.Y, 3);
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_dynamic_body_moved_by_code_is_teleported_and_keeps_simulating_from_there()
    {
        var device = new Device();
        var rb = Floating(device);
        rb.Velocity = new Vector2(1, 0);
        device.RunFrames(10);

        rb.Transform.Position = new Vector3(-20, 7, 5);
        device.RunFrames(50);

        // Fifty frames make one second at speed 1, so x goes from -20 to -19: the move kept the
        // velocity. Z is outside the 2D simulation and must stay as set.
        Assert.Equal(-19f, rb.Transform.Position.X, 1);
        Assert.Equal(7f, rb.Transform.Position.Y, 3);
        Assert.Equal(5f, rb.Transform.Position.Z);
    }

    [Fact]
    public void A_kinematic_body_moves_where_told_and_pushes_a_dynamic_one()
    {
        var device = new Device();
        // Without gravity the pushed ball stays in the pusher's path.
        device.Physics.Gravity = Vector2.Zero;
        var pusher = Ball(device, new Vector2(-2, 0), radius: 0.5f).GetComponent<Rigidbody2D>()!;
        pusher.BodyType = BodyType2D.Kinematic;
        var pushed = Ball(device, new Vector2(0, 0), radius: 0.5f).GetComponent<Rigidbody2D>()!;

        for (var i = 1; i <= 50; i++)
        {
            // 0.06 per frame is 3 units a second, ending at -2 + 50 * 0.06 = 1. The balls touch
            // once their centres are 1 apart, when the pusher reaches x = -1.
            pusher.MovePosition(new Vector2(-2 + i * 0.06f, 0));
            device.RunFrame(0.02f);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        // Two radii of 0.5 put the pushed ball near x = 2 or beyond; 1.5 leaves room for some
        // overlap.
        Assert.True(pushed.Transform.Position.X > 1.5f, $"pushed to {pushed.Transform.Position.X}");
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_on_a_slope()
    {
        var device = new Device();
        var slope = device.Build(() => new Entity("Slope"));
        device.Build(() => slope.AddComponent(new EdgeChainCollider2D { Points = [new Vector2(-10, 5), new Vector2(10, -5)] }));
        var box = device.Build(() =>
        {
            var e = new Entity("Crate");
            // The slope is at y = 2 below x = -4, so the crate drops onto it first. With zero
            // friction it then has to slide towards positive x.
            e.Transform.Position = new Vector3(-4, 3.5f, 0);
            e.AddComponent(new Rigidbody2D { FreezeRotation = true });
            e.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f), Friction = 0 });
            return e;
        });

        device.RunFrames(100);

        Assert.Equal(0, box.Transform.Rotation);
        Assert.True(box.Transform.Position.X > -3, "it slid down");
    }

    [Fact]
    public void Destroying_entities_and_loading_a_scene_remove_their_bodies()
    {
        var device = new Device();
        device.Scenes.Register(0, "Course", d => { Ground(d, GroundKind.Outline); Ball(d, new Vector2(0, 2)); });
        device.Scenes.Register(1, "Empty", _ => { });
        device.Scenes.LoadSceneNow(0);
        device.RunFrames(20);
        // The static ground counts as a body too.
        Assert.Equal(2, device.Physics.BodyCount);

        device.Scenes.Find("Ball")!.Destroy();
        device.RunFrames(2);
        Assert.Equal(1, device.Physics.BodyCount);

        // Unlike LoadSceneNow above, this load is given frames to happen before the count is read.
        device.Scenes.LoadScene(1);
        device.RunFrames(2);
        Assert.Equal(0, device.Physics.BodyCount);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_wakes_when_pushed()
    {
        var device = new Device();
        Ground(device, GroundKind.Box);
        var rb = Ball(device, new Vector2(0, 0.3f)).GetComponent<Rigidbody2D>()!;
        // Damps any spin, so the ball can come to rest and sleep.
        rb.AngularDamping = 5;

        Assert.True(device.RunUntil(() => rb.IsSleeping, maxFrames: 500));
        var rest = rb.Transform.Position.Y;
        rb.AddImpulse(new Vector2(0, 2));
        // The impulse must wake the body at once; still asleep, it would not move in the single
        // frame that follows.
        Assert.True(rb.IsAwake);
        device.RunFrame(0.02f);
        Assert.True(rb.Transform.Position.Y > rest + 0.03f);
    }
}
