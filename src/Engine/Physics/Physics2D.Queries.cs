/*
 * Answers line, circle and point queries against the physics world. The public methods take the
 * static world lock, call PrepareWorld, store the layer mask and then hand one of the cached
 * delegates to the solver, which calls it back for each candidate fixture. The delegates return
 * their findings through the shared query fields, so those fields are meaningful only inside the
 * lock and only until the next query. A line cast first tests its start point, then casts once,
 * and casts twice more beside the line if it missed with a chain close by.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine;

/// <summary>What a line cast hit: the collider, the world point, the surface normal there and how far along the line.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Fraction, float Distance)
{
    public Entity Entity => Collider.Entity;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
}

public sealed partial class Physics2D
{
    // Offset of the retry casts when a line runs exactly through a chain vertex and slips between its two edges.
    private const float VertexNudge = 1e-4f;

    private readonly HashSet<Collider2D> _querySeen = new();
    private readonly List<Collider2D> _queryResults = new();
    /// <summary>
    /// Reused by the circle queries; RunCircleQuery sets its radius before each use.
    /// </summary>
    private readonly CircleShape _queryCircle = new(0.1f, 0);
    /// <summary>
    /// Assigned once by CreateQueryDelegates, which the constructor calls, so a query needs no new
    /// delegate.
    /// </summary>
    private RayCastReportFixtureDelegate _rayCallback = null!;
    private QueryReportFixtureDelegate _pointCallback = null!, _circleCallback = null!, _chainCallback = null!;
    private int _queryMask;
    private Fixture? _rayBest;
    private AVec _rayPoint, _rayNormal, _queryPoint;
    private float _rayFraction;
    private bool _sawChain, _firstOnly;
    private ATransform _queryTransform;

    private void CreateQueryDelegates()
    {
        _rayCallback = (fixture, point, normal, fraction) =>
        {
            // Minus one tells the solver to ignore this fixture and carry on with the ray
            // unshortened.
            if (!Accepts(fixture)) return -1;
            if (fraction < _rayFraction) { _rayBest = fixture; _rayPoint = point; _rayNormal = normal; _rayFraction = fraction; }
            // Clips the ray to this hit, so fixtures farther along are no longer reported; the
            // solver reports hits in no particular order.
            return fraction;
        };
        _pointCallback = fixture =>
        {
            // The tree only matches bounding boxes, so the exact point test decides. Returning
            // true continues the search, false ends it.
            if (!Accepts(fixture) || !fixture.TestPoint(ref _queryPoint)) return true;
            Add((Collider2D)fixture.Tag);
            return !_firstOnly;
        };
        _circleCallback = fixture =>
        {
            // A collider can own several fixtures, and a chain can be reported once per edge, so
            // one already found is not tested again.
            if (!Accepts(fixture) || _querySeen.Contains((Collider2D)fixture.Tag)) return true;
            fixture.Body.GetTransform(out var bodyTransform);
            var shape = fixture.Shape;
            for (var child = 0; child < shape.ChildCount; child++)
            {
                // A chain has one child per edge; the first child that overlaps is enough to
                // accept the collider.
                if (!nkast.Aether.Physics2D.Collision.Collision.TestOverlap(_queryCircle, 0, shape, child, ref _queryTransform, ref bodyTransform)) continue;
                Add((Collider2D)fixture.Tag);
                return !_firstOnly;
            }
            return true;
        };
        _chainCallback = fixture =>
        {
            if (Accepts(fixture) && fixture.Shape is ChainShape) { _sawChain = true; return false; }
            return true;
        };
    }

    /// <summary>
    /// Rejects fixtures whose tag is not a collider, which is what lets the callbacks and CastOnce
    /// cast Tag directly.
    /// </summary>
    private bool Accepts(Fixture fixture) =>
        fixture.Tag is Collider2D c && Layers.Contains(_queryMask, c.Entity.Layer) && (QueriesHitTriggers || !fixture.IsSensor);

    private void Add(Collider2D c)
    {
        if (_querySeen.Add(c)) _queryResults.Add(c);
    }

    /// <summary>
    /// The first collider on the layers of <paramref name="layerMask"/> that the segment from <paramref name="from"/>
    /// to <paramref name="to"/> touches, or null. A segment that starts inside a solid collider hits it at the start.
    /// </summary>
    public RaycastHit2D? Linecast(Vector2 from, Vector2 to, int layerMask = Layers.AllMask)
    {
        lock (s_worldLock) return LinecastLocked(from, to, layerMask);
    }

    /// <summary>
    /// The caller must hold the world lock.
    /// </summary>
    private RaycastHit2D? LinecastLocked(Vector2 from, Vector2 to, int layerMask)
    {
        PrepareWorld();
        _queryMask = layerMask;
        var length = Vector2.Distance(from, to);
        // The solver's ray cast reports no hit on a solid shape that contains the start, so that
        // case is settled here.
        var inside = FirstAt(from);
        if (inside != null)
        {
            // With no surface crossed, the normal points back along the line: from (0,0) to (4,0)
            // gives (-1,0). A zero-length line gets a zero normal.
            var back = length > 0 ? (from - to) / length : Vector2.Zero;
            return new RaycastHit2D(inside, from, back, 0, 0);
        }
        // A zero-length line is only a point test; leaving here also keeps the division by length
        // below valid.
        if (length <= 0) return null;

        var hit = CastOnce(from, to);
        if (hit == null && NearChain(from, to))
        {
            // Perpendicular to the line: from (0,0) to (4,0) gives (0,-0.0001), and the second
            // retry uses the opposite side.
            var side = new Vector2(to.Y - from.Y, from.X - to.X) / length * VertexNudge;
            hit = Closest(CastOnce(from + side, to + side), CastOnce(from - side, to - side));
        }
        return hit is { } h ? h with { Distance = h.Fraction * length } : null;
    }

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> for at most <paramref name="distance"/> units.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = 1000f, int layerMask = Layers.AllMask)
    {
        // Written as a negation so that a NaN distance is rejected too.
        if (direction == Vector2.Zero || !(distance > 0)) return null;
        // The cap keeps the end point finite when the distance is infinite. The direction's length
        // does not matter: (0,5) with distance 3 ends 3 units up.
        return Linecast(origin, origin + Vector2.Normalize(direction) * MathF.Min(distance, 1e6f), layerMask);
    }

    /// <summary>The first collider on the mask's layers that overlaps the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Layers.AllMask)
    {
        lock (s_worldLock)
        {
            // First means the first one the solver reports, not the nearest to the centre.
            RunCircleQuery(center, radius, layerMask, firstOnly: true);
            return _queryResults.Count > 0 ? _queryResults[0] : null;
        }
    }

    /// <summary>Every collider on the mask's layers that overlaps the circle, each once.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = Layers.AllMask)
    {
        var list = new List<Collider2D>();
        OverlapCircleAll(center, radius, list, layerMask);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = Layers.AllMask)
    {
        lock (s_worldLock)
        {
            RunCircleQuery(center, radius, layerMask, firstOnly: false);
            // Copied while the lock is held, because the next query clears the shared list.
            results.Clear();
            results.AddRange(_queryResults);
            return results.Count;
        }
    }

    /// <summary>The first solid collider containing the point (outlines and chains have no inside), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.AllMask)
    {
        lock (s_worldLock)
        {
            PrepareWorld();
            _queryMask = layerMask;
            return FirstAt(point);
        }
    }

    /// <summary>
    /// Needs the lock held, the world prepared and _queryMask set. The tiny box only gathers
    /// candidates for the exact test.
    /// </summary>
    private Collider2D? FirstAt(Vector2 point)
    {
        BeginQuery(firstOnly: true);
        _queryPoint = Rigidbody2D.ToAether(point);
        var box = new AABB(_queryPoint - new AVec(1e-4f), _queryPoint + new AVec(1e-4f));
        _world.QueryAABB(_pointCallback, ref box);
        return _queryResults.Count > 0 ? _queryResults[0] : null;
    }

    private void RunCircleQuery(Vector2 center, float radius, int layerMask, bool firstOnly)
    {
        PrepareWorld();
        _queryMask = layerMask;
        BeginQuery(firstOnly);
        // A zero or negative radius becomes 0.0001, so the circle acts almost as a point.
        _queryCircle.Radius = MathF.Max(radius, 1e-4f);
        var c = Rigidbody2D.ToAether(center);
        _queryTransform = new ATransform(c, 0);
        var box = new AABB(c - new AVec(_queryCircle.Radius), c + new AVec(_queryCircle.Radius));
        _world.QueryAABB(_circleCallback, ref box);
    }

    /// <summary>
    /// Without this reset, colliders found by the previous query would be skipped as already seen.
    /// </summary>
    private void BeginQuery(bool firstOnly)
    {
        _firstOnly = firstOnly;
        _querySeen.Clear();
        _queryResults.Clear();
    }

    private RaycastHit2D? CastOnce(Vector2 from, Vector2 to)
    {
        _rayBest = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayCallback, Rigidbody2D.ToAether(from), Rigidbody2D.ToAether(to));
        if (_rayBest == null) return null;
        return new RaycastHit2D((Collider2D)_rayBest.Tag, Rigidbody2D.ToEngine(_rayPoint), Rigidbody2D.ToEngine(_rayNormal), _rayFraction, 0);
    }

    /// <summary>
    /// Tests bounding boxes only, so a diagonal line may get true from a chain it passes at a
    /// distance; that merely costs two extra casts. The margin gives horizontal and vertical lines
    /// a box with some thickness.
    /// </summary>
    private bool NearChain(Vector2 from, Vector2 to)
    {
        _sawChain = false;
        var box = new AABB(new AVec(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y)) - new AVec(VertexNudge),
                           new AVec(MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y)) + new AVec(VertexNudge));
        _world.QueryAABB(_chainCallback, ref box);
        return _sawChain;
    }

    /// <summary>
    /// A missing hit loses to the other one, two misses give null, and a tie goes to the first.
    /// </summary>
    private static RaycastHit2D? Closest(RaycastHit2D? a, RaycastHit2D? b) =>
        a == null ? b : b == null ? a : a.Value.Fraction <= b.Value.Fraction ? a : b;
}
