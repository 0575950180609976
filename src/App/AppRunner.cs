using Game.Hosting;
using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Logging;
using Game.Hosting.Demo;

namespace App;

/// <summary>
/// Runs the application for a set of <see cref="AppOptions"/>: logging, then either the game (embedded relay
/// or another server, the player's device, bots as companion devices, window or headless) or the engine's
/// placeholder scene (<c>--demo</c>). Messages for the person at the terminal go to <see cref="Error"/>.
/// </summary>
public sealed partial class AppRunner(AppOptions options)
{
    /// <summary>Exit codes: 0 done, 1 the game could not be played (no connection, no room), 2 bad usage or settings, 3 no display, 4 a file could not be written.</summary>
    public const int ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitIo = 4;

    public AppOptions Options { get; } = options;
    /// <summary>Where messages for the person at the terminal go (stderr by default).</summary>
    public TextWriter Error { get; init; } = Console.Error;

    /// <summary>The demo's scene.</summary>
    public SceneDefinition DemoScene { get; init; } = new(0, PlaceholderScene.Name, PlaceholderScene.Build);

    /// <summary>What the last <see cref="Run"/> saw, for tests and the summary line.</summary>
    public RunReport Report { get; } = new();

    public int Run()
    {
        var consoleDefault = Options.Headless ? LogLevel.Information : LogLevel.Warning;
        using var logging = AppLogging.Create(Options.LogLevel ?? LogLevel.Information, Options.LogLevel ?? consoleDefault,
            Options.LogFolder ?? AppLogging.DefaultFolder);
        if (logging.Problem != null) Error.WriteLine("warning: " + logging.Problem);
        var log = logging.Factory.CreateLogger("App");
        LiteNetLogging.Install(logging.Factory);
        log.LogInformation("Starting ({Mode}{Headless})", Options.Demo ? "demo" : "game", Options.Headless ? ", headless" : "");
        try
        {
            return Options.Demo ? RunDemo(logging.Factory) : GolfAlone ? RunGolf(logging.Factory) : RunGame(logging.Factory, log);
        }
        catch (IOException ex)
        {
            Error.WriteLine($"error: {ex.Message}");
            return ExitIo;
        }
        finally
        {
            log.LogInformation("Stopped");
        }
    }

    /// <summary>
    /// Golf on a device of its own, with no menu and no network: for the golf bot and unattended runs. A person at the
    /// window gets the whole game started on the course, so its Menu leads to the card table's menu.
    /// </summary>
    private bool GolfAlone => Options.Golf && (Options.Headless || Options.Bot || Options.ResultsPath != null || Options.Holes != null);

    /// <summary>
    /// SIGTERM (a service manager, <c>kill</c>, the session ending) ends the run as closing the window does: the frames
    /// stop and everything after them runs (connections flushed, the summary lines, the relay closed). Left to the
    /// runtime, the window went on running.
    /// </summary>
    private static IDisposable QuitOnTerminate(Device device) =>
        System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            device.Quit(device.ExitCode);
        });

    private int RunDemo(ILoggerFactory loggers)
    {
        var device = new Device(new DeviceOptions { Name = "local", LoggerFactory = loggers, RandomSeed = Options.Seed });
        device.Scenes.Register(DemoScene);
        device.Scenes.LoadSceneNow(DemoScene.BuildIndex);
        if (Options.Mute) AudioSystem.For(device).SetMuted(true, remember: false);
        using var terminate = QuitOnTerminate(device);
        return Options.Headless ? RunHeadless(device, HeadlessClock.Virtual, _ => { }) : RunWindow(device, _ => { });
    }

    /// <summary>Runs <paramref name="device"/> headless; <paramref name="ready"/> gets the host before the first frame.</summary>
    private int RunHeadless(Device device, HeadlessClock clock, Action<Action<Device>> ready)
    {
        var headless = new HeadlessHost(device, clock: clock);
        ready(headless.AddCompanion);
        var code = headless.Run(Options.Frames);
        Report.FramesRun = headless.FramesRun;
        Report.WallSeconds = headless.ElapsedSeconds;
        Error.WriteLine($"headless: ran {headless.FramesRun} frames in {headless.ElapsedSeconds:0.0} s ({device.Clock.Time:0.0} s of game time)");
        return code;
    }

    private int RunWindow(Device device, Action<Action<Device>> ready)
    {
        if (!Display.IsAvailable(out var reason))
        {
            Error.WriteLine($"error: {reason}");
            return ExitNoDisplay;
        }
        using var host = new DesktopHost(device, new DesktopHostOptions { Title = Options.Title, TargetFps = Options.FpsCap, EnableAudio = true });
        ready(host.AddCompanion);
        var exit = host.Run(Options.Frames, Options.ScreenshotPath);
        Report.FramesRun = host.FramesDrawn;
        Report.WallSeconds = host.ElapsedSeconds;
        Error.WriteLine($"window: {host.FramesDrawn} frames in {host.ElapsedSeconds:0.00} s ({host.AverageFps:0} frames/s)");
        if (host.LastScreenshot != null) Error.WriteLine($"screenshot: {host.LastScreenshot}");
        return exit;
    }
}
