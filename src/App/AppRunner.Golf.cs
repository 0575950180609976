using System.Globalization;
using Engine;
using Engine.Desktop;
using Game.Course;
using Game.Course.Bot;
using Microsoft.Extensions.Logging;
using Game.Scenes;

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

/// <summary>Writes the golf results and ends an unattended run after the holes asked for or at game over.</summary>
internal sealed class GolfWatch
{
    private readonly Device _device;
    private readonly StreamWriter? _results;
    private readonly int? _holes;
    private readonly bool _unattended;
    private readonly ILogger _log;
    private CourseGameManager? _watched;
    private bool _finished;

    public GolfWatch(Device device, StreamWriter? results, int? holes, bool unattended, ILogger log)
    {
        _device = device;
        _results = results;
        _holes = holes;
        _unattended = unattended;
        _log = log;
        device.Scenes.SceneLoaded += (_, _) => Watch();
    }

    public int Holes { get; private set; }

    private void Watch()
    {
        var gm = _device.Scenes.FindFirst<CourseGameManager>(includeInactive: true);
        if (gm == null || gm == _watched) return;
        _watched = gm;
        gm.HoleMade += OnHole;
        gm.GameOver += _ => End();
    }

    private void OnHole(HoleRecord hole)
    {
        Holes++;
        _log.LogInformation("Hole {Hole} in {Strokes} strokes, wind {Wind:0.00}", hole.Hole, hole.Strokes, hole.Wind);
        _results?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"hole\": {hole.Hole}, \"strokes\": {hole.Strokes}, \"wind\": {Math.Round(hole.Wind, 3)}}}"));
        if (_holes is { } n && Holes >= n) End();
    }

    private void End()
    {
        if (!_unattended) return;
        Finish();
        _device.Quit(0);
    }

    /// <summary>Writes the final line once.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        var score = _watched?.score ?? 0;
        _results?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"score\": {score}}}"));
    }
}
