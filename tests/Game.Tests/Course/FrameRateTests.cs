/*
 * Plays the same shot at several frame lengths and compares where the ball lands and rests.
 * PlayShot waits for a ready ball, sets the wind, attaches a LandingWatch and performs the drag
 * through the pointer, stepping the device itself because the kit's own helpers use a fixed frame
 * length. The results are held against a reference run with one frame per physics step. The
 * preview test makes the same aim, copies the dots before release, and compares them with the path
 * LandingWatch records afterwards.
 */
using System.Numerics;
using Engine;
using Game.Course;

namespace Game.Tests.Course;

/// <summary>A shot's flight must not depend on how often the screen is drawn, and the aim preview must agree with it.</summary>
public sealed class FrameRateTests
{
    /// <summary>
    /// Positive wind pushes the ball towards smaller X.
    /// </summary>
    private const float Wind = 3f;

    /// <summary>Where the ball first touches the ground after leaving it, seen on every physics step.</summary>
    private sealed class LandingWatch : Behaviour
    {
        /// <summary>
        /// Set once the ball has been seen off the ground and never cleared; without it the ball
        /// resting on the tee would count as landed.
        /// </summary>
        public bool airborne;
        /// <summary>
        /// Keeps the first touch only; later bounces do not change it.
        /// </summary>
        public Vector2? landing;
        public int steps;
        /// <summary>The ball's place before each step once recording is on: entry k is where k steps have left it.</summary>
        public List<Vector2>? path;

