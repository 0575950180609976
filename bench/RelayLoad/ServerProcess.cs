using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace RelayLoad;

/// <summary>The real relay executable as a child process, so its CPU time and memory are its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _settingsFile;

    public ServerProcess(string appId, string appVersion, int updateTimeMs, bool spin)
    {
        Port = FreeUdpPort();
        _settingsFile = Path.Combine(Path.GetTempPath(), $"relay-load-{Environment.ProcessId}.json");
        File.WriteAllText(_settingsFile, JsonSerializer.Serialize(new
        {
            Port,
            Bind = "127.0.0.1",
            AppId = appId,
            AppVersion = appVersion,
            LogLevel = "Warning",
            UpdateTimeMs = updateTimeMs,
            DisconnectTimeoutMs = 15000,
            Spin = spin,
            StatsEverySeconds = 0.2,
            MaxConnectionsPerAddress = 100_000, // every client of the run comes from 127.0.0.1
        }));
        var server = Path.Combine(AppContext.BaseDirectory, "Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { server, "--settings", _settingsFile })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 0 } line)
                return;
            if (line.StartsWith(StatsPrefix, StringComparison.Ordinal))
                Stats = JsonSerializer.Deserialize<Dictionary<string, long>>(line[StatsPrefix.Length..]);
            else
                Console.Error.WriteLine("[server] " + line);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("[server] " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private const string StatsPrefix = "relay-stats ";

    public int Port { get; }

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

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
