using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace App;

/// <summary>
/// Sends the UDP library's own messages into the application's logs instead of its default of printing them on
/// stdout. Its errors are mostly ones the application already handles (a taken port it then replaces), so they
/// go to the log file, not the player's console.
/// </summary>
internal sealed class LiteNetLogging(ILogger logger) : INetLogger
{
    public static void Install(ILoggerFactory loggers) => NetDebug.Logger = new LiteNetLogging(loggers.CreateLogger("LiteNet"));

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var logLevel = level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Information : LogLevel.Debug;
        if (!logger.IsEnabled(logLevel)) return;
        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        // The library appends whole stack traces; the first line says what happened.
        var cut = text.IndexOfAny(['\r', '\n']);
        logger.Log(logLevel, "{Message}", cut < 0 ? text : text[..cut]);
    }
}
