using System.Net;
using ContentServer;
using Engine;
using Game.Content;
using Microsoft.Extensions.Logging;

namespace App;

public sealed partial class AppRunner
{
    /// <summary>The per-user cache folder's application name.</summary>
    public const string CacheName = "CardTable";

    /// <summary>
    /// Serves the content folder next to the embedded relay, on the relay's port + 1 unless told otherwise. A
    /// folder that is missing or a port that cannot be had leaves the game playable: the log says so.
    /// </summary>
    private ContentHttpServer? StartContent(EmbeddedRelay relay, ILoggerFactory loggers, ILogger log)
    {
        var folder = Options.ContentFolder ?? ContentHttpServer.DefaultFolder;
        var port = Options.ContentPort ?? (relay.Port < 65535 ? relay.Port + 1 : 0);
        try
        {
            var server = Options.ContentPort == 0 || Options.ContentPort == null
                ? ContentHttpServer.StartWithFallback(folder, relay.Bind, port, loggers)
                : ContentHttpServer.Start(folder, relay.Bind, port, loggers);
            if (Options.ContentPort is > 0 && server.Port != Options.ContentPort) Error.WriteLine($"note: TCP port {Options.ContentPort} is taken; content is served on port {server.Port} instead");
            return server;
        }
        catch (IOException e)
        {
            log.LogWarning("Content is not served: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>Tells the device where its downloadable content is, and gives it the per-user bundle cache.</summary>
    private void ConfigureContent(Device device, ContentHttpServer? server, ILogger log)
    {
        var s = Options.Content;
        var baseUrl = s.ContentBaseUrl.Length > 0 ? s.ContentBaseUrl
            : server != null ? server.LocalBaseUrl
            : Options.Server is { } remote && remote.Port < 65535 ? $"http://{HostForUrl(remote.Host)}:{remote.Port + 1}/"
            : null;
        if (baseUrl == null) return;
        var hasCrc = ContentBundle.TryParseChecksum(s.BundleCrc, out var crc);
        if (!hasCrc) log.LogInformation("No BundleCrc in the settings: the content bundle is not downloaded");
        var hasSha = ContentBundle.TryParseDigest(s.BundleSha256, out var sha256);
        if (hasCrc && !hasSha) log.LogWarning("No BundleSha256 in the settings: the content bundle is checked by its CRC-32 alone, which a forged bundle can match");
        var content = ContentSettings.At(baseUrl, s.BundleFile, s.BundleVersion, crc, s.QuotesFile, sha256);
        if (!hasCrc) content = content with { BundleUrl = "" };
        device.SetService(content);
        device.SetService(new BundleCache(Options.CacheFolder ?? BundleCache.DefaultFolder(CacheName)));
        log.LogInformation("Content from {BaseUrl} (bundle {Bundle} v{Version}, quotes {Quotes})", baseUrl, s.BundleFile, s.BundleVersion, s.QuotesFile);
    }

    private static string HostForUrl(string host) => IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host;
}
