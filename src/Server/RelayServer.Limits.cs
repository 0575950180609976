using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Relay;

public sealed partial class RelayServer
{
    private readonly Dictionary<string, LimitReport> _limitReports = new(StringComparer.Ordinal);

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
