using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Multiplayer.Transport;

namespace Relay;

/// <summary>Runs a relay over UDP as a console process until it is interrupted.</summary>
public static class ServerHost
{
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
        using var transport = new LiteNetServerTransport(address, settings.Port,
            new LiteNetSettings { DisconnectTimeoutMs = settings.DisconnectTimeoutMs, UpdateTimeMs = settings.UpdateTimeMs, Spin = settings.Spin });
        using var server = new RelayServer(settings.ToOptions(), logger);
        try
        {
            server.Start(transport);
        }
        catch (InvalidOperationException)
        {
            (error ?? Console.Error).WriteLine($"error: cannot listen on UDP {settings.Bind}:{settings.Port} (the port is taken or not allowed): "
                                               + "choose another with --port or \"Port\" in the settings file");
            return 2;
        }
        logger.LogInformation("Listening on UDP {Address}:{Port}", address, transport.Port);
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        server.RunInBackground();
        // One line a minute so whoever runs the server sees it is alive and how busy it is.
        var lastMessages = server.MessagesIn + server.MessagesOut;
        var trim = new MemoryTrim(logger);
        var trafficAtCheck = 0L;
        var ticks = 0;
        var statsEvery = settings.StatsEverySeconds > 0 ? TimeSpan.FromSeconds(settings.StatsEverySeconds) : (TimeSpan?)null;
        var nextStatus = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (!stop.Wait(statsEvery is { } every && every < TimeSpan.FromSeconds(5) ? every : TimeSpan.FromSeconds(5)))
        {
            if (statsEvery is not null)
            {
                // The wait is the stats interval then; the rest below keeps its own 5-second beat.
                WriteStats(server, transport.Port);
                if (Stopwatch.GetTimestamp() < nextStatus)
                    continue;
                nextStatus += 5 * Stopwatch.Frequency;
            }
            // The trim's full compacting collection stops the relay's loop for tens of milliseconds: never while
            // traffic flows, where the loop allocates nothing and the memory is in use anyway.
            var traffic = server.MessagesIn + server.MessagesOut;
            if (traffic - trafficAtCheck < QuietMessagesPerCheck)
                trim.Check();
            trafficAtCheck = traffic;
            if (++ticks % 12 != 0)
                continue;
            var messages = server.MessagesIn + server.MessagesOut;
            var memory = GC.GetGCMemoryInfo();
            logger.LogInformation("Status: {Rooms} rooms, {Players} players, {Rate:0.0} messages/s, managed heap {Heap:0.0} MB of {Committed:0.0} MB committed",
                server.RoomCount, server.ClientCount, (messages - lastMessages) / 60.0, memory.HeapSizeBytes / 1048576.0,
                memory.TotalCommittedBytes / 1048576.0);
            lastMessages = messages;
        }
        logger.LogInformation("Stopping");
        if (statsEvery is not null)
            WriteStats(server, transport.Port);
        server.Stop();
        return 0;
    }

    // Messages in and out between two checks of the memory trim (5 s) below which the relay counts as quiet.
    private const long QuietMessagesPerCheck = 5 * 500;

    // One JSON line a benchmark reads: counters only, so that two lines give the rates between them.
    private static void WriteStats(RelayServer server, int port)
    {
        var line = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, long>
        {
            ["port"] = port, // the port bound, so that a benchmark can let the server pick a free one
            ["messages_in"] = server.MessagesIn,
            ["messages_out"] = server.MessagesOut,
            ["allocated_bytes"] = GC.GetTotalAllocatedBytes(),
            ["loop_allocated_bytes"] = server.LoopAllocatedBytes, // the relay's own thread: all its per-message work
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
