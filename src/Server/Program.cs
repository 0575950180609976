using System.CommandLine;
using System.Net;
using ContentServer;
using Microsoft.Extensions.Logging;
using Relay;

var port = new Option<int?>("--port") { Description = "UDP port to listen on (default 5055)" };
var bind = new Option<string?>("--bind") { Description = "Address to bind (default 0.0.0.0)" };
var settingsPath = new Option<string?>("--settings") { Description = $"JSON settings file (default {ServerSettings.DefaultFileName} next to the executable)" };
var content = new Option<string?>("--content") { Description = "Folder of downloadable content served over HTTP (default: the shipped content/ next to the executable; \"none\" serves nothing)", HelpName = "DIR" };
var contentPort = new Option<int?>("--content-port") { Description = "TCP port of the content server (default: the relay's port + 1; any free port when the relay's is 0)" };
contentPort.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 0 or > 65535) r.AddError("--content-port must be from 0 to 65535 (0 picks any free port)"); });
var root = new RootCommand("Room relay server for the card table") { port, bind, settingsPath, content, contentPort };
root.SetAction(parsed =>
{
    var settings = ServerSettings.Load(parsed.GetValue(settingsPath));
    settings = settings with
    {
        Port = parsed.GetValue(port) ?? settings.Port,
        Bind = parsed.GetValue(bind) ?? settings.Bind,
    };
    using var contentServer = StartContent(parsed.GetValue(content), parsed.GetValue(contentPort) ?? (settings.Port is 0 or 65535 ? 0 : settings.Port + 1), settings.Bind);
    return ServerHost.Run(settings);
});
return root.Parse(args).Invoke();

// Content is a convenience next to the relay: when it cannot be served, the relay still runs and says why.
// The logger factory lives as long as the process, like the content server that writes to it.
static ContentHttpServer? StartContent(string? folder, int port, string bind)
{
    if (string.Equals(folder, "none", StringComparison.OrdinalIgnoreCase)) return null;
    var loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning)
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; }));
    var log = loggers.CreateLogger("Content");
    if (!IPAddress.TryParse(bind, out var address) || port > 65535) return null;
    try
    {
        return ContentHttpServer.Start(folder ?? ContentHttpServer.DefaultFolder, address, port, loggers);
    }
    catch (IOException e)
    {
        log.LogError("Content is not served: {Reason}", e.Message);
        return null;
    }
}
