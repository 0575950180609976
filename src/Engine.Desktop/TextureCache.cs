using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU textures for sprites, made once per <see cref="Sprite.Id"/>: pixel sprites are uploaded, vector drawings
/// are rendered into a texture at up to <see cref="Supersample"/> times their size (so they stay sharp when the
/// window scales them up). A texture is kept while its sprite lives and all of them fit
/// <see cref="DefaultBudgetBytes"/> (see <see cref="TextureBudget"/>).
/// </summary>
internal sealed class TextureCache(TextDrawer text, long budgetBytes = TextureCache.DefaultBudgetBytes) : IDisposable
{
    private const float Supersample = 2;
    /// <summary>A drawing is rendered no finer than a full-HD screen would show it: finer only costs memory.</summary>
    internal const long MaxRenderedPixels = 1920L * 1080;
    /// <summary>Room for every picture the games show at once and between screens (their sum is about 35 MB).</summary>
    internal const long DefaultBudgetBytes = 64L << 20;
    private const int CollectEveryFrames = 120;
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly TextureBudget _budget = new(budgetBytes);
    private int _frame;

    /// <summary>A texture and whether its rows run bottom-up (rendered ones do).</summary>
    public readonly record struct Entry(Texture2D Texture, bool FlippedY);

    public int Count => _entries.Count;
    /// <summary>Texture memory held, as the driver stores it (4 bytes a pixel).</summary>
    public long Bytes => _budget.Bytes;
    public int Loads { get; private set; }
    public int Unloads { get; private set; }

    /// <summary>Creates the texture if needed. Call outside any drawing mode: render passes reset the matrices.</summary>
    public void Prepare(Sprite? sprite)
    {
        if (sprite == null || _budget.Touch(sprite, _frame)) return;
        var entry = sprite.Pixels != null ? Upload(sprite.Pixels) : Render(sprite.Drawing!);
        _entries[sprite.Id] = entry;
        _budget.Add(sprite, 4L * entry.Texture.Width * entry.Texture.Height, _frame);
        Loads++;
    }

    public bool TryGet(Sprite? sprite, out Entry entry)
    {
        entry = default;
        return sprite != null && _entries.TryGetValue(sprite.Id, out entry);
    }

    /// <summary>Ends a frame: drops textures whose sprites are gone and, over the budget, the least recently drawn.</summary>
    public void EndFrame()
    {
        var frame = _frame++;
        if (_frame % CollectEveryFrames != 0 && !_budget.OverBudget) return;
        foreach (var id in _budget.Release(frame))
        {
            if (!_entries.Remove(id, out var e)) continue;
            Raylib.UnloadTexture(e.Texture);
            Unloads++;
        }
    }

    /// <summary>How many times finer than its own size a drawing is rendered.</summary>
    internal static float SupersampleFor(int width, int height)
    {
        var pixels = Math.Max(1.0, (double)width * height);
        return (float)Math.Clamp(Math.Sqrt(MaxRenderedPixels / pixels), 1, Supersample);
    }

    private unsafe Entry Upload(ImageData pixels)
    {
        fixed (byte* p = pixels.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return new Entry(tex, false);
        }
    }

    private unsafe Entry Render(Drawing drawing)
    {
        var scale = SupersampleFor(drawing.Width, drawing.Height);
        var w = Math.Clamp((int)MathF.Round(drawing.Width * scale), 1, 4096);
        var h = Math.Clamp((int)MathF.Round(drawing.Height * scale), 1, 4096);
        // A colour buffer alone: flat drawings need no depth buffer, which would take as much memory again.
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(fbo, tex.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (complete)
        {
            Raylib.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = tex });
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.PushMatrix();
            Rlgl.Scalef(w / (float)Math.Max(1, drawing.Width), h / (float)Math.Max(1, drawing.Height), 1);
            foreach (var command in drawing.Commands) DrawCommandNow(command, scale);
            Rlgl.PopMatrix();
            Raylib.EndTextureMode();
        }
        // Drawn once, so the framebuffer goes at once; the texture it drew into stays.
        Rlgl.UnloadFramebuffer(fbo);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Entry(tex, true);
    }

    /// <summary>Draws one vector command in the current coordinate space; shared with the user-interface pass.</summary>
    public void DrawCommandNow(DrawCommand command, float pixelScale)
    {
        switch (command)
        {
            case DrawCommand.FillRect r:
                Shapes.FillRect(new RectF(r.X, r.Y, r.W, r.H), r.Radius, r.Color.ToRl());
                break;
            case DrawCommand.StrokeRect s:
                Shapes.StrokeRect(new RectF(s.X, s.Y, s.W, s.H), s.Radius, s.Thickness, s.Color.ToRl());
                break;
            case DrawCommand.FillCircle c:
                Raylib.DrawCircleV(new Vector2(c.Cx, c.Cy), c.R, c.Color.ToRl());
                break;
            case DrawCommand.FillPolygon poly:
                Shapes.FillConvex(poly.Points, poly.Color.ToRl());
                break;
            case DrawCommand.Line l:
                Raylib.DrawLineEx(l.A, l.B, l.Thickness, l.Color.ToRl());
                break;
            case DrawCommand.Text t:
                text.DrawInBox(t.Value, new RectF(t.X, t.Y, t.W, t.H), t.Size, t.Bold, t.Color, t.Align, wrap: false,
                    pixelScale, t.Rotate180);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