        protected override void OnFixedStep()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            // Recorded before the early return below, so the path goes on after the landing.
            path?.Add(rb.Position);
            if (landing != null) return;
            var ball = GetComponent<PlayerController>()!;
            var p = Transform.Position;
            // The ground probe sits at the ball's checkGround point, or at the ball itself when
            // there is none.
            var c = ball.checkGround?.Position ?? p;
            // Uses the ball's own probe radius and layer, so contact is judged with the ball's own
            // settings.
            var grounded = Device.Physics.OverlapCircle(new Vector2(c.X, c.Y), ball.checkGroundRadius, ball.layer) != null;
            if (!grounded) airborne = true;
            else if (airborne) landing = new Vector2(p.X, p.Y);
            if (airborne) steps++;
        }
    }

    /// <summary>
    /// Rounds the frame count up, so a run lasts at least the time asked for at any frame length.
    /// </summary>
    private static void Run(CourseKit kit, float frame, float seconds)
    {
        var n = (int)MathF.Ceiling(seconds / frame);
        for (var i = 0; i < n; i++) kit.Device.RunFrame(frame);
    }

    /// <summary>Plays one shot at <paramref name="frame"/> seconds a frame; answers the landing point and the rest point.</summary>
    internal static (Vector2 Landing, Vector2 Resting) PlayShot(float frame, float angle, float drag, float wind = Wind)
    {
        using var kit = new CourseKit(seed: 4, configure: s => s.minWindForce = s.maxWindForce = 0);
        var ready = false;
        // The kit's UntilReady steps at 1/60 s, which would mix a second frame rate into the run,
        // so the wait is repeated here with the frame under test.
        for (var t = 0f; t < 20 && !ready; t += frame)
        {
            kit.Device.RunFrame(frame);
            ready = kit.Device.Clock.Time > 0.5f && kit.Ball.hitcount > 0 && kit.Ball.canDrag && kit.Ball.canHit && !kit.Camera.isMoving;
        }
        Assert.True(ready, "the ball never got ready");
        // The watch is added only once the ball is ready, so the scene's opening cannot be taken
        // for a flight.
        var watch = kit.In(() =>
        {
            kit.Gm.SetWind(wind);
            return kit.Ball.Entity.AddComponent(new LandingWatch());
        });
        Run(kit, frame, 0.1f);

        var centre = new Vector2(640, 360);
        var pressWorld = kit.In(() => kit.Cam.ScreenToWorldPoint(centre));
        var r = angle * MathF.PI / 180;
        // The drag runs opposite to the flight: 60 degrees and length 4 put the end 2 units left
        // of the press and about 3.46 below it.
        var end = pressWorld - new Vector2(MathF.Cos(r), MathF.Sin(r)) * drag;
        kit.Device.Input.SetPointer(centre, true);
        kit.Device.RunFrame(frame);
        kit.Device.Input.SetPointer(kit.ScreenOf(end), true);
        kit.Device.RunFrame(frame);
        kit.Device.RunFrame(frame);
        var strokes = kit.Ball.hitcount;
        kit.Device.Input.SetPointer(kit.Device.Input.PointerScreen, false);
        kit.Device.RunFrame(frame);
        // One stroke fewer proves that the release fired a shot; a drag that was ignored would
        // otherwise only show up as a missing landing.
        Assert.Equal(strokes - 1, kit.Ball.hitcount);

        // Eight seconds cover the flight and the roll, so the position returned is taken as the
        // resting place.
        Run(kit, frame, 8);
        Assert.True(watch.landing != null, "the ball never landed");
        return (watch.landing!.Value, kit.BallPosition);
    }

    /// <summary>One frame per physics step: what the course's physics makes of the shot with nothing in between.</summary>
    private static readonly Lazy<(Vector2 Landing, Vector2 Resting)> s_reference = new(() => PlayShot(1f / 50f, 60, 4));
    /// <summary>
    /// The same shot without wind, used to show that the wind really bends the reference.
    /// </summary>
    private static readonly Lazy<(Vector2 Landing, Vector2 Resting)> s_calm = new(() => PlayShot(1f / 50f, 60, 4, wind: 0));

    // Measured: with the wind pushed once a frame this shot drifted 2.14 units at 30 frames/s, 4.28 at 60, 10.20 at
    // 144 and 16.98 at 240; pushed on every physics step it drifts 3.56 at each, and the landings agree to 0.001.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void The_same_shot_in_the_same_wind_lands_and_rests_at_the_same_place_whatever_the_frame_rate(int framesPerSecond)
    {
        var reference = s_reference.Value;
        // If the wind had no effect, the landings would agree at any frame rate and the test would
        // prove nothing, so a shift of more than one unit is required first.
        Assert.True(reference.Landing.X < s_calm.Value.Landing.X - 1, "the wind did not bend the reference shot");
        var seen = PlayShot(1f / framesPerSecond, 60, 4);
        Assert.True(MathF.Abs(seen.Landing.X - reference.Landing.X) < 0.01f,
            $"landed at x {seen.Landing.X:0.000} at {framesPerSecond} frames/s, {reference.Landing.X:0.000} with one frame per physics step");
        Assert.True(Vector2.Distance(seen.Resting, reference.Resting) < 0.05f,
            $"rested at {seen.Resting} at {framesPerSecond} frames/s, {reference.Resting} with one frame per physics step");
    }

    /// <summary>
    /// One rate is slower and one faster than the physics steps, so a frame may hold several steps
    /// or none.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_aim_preview_dots_lie_on_the_path_the_released_ball_then_flies(int framesPerSecond)
    {
        var frame = 1f / framesPerSecond;
        using var kit = new CourseKit(seed: 4, configure: s => { s.minWindForce = s.maxWindForce = 0; s.aimPreview = true; });
        var ready = false;
        for (var t = 0f; t < 20 && !ready; t += frame)
        {
            kit.Device.RunFrame(frame);
            ready = kit.Device.Clock.Time > 0.5f && kit.Ball.canDrag && kit.Ball.canHit && !kit.Camera.isMoving;
        }
        Assert.True(ready, "the ball never got ready");
        var watch = kit.In(() =>
        {
            kit.Gm.SetWind(Wind);
            return kit.Ball.Entity.AddComponent(new LandingWatch());
        });
        var centre = new Vector2(640, 360);
        var pressWorld = kit.In(() => kit.Cam.ScreenToWorldPoint(centre));
        var end = pressWorld - new Vector2(MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3)) * 4;
        kit.Device.Input.SetPointer(centre, true);
        kit.Device.RunFrame(frame);
        kit.Device.Input.SetPointer(kit.ScreenOf(end), true);
        kit.Device.RunFrame(frame);
        kit.Device.RunFrame(frame);
        var preview = kit.Find<AimPreview>();
        // Copied while the pointer is still down, because the dots belong to the aim and must be
        // kept for comparison after release.
        var dots = preview.DotPositions.ToArray();
        Assert.Equal(AimPreview.DotCount, dots.Length);

        kit.Device.Input.SetPointer(kit.Device.Input.PointerScreen, false);
        kit.Device.RunFrame(frame);
        // Recording starts after the release frame, so entry 0 is the ball's place before the next
        // physics step.
        watch.path = new List<Vector2>();
        Run(kit, frame, 3);

        var path = watch.path;
        var step = kit.Device.Clock.FixedDeltaTime;
        for (var i = 0; i < dots.Length; i++)
        {
            // DotStep counts steps from zero and a dot marks the place after its step, hence the
            // one added: step 4 is compared with path[5], where five steps have left the ball.
            var k = AimPreview.DotStep(i, step) + 1;
            Assert.True(k < path.Count, $"the flight was shorter than dot {i}");
            Assert.True(Vector2.Distance(dots[i], path[k]) < 0.02f, $"dot {i} at {dots[i]}, the ball at {path[k]} after {k} steps");
        }
    }
}
