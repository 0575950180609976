/*
 * Starts another dotnet process running RelayLoad.dll in worker mode and lets the harness steer it
 * through redirected pipes. Order writes one line to its input, while a reader callback puts each
 * output line into a queue that Expect empties in arrival order. The callback runs on other
 * threads, so the queue's lock is what joins the two sides. Dispose waits for the process to exit
 * by itself before it kills it.
 */
using System.Diagnostics;
using System.Globalization;

namespace RelayLoad;

/// <summary>A client process of the run, seen from the harness: orders go in on its standard input, answers come back as lines.</summary>
internal sealed class WorkerProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingQueue _lines = new();

    public WorkerProcess(int[] ports, bool bare, int firstRoom, int roomCount, int threads, double burstsPerSecond, bool unbuffered, string traffic)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The invariant culture keeps 2.5 written as "2.5" on every machine. The same rate goes
        // out as --steps-per-second for "table" traffic and as --bursts-per-second otherwise.
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "RelayLoad.dll"), "--worker", "--ports", string.Join(',', ports), "--traffic", traffic,
                     "--relay", bare ? "bare" : "ours", "--first-room", firstRoom.ToString(CultureInfo.InvariantCulture),
                     "--rooms", roomCount.ToString(CultureInfo.InvariantCulture), "--client-threads", threads.ToString(CultureInfo.InvariantCulture),
                     traffic == "table" ? "--steps-per-second" : "--bursts-per-second", burstsPerSecond.ToString(CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        if (unbuffered)
            start.ArgumentList.Add("--unbuffered");
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start a client process");
        // The event fires a last time with null data when the output closes; that null is queued
        // too and tells Take about the end.
        _process.OutputDataReceived += (_, e) => _lines.Add(e.Data);
        // Standard error has to be read as well, or a worker that fills the pipe would block.
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine($"[clients {firstRoom}] {e.Data}"); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public void Order(string word)
    {
        _process.StandardInput.WriteLine(word);
        _process.StandardInput.Flush();
    }

    /// <summary>The next line it prints; a process that ends first is an error.</summary>
    public string Expect(string prefix, TimeSpan timeout)
    {
        // Null means either end of output or timeout. A line that is taken stays consumed even if
        // its prefix then turns out wrong.
        var line = _lines.Take(timeout) ?? throw new InvalidOperationException($"a client process ended or fell silent before \"{prefix}\"");
        if (!line.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"a client process said \"{line}\" instead of \"{prefix}\"");
        return line;
    }

    public TimeSpan CpuTime
    {
        get
        {
            try
            {
                // Refresh drops cached figures, so each read is current. Zero stands for "no
                // reading", not for an idle process.
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }
    }

    public void Dispose()
    {
        if (!_process.WaitForExit(5000))
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    /// <summary>Lines in arrival order; null marks the end of the output.</summary>
    private sealed class BlockingQueue
    {
        private readonly Queue<string?> _items = new();
        /// <summary>
        /// Set once the null is taken, so later calls return null at once instead of waiting.
        /// </summary>
        private bool _ended;

        public void Add(string? line)
        {
            lock (_items)
            {
                _items.Enqueue(line);
                Monitor.PulseAll(_items);
            }
        }

        public string? Take(TimeSpan timeout)
        {
            // The deadline is fixed once, so being woken without a line does not extend the wait.
            var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            lock (_items)
            {
                while (true)
                {
                    if (_ended)
                        return null;
                    // The queue is checked before the clock, so a waiting line is returned even
                    // with a zero timeout.
                    if (_items.TryDequeue(out var line))
                    {
                        if (line is null)
                            _ended = true;
                        return line;
                    }
                    var left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0 || !Monitor.Wait(_items, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency)))
                        return null;
                }
            }
        }
    }
}
