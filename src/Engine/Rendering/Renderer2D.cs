namespace Engine;

/// <summary>
/// Base of everything drawn in the world by a <see cref="Camera2D"/>. The host draws renderers by
/// <see cref="SortingOrder"/>, then farther first (higher z behind lower z), then in creation order.
/// </summary>
public abstract class Renderer2D : Behaviour
{
    /// <summary>Lower orders are drawn first, so higher ones appear on top.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Tint (or plain colour) multiplied into what the renderer draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Active renderers of a device in draw order.</summary>
    public static List<Renderer2D> Collect(Device device)
    {
        var list = new List<Renderer2D>();
        Collect(device, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the device's active renderers in draw order.</summary>
    public static void Collect(Device device, List<Renderer2D> into)
    {
        into.Clear();
        var keyed = new List<(Renderer2D R, float Z, int Index)>();
        foreach (var e in device.Scenes.Entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            foreach (var c in e.Components)
                if (c is Renderer2D { IsActiveAndEnabled: true } r) keyed.Add((r, e.Transform.Position.Z, keyed.Count));
        }
        keyed.Sort((a, b) =>
        {
            var s = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (s != 0) return s;
            var z = b.Z.CompareTo(a.Z);
            return z != 0 ? z : a.Index.CompareTo(b.Index);
        });
        foreach (var k in keyed) into.Add(k.R);
    }
}

/// <summary>Draws a sprite centred on its transform, rotated and scaled with it.</summary>
public sealed class SpriteRenderer : Renderer2D
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>World size before the transform's scale; null uses the sprite's own size (pixels over pixels per unit).</summary>
    public Vector2? Size { get; set; }
    /// <summary>
    /// The point of the picture that sits on the transform, as fractions of its size from the bottom left: (0.5, 0.5)
    /// centres it; (1, 0.5) makes it reach out to the left, so scaling x stretches it from its right end.
    /// </summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The drawn size in world units before the transform's scale.</summary>
    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.One;
}

/// <summary>
/// A 2D triangle mesh in local coordinates: vertices, triangles as index triples, optional per-vertex colours and
/// texture coordinates (0..1, origin top left of the texture).
/// </summary>
public sealed class Mesh2D
{
    public Vector2[] Vertices { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    /// <summary>Per-vertex colours, or null to use the renderer's colour for every vertex.</summary>
    public Color[]? Colors { get; set; }
    /// <summary>Per-vertex texture coordinates, used with <see cref="MeshRenderer.Texture"/>.</summary>
    public Vector2[]? Uvs { get; set; }
    /// <summary>A hint that the mesh is rewritten often (a regenerated ground); hosts may skip caching it.</summary>
    public bool IsDynamic { get; private set; }
    /// <summary>The local rectangle around the vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public RectF Bounds { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Recomputes <see cref="Bounds"/> from the current vertices (empty for no vertices).</summary>
    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in Vertices)
        {
            minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y);
            maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y);
        }
        Bounds = new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Null when the mesh can be drawn, else why not: renderers skip invalid meshes instead of crashing.</summary>
    public string? Validate()
    {
        if (Triangles.Length % 3 != 0) return $"{Triangles.Length} triangle indices is not a multiple of 3";
        foreach (var i in Triangles)
            if ((uint)i >= (uint)Vertices.Length) return $"index {i} is outside {Vertices.Length} vertices";
        if (Colors != null && Colors.Length != Vertices.Length) return "colours and vertices differ in number";
        if (Uvs != null && Uvs.Length != Vertices.Length) return "texture coordinates and vertices differ in number";
        return null;
    }

    /// <summary>A filled strip between a polyline and a baseline below it: ground under a height profile.</summary>
    public static Mesh2D FromProfile(IReadOnlyList<Vector2> top, float bottomY, Color? topColor = null, Color? bottomColor = null)
    {
        var n = top.Count;
        var mesh = new Mesh2D { Vertices = new Vector2[n * 2], Triangles = new int[Math.Max(0, n - 1) * 6] };
        if (topColor != null || bottomColor != null) mesh.Colors = new Color[n * 2];
        for (var i = 0; i < n; i++)
        {
            mesh.Vertices[i * 2] = top[i];
            mesh.Vertices[i * 2 + 1] = new Vector2(top[i].X, bottomY);
            if (mesh.Colors != null)
            {
                mesh.Colors[i * 2] = topColor ?? Color.White;
                mesh.Colors[i * 2 + 1] = bottomColor ?? topColor ?? Color.White;
            }
        }
        for (var i = 0; i < n - 1; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            mesh.Triangles[i * 6] = a; mesh.Triangles[i * 6 + 1] = b; mesh.Triangles[i * 6 + 2] = c;
            mesh.Triangles[i * 6 + 3] = c; mesh.Triangles[i * 6 + 4] = b; mesh.Triangles[i * 6 + 5] = d;
        }
        return mesh;
    }
}

/// <summary>Draws a <see cref="Mesh2D"/> with its transform, in one colour, per-vertex colours or a texture.</summary>
public sealed class MeshRenderer : Renderer2D
{
    public Mesh2D? Mesh { get; set; }
    /// <summary>A material name a game may use to pick a look; the host draws by colour and texture only.</summary>
    public string? MaterialName { get; set; }
    /// <summary>Texture sampled with the mesh's texture coordinates.</summary>
    public Sprite? Texture { get; set; }
    /// <summary>A shared look; its "_Color" tints the mesh together with <see cref="Renderer2D.Color"/>.</summary>
    public Material? Material { get; set; }

    /// <summary>What the mesh is drawn in: the renderer's colour times the material's main colour.</summary>
    public Color EffectiveColor => Material is { } m ? Color.Multiply(m.Color) : Color;
}
