namespace Relay;

/// <summary>Per-client message budget: a burst of <c>capacity</c> messages, refilled at <c>perSecond</c>.</summary>
internal sealed class TokenBucket(int capacity, int perSecond, long nowTimestamp, long timestampFrequency)
{
    private double _tokens = capacity;
    private long _last = nowTimestamp;

    /// <summary>Takes one token; false when the client has outrun its budget.</summary>
    public bool TryTake(long nowTimestamp)
    {
        var elapsedSeconds = (double)(nowTimestamp - _last) / timestampFrequency;
        _last = nowTimestamp;
        _tokens = Math.Min(capacity, _tokens + elapsedSeconds * perSecond);
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
