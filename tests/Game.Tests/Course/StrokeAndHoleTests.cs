/*
 * Covers the rules around a stroke: when the cup counts, what HoleMade reports and when GameOver
 * comes. The tests place or shoot the ball through CourseKit, advance frames and listen to the
 * game's events, since state read after the wait may have moved on. Wind is set to zero so that a
 * shot's path depends on the shot and the ground alone. Hop uses up strokes without reaching the
 * cup, while GroundTests.DropIntoHole makes a hole without using one.
 */
using System.Numerics;
using Engine;
using Game.Course;

namespace Game.Tests.Course;

/// <summary>When a hole counts, what a made hole records, and the last stroke.</summary>
public sealed class StrokeAndHoleTests
{
    private static Vector2 Cup(PlaneGenBase g)
    {
        var p = g.Transform.TransformPoint(g.vertices[g.middlePoint]);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 Velocity(CourseKit kit) => kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity);

    /// <summary>Puts the ball above the cup's bottom with a velocity.</summary>
    private static void Throw(CourseKit kit, Vector2 cup, float height, Vector2 velocity) => kit.In(() =>
    {
        // Height is the gap between the ball's underside and the cup's bottom, hence the added
        // radius.
        kit.Ball.Transform.Position = new Vector3(cup.X, cup.Y + CourseCamera.BallRadius + height, 5);
        kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = velocity;
        return 0;
    });

    /// <summary>
    /// The first starts 1.5 above the bottom and falls at 12; the second starts inside the cup and
    /// flies up and to the right over the rim.
    /// </summary>
    public enum Pass { DropsInFast, BouncesOutOfTheCup }

    [Theory]
    [InlineData(Pass.DropsInFast)]
    [InlineData(Pass.BouncesOutOfTheCup)]
    public void A_hole_counts_only_for_a_ball_resting_in_the_cup_never_for_one_moving_through_it(Pass pass)
    {
        using var kit = new CourseKit(seed: 5, configure: s => s.minWindForce = s.maxWindForce = 0);
        kit.UntilReady();
        // The settings hold the range for drawing wind; this also sets the wind now blowing to
        // zero.
        kit.In(() => kit.Gm.SetWind(0));
        var g2 = kit.G2;
        var cup = Cup(g2);
        var rim = g2.Transform.TransformPoint(g2.vertices[g2.startHolePoint]).Y;
        if (pass == Pass.DropsInFast) Throw(kit, cup, 1.5f, new Vector2(0, -12));
        else Throw(kit, cup, 0.05f, new Vector2(9, 12));

        var left = false;
        // Records that the ball really moved fast inside the cup, as otherwise a slow throw would
        // pass without testing anything.
        var fastestInCup = 0f;
        (Vector2 Position, Vector2 Velocity)? whenScored = null;
        // Position and speed are taken inside the handler, at the moment the hole counts, not
        // after the frame has finished.
        kit.Gm.HoleMade += _ => whenScored = (kit.BallPosition, Velocity(kit));
        for (var f = 0; f < 6 * 60 && whenScored == null; f++)
        {
            kit.Frames(1);
            var p = kit.BallPosition;
            // Two radii above the rim is clearly outside. Below that line, a ball within one hole
            // width of the cup's middle counts as in the cup for the speed record.
            if (p.Y > rim + 2 * CourseCamera.BallRadius) left = true;
            else if (MathF.Abs(p.X - cup.X) < kit.Settings.holeWidth) fastestInCup = MathF.Max(fastestInCup, Velocity(kit).Length());
        }
        // The pattern matches when a score was recorded. Without one, within the 360 frames, the
        // block is skipped and the score check below fails instead.
        if (whenScored is var (at, speed))
        {
            // A ball settling rocks a little at the bottom of the cup; one crossing the line moves at metres a second.
            Assert.True(speed.Length() < 0.5f, $"the hole counted for a ball moving at {speed} at {at}, cup {cup}, left {left}");
            Assert.True(at.Y < rim && MathF.Abs(at.X - cup.X) < kit.Settings.holeWidth, $"the hole counted for a ball at {at}, the cup at {cup}");
        }
        Assert.True(fastestInCup > 3, "the ball never moved fast through the cup");
        if (pass == Pass.BouncesOutOfTheCup) Assert.True(left, "the ball never left the cup");
        Assert.Equal(1, kit.Gm.score);
        kit.AssertClean();
    }

