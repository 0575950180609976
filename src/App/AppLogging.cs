using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Serilog;
using Serilog.Extensions.Logging;

namespace App;

/// <summary>
/// The application's loggers: single-line console output on stderr, and a rolling file per day in the per-user
/// data folder (several bot processes on one machine share it). The file goes through Serilog because rolling,
/// size caps, retention and safe sharing between processes are exactly what its file sink does.
/// </summary>
/// <remarks>
/// What is logged at Information and above must be fit for a support request: connections, rooms, bots, results.
/// Chat text and anything like a credential are never logged above Debug.
/// </remarks>
public sealed class AppLogging : IDisposable
{
    public const string FilePrefix = "cardtable-";
    public const long FileSizeLimitBytes = 10 * 1024 * 1024;
    public const int RetainedFiles = 10;

    private readonly Serilog.Core.Logger? _file;

    private AppLogging(ILoggerFactory factory, Serilog.Core.Logger? file, string? folder, string? problem)
    {
        Factory = factory;
        _file = file;
        Folder = folder;
        Problem = problem;
    }

    public ILoggerFactory Factory { get; }
    /// <summary>The folder holding the log files; null when no file is written.</summary>
    public string? Folder { get; }
    /// <summary>Why no log file could be opened, if so.</summary>
    public string? Problem { get; }

    /// <summary>Default log folder: <c>logs</c> in the per-user data folder.</summary>
    public static string DefaultFolder => Path.Combine(Engine.Preferences.UserDataFolder("CardTable"), "logs");

    /// <summary>
    /// Console at <paramref name="consoleLevel"/>, file at <paramref name="fileLevel"/> in <paramref name="folder"/>.
    /// A folder that cannot be made costs only the file, never the run.
    /// </summary>
    public static AppLogging Create(LogLevel fileLevel, LogLevel consoleLevel, string? folder)
    {
        Serilog.Core.Logger? file = null;
        string? problem = null;
        if (fileLevel != LogLevel.None && folder != null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                file = new LoggerConfiguration()
                    .MinimumLevel.Is(ToSerilog(fileLevel))
                    .WriteTo.File(Path.Combine(folder, FilePrefix + ".log"),
                        rollingInterval: RollingInterval.Day,
                        fileSizeLimitBytes: FileSizeLimitBytes,
                        rollOnFileSizeLimit: true,
                        retainedFileCountLimit: RetainedFiles,
                        shared: true,
                        outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {ProcessId} {SourceContext}: {Message:lj}{NewLine}{Exception}")
                    .Enrich.WithProperty("ProcessId", Environment.ProcessId)
                    .CreateLogger();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"no log file in '{folder}': {e.Message}";
            }
        }
        var minimum = (LogLevel)Math.Min((int)consoleLevel, file != null ? (int)fileLevel : (int)LogLevel.None);
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(minimum);
            if (consoleLevel != LogLevel.None)
            {
                b.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss ";
                });
                // Everything on stderr: stdout stays free for what a script may want to read.
                b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
                b.AddFilter<ConsoleLoggerProvider>(null, consoleLevel);
            }
            if (file != null)
            {
                b.AddSerilog(file, dispose: false);
                b.AddFilter<SerilogLoggerProvider>(null, fileLevel);
            }
        });
        return new AppLogging(factory, file, file != null ? folder : null, problem);
    }

    private static Serilog.Events.LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Trace => Serilog.Events.LogEventLevel.Verbose,
        LogLevel.Debug => Serilog.Events.LogEventLevel.Debug,
        LogLevel.Information => Serilog.Events.LogEventLevel.Information,
        LogLevel.Warning => Serilog.Events.LogEventLevel.Warning,
        LogLevel.Error => Serilog.Events.LogEventLevel.Error,
        _ => Serilog.Events.LogEventLevel.Fatal,
    };

    /// <summary>Flushes and closes the file (the console flushes on its own).</summary>
    public void Dispose()
    {
        Factory.Dispose();
        _file?.Dispose();
    }
}
