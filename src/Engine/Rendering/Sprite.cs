namespace Engine;

/// <summary>
/// A picture. Either pixels (<see cref="ImageData"/>) or a vector <see cref="Drawing"/> that the window renders
/// once into a texture; both work headless, so game code can make its own pictures (card faces, buttons).
/// </summary>
public sealed class Sprite
{
    private static int s_nextId;

    public Sprite(string name, ImageData pixels, float pixelsPerUnit = 100)
    {
        Name = name; Pixels = pixels; Width = pixels.Width; Height = pixels.Height; PixelsPerUnit = pixelsPerUnit;
    }

    public Sprite(string name, Drawing drawing, float pixelsPerUnit = 100)
    {
        Name = name; Drawing = drawing; Width = drawing.Width; Height = drawing.Height; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Unique in the process; renderers cache textures by it.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; }
    public ImageData? Pixels { get; }
    public Drawing? Drawing { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>How many pixels make one world unit when the sprite is drawn in the world.</summary>
    public float PixelsPerUnit { get; }
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>An RGBA8 pixel buffer, row-major from the top.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 4;
        Rgba[i] = (byte)(Mathf.Clamp01(c.R) * 255); Rgba[i + 1] = (byte)(Mathf.Clamp01(c.G) * 255);
        Rgba[i + 2] = (byte)(Mathf.Clamp01(c.B) * 255); Rgba[i + 3] = (byte)(Mathf.Clamp01(c.A) * 255);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++) for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }
}

/// <summary>Text alignment inside a box.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A small vector picture in pixel coordinates (origin top left): filled shapes, outlines and text. The window
/// renders it into a texture once and reuses it.
/// </summary>
public sealed class Drawing(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public List<DrawCommand> Commands { get; } = new();

    public Drawing Rect(float x, float y, float w, float h, Color c, float radius = 0) { Commands.Add(new DrawCommand.FillRect(x, y, w, h, c, radius)); return this; }
    public Drawing Outline(float x, float y, float w, float h, Color c, float thickness = 2, float radius = 0) { Commands.Add(new DrawCommand.StrokeRect(x, y, w, h, c, thickness, radius)); return this; }
    public Drawing Circle(float cx, float cy, float r, Color c) { Commands.Add(new DrawCommand.FillCircle(cx, cy, r, c)); return this; }
    public Drawing Polygon(Color c, params Vector2[] points) { Commands.Add(new DrawCommand.FillPolygon(points, c)); return this; }
    public Drawing Line(Vector2 a, Vector2 b, Color c, float thickness = 2) { Commands.Add(new DrawCommand.Line(a, b, c, thickness)); return this; }
    /// <summary>Text in a box; suit symbols ♠ ♥ ♦ ♣ are supported.</summary>
    public Drawing Text(string text, float x, float y, float w, float h, float size, Color c, TextAlign align = TextAlign.Center, bool rotate180 = false, bool bold = false)
    { Commands.Add(new DrawCommand.Text(text, x, y, w, h, size, c, align, rotate180) { Bold = bold }); return this; }
}

public abstract record DrawCommand
{
    public sealed record FillRect(float X, float Y, float W, float H, Color Color, float Radius) : DrawCommand;
    public sealed record StrokeRect(float X, float Y, float W, float H, Color Color, float Thickness, float Radius) : DrawCommand;
    public sealed record FillCircle(float Cx, float Cy, float R, Color Color) : DrawCommand;
    public sealed record FillPolygon(Vector2[] Points, Color Color) : DrawCommand;
    public sealed record Line(Vector2 A, Vector2 B, Color Color, float Thickness) : DrawCommand;
    public sealed record Text(string Value, float X, float Y, float W, float H, float Size, Color Color, TextAlign Align, bool Rotate180) : DrawCommand
    {
        public bool Bold { get; init; }
    }
}
