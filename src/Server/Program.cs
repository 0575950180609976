using System.CommandLine;
using Relay;

var port = new Option<int?>("--port") { Description = "UDP port to listen on (default 5055)" };
var bind = new Option<string?>("--bind") { Description = "Address to bind (default 0.0.0.0)" };
var settingsPath = new Option<string?>("--settings") { Description = $"JSON settings file (default {ServerSettings.DefaultFileName} next to the executable)" };
var root = new RootCommand("Room relay server for the card table") { port, bind, settingsPath };
root.SetAction(parsed =>
{
    var settings = ServerSettings.Load(parsed.GetValue(settingsPath));
    settings = settings with
    {
        Port = parsed.GetValue(port) ?? settings.Port,
        Bind = parsed.GetValue(bind) ?? settings.Bind,
    };
    return ServerHost.Run(settings);
});
return root.Parse(args).Invoke();
