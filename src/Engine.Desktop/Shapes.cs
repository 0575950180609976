using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Filled and outlined shapes in the current coordinate space, with corner radii in the same units.</summary>
internal static class Shapes
{
    private static float Roundness(RectF r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 || radius <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    public static void FillRect(RectF r, float radius, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        var round = Roundness(r, radius);
        if (round <= 0) Raylib.DrawRectangleRec(r.ToRl(), c);
        else Raylib.DrawRectangleRounded(r.ToRl(), round, 10, c);
    }

    public static void StrokeRect(RectF r, float radius, float thickness, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0 || thickness <= 0) return;
        var round = Roundness(r, radius);
        if (round <= 0) Raylib.DrawRectangleLinesEx(r.ToRl(), thickness, c);
        else Raylib.DrawRectangleRoundedLinesEx(r.ToRl(), round, 10, thickness, c);
    }

    /// <summary>A convex polygon as a fan; the winding does not matter (face culling is off).</summary>
    public static void FillConvex(Vector2[] points, RColor c)
    {
        if (points.Length < 3 || c.A == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 1; i < points.Length - 1; i++)
        {
            Rlgl.Vertex2f(points[0].X, points[0].Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
            Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A textured quad from four corners (top left, bottom left, bottom right, top right) and a source rectangle in 0..1.</summary>
    public static void TexturedQuad(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, RColor c)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws a cached sprite texture into an axis-aligned rectangle, showing the left <paramref name="fill"/> of it.</summary>
    public static void Sprite(TextureCache.Entry e, RectF r, RColor c, float fill = 1)
    {
        fill = Mathf.Clamp01(fill);
        if (fill <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var w = r.Width * fill;
        float v0 = e.FlippedY ? 1 : 0, v1 = e.FlippedY ? 0 : 1;
        TexturedQuad(e.Texture.Id, new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + w, r.Y + r.Height), new(r.X + w, r.Y),
            0, v0, fill, v1, c);
    }
}
