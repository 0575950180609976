/*
 * Checks the ground's geometry as plain arrays, with no device or physics. Surface lays out a
 * vertex array in the order the code needs: grid points first, then the corners, and a test may
 * afterwards cut a hole into it. With l grid points and h steps per half hole, the hole fills
 * indices sp to sp + 2h, the grid goes on to l + 2h - 1, and three corners close the array. The
 * tests compare those index ranges with positions worked out separately.
 */
using System.Numerics;
using Game.Course;

namespace Game.Tests.Course;

/// <summary>The vertex layout, the triangle fan and the two hole shapes, without a scene.</summary>
public sealed class GroundShapeTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(10, 5)]
    [InlineData(7, 2)]
    [InlineData(20, 8)]
    public void The_fan_covers_every_outline_edge_around_the_bottom_left_corner(int l, int h)
    {
        // For l = 10 and h = 5 this gives 23 vertices and 21 triangles, so 63 indices; the last
        // triangle is 20, 21, 22.
        var n = GroundShape.VertexCount(l, h);
        var list = GroundShape.Triangles(l, h);

        Assert.Equal(l + 2 * h + 3, n);
        Assert.Equal(3 * (l + 2 * h) + 3, list.Length);
        // Triangle t joins outline edge t to t + 1 with the last vertex, the bottom left corner,
        // which all triangles share.
        for (var t = 0; t <= l + 2 * h; t++)
            Assert.Equal(new[] { t, t + 1, n - 1 }, list[(3 * t)..(3 * t + 3)]);
        Assert.All(list, i => Assert.InRange(i, 0, n - 1));
    }

    /// <summary>
    /// Vertex 0 stands at height 50 and the pad is 5 wide; heights vary by min to max around vertex
    /// 0, so the defaults keep the surface between 48 and 52. The fixed seed makes the heights
    /// repeatable.
    /// </summary>
    private static (Vector3[] V, int Sp) Surface(int l, int h, int sp, float width = 45, float min = -2, float max = 2, int seed = 4)
    {
        var v = new Vector3[GroundShape.VertexCount(l, h)];
        var v0 = new Vector3(-width / 2, 50, 0);
        GroundShape.SurfacePoints(v, v0, v0 + new Vector3(5, 0, 0), sp, l, h, width, new Random(seed), min, max);
        GroundShape.Corners(v, v0, l, h, width, 100);
        return (v, sp);
    }

    [Theory]
    [InlineData(10, 5, 6)]
    [InlineData(10, 5, 9)]
    [InlineData(6, 2, 4)]
    public void Surface_points_stand_on_the_grid_with_heights_over_vertex_0_and_the_hole_takes_no_room(int l, int h, int sp)
    {
        const float width = 45;
        var (v, _) = Surface(l, h, sp, width);
        // Ten grid points leave nine gaps, so a width of 45 gives a step of 5.
        var step = width / (l - 1);

        for (var i = 2; i <= sp; i++) Assert.Equal(v[0].X + step * (i - 1), v[i].X, 3);
        // Until a hole is cut, its 2h extra vertices all repeat the point at sp.
        for (var i = sp + 1; i <= sp + 2 * h; i++) Assert.Equal(v[sp], v[i]);
        // Past the hole the index is 2h ahead of the grid. For l = 10, h = 5 and sp = 6, vertex 17
        // stands 6 steps from vertex 0, one step after vertex 6.
        for (var i = sp + 2 * h + 1; i <= l + 2 * h - 1; i++) Assert.Equal(v[0].X + step * (i - 1 - 2 * h), v[i].X, 3);
        // With sp = 9 the hole uses up the last surface index, 19, so there is no next grid point
        // to compare.
        if (sp + 2 * h + 1 <= l + 2 * h - 1) Assert.Equal(v[sp].X + step, v[sp + 2 * h + 1].X, 3);
        for (var i = 2; i <= l + 2 * h - 1; i++) Assert.InRange(v[i].Y, 48f, 52f);
        // Corners: top right level with vertex 0, then down the slab's depth.
        Assert.Equal(v[0] + new Vector3(width, 0, 0), v[l + 2 * h]);
        Assert.Equal(v[0] + new Vector3(width, -100, 0), v[l + 2 * h + 1]);
        Assert.Equal(v[0] + new Vector3(0, -100, 0), v[l + 2 * h + 2]);
    }

    [Fact]
    public void With_the_hole_at_the_last_grid_point_its_right_rim_is_followed_by_the_top_right_corner()
    {
        const int l = 10, h = 5;
        // The left rim is at -22.5 + 8 * 5 = 17.5 and the right rim at 19.7, still left of the
        // corner at 22.5, so the outline does not turn back on itself.
        var (v, sp) = Surface(l, h, sp: l - 1);
        GroundShape.HoleWithWalls(v, sp, h, 2.2f, 2.2f, GroundShape.Ratio(2.2f, 2.2f));

        Assert.Equal(l + 2 * h - 1, sp + 2 * h);
        Assert.Equal(v[sp].Y, v[sp + 2 * h].Y);
        Assert.Equal(v[0].Y, v[l + 2 * h].Y);
        Assert.True(v[l + 2 * h].X > v[sp + 2 * h].X);
    }

    [Theory]
    [InlineData(5, 2.2f, 2.2f)]
    [InlineData(3, 2f, 3f)]
    [InlineData(6, 3f, 1.5f)]
    public void The_walled_cup_drops_straight_from_both_rims_to_half_depth_around_a_parabolic_bottom(int h, float hw, float hh)
    {
        var (v, sp) = Surface(10, h, sp: 6);
        var k = GroundShape.Ratio(hw, hh);
        GroundShape.HoleWithWalls(v, sp, h, hw, hh, k);
        var rim = v[sp];
        int mp = sp + h, ep = sp + 2 * h;

        Assert.Equal(rim + new Vector3(hw / 2, -hh, 0), v[mp]);
        Assert.Equal(rim + new Vector3(0, -hh / 2, 0), v[sp + 1]);
        Assert.Equal(rim + new Vector3(hw, 0, 0), v[ep]);
        Assert.Equal(rim.X + hw, v[ep - 1].X, 4);
        Assert.Equal(rim.Y - hh / 2, v[ep - 1].Y, 4);
        // The bottom is sampled at ±2B … ±H·B around the lowest point, the same on both sides.
        var b = hw / (2 * h);
        for (var j = 2; j <= h - 1; j++)
        {
            var left = v[mp - j + 1];
            var right = v[mp + j - 1];
            Assert.Equal(v[mp].X - j * b, left.X, 4);
            Assert.Equal(v[mp].X + j * b, right.X, 4);
            Assert.Equal(left.Y, right.Y, 4);
            Assert.Equal(v[mp].Y + k * (j * b) * (j * b), left.Y, 4);
        }
    }

    [Theory]
    [InlineData(5, 2f, 3f)]
    [InlineData(2, 2.2f, 2.2f)]
    public void The_first_build_bowl_runs_from_the_left_rim_to_half_depth_half_a_width_right_of_the_bottom(int h, float hw, float hh)
    {
        var (v, sp) = Surface(10, h, sp: 5);
        GroundShape.HoleWithoutWalls(v, sp, h, hw, hh, GroundShape.Ratio(hw, hh));
        var mp = sp + h;

        Assert.Equal(v[sp] + new Vector3(hw / 2, -hh, 0), v[mp]);
        // The right end lies a full width from the left rim but at half depth: a bowl 2 wide and 3
        // deep ends 2 to the right and 1.5 down.
        Assert.Equal(v[mp].X + hw / 2, v[sp + 2 * h].X, 4);
        Assert.Equal(v[sp].Y - hh / 2, v[sp + 2 * h].Y, 4);
        for (var i = sp + 1; i < mp; i++) Assert.True(v[i].Y > v[mp].Y && v[i].Y < v[sp].Y);
    }

    [Fact]
    public void The_outline_is_the_vertex_list_in_order()
    {
        var (v, _) = Surface(10, 5, 6);
        // Collider points keep vertex order and drop Z, so an index means the same place in mesh
        // and collider.
        var points = GroundShape.ColliderPoints(v);
        Assert.Equal(v.Select(p => new Vector2(p.X, p.Y)), points);
    }
}
