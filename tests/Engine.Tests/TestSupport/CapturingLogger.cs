/*
 * Lets tests hand a logger factory to the code under test and later ask what was logged. Loggers
 * of all categories write to one list, which is guarded by a lock on the list itself.
 */
using Microsoft.Extensions.Logging;

namespace Engine.Tests.TestSupport;

/// <summary>Collects every log line, so a test can see that a fault was reported.</summary>
public sealed class CapturingLoggerFactory : ILoggerFactory
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while other threads keep
    /// logging.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_entries) return _entries.ToList(); } }

    /// <summary>
    /// Matches entries at the given level or above, ignoring case.
    /// </summary>
    public bool Has(LogLevel atLeast, string fragment) =>
        Entries.Any(e => e.Level >= atLeast && e.Message.Contains(fragment, StringComparison.OrdinalIgnoreCase));

    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(CapturingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Only the formatted text is kept; the exception and the category are not stored.
            lock (owner._entries) owner._entries.Add((logLevel, formatter(state, exception)));
        }
    }
}
