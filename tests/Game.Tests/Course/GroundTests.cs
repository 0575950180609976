/*
 * Plays the course through CourseKit with fixed seeds and looks at the grounds' state between
 * frames. Play starts on G2; when the ball rests in its cup the score rises, the hole is levelled
 * in the mesh, and G1 takes over with its pad across the old hole. G3 later copies the finished
 * ground as a backdrop. The tests place the ball directly instead of shooting, so stroke counts
 * change through the rules under test alone. Positions needed after a hand-over are read before
 * the drop, because the current ground changes.
 */
using System.Numerics;
using Engine;
using Game.Course;

namespace Game.Tests.Course;

/// <summary>The two playable grounds and the filler in a running course: start, hand-over, levelling, copy, reset.</summary>
public sealed class GroundTests
{
    /// <summary>
    /// Vertices are local to their ground, so they must pass through its transform before they can
    /// be compared with the ball or with the other ground.
    /// </summary>
    private static Vector2 World(PlaneGenBase g, int i)
    {
        var p = g.Transform.TransformPoint(g.vertices[i]);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drops the ball into the current ground's cup, as a perfect shot would leave it.</summary>
    internal static void DropIntoHole(CourseKit kit)
    {
        // The current ground changes with each made hole, so this picks the cup in play at the
        // moment of the call.
        var g = kit.Current;
        var bottom = World(g, g.middlePoint);
        kit.In(() =>
        {
            // The ball's centre goes one radius plus 0.05 above the bottom, which leaves a small
            // gap instead of an overlap. Velocity is cleared because a moving ball does not count
            // as holed.
            kit.Ball.Transform.Position = new Vector3(bottom.X, bottom.Y + CourseCamera.BallRadius + 0.05f, 5);
            kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            return 0;
        });
    }

    [Fact]
    public void At_start_the_ball_stands_mid_pad_on_ground_2_which_spans_the_view_and_has_a_walled_hole_and_its_flag()
    {
        using var kit = new CourseKit(seed: 3);
        kit.Frames(2);
        var s = kit.Settings;
        var g2 = kit.G2;

        Assert.Equal(2 * CourseCamera.HalfHeight * kit.Cam.Aspect, s.width, 3);
        Assert.Equal(2, kit.Holder.currentGround);
        // The ground's position is its middle, so the left edge is half a width to the left and
        // the pad's middle half a pad further in.
        Assert.Equal(g2.Transform.Position.X - s.width / 2 + s.startPointSize / 2, kit.BallPosition.X, 3);
        Assert.Equal(g2.vertices[0].Y, g2.vertices[1].Y);
        Assert.Equal(s.startPointSize, g2.vertices[1].X - g2.vertices[0].X, 4);
        // The hole begins in the right part of the grid, away from the pad: with levelComplicated
        // at 10 the allowed points are 6 to 9. The upper limit still leaves room for the rim
        // before the corner.
        Assert.InRange(g2.startHolePoint, s.levelComplicated / 2 + 1, s.levelComplicated - 1);
        // Walled: straight below the left rim at half depth.
        Assert.Equal(g2.vertices[g2.startHolePoint].X, g2.vertices[g2.startHolePoint + 1].X);
        var marker = s.holeCheckPoint!.Transform.Position;
        // The marker hangs checkPointBelow under the cup's lowest point, so adding that distance
        // must give the bottom again.
        Assert.Equal(World(g2, g2.middlePoint), new Vector2(marker.X, marker.Y + s.checkPointBelow));
        Assert.Equal(g2.curStroke, s.numberOfStroke);
        // Ground 1's unplayed first build: no pad and a bowl without walls.
        Assert.Equal(kit.G1.vertices[0], kit.G1.vertices[1]);
        // This build's range sits one grid point lower at both ends: 5 to 8 where the walled
        // ground has 6 to 9.
        Assert.InRange(kit.G1.startHolePoint, s.levelComplicated / 2, s.levelComplicated - 2);
        kit.AssertClean();
    }

    [Fact]
    public void A_hole_hands_over_the_partner_covers_it_with_its_pad_the_ball_moves_there_and_strokes_are_added()
    {
        using var kit = new CourseKit(seed: 5);
        kit.UntilReady();
        var g2 = kit.G2;
        var s = kit.Settings;
        var strokesBefore = kit.Ball.hitcount;
        var leftRim = World(g2, g2.startHolePoint);
        var rightRim = World(g2, g2.endHolePoint);
        // Heights from the right rim to the last surface point, both included, so index 0 is the
        // rim itself. They are copied into an array before the drop and serve as the reference for
        // the seam.
        var oldAfterHole = Enumerable.Range(g2.endHolePoint, g2.endPoint - g2.endHolePoint + 1).Select(i => g2.vertices[i].Y).ToArray();
        DropIntoHole(kit);
        kit.Until(() => kit.Gm.score == 1, 5, "the first hole scored");

        var g1 = kit.G1;
        Assert.True(g2.isCheck && g2.win);
        Assert.False(g1.isCheck || g1.win);
        Assert.Equal(1, kit.Holder.currentGround);
        // The drop took no stroke, so the whole difference is the bonus for the hole.
        Assert.Equal(strokesBefore + s.strokeAdd, kit.Ball.hitcount);
        Assert.Equal(kit.Ball.hitcount, g1.curStroke);
        // The partner's vertex 0 sits on the old left rim, its pad spans the hole rim to rim at rim height.
        Assert.Equal(leftRim.X, World(g1, 0).X, 3);
        Assert.Equal(leftRim.Y, World(g1, 0).Y, 3);
        Assert.Equal(rightRim.X, World(g1, 1).X, 3);
        Assert.Equal(leftRim.Y, World(g1, 1).Y, 3);
        Assert.Equal((leftRim.X + rightRim.X) / 2, g1.playerStartPos.X, 3);
        // Seam: the new ground begins with the old ground's profile after its hole, up to its own hole.
        var limit = Math.Min(g1.startHolePoint, g2.endPoint - g2.endHolePoint + 1);
        for (var i = 2; i <= limit; i++) Assert.Equal(oldAfterHole[i - 1], g1.vertices[i].Y, 4);
        kit.AssertClean();
    }

    [Fact]
    public void A_scored_hole_cannot_score_again_even_when_the_ball_falls_back_into_it()
    {
        using var kit = new CourseKit(seed: 5);
        kit.UntilReady();
        var g2 = kit.G2;
        var bottom = World(g2, g2.middlePoint);
        DropIntoHole(kit);
        kit.Until(() => kit.Gm.score == 1, 5, "the first hole scored");
        // The stroke count is read once the next ground is ready, so the bonus for the first hole
        // is already in it.
        kit.UntilReady(10);
        var strokes = kit.Ball.hitcount;

        // Back into the old cup: its collider still has the hole, under the new pad.
        kit.In(() =>
        {
            // The saved bottom is used because DropIntoHole would now aim at the new ground's cup.
            kit.Ball.Transform.Position = new Vector3(bottom.X, bottom.Y + CourseCamera.BallRadius + 0.05f, 5);
            kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            return 0;
        });
        // Two seconds leave time for a wrong second score to show.
        kit.Seconds(2);

        Assert.Equal(1, kit.Gm.score);
        Assert.Equal(strokes, kit.Ball.hitcount);
        Assert.True(g2.isCheck);
        kit.AssertClean();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_hole_in_one_stroke_is_a_nice_hit_and_more_strokes_are_not(int strokesUsed, bool nice)
    {
        using var kit = new CourseKit(seed: 5);
        kit.UntilReady();
        // Strokes used are the difference between curStroke and hitcount. If the ground began with
        // 10, setting 9 left means one stroke was used, without a shot being played.
        kit.In(() => kit.Ball.hitcount = kit.G2.curStroke - strokesUsed);
        var seen = false;
        DropIntoHole(kit);
        // niceHit is cleared again by the time the course is ready, so it is sampled at each poll
        // and once more after the score.
        kit.Until(() => { seen |= kit.Settings.niceHit; return kit.Gm.score == 1; }, 5, "the first hole scored");
        seen |= kit.Settings.niceHit;

        Assert.Equal(nice, seen);
        kit.UntilReady(10);
        Assert.False(kit.Settings.niceHit);
    }

    [Fact]
    public void Levelling_changes_only_the_mesh_the_collider_keeps_its_hole_and_the_filler_copies_the_levelled_ground()
    {
        using var kit = new CourseKit(seed: 9);
        kit.UntilReady();
        var g2 = kit.G2;
        // ToArray takes a copy, so the later comparison is against the old points and not the same
        // list.
        var colliderBefore = kit.In(() => g2.pCollider!.Points.ToArray());
        DropIntoHole(kit);
        kit.Until(() => kit.Gm.score == 1, 5, "the first hole scored");

        var rimY = g2.vertices[g2.startHolePoint].Y;
        // The span from rim to rim, both included, is raised to the left rim's height in the mesh.
        for (var i = g2.startHolePoint; i <= g2.endHolePoint; i++) Assert.Equal(rimY, g2.mesh!.Vertices[i].Y);
        Assert.Equal(colliderBefore, g2.pCollider!.Points);
        Assert.True(g2.pCollider.Points[g2.middlePoint].Y < rimY);

        // Half a pan later the filler shows the completed ground behind the playable ones.
        var g3 = kit.G3;
        // The filler is still empty right after the score, which shows that the copy comes later,
        // during the pan.
        Assert.Empty(g3.mesh!.Triangles);
        kit.Seconds(kit.Settings.smoothTime * 0.5f + 0.05f);
        // The filler shares the very array of the finished ground, so a later write to one
        // ground's vertices shows in the other.
        Assert.Same(g2.vertices, g3.vertices);
        Assert.Equal(new Vector3(g2.Transform.Position.X, g2.Transform.Position.Y, 10), g3.Transform.Position);
        Assert.Equal(g2.mesh!.Vertices, g3.mesh.Vertices);
        Assert.Equal(GroundShape.Triangles(kit.Settings.levelComplicated, kit.Settings.complicatedOfHole), g3.mesh.Triangles);
        // The filler's collider follows its levelled mesh, unlike the finished ground's own
        // collider, which keeps the cup.
        Assert.Equal(g3.mesh.Vertices, g3.pCollider!.Points);
        kit.AssertClean();
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(-0.2f)]
    public void A_ball_out_of_view_sideways_returns_to_the_pad_at_rest_with_the_same_strokes_and_its_trail_hidden_a_moment(float viewportX)
    {
        using var kit = new CourseKit(seed: 2);
        kit.UntilReady();
        var resets = 0;
        Action onReset = () => resets++;
        // The event is static and outlives this course, so the handler is kept in a variable and
        // removed at the end; left in place, it would stay subscribed while other tests run.
        kit.In(() => { PlaneGen2.ResetPositionPlayer += onReset; return 0; });
        var strokes = kit.Ball.hitcount;
        var pad = kit.G2.playerStartPos;
        var trail = kit.Ball.GetComponent<TrailRenderer>()!;
        var trailTime = trail.Time;

        // Viewport X runs from 0 to 1 across the view, so 1.2 lies a fifth of a width past the
        // right edge and -0.2 as far past the left.
        var outside = kit.In(() => kit.Cam.ViewportToWorldPoint(new Vector2(viewportX, 0.8f)));
        kit.In(() =>
        {
            kit.Ball.Transform.Position = new Vector3(outside, 5);
            kit.Ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);
            return 0;
        });
        // One frame must be enough for the reset, and the speed of 5 given above must be gone
        // after it.
        kit.Frames(1);

        Assert.Equal(1, resets);
        Assert.True(kit.G2.isOutOfScreen);
        Assert.Equal(new Vector2(pad.X, pad.Y), kit.BallPosition);
        Assert.Equal(Vector2.Zero, kit.In(() => kit.Ball.GetComponent<Rigidbody2D>()!.Velocity));
        Assert.Equal(strokes, kit.Ball.hitcount);
        // A trail time of 0 hides the streak the jump back would draw; the old value returns once
        // that much time has passed.
        Assert.Equal(0, trail.Time);
        kit.Seconds(trailTime + 0.05f);
        Assert.Equal(trailTime, trail.Time);
        kit.Frames(1);
        // Another frame on the pad must not reset again, and the out-of-view flag must have
        // cleared.
        Assert.Equal(1, resets);
        Assert.False(kit.G2.isOutOfScreen);
        kit.In(() => { PlaneGen2.ResetPositionPlayer -= onReset; return 0; });
        kit.AssertClean();
    }
}
