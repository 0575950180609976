/*
 * Checks two ends of a stroke on windless courses: a ball settling in the cup and a ball leaving
 * the screen. The cup tests place the ball by hand, set a wind, and step frame by frame while
 * noting when the ball came to rest and when HoleMade fired; the gap between the two is what is
 * judged. The other test takes a real shot, overrides the ball's velocity to throw it off the
 * screen, and follows the stroke count and the notice until it disappears.
 */
using System.Numerics;
using Engine;
using Game.Course;

namespace Game.Tests.Course;

/// <summary>How soon a ball at rest in the cup counts, and a ball that leaves the screen.</summary>
public sealed class CupAndTeeTests
{
    /// <summary>
    /// The cup is the ground's middle vertex, moved from the mesh's local space to world space.
    /// </summary>
    private static Vector2 Cup(PlaneGenBase g)
    {
        var p = g.Transform.TransformPoint(g.vertices[g.middlePoint]);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A ball slower than this, in world units a second, stands still to the eye (a fifth of a pixel a frame).</summary>
    private const float RestSpeed = 0.3f;

    private static Vector2 Velocity(CourseKit kit) => kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity);

    /// <summary>
    /// Each row is a drop height above the cup's floor and a sideways speed; the rows with height 0
    /// start the ball touching the floor.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.3f, 1.5f)]
    [InlineData(0.3f, 3f)]
    [InlineData(0.1f, -4f)]
    [InlineData(1.5f, 2.5f)]
    [InlineData(0f, 0.25f)]
    [InlineData(0f, 0.1f)]
    public void A_ball_come_to_rest_in_the_cup_counts_within_half_a_second(float height, float sideways)
    {
        // Each wind gets a fresh kit, so no run inherits the ball or score of the one before.
        foreach (var wind in new[] { 0f, 2f, -2f, 5f }) InTheCup(height, sideways, wind);
    }

    private static void InTheCup(float height, float sideways, float wind)
    {
        using var kit = new CourseKit(seed: 5, configure: s => s.minWindForce = s.maxWindForce = 0);
        kit.UntilReady();
        kit.In(() => kit.Gm.SetWind(wind));
        var cup = Cup(kit.G2);
        kit.In(() =>
        {
            // Position is the ball's centre, so one radius is added to make height the gap beneath
            // the ball.
            kit.Ball.Transform.Position = new Vector3(cup.X, cup.Y + CourseCamera.BallRadius + height, 5);
            kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(sideways, 0);
            return 0;
        });
        // restedAt is the start of the current rest and is cleared whenever the ball moves again;
        // restedBeforeCount is its value at the moment the hole counts.
        float? restedAt = null, countedAt = null, restedBeforeCount = null;
        var speedAtCount = Vector2.Zero;
        // The event fires inside a frame, before the loop's own rest check for that frame. Speed
        // and rest time are therefore copied here, where later changes in the loop cannot touch
        // them.
        kit.Gm.HoleMade += _ =>
        {
            countedAt = kit.Device.Clock.Time;
            speedAtCount = Velocity(kit);
            restedBeforeCount = restedAt;
        };
        // Gives up after 600 frames, which is 10 s at the kit's frame length.
        for (var f = 0; f < 10 * 60 && countedAt == null; f++)
        {
            kit.Frames(1);
            // at rest as a person sees it
            if (Velocity(kit).Length() < RestSpeed) restedAt ??= kit.Device.Clock.Time;
            else restedAt = null;
        }
        Assert.True(countedAt != null, $"in a wind of {wind} the hole never counted; the ball at {kit.BallPosition}, the cup at {cup}");
        // (a strong wind pushes a ball along the cup's floor: it never quite stops)
        Assert.True(speedAtCount.Length() < 0.5f, $"in a wind of {wind} the hole counted for a ball moving at {speedAtCount}");
        // A hole that counted before any rest was seen gives a wait of zero. Otherwise a rest from
        // 3.0 s and a count at 3.4 s give 0.4 s, which passes.
        restedAt = restedBeforeCount ?? countedAt;
        var wait = countedAt!.Value - restedAt!.Value;
        Assert.True(wait < 0.5f, $"in a wind of {wind} the hole counted {wait:0.00} s after the ball came to rest");
        kit.AssertClean();
    }

    [Fact]
    public void A_ball_that_leaves_the_screen_goes_back_to_the_tee_and_the_screen_says_so_and_what_it_cost()
    {
        using var kit = new CourseKit(seed: 5, configure: s => s.minWindForce = s.maxWindForce = 0);
        kit.UntilReady();
        var strokes = kit.Ball.hitcount;
        var tee = kit.In(() => kit.Current.playerStartPos);
        var notice = kit.Find<CourseHud>().offCourseText!;
        Assert.False(notice.Entity.ActiveInHierarchy);

        // a short hop, then a gust no course has: the ball flies off the left of the screen
        kit.Shoot(90, 0.6f);
        // Set after the release frame, so it replaces the velocity the shot gave the ball.
        kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-80, 4));
        var offs = 0;
        kit.Gm.BallOffCourse += () => offs++;
        kit.Until(() => offs > 0, 3, "the ball off the screen");
        // Two more frames let the ball be put back, and would show the event firing a second time.
        kit.Frames(2);

        Assert.Equal(1, offs);
        Assert.True(Vector2.Distance(kit.BallPosition, new Vector2(tee.X, tee.Y)) < 1, $"the ball at {kit.BallPosition}, the tee at {tee}");
        // The shot itself uses one stroke, so one less in total means that leaving the screen took
        // no further stroke.
        Assert.Equal(strokes - 1, kit.Ball.hitcount);
        Assert.True(notice.Entity.ActiveInHierarchy);
        Assert.Equal(CourseHud.OffCourseNotice(strokes - 1), notice.Text);
        Assert.Contains("back to the tee", notice.Text);
        Assert.Contains("cost a stroke", notice.Text);
        // The extra tenth of a second carries the clock past the end of the notice.
        kit.Seconds(CourseHud.OffCourseSeconds + 0.1f);
        Assert.False(notice.Entity.ActiveInHierarchy);
        Assert.Equal(0, kit.Gm.score);
        kit.AssertClean();
    }
}
