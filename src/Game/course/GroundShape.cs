namespace Game.Course;

/// <summary>
/// The vertex layout every ground shares: L surface grid points with a hole of 2H + 1 points among them, then the
/// top-right, bottom-right and bottom-left corners of the slab. Pure functions, so the layout can be checked
/// without a scene.
/// </summary>
public static class GroundShape
{
    /// <summary>Vertices of a ground: L + 2H + 3.</summary>
    public static int VertexCount(int levelComplicated, int complicatedOfHole) => levelComplicated + 2 * complicatedOfHole + 3;

    /// <summary>Curvature of the hole bottom: half the depth over the square of half the width.</summary>
    public static float Ratio(float holeWidth, float holeHeight) => holeHeight * 0.5f / (holeWidth * 0.5f * (holeWidth * 0.5f));

    /// <summary>
    /// The triangle fan around the bottom-left corner: triangle t is (t, t + 1, last) for t = 0 … L + 2H, so the
    /// list has 3 × (L + 2H) + 3 entries.
    /// </summary>
    public static int[] Triangles(int levelComplicated, int complicatedOfHole)
    {
        var last = levelComplicated + 2 * complicatedOfHole + 2;
        var list = new int[3 * (levelComplicated + 2 * complicatedOfHole) + 3];
        for (var k = 0; k < list.Length; k++) list[k] = k % 3 == 2 ? last : k / 3 + k % 3;
        return list;
    }

    /// <summary>The collider outline: the (x, y) of every vertex in index order.</summary>
    public static Vector2[] ColliderPoints(Vector3[] vertices)
    {
        var points = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) points[i] = new Vector2(vertices[i].X, vertices[i].Y);
        return points;
    }

    public static Vector2[] MeshVertices(Vector3[] vertices) => ColliderPoints(vertices);

    /// <summary>A height offset drawn uniformly from [min, max].</summary>
    public static float RandomHeight(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// Vertices 0 and 1 as given, then the surface points 2 … L + 2H − 1 in order, each an independent height over
    /// vertex 0's. The hole's points are placeholders (copies of the left rim) that the hole shaping overwrites;
    /// the hole takes no grid room, so the first point after it stands one grid step right of the left rim.
    /// <paramref name="afterPoint"/> runs after each drawn point (the seam copy).
    /// </summary>
    public static void SurfacePoints(Vector3[] v, Vector3 v0, Vector3 v1, int startHolePoint, int levelComplicated, int complicatedOfHole,
        float width, Random random, float minSlope, float maxSlope, Action<int>? afterPoint = null)
    {
        int h = complicatedOfHole, sp = startHolePoint;
        var s = width / (levelComplicated - 1);
        v[0] = v0;
        v[1] = v1;
        for (var i = 2; i <= levelComplicated + 2 * h - 1; i++)
        {
            if (i <= sp) v[i] = v0 + new Vector3(s * (i - 1), RandomHeight(random, minSlope, maxSlope), 0);
            else if (i <= sp + 2 * h) { v[i] = v[sp]; continue; }
            else v[i] = v0 + new Vector3(s * (i - 1 - 2 * h), RandomHeight(random, minSlope, maxSlope), 0);
            afterPoint?.Invoke(i);
        }
    }

    /// <summary>The open bowl of a first build: a parabola from the left rim down to the bottom and up to half depth.</summary>
    public static void HoleWithoutWalls(Vector3[] v, int startHolePoint, int complicatedOfHole, float holeWidth, float holeHeight, float ratio)
    {
        int h = complicatedOfHole, sp = startHolePoint, mp = sp + h;
        var b = holeWidth / (2f * h);
        v[mp] = v[sp] + new Vector3(holeWidth * 0.5f, -holeHeight, 0);
        for (var j = 1; j <= h - 1; j++)
        {
            var t = (h - j) * b;
            v[sp + j] = v[mp] + new Vector3(-t, ratio * t * t, 0);
        }
        for (var j = 1; j <= h; j++)
        {
            var t = j * b;
            v[mp + j] = v[mp] + new Vector3(t, ratio * t * t, 0);
        }
    }

    /// <summary>
    /// The cup of every played ground: vertical walls from both rims down to half the depth and a parabolic bottom
    /// sampled at ±2B … ±H·B around the bottom point; the right rim is level with the left one.
    /// </summary>
    public static void HoleWithWalls(Vector3[] v, int startHolePoint, int complicatedOfHole, float holeWidth, float holeHeight, float ratio)
    {
        int h = complicatedOfHole, sp = startHolePoint, mp = sp + h, ep = sp + 2 * h;
        var b = holeWidth / (2f * h);
        v[mp] = v[sp] + new Vector3(holeWidth * 0.5f, -holeHeight, 0);
        v[sp + 1] = v[sp] + new Vector3(0, -holeHeight * 0.5f, 0);
        for (var j = 2; j <= h - 1; j++)
        {
            var t = (h - j + 1) * b;
            v[sp + j] = v[mp] + new Vector3(-t, ratio * t * t, 0);
        }
        for (var j = 1; j <= h; j++)
        {
            var t = (j + 1) * b;
            v[mp + j] = v[mp] + new Vector3(t, ratio * t * t, 0);
        }
        v[ep] = v[sp] + new Vector3(holeWidth, 0, 0);
    }

    /// <summary>The slab's three corners: top right at vertex 0's height, then bottom right and bottom left.</summary>
    public static void Corners(Vector3[] v, Vector3 v0, int levelComplicated, int complicatedOfHole, float width, int depth)
    {
        var n = levelComplicated + 2 * complicatedOfHole;
        v[n] = v0 + new Vector3(width, 0, 0);
        v[n + 1] = v0 + new Vector3(width, (float)-depth, 0);
        v[n + 2] = v0 + new Vector3(0, (float)-depth, 0);
    }
}
