using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace ContentServer;

/// <summary>
/// The files of one folder, each only where it really is: every symbolic link on the way to a file is followed,
/// and a file that ends up outside the folder, or under a hidden name inside it, is not there. The framework's
/// own provider compares names only, so a link in the folder would serve whatever it points at.
/// </summary>
internal sealed class ContainedFiles : IFileProvider
{
    // Links followed for one name before it counts as a loop, as the operating systems' own limit.
    private const int MaxLinks = 40;

    private static readonly StringComparison NameComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string _root;

    public ContainedFiles(string folder)
    {
        var full = Path.GetFullPath(folder);
        var top = Path.GetPathRoot(full)!;
        _root = Resolve(top, Split(full[top.Length..])) is { } real && Directory.Exists(real)
            ? real
            : throw new DirectoryNotFoundException($"content folder '{folder}' not found");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var segments = subpath.Replace('\\', '/').Split('/');
        if (segments.Length < 2 || segments[0].Length != 0 || !RequestPaths.ArePlain(segments.AsSpan(1)))
            return new NotFoundFileInfo(subpath);
        if (Resolve(_root, segments.Skip(1)) is not { } real || !Inside(real, out var relative) || !RequestPaths.ArePlain(Split(relative)))
            return new NotFoundFileInfo(subpath);
        // A folder is no file; nor is a file the system marks as its own or hidden.
        var file = new FileInfo(real);
        if (!file.Exists || (file.Attributes & (FileAttributes.Hidden | FileAttributes.System)) != 0)
            return new NotFoundFileInfo(subpath);
        return new PhysicalFileInfo(file);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private bool Inside(string real, out string relative)
    {
        var prefix = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
        var inside = real.Length > prefix.Length && real.StartsWith(prefix, NameComparison);
        relative = inside ? real[prefix.Length..] : "";
        return inside;
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The real path of <paramref name="segments"/> under <paramref name="start"/> (itself real), as realpath(3) finds
    /// it: each link is replaced by its target, which is read from the link's own folder, and ".." of a link's target
    /// leaves the folder the link really points into. Null for a loop or a name that cannot be read.
    /// </summary>
    private static string? Resolve(string start, IEnumerable<string> segments)
    {
        var pending = new Stack<string>(segments.Reverse());
        var current = start;
        var links = 0;
        while (pending.TryPop(out var name))
        {
            if (name.Length == 0 || name == ".")
                continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, name);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            foreach (var p in Split(target).Reverse())
                pending.Push(p);
        }
        return current;
    }
}
