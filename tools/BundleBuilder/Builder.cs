using System.IO.Compression;
using Engine;

namespace BundleBuilder;

/// <summary>A source folder that cannot become a bundle; the message says what to fix.</summary>
public sealed class BuildError(string message) : Exception(message);

public sealed record BuildResult(uint Crc, string Sha256, long Bytes, IReadOnlyList<string> Report);

/// <summary>
/// Packs a folder (manifest.json and the PNGs it names) into a bundle the game accepts. The archive is the same
/// for the same sources: entries sorted, fixed timestamps, so its CRC only changes when the content does. The
/// result is checked with the game's own loader before it is kept.
/// </summary>
public static class Builder
{
    private static readonly DateTimeOffset s_stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static BuildResult Build(string sourceFolder, string outFile)
    {
        var source = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(source)) throw new BuildError($"source folder '{sourceFolder}' not found");
        var manifestPath = Path.Combine(source, BundleManifest.FileName);
        if (!File.Exists(manifestPath)) throw new BuildError($"'{sourceFolder}' has no {BundleManifest.FileName}");

        BundleManifest manifest;
        try { manifest = JsonRecords.Parse<BundleManifest>(File.ReadAllText(manifestPath)); }
        catch (JsonReaderError e) { throw new BuildError($"{BundleManifest.FileName}: {e.Message}"); }

        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleManifest.FileName] = File.ReadAllBytes(manifestPath),
        };
        foreach (var picture in manifest.Pictures ?? [])
        {
            var name = picture.File ?? "";
            if (BundleArchive.CheckName(name) is { } problem) throw new BuildError($"picture '{picture.Name}': file '{name}': {problem}");
            var path = Path.GetFullPath(Path.Combine(source, name));
            if (!path.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new BuildError($"picture '{picture.Name}' lies outside the source folder");
            var info = new FileInfo(path);
            if (!info.Exists) throw new BuildError($"picture '{picture.Name}': file '{name}' not found");
            if (info.LinkTarget != null) throw new BuildError($"picture '{picture.Name}': '{name}' is a link; bundles hold plain files only");
            entries[name] = File.ReadAllBytes(path);
        }

        byte[] data;
        using (var buffer = new MemoryStream())
        {
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, bytes) in entries)
                {
                    var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                    entry.LastWriteTime = s_stamp;
                    entry.ExternalAttributes = 0x81A4 << 16; // a plain file, rw-r--r--
                    using var stream = entry.Open();
                    stream.Write(bytes);
                }
            }
            data = buffer.ToArray();
        }

        // Check with the loader the game uses; behaviour names are the game's to judge, so all are let through here.
        var names = new BundleBehaviours();
        foreach (var name in AllBehaviourNames(manifest)) names.Register(name, _ => throw new InvalidOperationException());
        ContentBundle bundle;
        try { bundle = ContentBundle.Load(data, null, names); }
        catch (BundleError e) { throw new BuildError("the bundle would be refused: " + e.Message); }

        var outPath = Path.GetFullPath(outFile);
        var folder = Path.GetDirectoryName(outPath);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(outPath, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError($"cannot write '{outFile}': {e.Message}");
        }
        var report = new List<string>
        {
            $"wrote {outPath} ({data.Length} bytes, format {manifest.Format}, content version {manifest.ContentVersion})",
            $"pictures: {string.Join(", ", bundle.Sprites.Values.Select(s => $"{s.Name} {s.Width}x{s.Height}"))}",
            $"templates: {string.Join(", ", bundle.TemplateNames)}",
        };
        return new BuildResult(bundle.Crc, bundle.Sha256, data.Length, report);
    }

    private static IEnumerable<string> AllBehaviourNames(BundleManifest manifest)
    {
        IEnumerable<string> Walk(BundleObject? o) => o == null ? [] :
            (o.Behaviours ?? []).Select(b => b.Name ?? "").Concat((o.Children ?? []).SelectMany(Walk));
        return (manifest.Templates ?? []).SelectMany(t => Walk(t.Root)).Where(n => n.Length > 0).Distinct();
    }
}
