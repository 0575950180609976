using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Relay.Embedded;

/// <summary>
/// A redis-server of the test's own on a free loopback port with a temporary folder and nothing saved. It can be
/// stopped and started again on the same port (an outage), and is killed and its folder deleted on dispose.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly string _folder = System.IO.Directory.CreateTempSubdirectory("relay-redis-").FullName;
    private Process? _process;

    /// <summary>Whether redis-server is on this machine.</summary>
    public static bool IsInstalled => Executable() is not null;

    /// <summary>Starts one (see <see cref="IsInstalled"/>).</summary>
    public RedisServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreeTcpPort();
            try
            {
                Start();
                return;
            }
            catch (IOException) when (attempt < 4)
            {
                // Another process took the port between the probe and the start: try another.
            }
        }
    }

    public int Port { get; private set; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>Starts the server (again) on <see cref="Port"/> and returns once it answers.</summary>
    public void Start()
    {
        if (IsRunning)
            return;
        // Through a shell that reads its input: when the test process dies without disposing, the pipe closes and
        // the shell stops the server, so none is ever left running.
        var args = $"--port {Port} --bind 127.0.0.1 --dir '{_folder}' --save '' --appendonly no --daemonize no --logfile '{_folder}/redis.log'";
        var start = new ProcessStartInfo("/bin/sh",
            ["-c", $"{Executable()} {args} & pid=$!; trap 'kill $pid 2>/dev/null' EXIT; read -r _; kill $pid; wait $pid"])
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new IOException("redis-server did not start");
        var guard = Stopwatch.StartNew();
        while (!Answers())
        {
            if (_process.HasExited || guard.Elapsed > TimeSpan.FromSeconds(20))
            {
                var log = Path.Combine(_folder, "redis.log");
                var why = File.Exists(log) ? File.ReadAllText(log) : "";
                Kill();
                throw new IOException($"redis-server on port {Port} did not answer: {why}");
            }
            Thread.Yield();
        }
    }

    /// <summary>Kills the server at once, as a crash would (its data is lost: nothing is saved).</summary>
    public void Kill()
    {
        if (_process is null)
            return;
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            System.IO.Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Answers()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, Port);
            socket.Send("PING\r\n"u8);
            socket.ReceiveTimeout = 1000;
            var buffer = new byte[16];
            var read = socket.Receive(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string? Executable() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
}
