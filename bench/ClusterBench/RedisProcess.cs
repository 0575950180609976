using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ClusterBench;

/// <summary>A redis-server of the bench's own on a free loopback port, nothing saved; stopped and deleted on dispose.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cluster-bench-redis-").FullName;
    private readonly Process _process;

    public RedisProcess()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // The shell stops the server when the bench's end of the pipe closes, even if the bench is killed.
        var args = $"--port {Port} --bind 127.0.0.1 --dir '{_folder}' --save '' --appendonly no --daemonize no --logfile '{_folder}/redis.log'";
        _process = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", $"redis-server {args} & pid=$!; trap 'kill $pid 2>/dev/null' EXIT; read -r _; kill $pid; wait $pid"])
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        }) ?? throw new IOException("redis-server did not start");
        var guard = Stopwatch.StartNew();
        while (!Answers())
        {
            if (_process.HasExited || guard.Elapsed > TimeSpan.FromSeconds(20))
                throw new IOException($"redis-server on port {Port} did not answer (is it installed?)");
            Thread.Yield();
        }
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private bool Answers()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, Port);
            socket.Send("PING\r\n"u8);
            var buffer = new byte[16];
            return Encoding.ASCII.GetString(buffer, 0, socket.Receive(buffer)).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
