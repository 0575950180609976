using System.Diagnostics;
using System.Text.Json;

namespace RelayLoad;

/// <summary>The relay executable (ours, or the bare forwarder) as a child process, so its CPU time and memory are its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _settingsFile;

    private readonly bool _bare;

    public ServerProcess(bool bare, string appId, string appVersion, int updateTimeMs, bool spin, int shards)
    {
        _bare = bare;
        _settingsFile = Path.Combine(Path.GetTempPath(), $"relay-load-{Environment.ProcessId}-{(bare ? "bare" : "ours")}.json");
        // Port 0: the server binds a free port itself and reports it in its stats lines; a port probed here and
        // freed again could be taken by someone else before the server binds it.
        var settings = new Dictionary<string, object>
        {
            ["Port"] = 0,
            ["Bind"] = "127.0.0.1",
            ["AppId"] = appId,
            ["AppVersion"] = appVersion,
            ["LogLevel"] = "Warning",
            ["UpdateTimeMs"] = updateTimeMs,
            ["DisconnectTimeoutMs"] = 15000,
            ["Spin"] = spin,
            ["StatsEverySeconds"] = 0.2,
            ["MaxConnectionsPerAddress"] = 100_000, // every client of the run comes from 127.0.0.1
        };
        // One loop by default, as measured against one loop of the forwarder; with more, the clients follow the
        // redirects; 0 leaves the relay's own default (its configuration as shipped).
        if (shards > 0)
            settings["Shards"] = shards;
        File.WriteAllText(_settingsFile, JsonSerializer.Serialize(settings));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = bare
            ? [Path.Combine(AppContext.BaseDirectory, "BareForwarder.dll"), "--port", "0", "--update-ms", updateTimeMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
               "--disconnect-timeout-ms", "15000", "--stats-every", "0.2", "--loops", Math.Max(1, shards).ToString(System.Globalization.CultureInfo.InvariantCulture), .. (spin ? new[] { "--spin" } : [])]
            : [Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--settings", _settingsFile];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 0 } line)
                return;
            if (line.StartsWith("bare-ports ", StringComparison.Ordinal))
                BarePorts = line["bare-ports ".Length..].Split(',').Select(int.Parse).ToArray();
            else if (line.StartsWith(StatsPrefix, StringComparison.Ordinal))
                Stats = JsonSerializer.Deserialize<Dictionary<string, long>>(line[StatsPrefix.Length..]);
            else
                Console.Error.WriteLine("[server] " + line);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("[server] " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private const string StatsPrefix = "relay-stats ";

    /// <summary>The port the server bound, once its first stats line has arrived.</summary>
    public int Port
    {
        get
        {
            var guard = Stopwatch.StartNew();
            var stats = Stats;
            while (stats is null)
            {
                if (_process.HasExited || guard.Elapsed > TimeSpan.FromSeconds(30))
                    throw new InvalidOperationException("the server did not report its port");
                Thread.Sleep(20);
                stats = Stats;
            }
            return (int)stats["port"];
        }
    }

    /// <summary>
    /// The ports a client may connect to for its room: every loop of the bare forwarder (a room goes to
    /// room % loops), or our relay's first loop, which redirects to the others.
    /// </summary>
    public int[] Ports
    {
        get
        {
            var first = Port;
            var guard = Stopwatch.StartNew();
            while (_bare && BarePorts is null)
            {
                if (_process.HasExited || guard.Elapsed > TimeSpan.FromSeconds(30))
                    throw new InvalidOperationException("the forwarder did not report its ports");
                Thread.Sleep(20);
            }
            return _bare ? BarePorts! : [first];
        }
    }

    private volatile int[]? BarePorts;

    /// <summary>Loops the server runs, from its stats.</summary>
    public int Loops => Stats is { } stats && stats.TryGetValue("shards", out var n) ? (int)n : 1;

    /// <summary>The server's latest counters (messages, allocated bytes, collector pauses), a few times a second.</summary>
    public volatile Dictionary<string, long>? Stats;

    public bool HasExited => _process.HasExited;

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public int Id => _process.Id;

    public double MemoryMb
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64 / (1024.0 * 1024.0);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        File.Delete(_settingsFile);
    }
}
