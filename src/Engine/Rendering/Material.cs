namespace Engine;

/// <summary>
/// A look shared by renderers: a name and a set of named colours ("_Color" is the main tint, a sky adds "_Color2").
/// Several renderers may share one material, so repainting it repaints them all at once.
/// </summary>
public sealed class Material(string name = "Material")
{
    /// <summary>The main colour property: the tint every renderer multiplies into what it draws.</summary>
    public const string MainColorProperty = "_Color";
    /// <summary>The second colour of a two-colour material (a sky's lower colour).</summary>
    public const string SecondColorProperty = "_Color2";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string Name { get; set; } = name;

    /// <summary>The main colour; white when never set.</summary>
    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public void SetColor(string property, Color color)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _colors[property] = color;
    }

    /// <summary>A colour property's value, or white for one never set (white leaves a tint unchanged).</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    public override string ToString() => $"Material({Name})";
}

/// <summary>
/// A sky behind everything: fills the view of whatever camera draws it with a vertical blend from the material's
/// "_Color" at the top to its "_Color2" at the bottom.
/// </summary>
public sealed class SkyRenderer : Renderer2D
{
    public SkyRenderer() => SortingOrder = -1000;

    public Material? Material { get; set; }

    public Color TopColor => (Material?.GetColor(Material.MainColorProperty) ?? Color.White).Multiply(Color);
    public Color BottomColor => (Material?.GetColor(Material.SecondColorProperty) ?? Color.White).Multiply(Color);
}
