using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Logging;

namespace App;

/// <summary>
/// Builds the local player's device, registers the scenes, loads the first one and runs it in the window or
/// headless. <see cref="FirstScene"/> is the scene the run starts in; later work swaps in the real game's.
/// </summary>
public sealed class AppRunner(AppOptions options)
{
    public AppOptions Options { get; } = options;

    /// <summary>The scene that opens the run.</summary>
    public SceneDefinition FirstScene { get; init; } = new(0, PlaceholderScene.Name, PlaceholderScene.Build);

    /// <summary>Further scenes, registered before the first one loads.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = [];

    public int Run()
    {
        if (Options.Headless && Options.ScreenshotPath != null)
        {
            Console.Error.WriteLine("error: --screenshot needs a window; drop --headless");
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        var device = new Device(new DeviceOptions { Name = "local", LoggerFactory = loggers, RandomSeed = Options.Seed });
        device.Scenes.Register(FirstScene);
        foreach (var scene in Scenes) device.Scenes.Register(scene);
        device.Scenes.LoadSceneNow(FirstScene.BuildIndex);

        if (Options.Headless)
        {
            var headless = new HeadlessHost(device);
            var code = headless.Run(Options.Frames);
            Console.Error.WriteLine($"headless: ran {headless.FramesRun} frames ({device.Clock.Time:0.00} s of game time)");
            return code;
        }

        if (!Display.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"error: {reason}");
            return 3;
        }
        using var host = new DesktopHost(device, new DesktopHostOptions { Title = Options.Title, TargetFps = Options.FpsCap });
        try
        {
            var exit = host.Run(Options.Frames, Options.ScreenshotPath);
            Console.Error.WriteLine($"window: {host.FramesDrawn} frames in {host.ElapsedSeconds:0.00} s ({host.AverageFps:0} frames/s)");
            if (host.LastScreenshot != null) Console.Error.WriteLine($"screenshot: {host.LastScreenshot}");
            return exit;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 4;
        }
    }
}
