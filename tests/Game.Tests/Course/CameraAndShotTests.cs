/*
 * Plays the golf course through CourseKit, which drives a device frame by frame and simulates the
 * pointer. Most tests wait with UntilReady, set up a state, then release a shot or drop the ball
 * into a hole and check what follows over the next frames. Fixed seeds keep each course the same
 * from run to run. Changes to game objects go through kit.In, and several tests end with
 * AssertClean.
 */
using System.Numerics;
using Engine;
using Game.Course;

namespace Game.Tests.Course;

/// <summary>The course camera's pan and glide, the shot's release conditions and force, and the wind.</summary>
public sealed class CameraAndShotTests
{
    [Fact]
    public void After_a_hole_the_camera_pans_sideways_for_the_pan_time_then_glides_at_most_30_per_second_and_frees_the_ball()
    {
        using var kit = new CourseKit(seed: 5);
        kit.UntilReady();
        var startY = kit.Camera.Transform.Position.Y;
        GroundTests.DropIntoHole(kit);
        kit.Until(() => kit.Gm.score == 1, 5, "the first hole scored");
        var camera = kit.Camera;
        var from = camera.start;
        var ballX = kit.BallPosition.X;
        // The expected sideways travel: half the view width, plus the ball's offset from the
        // camera's start, minus half a start point. With a width of 10, a ball 3 to the right and
        // a start point of 1 it is 5 + 3 - 0.5 = 7.5.
        var cal = camera.width * 0.5f + (ballX - from.X) - kit.Settings.startPointSize * 0.5f;
        Assert.True(camera.isMoving);
        Assert.False(kit.Ball.canHit);

        var xs = new List<float>();
        var t0 = kit.Device.Clock.Time;
        // Stops 0.05 seconds before the pan is due to end, so that the height and isMoving checks
        // hold on each sampled frame.
        while (kit.Device.Clock.Time - t0 < kit.Settings.smoothTime - 0.05f)
        {
            kit.Frames(1);
            xs.Add(camera.Transform.Position.X);
            Assert.Equal(startY, camera.Transform.Position.Y);
            Assert.True(camera.isMoving);
        }
        // Equal to its own sorted copy means that the camera never moved back.
        Assert.Equal(xs.Order(), xs);
        // The last sample comes just before the end, so it may be up to 5 percent short but must
        // not overshoot.
        Assert.InRange(xs[^1], from.X + cal * 0.95f, from.X + cal);

        var target = kit.Holder.GetCenterY(kit.Holder.currentGround) + kit.Settings.distanceBottoCam;
        var lastY = camera.Transform.Position.Y;
        kit.Until(() =>
        {
            var y = camera.Transform.Position.Y;
            // Limits the step of each frame, with a small allowance for float rounding.
            Assert.True(MathF.Abs(y - lastY) <= CameraFollow.GlideSpeed * CourseKit.Dt + 1e-4f);
            lastY = y;
            return !camera.isMoving;
        }, 5, "the end of the glide");
        Assert.Equal(target, camera.Transform.Position.Y);
        // The camera's start is moved to where it came to rest, so the next pan is measured from
        // there.
        Assert.Equal(camera.Transform.Position, camera.start);
        Assert.True(kit.Ball.canHit);
        kit.AssertClean();
    }

    [Fact]
    public void The_ground_holder_answers_minus_one_for_unknown_grounds_and_ignores_the_bottom_corners()
    {
        using var kit = new CourseKit(seed: 1);
        kit.Seconds(0.2f);
        Assert.Equal(-1, kit.Holder.GetCenterY(0));
        Assert.Equal(-1, kit.Holder.GetCenterY(3));
        var points = kit.G2.pCollider!.Points;
        // The last two points are the bottom corners of the shape, not surface, so the expected
        // centre leaves them out.
        var surface = points.Take(points.Count - 2).Select(p => p.Y).ToArray();
        Assert.Equal((surface.Max() + surface.Min()) / 2, kit.Holder.GetCenterY(2), 4);
        Assert.Equal(4, GroundManager.FindYMax([new(0, 4)]));
        // The last two points are ignored, but the first one always counts: from heights 4 and -9
        // the minimum is 4. In the five-point case below, -100 and 100 are dropped and the maximum
        // of 4, 7 and 1 is 7.
        Assert.Equal(4, GroundManager.FindYMin([new(0, 4), new(1, -9)]));
        Assert.Equal(7, GroundManager.FindYMax([new(0, 4), new(1, 7), new(2, 1), new(3, -100), new(4, 100)]));
    }

    public enum Refusal { Rolling, CameraPanning, OnHoleLine, NoStrokes }