    /// <summary>A short shot straight up: the ball comes down about where it was, far from the cup, and settles.</summary>
    private static void Hop(CourseKit kit)
    {
        var taken = kit.Ball.ShotsTaken;
        kit.Shoot(90, 0.6f);
        Assert.Equal(taken + 1, kit.Ball.ShotsTaken);
        // The ball gets half a second to be under way, so that UntilReady waits for it to settle
        // and does not take the state before the shot for the result.
        kit.Seconds(0.5f);
        kit.UntilReady();
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 1)]
    public void A_made_hole_records_the_strokes_taken_on_its_ground(int onFirst, int onSecond)
    {
        using var kit = new CourseKit(seed: 5, configure: s => s.minWindForce = s.maxWindForce = 0);
        var records = new List<HoleRecord>();
        kit.Gm.HoleMade += records.Add;
        kit.UntilReady();

        for (var i = 0; i < onFirst; i++) Hop(kit);
        // Strokes alone produce no record; the drop that follows is what ends the hole.
        Assert.Empty(records);
        GroundTests.DropIntoHole(kit);
        kit.Until(() => records.Count == 1, 5, "the first hole scored");
        kit.UntilReady(10);
        for (var i = 0; i < onSecond; i++) Hop(kit);
        GroundTests.DropIntoHole(kit);
        kit.Until(() => records.Count == 2, 5, "the second hole scored");

        // The wind is taken from the record itself, so the check covers the hole number and the
        // strokes. With 1 and 2 strokes the second record says 2, not 3: the count restarts on
        // each ground while ShotsTaken runs on.
        Assert.Equal(new HoleRecord(1, onFirst, records[0].Wind), records[0]);
        Assert.Equal(new HoleRecord(2, onSecond, records[1].Wind), records[1]);
        Assert.Equal(onFirst + onSecond, kit.Ball.ShotsTaken);
        kit.AssertClean();
    }

    [Fact]
    public void The_last_stroke_can_be_taken_and_only_after_its_ball_rests_is_the_game_over()
    {
        using var kit = new CourseKit(seed: 4, configure: s => s.minWindForce = s.maxWindForce = 0);
        var over = 0;
        kit.Gm.GameOver += _ => over++;
        kit.UntilReady();
        // hitcount is the number of strokes left, so one remains to be played.
        kit.In(() => kit.Ball.hitcount = 1);
        // One stroke left is not out of strokes, however long the player thinks.
        kit.Seconds(3);
        Assert.False(kit.Gm.isGameOver);
        Assert.True(kit.Ball.canDrag);

        var before = kit.BallPosition;
        kit.Shoot(60, 3);
        // The count reaches 0 as the shot is taken, while the game must go on until the ball has
        // come to rest.
        Assert.Equal(0, kit.Ball.hitcount);
        Assert.Equal(1, kit.Ball.ShotsTaken);
        kit.Seconds(0.3f);
        Assert.True(Vector2.Distance(before, kit.BallPosition) > 1, "the last shot did not move the ball");
        Assert.False(kit.Gm.isGameOver);

        kit.Until(() => kit.Gm.isGameOver, 15, "the game over after the last shot");
        Assert.False(kit.Ball.Enabled);
        // canDrag serves here as the sign of a resting ball; it stays true although the ball
        // component is disabled.
        Assert.True(kit.Ball.canDrag, "the game ended before the last shot's ball came to rest");
        // Two further seconds show that GameOver is raised once and not again on later frames.
        kit.Seconds(2);
        Assert.Equal(1, over);
        kit.AssertClean();
    }
}
