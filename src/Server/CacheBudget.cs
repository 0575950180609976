namespace Relay;

/// <summary>
/// The room-cache bytes all loops of one process may hold together. Rooms are not spread evenly over the loops (a
/// quiet relay keeps them on few), so a fixed share per loop would refuse calls on a crowded loop while the others
/// hold nothing: each loop counts its bytes here as well as its own.
/// </summary>
internal sealed class CacheBudget(long limitBytes)
{
    private long _used;

    /// <summary>What the loops may hold together.</summary>
    public long LimitBytes { get; } = limitBytes;

    /// <summary>What they hold now; readable from any thread.</summary>
    public long UsedBytes => Volatile.Read(ref _used);

    /// <summary>Counts a loop's change (negative when it frees).</summary>
    public void Add(long delta) => Interlocked.Add(ref _used, delta);
}
