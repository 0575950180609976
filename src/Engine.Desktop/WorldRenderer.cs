/*
 * Prepare collects the renderers, requests their textures and lists the usable cameras; Draw works
 * from those two lists, so it needs a Prepare in the same frame. For each camera, Draw limits
 * output to the camera's rectangle and runs through all the renderers, choosing a method by type.
 * No matrix is set here: points go through the camera first, and sizes given in world units are
 * multiplied by its pixels per unit. Meshes and trails are sent to rlgl as plain triangles.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws what every active <see cref="Camera2D"/> sees: sprites, meshes, trails and particles in renderer order.
/// World points are turned into window pixels on the CPU with the camera's own conversion, so what the window shows
/// is exactly what <see cref="Camera2D.WorldToScreenPoint"/> reports to game code.
/// </summary>
internal sealed class WorldRenderer(TextureCache textures)
{
    private readonly List<Renderer2D> _renderers = new();
    private readonly List<Camera2D> _cameras = new();

    /// <summary>Ensures every texture the world needs this frame exists; runs before drawing starts.</summary>
    public void Prepare(Device device)
    {
        Renderer2D.Collect(device, _renderers);
        foreach (var r in _renderers)
        {
            // Only sprites and meshes look up textures when drawn; the other kinds handled below
            // need none.
            if (r is SpriteRenderer s) textures.Prepare(s.Sprite);
            else if (r is MeshRenderer m) textures.Prepare(m.Texture);
        }
        _cameras.Clear();
        foreach (var e in device.Scenes.Entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            foreach (var c in e.Components) if (c is Camera2D { IsActiveAndEnabled: true } cam) _cameras.Add(cam);
        }
        // Lower depth is drawn first, so higher depth ends up on top. List.Sort is not stable, so
        // cameras of equal depth have no guaranteed order.
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
    }

    public int CameraCount => _cameras.Count;

    public void Draw()
    {
        foreach (var cam in _cameras)
        {
            var px = cam.PixelRect;
            // The corner is cut to whole pixels and the size rounded up: x 100.5 and width 300.2
            // become 100 and 301.
            Raylib.BeginScissorMode((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height));
            // A clear honours the scissor box and costs far less than filling a rectangle on a software renderer.
            if (cam.ClearBackground) Raylib.ClearBackground(cam.BackgroundColor.ToRl());
            foreach (var r in _renderers) DrawRenderer(cam, r);
            Raylib.EndScissorMode();
        }
    }

    private void DrawRenderer(Camera2D cam, Renderer2D r)
    {
        switch (r)
        {
            case SpriteRenderer s: DrawSprite(cam, s); break;
            case MeshRenderer m: DrawMesh(cam, m); break;
            case TrailRenderer t: DrawTrail(cam, t); break;
            case ParticleSystem2D p: DrawParticles(cam, p); break;
            case SkyRenderer sky: DrawSky(cam, sky); break;
        }
    }

    /// <summary>
    /// The local point is placed at z 0, and the world z is dropped before the camera converts it,
    /// so depth does not affect position.
    /// </summary>
    private static Vector2 ToScreen(Camera2D cam, Transform t, Vector2 local)
    {
        var w = t.TransformPoint(new Vector3(local, 0));
        return cam.WorldToScreenPoint(new Vector2(w.X, w.Y));
    }

    private void DrawSprite(Camera2D cam, SpriteRenderer s)
    {
        var size = s.DrawSize;
        var t = s.Transform;
        // The pivot is a fraction of the size and sits at the local origin: width 2 with pivot
        // 0.25 runs from -0.5 to 1.5.
        float left = -size.X * s.Pivot.X, right = size.X * (1 - s.Pivot.X);
        float bottom = -size.Y * s.Pivot.Y, top = size.Y * (1 - s.Pivot.Y);
        // Each corner is converted separately, so the quad follows the transform's rotation and
        // scale.
        var tl = ToScreen(cam, t, new(left, top));
        var bl = ToScreen(cam, t, new(left, bottom));
        var br = ToScreen(cam, t, new(right, bottom));
        var tr = ToScreen(cam, t, new(right, top));
        var color = s.Color.ToRl();
        // This also catches a sprite whose texture was not prepared, not just a missing sprite.
        if (!textures.TryGet(s.Sprite, out var e))
        {
            // No sprite: a plain coloured quad, handy for placeholders.
            Shapes.FillConvex([tl, bl, br, tr], color);
            return;
        }
        float u0 = s.FlipX ? 1 : 0, u1 = s.FlipX ? 0 : 1;
        float v0 = 0, v1 = 1;
        // v0 belongs to the top edge. Rendered textures store rows bottom-up and need a swap;
        // FlipY swaps again, so the two together cancel out.
        if (e.FlippedY) (v0, v1) = (v1, v0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        Shapes.TexturedQuad(e.Texture.Id, tl, bl, br, tr, u0, v0, u1, v1, color);
    }

    private void DrawMesh(Camera2D cam, MeshRenderer m)
    {
        var mesh = m.Mesh;
        // Any result from Validate skips the mesh, as the loop below indexes vertices, colours and
        // UVs without checks of its own.
        if (mesh == null || mesh.Triangles.Length == 0 || mesh.Validate() != null) return;
        // A texture without UVs is ignored. rlgl's default white texture then lets the vertex
        // colours through unchanged.
        var textured = textures.TryGet(m.Texture, out var e) && mesh.Uvs != null;
        Rlgl.SetTexture(textured ? e.Texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        var t = m.Transform;
        var tint = m.EffectiveColor;
        // Each entry is a vertex index and sends one vertex. Colour and texture coordinate must
        // precede Vertex2f, which takes the values current at that moment.
        foreach (var i in mesh.Triangles)
        {
            var c = mesh.Colors != null ? mesh.Colors[i].Multiply(tint).ToRl() : tint.ToRl();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            if (textured)
            {
                var uv = mesh.Uvs![i];
                Rlgl.TexCoord2f(uv.X, e.FlippedY ? 1 - uv.Y : uv.Y);
            }
            var p = ToScreen(cam, t, mesh.Vertices[i]);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fills the camera's whole rectangle regardless of the entity's transform, so its place in the
    /// renderer order decides what it covers.
    /// </summary>
    private static void DrawSky(Camera2D cam, SkyRenderer sky)
    {
        var px = cam.PixelRect;
        Raylib.DrawRectangleGradientV((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height),
            sky.TopColor.ToRl(), sky.BottomColor.ToRl());
    }

    private static void DrawTrail(Camera2D cam, TrailRenderer trail)
    {
        var pts = trail.Points;
        if (pts.Count < 2) return;
        // Turns trail widths into pixels, half to each side: width 0.2 at 100 pixels per unit puts
        // each edge 10 pixels from the centre.
        var ppu = cam.PixelsPerUnit;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector2 prevL = default, prevR = default;
        RColor prevC = default;
        for (var i = 0; i < pts.Count; i++)
        {
            // The direction runs between the neighbours on both sides, so adjoining segments share
            // an edge and bends have no gaps. At the ends the index is clamped, leaving the point
            // itself and its single neighbour.
            var a = pts[Math.Max(0, i - 1)].Position;
            var b = pts[Math.Min(pts.Count - 1, i + 1)].Position;
            var dir = b - a;
            var len = dir.Length();
            // Direction (3, 4) has length 5 and gives normal (-0.8, 0.6). Neighbours at the same
            // place would divide by zero, so a fixed normal is used.
            var normal = len < 1e-6f ? Vector2.UnitY : new Vector2(-dir.Y, dir.X) / len;
            var center = cam.WorldToScreenPoint(pts[i].Position);
            // The camera flips y, so the world normal's y changes sign on screen.
            var n = new Vector2(normal.X, -normal.Y) * (trail.WidthAt(i) * ppu / 2);
            var l = center + n; var r = center - n;
            var c = trail.ColorAt(i).Multiply(trail.Color).ToRl();
            // Two triangles join this point's edges to the previous ones, so 4 points make 3
            // quads. Both run counter-clockwise on screen; reversing the order would make raylib's
            // default culling hide them.
            if (i > 0)
            {
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(l, c);
                Vertex(l, c); Vertex(prevR, prevC); Vertex(r, c);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, RColor c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static void DrawParticles(Camera2D cam, ParticleSystem2D ps)
    {
        var ppu = cam.PixelsPerUnit;
        foreach (var p in ps.Particles)
        {
            // Size is a diameter. The floor keeps tiny particles visible: 0.01 at 100 pixels per
            // unit gives 0.5, raised to 0.75.
            var radius = MathF.Max(0.75f, p.Size * ppu / 2);
            Raylib.DrawCircleV(cam.WorldToScreenPoint(p.Position), radius, p.Color.Multiply(ps.Color).ToRl());
        }
    }
}
