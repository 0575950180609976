using Microsoft.Extensions.Logging;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>An axis-aligned box in the entity's local space (rotated and scaled with the entity).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; MarkDirty(); }
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var h = _size / 2;
        if (h.X <= 0 || h.Y <= 0) return;
        var o = Offset;
        var v = new Vertices(4)
        {
            context.ToBody(o + new Vector2(-h.X, -h.Y)), context.ToBody(o + new Vector2(h.X, -h.Y)),
            context.ToBody(o + new Vector2(h.X, h.Y)), context.ToBody(o + new Vector2(-h.X, h.Y)),
        };
        shapes.Add(ShapeFactory.Polygon(v));
    }
}

/// <summary>A circle; the radius grows with the larger of the entity's two scale factors.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkDirty(); }
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var r = context.ScaleLength(_radius);
        if (r <= 0) return;
        shapes.Add(new CircleShape(r, 1) { Position = context.ToBody(Offset) });
    }
}

/// <summary>
/// A closed outline of points in local space. A convex outline of up to 8 points is one solid polygon. Any other
/// outline (a ground profile of many points, a concave shape) is a hollow loop on a static collider, which is what
/// ground wants: no seams between pieces for a ball to trip on. On a moving body it is cut into convex pieces.
/// Large polygons are never handed to the solver as one piece: touching a chain they bring the process down.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [];

    /// <summary>The outline; assigning copies the points and rebuilds the shape.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set { _points = value.ToArray(); MarkDirty(); }
    }

    public int PointCount => _points.Length;

    /// <summary>Replaces the outline in place, from a span (no copy of an intermediate list).</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length != points.Length) _points = new Vector2[points.Length];
        points.CopyTo(_points);
        MarkDirty();
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var v = ShapeFactory.Outline(_points, Offset, context, closed: true);
        if (v.Count < 3) return;
        if (v.Count <= ShapeFactory.MaxPolygonVertices && v.IsConvex())
        {
            v.ForceCounterClockWise();
            shapes.Add(ShapeFactory.Polygon(v));
        }
        else if (!context.SolidOutlines) shapes.Add(new ChainShape(v, createLoop: true));
        else ShapeFactory.ConvexPieces(v, shapes, Device.Logger);
    }
}

/// <summary>A chain of edges through many points (a ground profile), open or closed (<see cref="Loop"/>). Hollow.</summary>
public sealed class EdgeChainCollider2D : Collider2D
{
    private Vector2[] _points = [];
    private bool _loop;

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set { _points = value.ToArray(); MarkDirty(); }
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; MarkDirty(); }
    }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length != points.Length) _points = new Vector2[points.Length];
        points.CopyTo(_points);
        MarkDirty();
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var v = ShapeFactory.Outline(_points, Offset, context, _loop);
        if (v.Count < (_loop ? 3 : 2)) return;
        shapes.Add(new ChainShape(v, _loop));
    }
}

internal static class ShapeFactory
{
    public const int MaxPolygonVertices = 8;
    // Points closer than the solver's slop make degenerate edges; drop them.
    private const float MinPointDistanceSquared = 0.005f * 0.005f;

    public static PolygonShape Polygon(Vertices v) => new(v, 1);

    public static Vertices Outline(Vector2[] points, Vector2 offset, ShapeContext context, bool closed)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points)
        {
            var q = context.ToBody(p + offset);
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) continue;
            if (v.Count > 0 && (v[^1] - q).LengthSquared() < MinPointDistanceSquared) continue;
            v.Add(q);
        }
        if (closed && v.Count > 1 && (v[^1] - v[0]).LengthSquared() < MinPointDistanceSquared) v.RemoveAt(v.Count - 1);
        return v;
    }

    public static void ConvexPieces(Vertices outline, List<Shape> shapes, Microsoft.Extensions.Logging.ILogger logger)
    {
        try
        {
            outline.ForceCounterClockWise();
            foreach (var piece in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit))
            {
                if (piece.Count < 3) continue;
                if (piece.Count > MaxPolygonVertices)
                {
                    foreach (var tri in Triangulate.ConvexPartition(piece, TriangulationAlgorithm.Earclip))
                        if (tri.Count >= 3) shapes.Add(Polygon(tri));
                }
                else shapes.Add(Polygon(piece));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            logger.LogError("A polygon outline of {Count} points could not be cut into convex pieces: {Reason}", outline.Count, ex.Message);
        }
    }
}