    [Theory]
    [InlineData(Refusal.Rolling)]
    [InlineData(Refusal.CameraPanning)]
    [InlineData(Refusal.OnHoleLine)]
    [InlineData(Refusal.NoStrokes)]
    public void A_release_that_is_not_allowed_applies_no_force_and_spends_no_stroke(Refusal why)
    {
        using var kit = new CourseKit(seed: 4);
        kit.UntilReady();
        kit.Aim(40, 4);
        // The block is set only after aiming, so the drag itself is valid and the flag under test
        // is what refuses the release.
        kit.In(() =>
        {
            switch (why)
            {
                case Refusal.Rolling: kit.Ball.canDrag = false; break;
                case Refusal.CameraPanning: kit.Camera.isMoving = true; kit.Ball.canDrag = false; break;
                case Refusal.OnHoleLine: kit.Ball.canHit = false; break;
                case Refusal.NoStrokes: kit.Ball.hitcount = 0; break;
            }
            return 0;
        });
        // Read after the switch, because the NoStrokes case sets the count to zero.
        var strokes = kit.Ball.hitcount;
        var before = kit.BallPosition;
        kit.Release();
        kit.Frames(3);

        Assert.Equal(strokes, kit.Ball.hitcount);
        Assert.Equal(0, kit.Ball.ShotsTaken);
        Assert.True(Vector2.Distance(before, kit.BallPosition) < 0.01f);
        Assert.False(kit.Ball.arrow!.ActiveSelf);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    public void A_shot_from_rest_flies_away_from_the_drag_with_a_speed_that_grows_with_the_drag_length(float drag)
    {
        // Without wind the ball's motion comes from the shot alone, so direction and speed can be
        // compared with the drag.
        using var kit = new CourseKit(seed: 4, configure: s => s.minWindForce = s.maxWindForce = 0);
        kit.UntilReady();
        var strokes = kit.Ball.hitcount;
        kit.Aim(45, drag);
        Assert.True(kit.Ball.arrow!.ActiveSelf);
        var shot = Vector2.Zero;
        // Subscribed before the release, since the event carries the force only at the moment of
        // the shot.
        kit.Ball.Shot += f => shot = f;
        kit.Release();

        Assert.Equal(strokes - 1, kit.Ball.hitcount);
        Assert.Equal(kit.Settings.force * drag, shot.Length(), 1);
        // The angle comes from the force's components: equal X and Y give 45 degrees, matching the
        // aim.
        Assert.Equal(45, MathF.Atan2(shot.Y, shot.X) * 180 / MathF.PI, 1);
        // The force shows up as velocity only once physics has stepped, so the test waits for the
        // first movement before reading it.
        kit.Until(() => kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity) != Vector2.Zero, 1, "the ball moving");
        var v = kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity);
        // One physics step of the force on a ball of mass 1.
        Assert.Equal(kit.Settings.force * drag * kit.Device.Clock.FixedDeltaTime, v.Length(), 0);
        Assert.True(v.X > 0 && v.Y > 0);
        Assert.False(kit.Ball.arrow.ActiveSelf);
    }

    [Fact]
    public void A_drag_of_no_length_shoots_with_no_strength_but_costs_a_stroke()
    {
        using var kit = new CourseKit(seed: 4);
        kit.UntilReady();
        var strokes = kit.Ball.hitcount;
        // The pointer goes down and is released at the same place, so the drag has no length.
        kit.Device.Input.SetPointer(new Vector2(640, 360), true);
        kit.Frames(2);
        kit.Release();
        Assert.Equal(strokes - 1, kit.Ball.hitcount);
    }

    [Fact]
    public void A_pointer_held_through_a_rest_check_during_the_pan_is_ignored_until_released()
    {
        using var kit = new CourseKit(seed: 5);
        kit.UntilReady();
        GroundTests.DropIntoHole(kit);
        kit.Until(() => kit.Gm.score == 1, 5, "the first hole scored");
        // Pressed while the camera still moves, so the press is noted as held instead of starting
        // a drag.
        kit.Device.Input.SetPointer(new Vector2(640, 360), true);
        kit.Seconds(0.5f);
        Assert.True(kit.Ball.isHoldingMouse);
        kit.Until(() => !kit.Camera.isMoving, 6, "the end of the camera move");
        // Moves the held pointer once the ball could be hit again; if the old press counted as a
        // drag, the release would now spend a stroke.
        kit.Device.Input.SetPointer(new Vector2(500, 400), true);
        kit.Frames(3);
        var strokes = kit.Ball.hitcount;
        kit.Release();
        Assert.Equal(strokes, kit.Ball.hitcount);
        Assert.False(kit.Ball.isHoldingMouse);
    }

    /// <summary>The wind is the manager's: the display shows the first ground's and follows the event, told once per change.</summary>
    [Fact]
    public void Each_ground_s_wind_goes_to_the_manager_and_its_display()
    {
        using var kit = new CourseKit(seed: 4);
        kit.UntilReady();
        var hud = kit.Find<CourseHud>();
        // The sign gives only the direction, with positive shown as "left"; the number is the size
        // with one decimal.
        Assert.Equal(kit.Gm.Wind == 0 ? "No wind" : $"Wind {MathF.Abs(kit.Gm.Wind):0.0} {(kit.Gm.Wind > 0 ? "left" : "right")}", hud.windText!.Text);
        var heard = new List<float>();
        kit.In(() =>
        {
            kit.Gm.WindChanged += heard.Add;
            kit.Gm.SetWind(2.5f);
            kit.Gm.SetWind(2.5f);
            // Neither the repeated value nor NaN raises the event, so three calls leave one entry
            // in heard.
            kit.Gm.SetWind(float.NaN);
        });
        kit.Frames(1);
        Assert.Equal([2.5f], heard);
        Assert.Equal("Wind 2.5 left", hud.windText.Text);
        kit.AssertClean();
    }

    [Fact]
    public void The_wind_pushes_only_a_ball_in_the_air_and_a_positive_wind_pushes_it_left()
    {
        using var kit = new CourseKit(seed: 4);
        kit.UntilReady();
        kit.In(() => kit.Gm.SetWind(6));
        var resting = kit.BallPosition;
        // A full second of strong wind must leave a resting ball within 0.01 of its place.
        kit.Seconds(1);
        Assert.True(MathF.Abs(kit.BallPosition.X - resting.X) < 0.01f, "the wind moved a ball on the ground");

        kit.In(() =>
        {
            // Lifted six units with its velocity cleared, so any sideways speed seen afterwards
            // comes from the wind. Twenty frames are few enough for the ball to be still falling.
            kit.Ball.Transform.Position = new Vector3(resting.X, resting.Y + 6, 5);
            kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            return 0;
        });
        kit.Frames(20);
        Assert.False(kit.Ball.isGrounded);
        Assert.True(kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity.X) < -0.5f);
        kit.AssertClean();
    }

    [Fact]
    public void Resting_with_no_strokes_ends_the_game_once_with_the_score_and_the_best_score_kept()
    {
        using var kit = new CourseKit(seed: 5);
        var died = 0;
        // PlayerDied belongs to the class, not to this kit, so the handler is kept in a variable
        // and removed at the end; otherwise it would stay subscribed after the test.
        Action onDied = () => died++;
        kit.In(() => { PlayerController.PlayerDied += onDied; return 0; });
        kit.UntilReady();
        // Clears the stored best score first, so the "Best: 0" text does not depend on earlier
        // values.
        kit.In(() => { kit.Device.Preferences.SetInt(CourseGameManager.BestScoreKey, 0); kit.Ball.hitcount = 0; return 0; });

        // Brackets the delay before the end: nothing after 0.9 seconds, one death by 1.2, and
        // still just one after three more seconds.
        kit.Seconds(0.9f);
        Assert.Equal(0, died);
        kit.Seconds(0.3f);
        Assert.Equal(1, died);
        kit.Seconds(3);
        Assert.Equal(1, died);
        Assert.True(kit.Gm.isGameOver);
        Assert.True(kit.Gm.gameOverPanel!.ActiveSelf);
        Assert.Equal("Holes made: 0", kit.Gm.gameOverScoreText!.Text);
        Assert.Equal("Best: 0", kit.Gm.gameOverBestText!.Text);
        Assert.False(kit.Ball.Enabled);
        Assert.Equal(1, kit.Gm.sounds.Requested[CourseSounds.GameOver]);
        kit.In(() => { PlayerController.PlayerDied -= onDied; return 0; });
        kit.AssertClean();
    }

    [Fact]
    public void A_hole_made_with_the_last_stroke_cancels_the_end_and_play_again_starts_a_fresh_course_with_the_best_kept()
    {
        using var kit = new CourseKit(seed: 5, withMenu: true);
        kit.UntilReady();
        // Set before the drop, so the ball is out of strokes while it falls; scoring then has to
        // add strokes before the game can end.
        kit.In(() => { kit.Ball.hitcount = 0; return 0; });
        GroundTests.DropIntoHole(kit);
        kit.Seconds(3);
        Assert.False(kit.Gm.isGameOver);
        Assert.Equal(1, kit.Gm.score);
        // The count was zero, so it now equals the bonus exactly.
        Assert.Equal(kit.Settings.strokeAdd, kit.Ball.hitcount);

        kit.UntilReady(10);
        kit.In(() => kit.Ball.hitcount = 0);
        kit.Until(() => kit.Gm.isGameOver, 3, "the game over");
        Assert.Equal(1, kit.Device.Preferences.GetInt(CourseGameManager.BestScoreKey));
        Assert.Equal("New best: 1", kit.Gm.gameOverBestText!.Text);

        // Counting loads shows that playing again reloads the scene once, rather than resetting
        // objects in place.
        var loads = kit.Device.Scenes.LoadCount;
        kit.In(() => { kit.Gm.PlayAgain(); return 0; });
        kit.Frames(2);
        Assert.Equal(loads + 1, kit.Device.Scenes.LoadCount);
        Assert.Equal(0, kit.Gm.score);
        Assert.False(kit.Gm.isGameOver);
        // The score starts again from zero while the best, kept in the device's preferences,
        // survives the reload.
        Assert.Equal(1, kit.Gm.BestScore);

        kit.Device.Input.TapKey(Key.Escape);
        kit.Frames(1);
        Assert.Equal(0, kit.Device.Scenes.ActiveSceneIndex);
        kit.AssertClean();
    }
}
