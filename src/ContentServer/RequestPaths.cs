namespace ContentServer;

/// <summary>
/// The rule for the names a request may ask for: every segment of the path, fully decoded, is a plain name. The
/// framework removes dot segments before the files are looked up and leaves an encoded slash in place, so the
/// target as it came over the wire is judged as well as the path the files are looked up by.
/// </summary>
internal static class RequestPaths
{
    /// <summary>
    /// False when <paramref name="target"/> (a request target or a path, with or without a query) has an empty
    /// segment (a doubled or trailing slash) or one that starts with '.' (hidden files, "." and "..") once
    /// percent-decoded and with backslashes read as slashes.
    /// </summary>
    public static bool IsPlain(string target)
    {
        var path = target;
        var query = path.IndexOf('?');
        if (query >= 0) path = path[..query];
        if (!path.StartsWith('/'))
        {
            // The absolute form (http://host/path) names its path after the authority; Uri would tidy its dots away.
            var scheme = path.IndexOf("://", StringComparison.Ordinal);
            var start = scheme < 0 ? -1 : path.IndexOf('/', scheme + 3);
            if (start < 0) return false;
            path = path[start..];
        }
        return ArePlain(Uri.UnescapeDataString(path).Replace('\\', '/').Split('/').AsSpan(1));
    }

    /// <summary>Whether every one of <paramref name="segments"/> is a plain name; none at all is not a file.</summary>
    public static bool ArePlain(ReadOnlySpan<string> segments)
    {
        if (segments.IsEmpty) return false;
        foreach (var segment in segments)
            if (segment.Length == 0 || segment[0] == '.')
                return false;
        return true;
    }
}
