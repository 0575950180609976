using Engine;

namespace Game.Hosting.Demo;

/// <summary>Pictures the placeholder makes for itself, in the look of the card table.</summary>
public static class PlaceholderArt
{
    /// <summary>
    /// Felt: a grid whose vertex colours run from the table's light centre to its dark edge. Colours between vertices
    /// are interpolated, which a software renderer fills much faster than a stretched texture.
    /// </summary>
    public static Mesh2D Felt(float halfWidth, float halfHeight, int columns = 24, int rows = 14)
    {
        var mesh = new Mesh2D
        {
            Vertices = new Vector2[(columns + 1) * (rows + 1)],
            Colors = new Color[(columns + 1) * (rows + 1)],
            Triangles = new int[columns * rows * 6],
        };
        for (var y = 0; y <= rows; y++)
        for (var x = 0; x <= columns; x++)
        {
            var u = x / (float)columns * 2 - 1;
            var v = y / (float)rows * 2 - 1;
            var i = y * (columns + 1) + x;
            mesh.Vertices[i] = new Vector2(u * halfWidth, v * halfHeight);
            var t = Mathf.Clamp01(MathF.Sqrt(u * u + v * v) / 1.25f);
            mesh.Colors[i] = Color.Lerp(UiTheme.FeltLight, UiTheme.FeltDark, t * t * (3 - 2 * t));
        }
        var k = 0;
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < columns; x++)
        {
            var a = y * (columns + 1) + x;
            var b = a + 1;
            var c = a + columns + 1;
            var d = c + 1;
            mesh.Triangles[k++] = a; mesh.Triangles[k++] = b; mesh.Triangles[k++] = c;
            mesh.Triangles[k++] = b; mesh.Triangles[k++] = d; mesh.Triangles[k++] = c;
        }
        return mesh;
    }

    /// <summary>A thin band along the top of the ground, so its outline reads against the felt.</summary>
    public static Mesh2D Lip(IReadOnlyList<Vector2> top, float thickness)
    {
        var mesh = new Mesh2D { Vertices = new Vector2[top.Count * 2], Triangles = new int[Math.Max(0, top.Count - 1) * 6] };
        for (var i = 0; i < top.Count; i++)
        {
            mesh.Vertices[i * 2] = top[i] + new Vector2(0, thickness / 2);
            mesh.Vertices[i * 2 + 1] = top[i] - new Vector2(0, thickness / 2);
        }
        for (var i = 0; i < top.Count - 1; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3, k = i * 6;
            mesh.Triangles[k] = a; mesh.Triangles[k + 1] = b; mesh.Triangles[k + 2] = c;
            mesh.Triangles[k + 3] = c; mesh.Triangles[k + 4] = b; mesh.Triangles[k + 5] = d;
        }
        return mesh;
    }

    public static Sprite Ball()
    {
        var d = new Drawing(64, 64)
            .Circle(32, 34, 30, new Color(0, 0, 0, 0.25f))
            .Circle(32, 32, 30, UiTheme.Cream)
            .Circle(32, 32, 30, UiTheme.Cream)
            .Circle(24, 22, 9, Color.White)
            .Line(new Vector2(8, 32), new Vector2(56, 32), UiTheme.SuitRed, 3);
        return new Sprite("ball", d, 64 / 0.7f);
    }

    /// <summary>A cream card: bold rank and small suit at the top left, a large suit in the middle.</summary>
    public static Sprite Card(string rank, char suit)
    {
        var red = suit is '♥' or '♦';
        var ink = red ? UiTheme.SuitRed : UiTheme.TextDark;
        var d = new Drawing(88, 124)
            .Rect(1, 3, 86, 120, new Color(0, 0, 0, 0.3f), 7)
            .Rect(0, 0, 86, 120, UiTheme.Cream, 7)
            .Outline(0, 0, 86, 120, new Color(0, 0, 0, 0.25f), 1, 7)
            .Text(rank, 8, 6, 40, 24, 22, ink, TextAlign.TopLeft, bold: true)
            .Text(suit.ToString(), 8, 30, 24, 20, 17, ink, TextAlign.TopLeft)
            .Text(suit.ToString(), 30, 40, 52, 60, 50, ink);
        return new Sprite($"card {rank}{suit}", d);
    }
}
