/*
 * Stores each log call as its level and formatted text, in call order and without filtering by
 * level, so tests can search it afterwards. An exception's full text is appended after a space,
 * which makes its message searchable too.
 */
using Microsoft.Extensions.Logging;

namespace Multiplayer.Tests.Support;

/// <summary>Keeps log lines so tests can check that a dropped client's reason was logged.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;

    public IEnumerable<string> Warnings => _lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _lines.Add((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
}
