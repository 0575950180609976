using Microsoft.Extensions.Logging;

namespace Relay.Embedded;

/// <summary>
/// A logger factory that keeps every warning and error logged through it, so a harness can fail a run on any of
/// them: a remote call that nobody receives, an unknown call name or a desync all log one.
/// </summary>
public sealed class ProblemLog : ILoggerFactory
{
    private readonly List<string> _problems = new();
    private readonly object _gate = new();

    /// <summary>Problems whose text matches one of these are expected by the run and not kept.</summary>
    public List<Func<string, bool>> Allowed { get; } = new();

    public IReadOnlyList<string> Problems
    {
        get { lock (_gate) return _problems.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private void Add(string line)
    {
        lock (_gate)
        {
            foreach (var allowed in Allowed) if (allowed(line)) return;
            _problems.Add(line);
        }
    }

    private sealed class Sink(ProblemLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Add($"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " " + exception.Message)}");
        }
    }
}
