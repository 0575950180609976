using System.Diagnostics;
using System.Net;
using ContentServer;
using Microsoft.Extensions.Logging;
using Multiplayer.Transport;
using Relay.Cluster;
using Relay.Directory;

namespace Relay;

/// <summary>Runs a relay over UDP as a console process until it is interrupted.</summary>
public static class ServerHost
{
    /// <summary>
    /// Runs the relay as <see cref="Run"/> does, with the content server beside it. A content port that cannot be
    /// bound is one line on <paramref name="error"/> and exit code 2, as the relay's own port is; a missing content
    /// folder leaves content unserved and says so, since the relay is of use without it.
    /// </summary>
    public static int RunWithContent(ServerSettings settings, TextWriter? error = null) =>
        // The logger factory lives as long as the process, like the content server that writes to it.
        RunWithContent(settings, error, () => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information)
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; })));

    internal static int RunWithContent(ServerSettings settings, TextWriter? error, Func<ILoggerFactory> logging)
    {
        var folder = settings.ContentFolder;
        if (string.Equals(folder, "none", StringComparison.OrdinalIgnoreCase) || !IPAddress.TryParse(settings.Bind, out var address))
            return Run(settings, error);
        var port = settings.ContentPort ?? (settings.Port is 0 or 65535 ? 0 : settings.Port + 1);
        var contentLoggers = logging();
        ContentHttpServer? content = null;
        try
        {
            content = ContentHttpServer.Start(folder.Length > 0 ? folder : ContentHttpServer.DefaultFolder, address, port, contentLoggers);
        }
        catch (DirectoryNotFoundException e)
        {
            contentLoggers.CreateLogger("Content").LogError("Content is not served: {Reason}", e.Message);
        }
        catch (IOException)
        {
            (error ?? Console.Error).WriteLine($"error: cannot serve content on TCP {settings.Bind}:{port} (the port is taken or not allowed): "
                + "choose another with --content-port or \"ContentPort\" in the settings file, or --content none");
            return 2;
        }
        using (content)
            return Run(settings, error);
    }

    /// <summary>
    /// Starts the relay with <paramref name="settings"/> and blocks until Ctrl+C or process exit; returns the exit
    /// code. A port that cannot be bound is one line on <paramref name="error"/> and exit code 2.
    /// </summary>
    public static int Run(ServerSettings settings, TextWriter? error = null)
    {
        if (!Enum.TryParse<LogLevel>(settings.LogLevel, ignoreCase: true, out var level))
            level = LogLevel.Information;
        using var loggerFactory = LoggerFactory.Create(b => b
            .SetMinimumLevel(level)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            }));
        var logger = loggerFactory.CreateLogger<RelayServer>();
        // The UDP library prints its own errors with whole stack traces on stdout; a taken port is reported below.
        LiteNetLib.NetDebug.Logger = new FirstLineNetLogger(loggerFactory.CreateLogger("LiteNet"));
        if (!IPAddress.TryParse(settings.Bind, out var address))
        {
            logger.LogError("Bind address '{Bind}' is not an IP address", settings.Bind);
            return 2;
        }
        // One loop per shard, each with its own transport, port and thread; rooms are spread over them and a client
        // is redirected to a room's loop. One shard is the relay as it always was, with no directory at all.
        var count = settings.Shards;
        // A cluster node shares its room names with the other nodes through Redis, its own shards included.
        var cluster = settings.IsClusterNode ? new RedisRoomDirectory(settings.ToDirectoryOptions(boundPort: 0), loggerFactory.CreateLogger("Relay.Cluster")) : null;
        IRoomDirectory? directory = cluster is not null ? cluster : count > 1 ? new LocalRoomDirectory() : null;
        var cacheBudget = count > 1 ? new CacheBudget(settings.ToOptions().MaxCacheBytesTotal) : null;
        var transports = new List<LiteNetServerTransport>();
        var servers = new List<RelayServer>();
        using var shutdown = new ShardShutdown(transports, servers, directory);
        for (var i = 0; i < count; i++)
        {
            var port = settings.Port == 0 ? 0 : settings.Port + i;
            var transport = new LiteNetServerTransport(address, port,
                new LiteNetSettings { DisconnectTimeoutMs = settings.DisconnectTimeoutMs, UpdateTimeMs = settings.UpdateTimeMs, Spin = settings.Spin });
            transports.Add(transport);
            var server = new RelayServer(ShareOf(settings.ToOptions(), count), count == 1 ? logger : loggerFactory.CreateLogger($"Relay.RelayServer[{i}]"), null, directory);
            server.SharedCache = cacheBudget;
            servers.Add(server);
            try
            {
                server.Start(transport);
            }
            catch (InvalidOperationException)
            {
                (error ?? Console.Error).WriteLine(i == 0
                    ? $"error: cannot listen on UDP {settings.Bind}:{port} (the port is taken or not allowed): "
                      + "choose another with --port or \"Port\" in the settings file"
                    : $"error: cannot listen on UDP {settings.Bind}:{port} for shard {i} of {count} (the port is taken or not allowed): "
                      + "shards use the ports from --port upwards; choose another --port, fewer --shards, or port 0 for free ports");
                return 2;
            }
        }
        var locations = transports.Select(t => new RoomLocation(settings.Node, "", t.Port)).ToList();
        var shares = ShareOf(settings.ToOptions(), count);
        var placement = count > 1 ? new ShardPlacement(locations, i => servers[i].RoomCount, settings.RoomsPerShard, shares.MaxRooms) : null;
        for (var i = 0; i < count; i++)
        {
            servers[i].Location = locations[i];
            servers[i].Placement = placement;
            if (count == 1)
                logger.LogInformation("Listening on UDP {Address}:{Port}", address, transports[i].Port);
            else
                logger.LogInformation("Listening on UDP {Address}:{Port} (shard {Shard} of {Shards})", address, transports[i].Port, i, count);
        }
        cluster?.Join(settings.PublicPort(transports[0].Port));
        using var stop = new ManualResetEventSlim();
        using var cutShort = new ManualResetEvent(false);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            if (stop.IsSet)
                cutShort.Set(); // a second Ctrl+C ends a drain
            stop.Set();
        };
        // A stop asked for by a supervisor (kill, systemd, docker stop) ends the relay as Ctrl+C does: a cluster node
        // drains first. Left to the runtime's default the process neither stopped nor logged anything on SIGTERM.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                if (stop.IsSet)
                    cutShort.Set();
                stop.Set();
            });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        foreach (var server in servers)
            server.RunInBackground();
        // One line a minute so whoever runs the server sees it is alive and how busy it is.
        var lastMessages = servers.Sum(s => s.MessagesIn + s.MessagesOut);
        var trim = new MemoryTrim(logger, servers);
        var trafficAtCheck = 0L;
        var ticks = 0;
        var statsEvery = settings.StatsEverySeconds > 0 ? TimeSpan.FromSeconds(settings.StatsEverySeconds) : (TimeSpan?)null;
        var nextStatus = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (!stop.Wait(statsEvery is { } every && every < TimeSpan.FromSeconds(5) ? every : TimeSpan.FromSeconds(5)))
        {
            if (statsEvery is not null)
            {
                // The wait is the stats interval then; the rest below keeps its own 5-second beat.
                WriteStats(servers, transports[0].Port);
                if (Stopwatch.GetTimestamp() < nextStatus)
                    continue;
                nextStatus += 5 * Stopwatch.Frequency;
            }
            // The trim's full compacting collection stops the relay's loops for tens of milliseconds: never while
            // traffic flows, where the loops allocate nothing and the memory is in use anyway.
            var traffic = servers.Sum(s => s.MessagesIn + s.MessagesOut);
            if (traffic - trafficAtCheck < QuietMessagesPerCheck)
                trim.Check();
            trafficAtCheck = traffic;
            if (++ticks % 12 != 0)
                continue;
            var messages = servers.Sum(s => s.MessagesIn + s.MessagesOut);
            var memory = GC.GetGCMemoryInfo();
            logger.LogInformation("Status: {Rooms} rooms, {Players} players, {Rate:0.0} messages/s, managed heap {Heap:0.0} MB of {Committed:0.0} MB committed, room caches {Caches:0.0} MB",
                servers.Sum(s => s.RoomCount), servers.Sum(s => s.ClientCount), (messages - lastMessages) / 60.0, memory.HeapSizeBytes / 1048576.0,
                memory.TotalCommittedBytes / 1048576.0, servers.Sum(s => s.CacheStoreBytes) / 1048576.0);
            lastMessages = messages;
        }
        if (cluster is not null)
            NodeDrain.Run(cluster, () => servers.Sum(s => s.RoomCount), TimeSpan.FromSeconds(settings.DrainTimeoutSeconds), cutShort, logger);
        logger.LogInformation("Stopping");
        if (statsEvery is not null)
            WriteStats(servers, transports[0].Port);
        return 0;
    }

    // Messages in and out between two checks of the memory trim (5 s) below which the relay counts as quiet.
    private const long QuietMessagesPerCheck = 5 * 500;

    /// <summary>
    /// One shard's part of the limits that protect the whole process: each shard is given its share of the rooms, so
    /// that N shards together hold no more than one relay would (the placement passes new rooms on from a full
    /// shard). Cache memory is not shared out: rooms are not spread evenly (a quiet relay keeps them on few loops),
    /// so each shard may use the whole and a <see cref="CacheBudget"/> holds them to it together.
    /// </summary>
    internal static RelayServerOptions ShareOf(RelayServerOptions options, int shards) => shards == 1 ? options : options with
    {
        MaxRooms = Math.Max(1, (options.MaxRooms + shards - 1) / shards),
    };

    /// <summary>Stops every loop that was made (started or not), then the transports and the directory.</summary>
    private sealed class ShardShutdown(List<LiteNetServerTransport> transports, List<RelayServer> servers, IRoomDirectory? directory) : IDisposable
    {
        public void Dispose()
        {
            foreach (var server in servers)
                server.Stop();
            foreach (var transport in transports)
                transport.Dispose();
            directory?.Dispose();
        }
    }

    // One JSON line a benchmark reads: counters only, so that two lines give the rates between them.
    private static void WriteStats(List<RelayServer> servers, int port)
    {
        var line = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, long>
        {
            ["port"] = port, // the port bound, so that a benchmark can let the server pick a free one
            ["messages_in"] = servers.Sum(s => s.MessagesIn),
            ["messages_out"] = servers.Sum(s => s.MessagesOut),
            ["sends_out"] = servers.Sum(s => s.SendsOut), // what the relay handed its transport: batches, and messages sent alone
            ["shards"] = servers.Count,
            ["allocated_bytes"] = GC.GetTotalAllocatedBytes(),
            ["loop_allocated_bytes"] = servers.Sum(s => s.LoopAllocatedBytes), // the relay's own threads: all the per-message work
            ["cache_arena_bytes"] = servers.Sum(s => s.CacheStoreBytes), // room caches, outside the collected heap
            ["gc_pause_us_total"] = (long)GC.GetTotalPauseDuration().TotalMicroseconds,
            ["gc_count"] = GC.CollectionCount(0),
            ["gc_full_count"] = GC.CollectionCount(2),
            ["timestamp"] = Stopwatch.GetTimestamp(),
        });
        Console.Out.WriteLine("relay-stats " + line);
        Console.Out.Flush();
    }
}

/// <summary>The UDP library's messages in the server's log, first line only, at debug level (the host reports what matters).</summary>
internal sealed class FirstLineNetLogger(ILogger logger) : LiteNetLib.INetLogger
{
    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
        if (!logger.IsEnabled(LogLevel.Debug)) return;
        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        var cut = text.IndexOfAny(['\r', '\n']);
        logger.LogDebug("{Message}", cut < 0 ? text : text[..cut]);
    }
}
