using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Relay;

/// <summary>
/// Gives memory back after a flood. The collector frees a flood's queues but keeps the memory committed for
/// reuse, and a relay that is quiet again allocates too little for it to let go on its own: the process would
/// keep its peak size for hours. Checked every few seconds by the host; compacts and decommits at most every
/// half minute, and only when much more is committed than the last full collection left.
/// A full collection taken while a flood is still on (this trim's own, or the collector's) finds the flood's data
/// alive, and the heap it leaves then looks in use for good: when the last full collection left much alive, it
/// is taken again after a while, less and less often as long as that much really is alive.
/// </summary>
internal sealed class MemoryTrim(ILogger logger, IReadOnlyList<RelayServer> relays, long slackBytes = 8 * 1024 * 1024)
{
    private static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan MaxRecheck = TimeSpan.FromMinutes(10);
    private long _lastTrim = Stopwatch.GetTimestamp() - (long)(MinInterval.TotalSeconds * Stopwatch.Frequency);
    private TimeSpan _recheck = MinInterval;

    // glibc keeps memory the transport and the runtime freed for reuse; after a flood that is megabytes
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool s_nativeTrim = OperatingSystem.IsLinux();

    private void ReleaseNativeMemory()
    {
        // The room caches' free blocks: what closed rooms held, kept backed for the next ones until now.
        foreach (var relay in relays)
            relay.ReleaseCachePages();
        if (!s_nativeTrim) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_nativeTrim = false; } // not glibc
    }

    private long _lastNativeTrim = Stopwatch.GetTimestamp();

    public void Check()
    {
        // The native side needs no collection to give memory back, and is cheap to ask: every half minute.
        if (Stopwatch.GetElapsedTime(_lastNativeTrim) >= MinInterval)
        {
            ReleaseNativeMemory();
            _lastNativeTrim = Stopwatch.GetTimestamp();
        }
        if (Stopwatch.GetElapsedTime(_lastTrim) < MinInterval)
            return;
        // The latest collection is usually a young one, whose heap size still counts the old generation's garbage:
        // only a full collection says what is really alive.
        var inUse = GC.GetGCMemoryInfo(GCKind.FullBlocking).HeapSizeBytes;
        // Before its first collection the collector reports nothing committed, yet may hold all it was given.
        var committed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(forceFullCollection: false));
        var due = committed >= inUse * 3 / 2 + slackBytes;
        var stale = inUse > slackBytes && Stopwatch.GetElapsedTime(_lastTrim) >= _recheck;
        if (!due && !stale)
            return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ReleaseNativeMemory();
        _lastTrim = Stopwatch.GetTimestamp();
        // A look again that found it all still alive: the relay really holds that much, so look less often.
        var stillHeld = !due && GC.GetGCMemoryInfo().HeapSizeBytes * 3 / 2 + slackBytes >= inUse;
        _recheck = stillHeld ? TimeSpan.FromTicks(Math.Min(_recheck.Ticks * 2, MaxRecheck.Ticks)) : MinInterval;
        logger.LogInformation("Memory trimmed: {Before:0.0} MB committed ({InUse:0.0} MB alive at the last full collection) -> {After:0.0} MB",
            committed / 1048576.0, inUse / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0);
    }
}
