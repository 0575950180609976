using System.Collections;
using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>
/// A GET whose response is a content bundle, with the device's <see cref="BundleCache"/>: a bundle of the same
/// address and version already cached is used without a download. The CRC-32 and then the pinned SHA-256 (when
/// one is given) are verified against the data, cached or downloaded, before anything of it is read; a cached copy
/// that fails either is removed and downloaded again. Transfer, checks and decoding run off the main thread;
/// the outcome is only observed by polling (a routine yields the request). The time-out runs on the device clock.
/// </summary>
public sealed class BundleRequest : IEnumerator
{
    private readonly object _lock = new();
    private readonly Device _device;
    private readonly double _startTime;
    private readonly CancellationTokenSource _cts = new();
    private bool _done, _timedOut;
    private ContentBundle? _bundle;
    private string? _error;
    private int _status;

    private BundleRequest(Device device, string url, uint version, uint crc, string? sha256, float timeout)
    {
        _device = device;
        Url = url;
        Version = version;
        ExpectedCrc = crc;
        ExpectedSha256 = string.IsNullOrWhiteSpace(sha256) ? null : sha256.Trim();
        TimeoutSeconds = timeout;
        _startTime = device.Clock.RealTime;
    }

    /// <summary>
    /// Starts getting the bundle at <paramref name="url"/> (http or https) for <paramref name="device"/>. Without
    /// <paramref name="sha256"/> only the CRC-32 is checked, which proves the data undamaged but not where it came from.
    /// </summary>
    public static BundleRequest Get(Device device, string url, uint version, uint crc, float timeoutSeconds = 30, BundleLimits? limits = null, string? sha256 = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        var request = new BundleRequest(device, url ?? "", version, crc, sha256, timeoutSeconds);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, $"'{url}' is not an http or https address", network: true);
            return request;
        }
        var http = device.GetService<HttpService>() ?? HttpService.Default;
        var cache = device.GetService<BundleCache>();
        var behaviours = BundleBehaviours.For(device);
        request._cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds)));
        request.Completion = Task.Run(() => request.RunAsync(http, cache, behaviours, limits ?? BundleLimits.Default, uri));
        return request;
    }

    public string Url { get; }
    public uint Version { get; }
    public uint ExpectedCrc { get; }
    /// <summary>The pinned SHA-256 as hex, or null for none.</summary>
    public string? ExpectedSha256 { get; }
    public float TimeoutSeconds { get; }

    public bool IsDone
    {
        get
        {
            lock (_lock)
            {
                if (!_done && _device.Clock.RealTime - _startTime >= TimeoutSeconds)
                {
                    _timedOut = true;
                    FinishLocked(null, $"The request timed out after {TimeoutSeconds:0.###} s: {Url}", network: true);
                    _cts.Cancel();
                }
                return _done;
            }
        }
    }

    /// <summary>The loaded bundle, or null.</summary>
    public ContentBundle? Bundle { get { lock (_lock) return _done ? _bundle : null; } }
    public string? Error { get { lock (_lock) return _done ? _error : null; } }
    /// <summary>No answer: unreachable, refused, timed out.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>An answer other than 2xx.</summary>
    public bool IsHttpError => _status is > 0 and (< 200 or > 299);
    public bool IsTimedOut { get { lock (_lock) return _timedOut; } }
    /// <summary>True when the bundle came from the cache, not from the network.</summary>
    public bool FromCache { get; private set; }
    public int StatusCode => _status;

    /// <summary>Completed when transfer and checks are over; tests await it instead of sleeping.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Gives up on the request.</summary>
    public void Dispose()
    {
        lock (_lock) FinishLocked(_bundle, _error ?? "The request was released", network: false);
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(HttpService http, BundleCache? cache, BundleBehaviours behaviours, BundleLimits limits, Uri uri)
    {
        try
        {
            if (cache != null && cache.TryRead(Url, Version, out var cached))
            {
                try
                {
                    var fromCache = ContentBundle.Load(cached, ExpectedCrc, behaviours, limits, ExpectedSha256);
                    FromCache = true;
                    Finish(fromCache, null, network: false);
                    return;
                }
                catch (BundleError ex) when (ex.IsDigestMismatch)
                {
                    // The CRC held, so this is no accident of the disk: someone put another file in the cache.
                    _device.Logger.LogWarning("Cached bundle for {Url} v{Version} refused and removed ({Reason}); downloading it again", Url, Version, ex.Message);
                    cache.Remove(Url, Version);
                }
                catch (BundleError ex)
                {
                    // A damaged cache entry is not the server's fault: drop it and download again.
                    _device.Logger.LogInformation("Cached bundle for {Url} v{Version} is unusable ({Reason}); downloading it again", Url, Version, ex.Message);
                    cache.Remove(Url, Version);
                }
            }

            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await http.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            _status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(null, $"HTTP {_status} ({response.ReasonPhrase}): {Url}", network: false);
                return;
            }
            var data = await ReadAsync(response.Content, limits.MaxBundleBytes, _cts.Token).ConfigureAwait(false);
            if (data == null)
            {
                Finish(null, $"The bundle at {Url} is larger than {limits.MaxBundleBytes} bytes", network: false);
                return;
            }
            ContentBundle bundle;
            try { bundle = ContentBundle.Load(data, ExpectedCrc, behaviours, limits, ExpectedSha256); }
            catch (BundleError ex)
            {
                Finish(null, $"Bundle {Url} refused: {ex.Message}", network: false);
                return;
            }
            if (cache != null && !cache.Store(Url, Version, data, out var problem))
                _device.Logger.LogWarning("Bundle {Url} could not be cached in {Folder}: {Reason}", Url, cache.Folder, problem);
            Finish(bundle, null, network: false);
        }
        catch (OperationCanceledException)
        {
            lock (_lock)
            {
                if (!_done) _timedOut = true;
                FinishLocked(null, $"The request timed out after {TimeoutSeconds:0.###} s: {Url}", network: true);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            Finish(null, $"{ex.GetType().Name}: {ex.Message} ({Url})", network: true);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong ends this request with a reason, never the game or a silent hang.
            Finish(null, $"Bundle {Url} refused: {ex.GetType().Name}: {ex.Message}", network: false);
        }
    }

    private static async Task<byte[]?> ReadAsync(HttpContent content, long max, CancellationToken ct)
    {
        if (content.Headers.ContentLength > max) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void Finish(ContentBundle? bundle, string? error, bool network)
    {
        lock (_lock) FinishLocked(bundle, error, network);
    }

    private void FinishLocked(ContentBundle? bundle, string? error, bool network)
    {
        if (_done) return;
        _bundle = bundle;
        _error = error;
        IsNetworkError = network;
        _done = true;
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() => throw new NotSupportedException();
}
