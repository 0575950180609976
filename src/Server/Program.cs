using System.Net;
using ContentServer;
using Microsoft.Extensions.Logging;
using Relay;

return ServerCommandLine.Run(args, run: settings =>
{
    using var contentServer = StartContent(settings);
    return ServerHost.Run(settings);
});

// Content is a convenience next to the relay: when it cannot be served, the relay still runs and says why.
// The logger factory lives as long as the process, like the content server that writes to it.
static ContentHttpServer? StartContent(ServerSettings settings)
{
    var folder = settings.ContentFolder;
    if (string.Equals(folder, "none", StringComparison.OrdinalIgnoreCase)) return null;
    var port = settings.ContentPort ?? (settings.Port is 0 or 65535 ? 0 : settings.Port + 1);
    var loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning)
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; }));
    var log = loggers.CreateLogger("Content");
    if (!IPAddress.TryParse(settings.Bind, out var address)) return null;
    try
    {
        return ContentHttpServer.Start(folder.Length > 0 ? folder : ContentHttpServer.DefaultFolder, address, port, loggers);
    }
    catch (IOException e)
    {
        log.LogError("Content is not served: {Reason}", e.Message);
        return null;
    }
}
