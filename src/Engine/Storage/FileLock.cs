namespace Engine;

/// <summary>
/// A lock file held open without sharing: one holder at a time, whether the others are in other processes or in
/// this one. The operating system lets go of it when the holder's process ends, however it ends, so a crash never
/// leaves it taken. The file itself stays (removing it would let a second holder lock a new file of the same name
/// while the first still holds the old one).
/// </summary>
public sealed class FileLock : IDisposable
{
    private readonly FileStream _stream;

    private FileLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    /// <summary>Takes the lock at <paramref name="path"/> now, or returns null when someone holds it.</summary>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static FileLock? TryTake(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        try
        {
            return new FileLock(full, new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        // The platforms report a held lock as a sharing violation, with no type of its own; a missing folder is not one.
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the lock, waiting up to <paramref name="timeout"/> for its holder to let go; null if it did not. For
    /// locks held only for a moment: the platforms have no wait with a time limit for a lock file, so this asks
    /// again and again.
    /// </summary>
    public static FileLock? Take(string path, TimeSpan timeout)
    {
        FileLock? taken = null;
        SpinWait.SpinUntil(() => (taken = TryTake(path)) != null, timeout);
        return taken;
    }

    public void Dispose() => _stream.Dispose();
}
