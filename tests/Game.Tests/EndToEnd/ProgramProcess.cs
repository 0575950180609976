using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests.EndToEnd;

/// <summary>
/// One of the built programs (App.dll, Server.dll, copied next to the tests) run as a real process with
/// <c>dotnet</c>. Output is collected as it comes; waits are bounded and only guard against a hang, they never
/// pace the test. Logs go to a folder of the test's own, so runs leave nothing in the user's data folder.
/// </summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly object _gate = new();
    private readonly List<(Regex Pattern, TaskCompletionSource<Match> Done)> _watches = new();

    private ProgramProcess(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_gate) return _output.ToString(); }
    }

    /// <summary>Starts <c>dotnet &lt;dll&gt; args</c> from the test's output folder with <paramref name="dataHome"/> as the per-user data folder.</summary>
    public static ProgramProcess Start(string name, string dll, string dataHome, params string[] args) =>
        Start(name, dll, dataHome, keepDisplay: false, args);

    /// <summary>As <see cref="Start(string, string, string, string[])"/>; with <paramref name="keepDisplay"/> the program may open a window.</summary>
    public static ProgramProcess Start(string name, string dll, string dataHome, bool keepDisplay, params string[] args)
    {
        var path = Path.Combine(AppContext.BaseDirectory, dll);
        if (!File.Exists(path)) throw new FileNotFoundException("the program is not built next to the tests", path);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dataHome,
        };
        info.ArgumentList.Add(path);
        foreach (var a in args) info.ArgumentList.Add(a);
        Directory.CreateDirectory(dataHome);
        info.Environment["XDG_DATA_HOME"] = dataHome;
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(dataHome, "cache");
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (!keepDisplay) info.Environment.Remove("DISPLAY");
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var result = new ProgramProcess(name, process);
        process.OutputDataReceived += (_, e) => result.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => result.OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return result;
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        lock (_gate)
        {
            _output.AppendLine(line);
            foreach (var (pattern, done) in _watches)
                if (pattern.Match(line) is { Success: true } m) done.TrySetResult(m);
        }
    }

    /// <summary>The first output line matching <paramref name="pattern"/>; fails the test if none comes in time or the process ends first.</summary>
    public Match WaitForLine(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern);
        var done = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            foreach (var line in _output.ToString().Split('\n'))
                if (regex.Match(line.TrimEnd('\r')) is { Success: true } m) return m;
            _watches.Add((regex, done));
        }
        var exited = _process.WaitForExitAsync();
        var first = Task.WaitAny([done.Task, exited], timeout);
        if (first == 0) return done.Task.Result;
        throw new Xunit.Sdk.XunitException(first == 1
            ? $"{Name} exited ({_process.ExitCode}) before printing /{pattern}/:\n{Output}"
            : $"{Name} printed no /{pattern}/ within {timeout.TotalSeconds:0} s:\n{Output}");
    }

    /// <summary>Waits for the process to end and returns its exit code; a hang past <paramref name="timeout"/> fails the test.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"{Name} did not finish within {timeout.TotalSeconds:0} s:\n{Output}");
        }
        _process.WaitForExit(); // drains the redirected output
        return _process.ExitCode;
    }

    /// <summary>Asks the program to stop as a service manager or <c>kill</c> does (SIGTERM).</summary>
    public void Terminate() => Relay.Embedded.ProcessSignals.Terminate(_process);

    private void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>A fresh folder for one end-to-end test's files (results, logs), removed afterwards.</summary>
internal sealed class WorkFolder : IDisposable
{
    public WorkFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N")[..12]);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
