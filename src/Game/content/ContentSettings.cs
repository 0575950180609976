using Engine;

namespace Game.Content;

/// <summary>
/// Where the downloadable content lives: data of the build, registered on a device by the host. Without it the
/// menu downloads nothing and plays as before.
/// </summary>
public sealed record ContentSettings
{
    /// <summary>The content server's base address, ending in '/'.</summary>
    public string BaseUrl { get; init; } = "";
    /// <summary>Full address of the content bundle.</summary>
    public string BundleUrl { get; init; } = "";
    /// <summary>With the address, keys the bundle cache: a new version is downloaded again.</summary>
    public uint BundleVersion { get; init; } = 1;
    /// <summary>The published bundle's CRC-32; a bundle with another is refused.</summary>
    public uint BundleCrc { get; init; }
    /// <summary>The published bundle's SHA-256 as hex; a bundle with another is refused. Empty: the CRC-32 alone.</summary>
    public string BundleSha256 { get; init; } = "";
    /// <summary>Full address of the quote list.</summary>
    public string QuotesUrl { get; init; } = "";
    public int QuotesTimeoutSeconds { get; init; } = TestJSon.DefaultTimeoutSeconds;
    /// <summary>How long a bundle download may take before the game gives up on it.</summary>
    public float BundleTimeoutSeconds { get; init; } = 30;

    /// <summary>Settings for a content server at <paramref name="baseUrl"/> holding the given files.</summary>
    public static ContentSettings At(string baseUrl, string bundleFile, uint version, uint crc, string quotesFile, string sha256 = "")
    {
        var b = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        return new ContentSettings { BaseUrl = b, BundleUrl = b + bundleFile, BundleVersion = version, BundleCrc = crc, BundleSha256 = sha256, QuotesUrl = b + quotesFile };
    }

    public static ContentSettings? Of(Device device) => device.GetService<ContentSettings>();
}
