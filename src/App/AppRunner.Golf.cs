using System.Globalization;
using Engine;
using Engine.Desktop;
using Game.Course;
using Game.Course.Bot;
using Microsoft.Extensions.Logging;
using Game.Scenes;
using Game.Hosting;

namespace App;

public sealed partial class AppRunner
{
    /// <summary>
    /// The golf course on its own device, with no relay and no network. With --bot the golf bot plays it; with
    /// --results every made hole is a JSON line, then a final line with the score. The run ends after --holes holes,
    /// when the ball is out of strokes (unattended runs), or when the window closes.
    /// </summary>
    private int RunGolf(ILoggerFactory loggers)
    {
        if (!Options.Headless && !Display.IsAvailable(out var why))
        {
            Error.WriteLine($"error: {why}");
            return ExitNoDisplay;
        }
        using var results = OpenResults();
        if (Options.ResultsPath != null && results == null) return ExitIo;
        var log = loggers.CreateLogger("Golf");
        var device = new Device(new DeviceOptions
        {
            Name = Options.Bot ? "golf-bot" : "local",
            LoggerFactory = loggers,
            RandomSeed = Options.Seed,
            PreferencesPath = Options.PreferencesPath,
        });
        MergeRecords(device.Preferences);
        AudioSystem.For(device);
        if (Options.Mute) AudioSystem.For(device).SetMuted(true, remember: false);
        CourseScene.Register(device);
        if (Options.Bot) GolfBot.Attach(device, new GolfBotOptions { ThinkSeconds = Options.Headless ? 0 : Options.BotThinkSeconds });
        var unattended = Options.Headless || Options.ResultsPath != null || Options.Holes != null;
        var watch = new GolfWatch(device, results, Options.Holes, unattended, log);
        device.Scenes.LoadSceneNow(CourseScene.BuildIndex);
        using var terminate = QuitOnTerminate(device);
        var code = Options.Headless ? RunHeadless(device, HeadlessClock.Virtual, _ => { }) : RunWindow(device, _ => { });
        watch.Finish();
        if (Options.ResultsPath != null) Error.WriteLine($"results: {Path.GetFullPath(Options.ResultsPath)}");
        Error.WriteLine($"golf: {watch.Holes} holes made");
        return code;
    }
}
