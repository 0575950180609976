using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Relay;

public sealed partial class RelayServer
{
    private readonly Dictionary<string, LimitReport> _limitReports = new(StringComparer.Ordinal);
    private RelayCacheStore? _cacheStore;

    /// <summary>
    /// This relay's room caches' storage, its loop's alone: twice its share of the cache limit (the slack that
    /// doubling needs), address space only until used.
    /// </summary>
    internal ICacheStore CacheStore => _cacheStore ??= new RelayCacheStore(2 * Options.MaxCacheBytesTotal);

    /// <summary>
    /// The cache bytes of every loop of the process together, when this loop is one of several; its own limit is then
    /// the whole process's, since rooms need not be spread evenly.
    /// </summary>
    internal CacheBudget? SharedCache { get; set; }

    private void AddCacheBytes(long delta)
    {
        _cacheBytesTotal += delta;
        SharedCache?.Add(delta);
    }

    // What the relay's limit on cache bytes is held against: every loop's together when it is one of several.
    private long CacheBytesHeld() => SharedCache?.UsedBytes ?? _cacheBytesTotal;

    private long CacheBytesLimit() => SharedCache?.LimitBytes ?? Options.MaxCacheBytesTotal;

    /// <summary>Bytes of the cache store rented out now; readable from any thread.</summary>
    internal long CacheStoreBytes => Volatile.Read(ref _cacheStore)?.UsedBytes ?? 0;

    /// <summary>Lets the system take back the cache store's free pages (any thread: the store's own lock guards it).</summary>
    internal void ReleaseCachePages() => Volatile.Read(ref _cacheStore)?.ReleaseFreePages();

    // Once every room is gone: the region goes back to the system with the relay.
    private void FreeCacheStore() => Interlocked.Exchange(ref _cacheStore, null)?.Dispose();

    /// <summary>
    /// Reports that a global limit refused something: the first time at once, then at most once a minute per
    /// limit with the number of refusals since, so a flood cannot turn into a flood of log lines.
    /// </summary>
    private void LimitHit(string limit, string detail)
    {
        var now = _time.GetTimestamp();
        if (!_limitReports.TryGetValue(limit, out var report))
            _limitReports.Add(limit, report = new LimitReport { LastLogged = now - 60 * _time.TimestampFrequency });
        report.Suppressed++;
        if (now - report.LastLogged < 60 * _time.TimestampFrequency)
            return;
        _logger.LogWarning("Limit on {Limit} reached {Count} time(s) since the last report; latest: {Detail}", limit,
            report.Suppressed, LogText.Clean(detail));
        report.LastLogged = now;
        report.Suppressed = 0;
    }

    private sealed class LimitReport
    {
        public long LastLogged { get; set; }
        public int Suppressed { get; set; }
    }
}
