namespace Engine;

/// <summary>
/// The HTTP client a device's <see cref="WebRequest"/>s go through. Register one as a device service
/// (<c>device.SetService(new HttpService(handler))</c>) to replace the network, e.g. with a fake handler in tests;
/// without one, requests share a process-wide client.
/// </summary>
public sealed class HttpService : IDisposable
{
    private static readonly Lazy<HttpService> s_default = new(() => new HttpService(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    }));

    public HttpService(HttpMessageHandler handler, bool disposeHandler = true)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Timeouts belong to each request (on the device clock), not to the client.
        Client = new HttpClient(handler, disposeHandler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The shared client used when a device registers none.</summary>
    public static HttpService Default => s_default.Value;

    /// <summary>A response body larger than this fails the request instead of filling memory.</summary>
    public long MaxResponseBytes { get; init; } = 64L * 1024 * 1024;

    internal HttpClient Client { get; }

    public void Dispose()
    {
        if (!s_default.IsValueCreated || s_default.Value != this) Client.Dispose();
    }
}
