namespace Relay;

/// <summary>Per-client budget: a burst of <c>capacity</c> tokens, refilled at <c>perSecond</c>.</summary>
internal sealed class TokenBucket(int capacity, double perSecond, long nowTimestamp, long timestampFrequency)
{
    private double _tokens = capacity;
    private long _last = nowTimestamp;

    /// <summary>Takes one token; false when the client has outrun its budget.</summary>
    public bool TryTake(long nowTimestamp)
    {
        Refill(nowTimestamp);
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>
    /// Takes <paramref name="tokens"/> for work already done; the budget may go into debt, which refuses what
    /// follows until the refill has paid it back.
    /// </summary>
    public void Charge(double tokens, long nowTimestamp)
    {
        Refill(nowTimestamp);
        _tokens -= tokens;
    }

    private void Refill(long nowTimestamp)
    {
        var elapsedSeconds = (double)(nowTimestamp - _last) / timestampFrequency;
        _last = nowTimestamp;
        _tokens = Math.Min(capacity, _tokens + elapsedSeconds * perSecond);
    }
}
