/*
 * Exercises cameras, trails, particles, draw order and mesh validation without opening a window. A
 * test builds its own device, adds components to entities and, where time matters, advances the
 * clock with fixed frames of Dt, so expected values can be worked out by hand. The camera, trail
 * and particle checks allow for rounding or for a frame's worth of time, while draw order and the
 * repeat of a seeded run are compared exactly.
 */
using System.Numerics;

namespace Engine.Tests.Desktop;

/// <summary>The headless side of world drawing: camera mapping, trails and particles on the device clock.</summary>
public class WorldComponentTests
{
    private const float Dt = 1f / 60f;

    private static Device NewDevice(int seed = 7) => new(new DeviceOptions { Name = "world-test", RandomSeed = seed });

    private static Camera2D AddCamera(Device device, Vector2 position, float size = 5)
    {
        var cam = new Entity(device, "Camera").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(position, -10);
        cam.OrthographicSize = size;
        return cam;
    }

    [Fact]
    public void Camera_maps_the_world_to_the_window_with_y_up_and_origin_top_left()
    {
        var device = NewDevice();
        var cam = AddCamera(device, new Vector2(2, 1));
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        // An orthographic size of 5 is half the visible height, so 10 units fill 720 pixels: 72
        // pixels a unit.
        Assert.Equal(72, cam.PixelsPerUnit, 3);
        AssertNear(new Vector2(640, 360), cam.WorldToScreenPoint(new Vector2(2, 1)));
        // The camera sits at y 1, so y 6 is the top edge of its view and lands on screen row 0; y
        // -4 is the bottom edge and lands on row 720.
        AssertNear(new Vector2(640, 0), cam.WorldToScreenPoint(new Vector2(2, 6)));
        AssertNear(new Vector2(0, 720), cam.WorldToScreenPoint(new Vector2(2 - 5 * 16f / 9f, -4)));
        // Viewport coordinates keep y up, so the same top edge reads 1 here although it was 0 in
        // window pixels.
        AssertNear(new Vector2(0.5f, 1), cam.WorldToViewportPoint(new Vector2(2, 6)));
    }

