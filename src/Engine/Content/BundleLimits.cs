namespace Engine;

/// <summary>
/// Caps on what a content bundle may hold. A bundle comes from the network: every count and size is bounded
/// before it is read, so a crafted archive can neither fill memory nor the disk.
/// </summary>
public sealed record BundleLimits
{
    public long MaxBundleBytes { get; init; } = 32L * 1024 * 1024;
    public int MaxEntries { get; init; } = 256;
    /// <summary>Uncompressed bytes over all entries together.</summary>
    public long MaxUncompressedBytes { get; init; } = 64L * 1024 * 1024;
    public long MaxManifestBytes { get; init; } = 1024 * 1024;
    public int MaxPictureWidth { get; init; } = 2048;
    public int MaxPictureHeight { get; init; } = 2048;
    /// <summary>Pixels over all pictures together: what the decoded pictures may take in memory (4 bytes each).</summary>
    public long MaxTotalPixels { get; init; } = 16L * 1024 * 1024;
    public int MaxTemplates { get; init; } = 64;
    /// <summary>Objects in one template, children included; also bounds the nesting depth.</summary>
    public int MaxObjectsPerTemplate { get; init; } = 256;

    public static BundleLimits Default { get; } = new();
}

/// <summary>Why a bundle was refused. Nothing of a refused bundle is loaded.</summary>
public sealed class BundleError(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// The file had the expected CRC-32 but not the pinned SHA-256: not damage (that breaks the CRC too) but a
    /// file made to pass the CRC.
    /// </summary>
    public bool IsDigestMismatch { get; init; }
}
