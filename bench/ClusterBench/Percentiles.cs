namespace ClusterBench;

internal static class Percentiles
{
    /// <summary>p50, p99 and the largest of <paramref name="micros"/>, in milliseconds.</summary>
    public static Dictionary<string, object> Of(string prefix, IReadOnlyList<double> micros)
    {
        var sorted = micros.Order().ToArray();
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new Dictionary<string, object>
        {
            [prefix + "_count"] = sorted.Length,
            [prefix + "_p50_ms"] = Math.Round(At(0.50) / 1000, 3),
            [prefix + "_p99_ms"] = Math.Round(At(0.99) / 1000, 3),
            [prefix + "_max_ms"] = Math.Round((sorted.Length == 0 ? double.NaN : sorted[^1]) / 1000, 3),
        };
    }
}
