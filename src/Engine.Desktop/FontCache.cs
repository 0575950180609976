using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// TrueType fonts loaded per pixel-size bucket, so text is rasterised near the size it is shown at and stays crisp
/// when the window is scaled. The glyph set covers Latin-1, Latin Extended-A (accented names), the card suits and a
/// few symbols the games draw; anything else shows as the font's fallback glyph.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Buckets = [10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 96, 128];
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly string? _regularPath;
    private readonly string? _boldPath;

    public FontCache(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
        if (_regularPath == null) Console.Error.WriteLine("warning: no TrueType font found; text uses the built-in font (no suit symbols)");
    }

    public bool HasTrueType => _regularPath != null;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        // suits (filled and outlined), arrows, bullets, dashes, quotes, the euro, check marks and stars
        list.AddRange([0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2022, 0x2026,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2713, 0x2717, 0x2605, 0x2606, 0x00D7]);
        return list.Distinct().ToArray();
    }

    /// <summary>Finds a font file: shipped next to the program first, then the system's.</summary>
    public static string? Find(string fileName)
    {
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "assets", "fonts", fileName),
            Path.Combine("/usr/share/fonts/truetype/dejavu", fileName),
        ];
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>A font rasterised at least at <paramref name="pixelSize"/> (up to the largest bucket).</summary>
    public Font Get(float pixelSize, bool bold)
    {
        if (_regularPath == null) return Raylib.GetFontDefault();
        var size = Buckets[^1];
        foreach (var b in Buckets) if (b >= pixelSize - 0.5f) { size = b; break; }
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        font = Raylib.LoadFontEx(bold ? _boldPath! : _regularPath, size, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = font;
        return font;
    }

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
