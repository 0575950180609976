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

    private readonly bool _ownsHandler;

    public HttpService(HttpMessageHandler handler, bool disposeHandler = true)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _ownsHandler = disposeHandler;
        // Timeouts are the request's own (on the device clock), not the client's.
        Client = new HttpClient(handler, disposeHandler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The shared client used when a device registers none.</summary>
    public static HttpService Default => s_default.Value;

    /// <summary>Responses larger than this fail instead of filling memory.</summary>
    public long MaxResponseBytes { get; init; } = 64L * 1024 * 1024;

    internal HttpClient Client { get; }

    public void Dispose()
    {
        if (this != (s_default.IsValueCreated ? s_default.Value : null)) Client.Dispose();
        _ = _ownsHandler;
    }
}
