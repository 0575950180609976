/*
 * Starts the server with a content port that is already in use and checks what an operator gets:
 * exit code 2 and a single error line naming the address and the setting. The test holds both
 * ports itself for the whole run, and passes in a recorder as the logger factory to see that no
 * stack trace goes to the log instead.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Relay;

namespace Multiplayer.Tests;

public sealed class ContentPortTests
{
    /// <summary>Every line of every category, with its exception written out as the console would.</summary>
    private sealed class Recorder : ILoggerFactory, ILogger
    {
        /// <summary>
        /// Locked on each access, because the host may log from several threads; Lines hands out a
        /// copy that later lines cannot change.
        /// </summary>
        private readonly List<(LogLevel Level, string Text)> _lines = [];
        public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }

        /// <summary>
        /// Every category shares this one recorder, and Dispose does nothing, so the lines can
        /// still be read after the host has disposed its factory.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception follows on a new line, so a logged stack trace makes the entry span
            // several lines, which the last assertion looks for.
            lock (_lines) _lines.Add((logLevel, formatter(state, exception) + (exception is null ? "" : Environment.NewLine + exception)));
        }
    }

    [Fact]
    public void A_taken_content_port_is_one_line_naming_it_and_exit_code_2_and_no_stack_trace()
    {
        // Port 0 lets the system pick a free port; the started listener then keeps it taken.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        // The relay's port is taken too: were the content's failure passed over, the relay's own would be the line.
        using var relayHolder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var relayPort = ((IPEndPoint)relayHolder.Client.LocalEndPoint!).Port;
        var folder = Directory.CreateTempSubdirectory("content-port");
        var log = new Recorder();
        var error = new StringWriter();
        try
        {
            var code = ServerHost.RunWithContent(new ServerSettings { Port = relayPort, Bind = "127.0.0.1", ContentFolder = folder.FullName, ContentPort = port, LogLevel = "None" },
                error, () => log);

            Assert.Equal(2, code);
            // Empty pieces are dropped, so the line break at the end does not count as a second
            // line.
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: ", line);
            Assert.Contains($"TCP 127.0.0.1:{port}", line);
            Assert.Contains("--content-port or \"ContentPort\"", line);
            Assert.All(log.Lines, l => Assert.True(l.Level <= LogLevel.Information && !l.Text.Contains('\n'), $"{l.Level}: {l.Text}"));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder stays behind.
            folder.Delete(recursive: true);
        }
    }
}
