namespace Engine;

/// <summary>
/// Replaces a file in one step: the new contents go to a temporary file in the same folder, which is then renamed
/// over the old one. A reader sees the old file or the new one, never a mix of the two; a writer that fails or
/// dies half way leaves the old file as it was.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="path"/> anew with what <paramref name="write"/> puts in the stream; if it throws, the old file stays.</summary>
    public static void Replace(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A name of its own for every write: a writer that gave up waiting for the lock may be writing beside us.
        var temporary = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                // The rename may reach the disk before the contents do; after a power cut that would be an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporaries of writers that died before their rename. Only while holding the lock that every
    /// writer of <paramref name="path"/> takes: then none of them can be half way through.
    /// </summary>
    public static void SweepTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*.tmp")) TryDelete(file);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
