using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Engine;

/// <summary>
/// An HTTP GET in flight. The transfer runs off the main thread, but its outcome is only ever observed through this
/// object, polled from game code (a routine yields it, or waits with <c>new WaitUntil(() => request.IsDone)</c>); no
/// game code runs on another thread. The time-out is measured on the device clock (unscaled), and also on the wall
/// clock, so a request nobody polls does not hang on forever.
/// </summary>
public sealed class WebRequest : IEnumerator
{
    private readonly object _lock = new();
    private readonly Device? _device;
    private readonly double _startTime;
    private readonly CancellationTokenSource? _cts;
    private bool _done, _succeeded, _timedOut, _aborted;
    private int _statusCode;
    private byte[]? _bytes;
    private string? _text, _error;
    private Encoding _encoding = Encoding.UTF8;

    private WebRequest(Device? device, string url, float timeoutSeconds)
    {
        _device = device;
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        _startTime = device?.Clock.RealTime ?? 0;
        _cts = new CancellationTokenSource();
    }

    /// <summary>Starts a GET on the current device.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 10) => Get(Device.Current, url, timeoutSeconds);

    /// <summary>Starts a GET for <paramref name="device"/>. Only absolute http and https URLs are accepted; anything else fails at once.</summary>
    public static WebRequest Get(Device device, string url, float timeoutSeconds = 10)
    {
        ArgumentNullException.ThrowIfNull(device);
        var request = new WebRequest(device, url ?? "", timeoutSeconds);
        if (!(timeoutSeconds > 0) || !float.IsFinite(timeoutSeconds))
            return request.FailAtOnce($"The time-out must be a positive number of seconds, not {timeoutSeconds}");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return request.FailAtOnce($"'{url}' is not an absolute URL");
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return request.FailAtOnce($"Only http and https URLs can be requested, not '{uri.Scheme}:' ({url})");

        var service = device.GetService<HttpService>() ?? HttpService.Default;
        request._cts!.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        request.Completion = Task.Run(() => request.RunAsync(service, uri, request._cts.Token));
        return request;
    }

    public string Url { get; }
    public float TimeoutSeconds { get; }

    /// <summary>Finished: succeeded, failed, timed out or aborted. Polling this also enforces the time-out.</summary>
    public bool IsDone
    {
        get
        {
            CheckTimeout();
            lock (_lock) return _done;
        }
    }

    /// <summary>Done with a 2xx response whose body was read in full.</summary>
    public bool Succeeded { get { lock (_lock) return _done && _succeeded; } }
    public bool IsTimedOut { get { lock (_lock) return _timedOut; } }
    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get { lock (_lock) return _statusCode; } }
    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get { lock (_lock) return _done ? _error : null; } }
    /// <summary>The response body (also of an error response), or null before it arrived.</summary>
    public byte[]? Bytes { get { lock (_lock) return _done ? _bytes : null; } }

    /// <summary>The body decoded with the response's character set (UTF-8 when none is given).</summary>
    public string? Text
    {
        get
        {
            lock (_lock)
            {
                if (!_done || _bytes == null) return null;
                return _text ??= _encoding.GetString(_bytes);
            }
        }
    }

    /// <summary>Completed when the transfer has finished; tests await it instead of sleeping.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Gives up on the request; it ends as failed.</summary>
    public void Abort()
    {
        lock (_lock)
        {
            if (_done) return;
            _aborted = true;
            Finish(false, 0, null, "The request was aborted");
        }
        CancelTransfer();
    }

    private void CancelTransfer()
    {
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { } // the transfer already ended and released it
    }

    private WebRequest FailAtOnce(string error)
    {
        _device?.Logger.LogWarning("Web request refused: {Error}", error);
        lock (_lock) Finish(false, 0, null, error);
        return this;
    }

    private void CheckTimeout()
    {
        if (_device == null) return;
        lock (_lock)
        {
            if (_done || _device.Clock.RealTime - _startTime < TimeoutSeconds) return;
            TimeOut();
        }
        CancelTransfer();
    }

    private void TimeOut()
    {
        _timedOut = true;
        Finish(false, 0, null, $"The request timed out after {TimeoutSeconds:0.###} s: {Url}");
    }

    private void Finish(bool succeeded, int status, byte[]? bytes, string? error)
    {
        if (_done) return;
        _succeeded = succeeded;
        _statusCode = status;
        _bytes = bytes;
        _error = error;
        _done = true;
    }

    private async Task RunAsync(HttpService service, Uri uri, CancellationToken ct)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await service.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, service.MaxResponseBytes, ct).ConfigureAwait(false);
            lock (_lock)
            {
                _encoding = EncodingOf(response.Content.Headers.ContentType);
                if (body == null) Finish(false, status, null, $"The response is larger than {service.MaxResponseBytes} bytes: {Url}");
                else if (response.IsSuccessStatusCode) Finish(true, status, body, null);
                else Finish(false, status, body, $"HTTP {status} ({response.ReasonPhrase}): {Url}");
            }
        }
        catch (OperationCanceledException)
        {
            lock (_lock)
            {
                if (_aborted) Finish(false, 0, null, "The request was aborted");
                else TimeOut();
            }
        }
        catch (Exception ex)
        {
            // Whatever the transport throws ends this request, never the game.
            lock (_lock) Finish(false, 0, null, $"{ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            _cts?.Dispose();
        }
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long max, CancellationToken ct)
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

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    // A routine may yield the request itself: it resumes in the first frame the request is done.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() => throw new NotSupportedException();
}
