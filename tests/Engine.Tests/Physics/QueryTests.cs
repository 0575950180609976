/*
 * Checks the scene queries of the physics world: line casts, rays and circle overlaps, plus the
 * layer masks that filter them. Most tests build the same small scene, a box ground with its top
 * at y = 0 and a static ball on it, and compare one query with a result worked out from that
 * geometry. No test runs a frame, so the queries must answer from the colliders as they stand
 * right after building or moving them.
 */
using Engine.Tests.TestSupport;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one and DefineLayers
    /// must bear being repeated.
    /// </summary>
    public QueryTests() => DefineLayers();

    /// <summary>A box ground whose top is y = 0 and a static ball of radius 0.5 resting on it at x = 0.</summary>
    private static Device Scene()
    {
        var device = new Device();
        Ground(device, GroundKind.Box);
        Ball(device, new Vector2(0, 0.5f), radius: 0.5f, dynamic: false);
        return device;
    }

    /// <summary>
    /// Mask name, expected entity and hit fraction. The line falls from y = 5 to y = -5, so the
    /// ball's top at y = 1 is 4/10 of the way and the ground at y = 0 is 5/10. Nothing in the scene
    /// is on Default.
    /// </summary>
    public static TheoryData<string, string?, float> Masks => new()
    {
        { "All", "Ball", 0.4f },
        { "Player", "Ball", 0.4f },
        { "Ground", "Ground", 0.5f },
        { "Default", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_line_cast_hits_the_nearest_collider_on_its_mask_only(string mask, string? expected, float fraction)
    {
        var device = Scene();
        var layerMask = mask == "All" ? Layers.AllMask : Layers.GetMask(mask);

        var hit = device.Physics.Linecast(new Vector2(0, 5), new Vector2(0, -5), layerMask);

        if (expected == null) { Assert.Null(hit); return; }
        Assert.NotNull(hit);
        Assert.Equal(expected, hit.Value.Entity.Name);
        Assert.Equal(fraction, hit.Value.Fraction, 2);
        // The line is 10 long, so fraction 0.4 means distance 4 and a hit at y = 5 - 4 = 1.
        Assert.Equal(fraction * 10, hit.Value.Distance, 2);
        Assert.Equal(5 - fraction * 10, hit.Value.Point.Y, 2);
        Assert.Equal(1, hit.Value.Normal.Y, 2);
    }

    [Fact]
    public void A_ray_is_a_line_cast_of_a_given_length()
    {
        var device = Scene();

        // The ball's left edge is at x = -0.5, 2.5 from the start: length 10 reaches it, length 2
        // stops at x = -1. A zero direction gives no hit, even with a length.
        Assert.Equal("Ball", device.Physics.Raycast(new Vector2(-3, 0.5f), Vector2.UnitX, 10)?.Entity.Name);
        Assert.Null(device.Physics.Raycast(new Vector2(-3, 0.5f), Vector2.UnitX, 2));
        Assert.Null(device.Physics.Raycast(new Vector2(-3, 0.5f), Vector2.Zero, 10));
    }

    [Fact]
    public void A_line_starting_inside_a_collider_hits_it_at_the_start()
    {
        var device = Scene();

        // The start is 0.1 from the ball's centre, well inside its radius, so the hit is reported
        // at fraction 0 and not where the line leaves the ball.
        var hit = device.Physics.Linecast(new Vector2(0.1f, 0.5f), new Vector2(3, 0.5f), Layers.GetMask("Player"));

        Assert.Equal("Ball", hit?.Entity.Name);
        Assert.Equal(0, hit!.Value.Fraction);
    }

    /// <summary>
    /// Each line crosses y = 0 at its midpoint, at x = -9, 0 or 4.5, where two edges meet. A cast
    /// that counted an edge's end as belonging to neither neighbour would slip through there.
    /// </summary>
    [Theory]
    [InlineData(-9f, 1f, -9f, -1f)]
    [InlineData(0f, 1f, 0f, -1f)]
    [InlineData(4.5f, 1f, 4.5f, -1f)]
    [InlineData(-1f, 1f, 1f, -1f)]
    [InlineData(-2f, 2f, 2f, -2f)]
    public void Lines_exactly_through_chain_vertices_still_hit(float x0, float y0, float x1, float y1)
    {
        var device = new Device();
        device.Build(() => new Entity("Steps") { Layer = GroundLayer }.AddComponent(new EdgeChainCollider2D
        {
            Points = Enumerable.Range(-20, 41).Select(i => new Vector2(i * 0.5f, 0)).ToArray(),
        }));

        var hit = device.Physics.Linecast(new Vector2(x0, y0), new Vector2(x1, y1), Layers.GetMask("Ground"));

        Assert.NotNull(hit);
        Assert.Equal(0, hit.Value.Point.Y, 3);
        Assert.Equal(0.5f, hit.Value.Fraction, 3);
    }

    public static TheoryData<float, float, float, string?> Circles => new()
    {
        { 0, 1.2f, 0.3f, "Ball" },      // overlaps the ball only
        { 5, 0.1f, 0.2f, "Ground" },    // just above the ground surface
        { 5, 3f, 0.5f, null },          // in the air
        { 0, 1.05f, 0.1f, "Ball" },     // close over the top of the ball
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Overlap_circle_finds_what_it_touches(float x, float y, float radius, string? expected)
    {
        var device = Scene();

        Assert.Equal(expected, device.Physics.OverlapCircle(new Vector2(x, y), radius)?.Entity.Name);
    }

    /// <summary>
    /// The circle touches several edges of one collider, which must still give one entry. Names are
    /// sorted because the order of the results is not part of the check.
    /// </summary>
    [Fact]
    public void Overlap_circle_reports_a_many_edged_ground_once_and_respects_the_mask()
    {
        var device = new Device();
        Ground(device, GroundKind.Outline);
        Ball(device, new Vector2(0, 0.3f), radius: 0.25f, dynamic: false);

        var all = device.Physics.OverlapCircleAll(new Vector2(0, 0.1f), 3f);
        var groundOnly = device.Physics.OverlapCircleAll(new Vector2(0, 0.1f), 3f, Layers.GetMask("Ground"));

        Assert.Equal(["Ball", "Ground"], all.Select(c => c.Entity.Name).Order());
        Assert.Equal("Ground", Assert.Single(groundOnly).Entity.Name);
        // Layer 3 holds neither the ball nor the ground, so the mask leaves nothing to find.
        Assert.Null(device.Physics.OverlapCircle(new Vector2(0, 0.1f), 3f, Layers.MaskOf(3)));
    }

    [Fact]
    public void Queries_see_a_static_collider_moved_by_code_at_once()
    {
        var device = Scene();
        var ball = device.Scenes.Find("Ball")!;

        // No frame runs between this move and the queries, so the old place must already be empty
        // and the new one filled.
        ball.Transform.Position = new Vector3(6, 0.5f, 5);

        Assert.Null(device.Physics.OverlapCircle(new Vector2(0, 0.5f), 0.2f, Layers.GetMask("Player")));
        Assert.Equal(ball, device.Physics.OverlapCircle(new Vector2(6, 0.5f), 0.2f, Layers.GetMask("Player"))?.Entity);
    }

    [Fact]
    public void Layer_names_map_to_indices_and_unknown_names_are_an_error()
    {
        _ = Scene();

        Assert.Equal(GroundLayer, Layers.NameToLayer("Ground"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // A mask has one bit per layer index, and several names are joined with a bitwise or.
        Assert.Equal((1 << GroundLayer) | (1 << PlayerLayer), Layers.GetMask("Ground", "Player"));
        // NameToLayer answers -1 for an unknown name, but GetMask throws, and so does giving a
        // taken index a second name.
        Assert.Throws<ArgumentException>(() => Layers.GetMask("Nope"));
        Assert.Throws<InvalidOperationException>(() => Layers.Define(GroundLayer, "Water"));
    }
}
