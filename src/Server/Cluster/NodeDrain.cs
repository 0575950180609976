using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Relay.Cluster;

/// <summary>
/// A clean stop of a cluster node: it takes no new rooms (their creators are sent to another node), lets the tables
/// it holds play to their end or until the drain time is up, and only then stops and leaves the directory.
/// </summary>
public static class NodeDrain
{
    /// <summary>
    /// Drains <paramref name="directory"/>'s node until <paramref name="openRooms"/> is 0, <paramref name="timeout"/>
    /// has passed or <paramref name="cutShort"/> is set (a second Ctrl+C). Returns the rooms still open.
    /// </summary>
    public static int Run(RedisRoomDirectory directory, Func<int> openRooms, TimeSpan timeout, WaitHandle cutShort, ILogger logger)
    {
        directory.BeginDrain();
        var clock = Stopwatch.StartNew();
        var nextReport = TimeSpan.FromSeconds(30);
        int open;
        while ((open = openRooms()) > 0 && clock.Elapsed < timeout)
        {
            if (clock.Elapsed >= nextReport)
            {
                logger.LogInformation("Draining: {Rooms} rooms still open, {Left:0} s left before they are closed", open, (timeout - clock.Elapsed).TotalSeconds);
                nextReport += TimeSpan.FromSeconds(30);
            }
            if (cutShort.WaitOne(TimeSpan.FromMilliseconds(200)))
            {
                logger.LogInformation("Drain cut short: {Rooms} rooms close now", open);
                return open;
            }
        }
        if (open > 0)
            logger.LogInformation("Drain time of {Seconds:0} s is up: {Rooms} rooms close now", timeout.TotalSeconds, open);
        else
            logger.LogInformation("Drained: every room has closed");
        return open;
    }
}
