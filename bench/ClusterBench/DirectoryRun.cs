using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Relay.Cluster;
using Relay.Directory;

namespace ClusterBench;

/// <summary>
/// Node B creates rooms one after another; node A's directory subscription (what its relay loops hand to their
/// lobbies) sees each. Both nodes are in this process, so one clock times both ends.
/// </summary>
internal static class DirectoryRun
{
    public static Dictionary<string, object> Run(string redis, int rooms, int perSecond, ILoggerFactory logs)
    {
        RedisRoomDirectory NodeDirectory(string name, int port) => new(new RedisDirectoryOptions
        {
            Endpoint = redis,
            Node = name,
            PublicHost = "127.0.0.1",
            PublicPort = port,
            KeyPrefix = $"bench-{Guid.NewGuid():N}:",
        }, logs.CreateLogger("directory-" + name));
        using var a = NodeDirectory("a", 1);
        using var b = new RedisRoomDirectory(new RedisDirectoryOptions
        {
            Endpoint = redis, Node = "b", PublicHost = "127.0.0.1", PublicPort = 2, KeyPrefix = PrefixOf(a),
        }, logs.CreateLogger("directory-b"));
        Wait(() => a.IsAvailable && b.IsAvailable);
        var created = new long[rooms];
        var seen = new ConcurrentDictionary<int, long>();
        using var subscription = a.Subscribe(room =>
        {
            var now = Stopwatch.GetTimestamp();
            if (!room.Removed && room.Name.StartsWith("bench ", StringComparison.Ordinal))
                seen.TryAdd(int.Parse(room.Name[6..], System.Globalization.CultureInfo.InvariantCulture), now);
        });
        var here = new RoomLocation("b", "127.0.0.1", 2);
        var claimMicros = new List<double>();
        var pace = Stopwatch.StartNew();
        for (var i = 0; i < rooms; i++)
        {
            while (pace.Elapsed.TotalSeconds < (double)i / perSecond)
                Thread.Yield();
            var name = "bench " + i;
            created[i] = Stopwatch.GetTimestamp();
            if (b.TryClaim(name, here).Outcome != ClaimOutcome.Claimed)
                throw new InvalidOperationException($"room '{name}' could not be claimed");
            claimMicros.Add(Stopwatch.GetElapsedTime(created[i]).TotalMicroseconds);
            b.Publish(new DirectoryRoom(name, 1, 4, here));
        }
        Wait(() => seen.Count == rooms);
        var latencies = Enumerable.Range(0, rooms).Select(i => Stopwatch.GetElapsedTime(created[i], seen[i]).TotalMicroseconds).ToList();
        var result = new Dictionary<string, object> { ["measure"] = "directory", ["rooms"] = rooms, ["rooms_per_second"] = perSecond };
        foreach (var (k, v) in Percentiles.Of("appear", latencies)) result[k] = v;
        foreach (var (k, v) in Percentiles.Of("claim", claimMicros)) result[k] = v;
        return result;
    }

    private static string PrefixOf(RedisRoomDirectory directory) => directory.KeyPrefix;

    internal static void Wait(Func<bool> done)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("the bench gave up waiting");
            Thread.Yield();
        }
    }
}
