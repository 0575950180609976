using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU textures for sprites, made once per <see cref="Sprite.Id"/>: pixel sprites are uploaded, vector drawings
/// are rendered into a render texture at <see cref="Supersample"/> times their size (so they stay sharp when the
/// window scales them up). Textures unused for a while are released.
/// </summary>
internal sealed class TextureCache(TextDrawer text) : IDisposable
{
    private const int Supersample = 2;
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<int, Entry> _entries = new();
    private int _frame;

    /// <summary>A texture and whether its rows run bottom-up (render textures do).</summary>
    public readonly record struct Entry(Texture2D Texture, bool FlippedY, RenderTexture2D? Target, int LastUsed);

    public int Count => _entries.Count;

    /// <summary>Creates the texture if needed. Call outside any drawing mode: render passes reset the matrices.</summary>
    public void Prepare(Sprite? sprite)
    {
        if (sprite == null) return;
        if (_entries.TryGetValue(sprite.Id, out var e)) { _entries[sprite.Id] = e with { LastUsed = _frame }; return; }
        _entries[sprite.Id] = sprite.Pixels != null ? Upload(sprite.Pixels) : Render(sprite.Drawing!);
    }

    public bool TryGet(Sprite? sprite, out Entry entry)
    {
        entry = default;
        return sprite != null && _entries.TryGetValue(sprite.Id, out entry);
    }

    /// <summary>Ends a frame: drops textures no frame has asked for in a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (id, e) in _entries.ToArray())
        {
            if (_frame - e.LastUsed < EvictAfterFrames) continue;
            Unload(e);
            _entries.Remove(id);
        }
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
            return new Entry(tex, false, null, _frame);
        }
    }

    private Entry Render(Drawing drawing)
    {
        var w = Math.Clamp(drawing.Width * Supersample, 1, 4096);
        var h = Math.Clamp(drawing.Height * Supersample, 1, 4096);
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.PushMatrix();
        Rlgl.Scalef(w / (float)Math.Max(1, drawing.Width), h / (float)Math.Max(1, drawing.Height), 1);
        foreach (var command in drawing.Commands) DrawCommandNow(command, Supersample);
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return new Entry(target.Texture, true, target, _frame);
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

    private static void Unload(Entry e)
    {
        if (e.Target is { } rt) Raylib.UnloadRenderTexture(rt);
        else Raylib.UnloadTexture(e.Texture);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
