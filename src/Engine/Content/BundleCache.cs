using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Downloaded bundles on disk, by address and version, in a per-user cache folder. Files are written whole (a
/// temporary file, then a rename), so a crash never leaves half a bundle that a later start would trust.
/// </summary>
public sealed class BundleCache(string folder)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The machine's per-user cache folder for <paramref name="appName"/>.</summary>
    public static string DefaultFolder(string appName)
    {
        string? root = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        }
        else
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, appName, "Cache");
        }
        return Path.Combine(root ?? Path.Combine(Path.GetTempPath(), "user-cache"), appName);
    }

    /// <summary>The file that holds the bundle of <paramref name="url"/> at <paramref name="version"/>.</summary>
    public string PathFor(string url, uint version)
    {
        // The address is hashed: it is outside input and must never shape a path.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];
        return Path.Combine(Folder, $"{hash}-v{version}.bundle");
    }

    public bool TryRead(string url, uint version, out byte[] data)
    {
        data = [];
        var path = PathFor(url, version);
        try
        {
            if (!File.Exists(path)) return false;
            data = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Stores a verified bundle; older versions of the same address are removed. False when the disk refused.</summary>
    public bool Store(string url, uint version, byte[] data, out string? error)
    {
        error = null;
        var path = PathFor(url, version);
        try
        {
            Directory.CreateDirectory(Folder);
            var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, path, overwrite: true);
            var prefix = Path.GetFileName(path)[..33];
            foreach (var old in Directory.EnumerateFiles(Folder, prefix + "v*.bundle"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    public void Remove(string url, uint version)
    {
        try { File.Delete(PathFor(url, version)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
