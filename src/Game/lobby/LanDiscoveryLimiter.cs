using System.Net;

namespace Game.Lobby;

/// <summary>
/// How often a host answers discovery: a few answers per sender address, refilled slowly, and a cap over all
/// senders, so requests with forged source addresses cannot turn the host into a flood at somebody else. Time
/// is passed in (seconds on any steady clock); the table of senders is bounded.
/// </summary>
public sealed class LanDiscoveryLimiter
{
    /// <summary>Answers one address gets at once, and how many it earns back each second.</summary>
    public int BurstPerSender { get; init; } = 4;
    public double PerSenderPerSecond { get; init; } = 1;
    /// <summary>Answers to all senders together, at once and each second.</summary>
    public int BurstTotal { get; init; } = 40;
    public double TotalPerSecond { get; init; } = 20;
    /// <summary>Senders remembered at most; a full table refuses newcomers until old entries have refilled.</summary>
    public int MaxSenders { get; init; } = 1024;

    private readonly Dictionary<IPAddress, Bucket> _senders = new();
    private Bucket _total;
    private bool _started;

    private struct Bucket
    {
        public double Tokens;
        public double At;
    }

    public int TrackedSenders => _senders.Count;

    /// <summary>True when an answer to <paramref name="sender"/> may go out at <paramref name="now"/>; spends it.</summary>
    public bool TryAnswer(IPAddress sender, double now)
    {
        if (!_started)
        {
            _total = new Bucket { Tokens = BurstTotal, At = now };
            _started = true;
        }
        Refill(ref _total, now, BurstTotal, TotalPerSecond);
        if (!_senders.TryGetValue(sender, out var bucket))
        {
            if (_senders.Count >= MaxSenders && !Forget(now)) return false;
            bucket = new Bucket { Tokens = BurstPerSender, At = now };
        }
        Refill(ref bucket, now, BurstPerSender, PerSenderPerSecond);
        if (bucket.Tokens < 1 || _total.Tokens < 1)
        {
            _senders[sender] = bucket;
            return false;
        }
        bucket.Tokens -= 1;
        _total.Tokens -= 1;
        _senders[sender] = bucket;
        return true;
    }

    private static void Refill(ref Bucket bucket, double now, int burst, double perSecond)
    {
        // A clock that went back (a test, a suspended machine) refills nothing rather than subtracting.
        var elapsed = Math.Max(0, now - bucket.At);
        bucket.Tokens = Math.Min(burst, bucket.Tokens + elapsed * perSecond);
        bucket.At = now;
    }

    /// <summary>Drops every sender whose bucket would be full again by now: it is as good as new. True when room was made.</summary>
    private bool Forget(double now)
    {
        var refill = BurstPerSender / PerSenderPerSecond;
        var stale = _senders.Where(s => now - s.Value.At + s.Value.Tokens / PerSenderPerSecond >= refill).Select(s => s.Key).ToList();
        foreach (var s in stale) _senders.Remove(s);
        return _senders.Count < MaxSenders;
    }
}
