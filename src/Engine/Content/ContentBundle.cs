using System.IO.Hashing;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// A loaded content bundle: its manifest, decoded pictures and object templates. Loading checks everything first
/// (archive, manifest, every picture, every template's references and behaviour names), so a bundle is either
/// loaded whole or refused whole. Unloading keeps the objects already created from it.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<string, Sprite> _sprites;
    private readonly Dictionary<string, BundleTemplate> _templates;

    private ContentBundle(BundleManifest manifest, Dictionary<string, Sprite> sprites, Dictionary<string, BundleTemplate> templates, uint crc, string sha256)
    {
        Manifest = manifest;
        _sprites = sprites;
        _templates = templates;
        Crc = crc;
        Sha256 = sha256;
    }

    public BundleManifest Manifest { get; }
    /// <summary>CRC-32 of the bundle file.</summary>
    public uint Crc { get; }
    /// <summary>SHA-256 of the bundle file, as lowercase hex.</summary>
    public string Sha256 { get; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;
    public IEnumerable<string> TemplateNames => _templates.Keys;
    /// <summary>Every asset's name: pictures, then templates.</summary>
    public IEnumerable<string> AllAssetNames => _sprites.Keys.Concat(_templates.Keys);

    /// <summary>The CRC-32 of a file, as the builder prints it and settings give it.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    public static string FormatChecksum(uint crc) => crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads 8 hex digits (an optional "0x" first); false for anything else.</summary>
    public static bool TryParseChecksum(string? text, out uint crc)
    {
        crc = 0;
        var t = (text ?? "").Trim();
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) t = t[2..];
        return t.Length == 8 && uint.TryParse(t, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out crc);
    }

    /// <summary>The SHA-256 of a file as lowercase hex, as the builder prints it and settings give it.</summary>
    public static string Digest(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Reads 64 hex digits into lowercase; false for anything else.</summary>
    public static bool TryParseDigest(string? text, out string sha256)
    {
        var t = (text ?? "").Trim();
        sha256 = t.Length == 64 && t.All(char.IsAsciiHexDigit) ? t.ToLowerInvariant() : "";
        return sha256.Length > 0;
    }

    /// <summary>
    /// Loads a bundle file. With <paramref name="expectedCrc"/> the file's CRC-32 must match before anything is read,
    /// and then, with <paramref name="expectedSha256"/> (64 hex digits), its SHA-256 too: four chosen bytes (in the
    /// zip comment, say) give any file any CRC-32, so only the digest tells the published bundle from a forgery.
    /// <paramref name="behaviours"/> lists the names a template may use. Throws <see cref="BundleError"/>.
    /// </summary>
    public static ContentBundle Load(byte[] data, uint? expectedCrc, BundleBehaviours behaviours, BundleLimits? limits = null, string? expectedSha256 = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(behaviours);
        limits ??= BundleLimits.Default;
        var crc = Checksum(data);
        if (expectedCrc is { } expected && crc != expected)
            throw new BundleError($"CRC mismatch: the bundle's CRC-32 is {FormatChecksum(crc)}, expected {FormatChecksum(expected)}");
        var sha256 = Digest(data);
        if (!string.IsNullOrEmpty(expectedSha256))
        {
            // A pin that is not a digest would match nothing; saying so beats a mismatch against garbage.
            if (!TryParseDigest(expectedSha256, out var pin)) throw new BundleError("the expected SHA-256 is not 64 hex digits");
            if (!string.Equals(sha256, pin, StringComparison.Ordinal))
                throw new BundleError($"SHA-256 mismatch: the bundle's SHA-256 is {sha256}, expected {pin}") { IsDigestMismatch = true };
        }
        var files = BundleArchive.Read(data, limits);
        var manifest = ReadManifest(files, limits);

        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        long pixels = 0;
        foreach (var picture in manifest.Pictures)
        {
            if (string.IsNullOrWhiteSpace(picture.Name)) throw new BundleError("a picture has no name");
            if (sprites.ContainsKey(picture.Name)) throw new BundleError($"picture '{picture.Name}' is listed twice");
            if (!files.TryGetValue(picture.File ?? "", out var png)) throw new BundleError($"picture '{picture.Name}' names a missing file '{picture.File}'");
            if (!(picture.PixelsPerUnit is > 0 and <= 10_000)) throw new BundleError($"picture '{picture.Name}' has a pixels-per-unit outside 0..10000");
            var (width, height) = PngPictures.ReadSize(png, $"picture '{picture.Name}'");
            if ((pixels += (long)width * height) > limits.MaxTotalPixels)
                throw new BundleError($"the bundle's pictures hold more than the {limits.MaxTotalPixels} pixels allowed");
            var image = PngPictures.Decode(png, limits.MaxPictureWidth, limits.MaxPictureHeight, $"picture '{picture.Name}'");
            sprites[picture.Name] = new Sprite(picture.Name, image, picture.PixelsPerUnit);
        }

        if (manifest.Templates.Count > limits.MaxTemplates) throw new BundleError($"the bundle has more than {limits.MaxTemplates} templates");
        var templates = new Dictionary<string, BundleTemplate>(StringComparer.Ordinal);
        foreach (var template in manifest.Templates)
        {
            if (string.IsNullOrWhiteSpace(template.Name)) throw new BundleError("a template has no name");
            if (!templates.TryAdd(template.Name, template)) throw new BundleError($"template '{template.Name}' is listed twice");
            var count = 0;
            CheckObject(template.Name, template.Root ?? throw new BundleError($"template '{template.Name}' has no root"), sprites, behaviours, limits, ref count, 0);
        }
        return new ContentBundle(manifest, sprites, templates, crc, sha256);
    }

    private static BundleManifest ReadManifest(IReadOnlyDictionary<string, byte[]> files, BundleLimits limits)
    {
        if (!files.TryGetValue(BundleManifest.FileName, out var bytes)) throw new BundleError($"the bundle has no {BundleManifest.FileName}");
        if (bytes.Length > limits.MaxManifestBytes) throw new BundleError($"{BundleManifest.FileName} is larger than {limits.MaxManifestBytes} bytes");
        BundleManifest manifest;
        try { manifest = JsonRecords.Parse<BundleManifest>(System.Text.Encoding.UTF8.GetString(bytes)); }
        catch (JsonReaderError ex) { throw new BundleError($"{BundleManifest.FileName}: {ex.Message}", ex); }
        if (manifest.Format != BundleManifest.CurrentFormat)
            throw new BundleError($"the bundle's format {manifest.Format} is not the supported format {BundleManifest.CurrentFormat}");
        manifest.Pictures ??= new();
        manifest.Templates ??= new();
        return manifest;
    }

    private static void CheckObject(string template, BundleObject o, Dictionary<string, Sprite> sprites, BundleBehaviours behaviours,
        BundleLimits limits, ref int count, int depth)
    {
        if (++count > limits.MaxObjectsPerTemplate || depth > 32) throw new BundleError($"template '{template}' has too many objects or too deep a tree");
        var where = $"template '{template}', object '{o.Name}'";
        if (o.Position is { Length: > 3 } || o.Scale is { Length: > 2 }) throw new BundleError($"{where}: a position has at most 3 numbers and a scale 2");
        if ((o.Position ?? []).Concat(o.Scale ?? []).Append(o.Rotation).Any(v => !float.IsFinite(v))) throw new BundleError($"{where}: numbers must be finite");
        if (!string.IsNullOrEmpty(o.Sprite) && !sprites.ContainsKey(o.Sprite)) throw new BundleError($"{where} names a missing picture '{o.Sprite}'");
        if (o.Collider is { } c)
        {
            var ok = c.Shape switch
            {
                "box" => c.Width is > 0 and < 1e4f && c.Height is > 0 and < 1e4f,
                "circle" => c.Radius is > 0 and < 1e4f,
                _ => false,
            };
            if (!ok) throw new BundleError($"{where}: a collider must be a \"box\" with a positive Width and Height or a \"circle\" with a positive Radius");
        }
        foreach (var b in o.Behaviours ?? [])
            if (!behaviours.Contains(b.Name ?? "")) throw new BundleError($"{where} names a behaviour '{b.Name}' the game does not offer");
        foreach (var child in o.Children ?? []) CheckObject(template, child, sprites, behaviours, limits, ref count, depth + 1);
    }

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>
    /// Creates one object from template <paramref name="name"/> at the root of the running scene, with the template's
    /// own position and rotation. Throws <see cref="BundleError"/> when the bundle has no such template.
    /// </summary>
    public Entity Instantiate(Device device, string name)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (IsUnloaded) throw new InvalidOperationException("the bundle was unloaded");
        if (!_templates.TryGetValue(name, out var template)) throw new BundleError($"the bundle has no template '{name}'");
        var registry = BundleBehaviours.For(device);
        using var scope = device.Enter();
        using (device.Scenes.Batch()) return Build(device, template.Root, null, registry);
    }

    private Entity Build(Device device, BundleObject o, Transform? parent, BundleBehaviours registry)
    {
        var e = new Entity(device, string.IsNullOrEmpty(o.Name) ? "Object" : o.Name, parent);
        var p = o.Position ?? [];
        e.Transform.LocalPosition = new Vector3(p.ElementAtOrDefault(0), p.ElementAtOrDefault(1), p.ElementAtOrDefault(2));
        e.Transform.LocalRotation = o.Rotation;
        if (o.Scale is { Length: 2 } s) e.Transform.LocalScale = new Vector2(s[0], s[1]);
        if (!string.IsNullOrEmpty(o.Sprite)) e.AddComponent(new SpriteRenderer { Sprite = _sprites[o.Sprite], SortingOrder = o.SortingOrder });
        if (o.Collider is { } c)
        {
            Collider2D collider = c.Shape == "box" ? new BoxCollider2D { Size = new Vector2(c.Width, c.Height) } : new CircleCollider2D { Radius = c.Radius };
            collider.IsTrigger = c.Trigger;
            e.AddComponent(collider);
        }
        foreach (var b in o.Behaviours ?? []) e.AddComponent(registry.Build(b.Name, b.Settings ?? new()));
        foreach (var child in o.Children ?? []) Build(device, child, e.Transform, registry);
        return e;
    }

    /// <summary>Lets go of the bundle; objects created from it keep their pictures.</summary>
    public void Unload(bool unloadAllLoadedObjects = false)
    {
        IsUnloaded = true;
        if (unloadAllLoadedObjects) _sprites.Clear();
    }
}
