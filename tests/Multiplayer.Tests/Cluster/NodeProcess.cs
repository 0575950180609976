using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Multiplayer.Tests.Cluster;

/// <summary>The dedicated relay (Server.dll) as a cluster node in a process of its own, on free loopback ports.</summary>
public sealed partial class NodeProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public NodeProcess(string node, string redis, int shards = 1, params string[] more)
    {
        Node = node;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--shards", shards.ToString(),
            "--content", "none", "--redis", redis, "--node", node, "--public-address", "127.0.0.1", .. more,
        ];
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Node { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The ports the node listens on, shard 0 first, once it has said so; empty before.</summary>
    public int[] Ports
    {
        get
        {
            var found = ListeningLine().Matches(Output).Select(m => (Shard: m.Groups[2].Success ? int.Parse(m.Groups[2].Value) : 0, Port: int.Parse(m.Groups[1].Value)));
            return found.OrderBy(f => f.Shard).Select(f => f.Port).ToArray();
        }
    }

    /// <summary>Whether the node has joined the directory (and so may take rooms).</summary>
    public bool Joined => Output.Contains($"Relay node '{Node}' joined the room directory");

    /// <summary>Asks the node to stop as a service manager would (SIGTERM): it drains first.</summary>
    public void Terminate() => Relay.Embedded.ProcessSignals.Terminate(_process);

    /// <summary>Kills the node at once: no drain, no goodbye to the directory.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"Listening on UDP 127\.0\.0\.1:(\d+)(?: \(shard (\d+) of \d+\))?")]
    private static partial Regex ListeningLine();
}
