namespace RelayLoad;

/// <summary>
/// Latencies in microseconds, exact below 2 ms and within 0.1 % above: counting into buckets keeps millions of
/// deliveries cheap to record, free of allocations, and small enough to send from a client process to the harness.
/// </summary>
internal sealed class LatencyHistogram
{
    private const int Exact = 2048; // 2^11
    private const int SubBits = 10;
    private readonly long[] _counts = new long[Exact + (63 - 11) * (1 << SubBits)];

    public long Count { get; private set; }
    public long Max { get; private set; }

    public void Add(long micros)
    {
        if (micros < 0)
            micros = 0;
        _counts[Index(micros)]++;
        Count++;
        if (micros > Max)
            Max = micros;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
            _counts[i] += other._counts[i];
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    /// <summary>The smallest latency that at least <paramref name="fraction"/> of the deliveries do not exceed.</summary>
    public long Percentile(double fraction)
    {
        if (Count == 0)
            return -1;
        var rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return Math.Min(Max, LowerBound(i));
        }
        return Max;
    }

    /// <summary>"index:count" pairs of the buckets in use, then the maximum: one line a client process prints.</summary>
    public string Serialize() =>
        string.Join(',', _counts.Select((c, i) => (c, i)).Where(p => p.c > 0).Select(p => $"{p.i}:{p.c}")) + ";" + Max;

    public static LatencyHistogram Parse(string text)
    {
        var histogram = new LatencyHistogram();
        var (buckets, max) = (text[..text.IndexOf(';')], text[(text.IndexOf(';') + 1)..]);
        foreach (var pair in buckets.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':');
            var count = long.Parse(pair[(colon + 1)..]);
            histogram._counts[int.Parse(pair[..colon])] += count;
            histogram.Count += count;
        }
        histogram.Max = long.Parse(max);
        return histogram;
    }

    private static int Index(long v)
    {
        if (v < Exact)
            return (int)v;
        var exponent = 63 - (int)long.LeadingZeroCount(v); // >= 11
        var sub = (int)(v >> (exponent - SubBits)) & ((1 << SubBits) - 1);
        return Exact + (exponent - 11) * (1 << SubBits) + sub;
    }

    private static long LowerBound(int index)
    {
        if (index < Exact)
            return index;
        var exponent = (index - Exact) / (1 << SubBits) + 11;
        var sub = (index - Exact) % (1 << SubBits);
        return (1L << exponent) + ((long)sub << (exponent - SubBits));
    }
}
