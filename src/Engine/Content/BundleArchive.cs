using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads the entries of a bundle's zip archive into memory, refusing anything that could escape or overflow: names
/// with "..", absolute or drive paths, backslashes, links, duplicates, too many entries and too many bytes. Sizes
/// are counted as the bytes come out of the decompressor, never taken from the archive's own claims.
/// </summary>
public static class BundleArchive
{
    private const int UnixFileTypeMask = 0xF000, UnixSymlink = 0xA000, UnixRegular = 0x8000, UnixDirectory = 0x4000;

    /// <summary>The archive's files by entry name (folders left out). Throws <see cref="BundleError"/>.</summary>
    public static IReadOnlyDictionary<string, byte[]> Read(byte[] data, BundleLimits limits)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(limits);
        if (data.Length > limits.MaxBundleBytes) throw new BundleError($"the bundle is {data.Length} bytes, more than the {limits.MaxBundleBytes} allowed");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > limits.MaxEntries) throw new BundleError($"the bundle has {zip.Entries.Count} entries, more than the {limits.MaxEntries} allowed");
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (CheckName(name) is { } problem) throw new BundleError($"entry '{Printable(name)}' refused: {problem}");
                var type = (entry.ExternalAttributes >> 16) & UnixFileTypeMask;
                if (type != 0 && type != UnixRegular && type != UnixDirectory) throw new BundleError($"entry '{name}' refused: links and special files are not allowed");
                if (name.EndsWith('/'))
                {
                    if (entry.Length != 0) throw new BundleError($"entry '{name}' refused: a folder with data");
                    continue;
                }
                if (type == UnixDirectory) throw new BundleError($"entry '{name}' refused: a folder without a trailing '/'");
                var bytes = ReadBounded(entry, limits.MaxUncompressedBytes - total)
                    ?? throw new BundleError($"the bundle unpacks to more than the {limits.MaxUncompressedBytes} bytes allowed (at '{name}')");
                total += bytes.Length;
                if (!files.TryAdd(name, bytes)) throw new BundleError($"entry '{name}' appears twice");
            }
        }
        catch (InvalidDataException ex)
        {
            throw new BundleError($"the bundle is not a readable zip archive (truncated or damaged): {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new BundleError($"the bundle could not be unpacked: {ex.Message}", ex);
        }
        return files;
    }

    /// <summary>Why an entry name is refused, or null. Names are relative paths with '/' between plain parts.</summary>
    public static string? CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "an empty name";
        if (name.Length > 260) return "a name longer than 260 characters";
        if (name.Any(char.IsControl)) return "control characters in the name";
        if (name.Contains('\\')) return "a backslash in the name";
        if (name.StartsWith('/') || name.Contains(':') || Path.IsPathRooted(name)) return "an absolute path";
        var parts = name.TrimEnd('/').Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0) return "an empty path part";
            if (part is "." or "..") return "'.' or '..' in the path";
        }
        return null;
    }

    private static byte[]? ReadBounded(ZipArchiveEntry entry, long room)
    {
        if (entry.Length > room) return null;
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > room) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string Printable(string name) => new(name.Select(c => char.IsControl(c) ? '?' : c).Take(120).ToArray());
}