    /// <summary>
    /// The rows vary window shape, camera size and the part of the window used. The last two give
    /// the camera half of the window, so a conversion that ignored the viewport's offset or size
    /// would miss the centre check at the end.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1, 1, 5, 3.5f, -2.25f)]
    [InlineData(1920, 1080, 0, 0, 1, 1, 2.5f, -10f, 40f)]
    [InlineData(800, 1000, 0.5f, 0, 0.5f, 1, 7, 0.1f, 0.2f)]
    [InlineData(1280, 720, 0, 0.5f, 1, 0.5f, 3, -1.5f, 2.75f)]
    public void Camera_conversions_round_trip(float sw, float sh, float vx, float vy, float vw, float vh, float size, float wx, float wy)
    {
        var device = NewDevice();
        device.Input.ScreenSize = new Vector2(sw, sh);
        var cam = AddCamera(device, new Vector2(-3, 4), size);
        cam.ViewportRect = new RectF(vx, vy, vw, vh);
        var world = new Vector2(wx, wy);

        AssertNear(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)), 1e-3f);
        AssertNear(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)), 1e-3f);
        var screen = new Vector2(sw * 0.3f, sh * 0.8f);
        // The tolerance is wider here because the comparison is in pixels, whose values run to
        // hundreds, where float rounding is larger than in world units.
        AssertNear(screen, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen)), 1e-2f);
        // the camera's own position is the centre of its part of the window
        var r = cam.PixelRect;
        AssertNear(r.Center, cam.WorldToScreenPoint(new Vector2(-3, 4)), 1e-3f);
    }

    [Fact]
    public void Main_camera_is_the_first_active_one_marked_main_on_each_device()
    {
        var a = NewDevice();
        var b = NewDevice();
        var overlay = AddCamera(a, Vector2.Zero);
        overlay.IsMain = false;
        var first = AddCamera(a, Vector2.Zero);
        var second = AddCamera(a, Vector2.Zero);
        var onB = AddCamera(b, Vector2.Zero);

        // The overlay camera was made first but is not marked main, so it is passed over; of the
        // two marked ones the earlier wins.
        Assert.Same(first, Camera2D.MainOf(a));
        // The static property answers for the device entered at that moment, so the same call
        // gives a different camera inside the second block.
        using (a.Enter()) Assert.Same(first, Camera2D.Main);
        using (b.Enter()) Assert.Same(onB, Camera2D.Main);
        first.Entity.SetActive(false);
        Assert.Same(second, Camera2D.MainOf(a));
        Assert.Null(Camera2D.MainOf(NewDevice()));
    }

    private sealed class Mover : Behaviour
    {
        public Vector2 Velocity;
        protected internal override void OnUpdate() => Transform.Position += new Vector3(Velocity * DeltaTime, 0);
    }

    [Fact]
    public void Trail_keeps_points_for_its_time_in_seconds_and_clears()
    {
        var device = NewDevice();
        var e = new Entity(device, "Comet");
        var mover = e.AddComponent(new Mover { Velocity = new Vector2(2, 0) });
        var trail = e.AddComponent(new TrailRenderer { Time = 0.5f, MinVertexDistance = 0 });

        // 120 frames of 1/60 s make 2 seconds, four times the trail's time, so old points have
        // already been dropped when the checks run.
        for (var i = 0; i < 120; i++) device.RunFrame(Dt);

        // The recorded span may fall short of half a second by up to one frame, since points are
        // added once a frame and the oldest goes when it passes the limit.
        Assert.InRange(trail.RecordedSeconds, 0.5f - Dt - 1e-3f, 0.5f + 1e-3f);
        Assert.InRange(trail.Length, 1f - 2 * Dt * 2, 1f + 1e-3f);     // 2 units/s for half a second
        Assert.Equal(4f, trail.Points[^1].Position.X, 3);                  // the head is where the comet is now (2 s at 2 units/s)
        Assert.Equal(trail.StartWidth, trail.WidthAt(trail.Points.Count - 1), 3);
        Assert.True(trail.ColorAt(0).A < 0.1f);                             // the tail has faded

        mover.Velocity = Vector2.Zero;
        // 40 frames are about 0.67 s, longer than the 0.5 s a point is kept, so what was laid down
        // while moving has expired.
        for (var i = 0; i < 40; i++) device.RunFrame(Dt);
        Assert.Single(trail.Points);                                        // at rest it shrinks to the head

        trail.Clear();
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Particles_emit_at_their_rate_fall_with_gravity_expire_and_repeat_with_a_seed()
    {
        // Builds a fresh device for the seed and runs one second, twice the particle lifetime, so
        // the number alive has levelled off when it is read.
        static (int Count, List<Vector2> Positions, ParticleSystem2D Ps) Run(int seed)
        {
            var device = NewDevice(seed);
            var ps = new Entity(device, "Sparks").AddComponent(new ParticleSystem2D
            {
                EmissionRate = 30, Lifetime = 0.5f, StartSpeed = 4, Gravity = new Vector2(0, -10), SpreadAngle = 90,
            });
            for (var i = 0; i < 60; i++) device.RunFrame(Dt);
            return (ps.ParticleCount, ps.Particles.Select(p => p.Position).ToList(), ps);
        }

        var a = Run(3);
        var b = Run(3);
        // 30 a second living for 0.5 s gives 15; the range leaves room for where emission and
        // expiry fall within a frame.
        Assert.InRange(a.Count, 13, 16);                  // about rate × lifetime alive at once
        // Positions are compared in order and without tolerance, so the same seed must give the
        // same random draws in the same sequence.
        Assert.Equal(a.Positions, b.Positions);
        Assert.All(a.Ps.Particles, p => Assert.True(p.Age < p.Lifetime));
        // Even a particle launched straight up at 4 has a vertical speed of 4 - 10 × 0.45 = -0.5
        // by that age.
        Assert.Contains(a.Ps.Particles, p => p.Velocity.Y < 0 && p.Age > 0.45f); // gravity has turned old ones down

        a.Ps.Emitting = false;
        a.Ps.Clear();
        a.Ps.MaxParticles = 10;
        // Asking for 25 with a limit of 10 fills the system to the limit and drops the rest
        // without an error.
        a.Ps.Emit(25);
        Assert.Equal(10, a.Ps.ParticleCount);
    }

    [Fact]
    public void Renderers_draw_by_sorting_order_then_far_to_near_then_creation()
    {
        var device = NewDevice();
        SpriteRenderer Add(string name, int order, float z)
        {
            var r = new Entity(device, name).AddComponent(new SpriteRenderer { SortingOrder = order });
            r.Transform.Position = new Vector3(0, 0, z);
            return r;
        }
        Add("front", 5, 0);
        Add("near", 0, -1);
        Add("far", 0, 3);
        Add("mid-a", 0, 0);
        Add("mid-b", 0, 0);
        // Its order of -9 would put it first, so its absence from the list shows that disabled
        // renderers are left out.
        Add("hidden", -9, 0).Enabled = false;

        // Greater z is farther and is drawn earlier within an order. The two at z 0 tie and keep
        // creation order, and "front" comes last by its order of 5 despite sharing their depth.
        Assert.Equal(["far", "mid-a", "mid-b", "near", "front"], Renderer2D.Collect(device).Select(r => r.Name));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3, true)]
    [InlineData(new[] { 0, 1 }, 3, false)]
    [InlineData(new[] { 0, 1, 5 }, 3, false)]
    [InlineData(new[] { 0, -1, 2 }, 3, false)]
    public void Mesh_validation_catches_bad_indices(int[] triangles, int vertices, bool valid)
    {
        var mesh = new Mesh2D { Vertices = new Vector2[vertices], Triangles = triangles };
        // Validate returns null for a sound mesh. The failing rows are an incomplete triangle, an
        // index past the last of three vertices, and a negative index.
        Assert.Equal(valid, mesh.Validate() == null);
    }

    /// <summary>
    /// Measures straight-line distance, not each axis apart, and a distance equal to the tolerance
    /// passes.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
