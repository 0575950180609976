using System.Numerics;
using Engine;
using Engine.Desktop;
using Game.Course;
using Game.Course.Bot;

namespace Game.Tests.Course;

/// <summary>Opens the real window on the course and saves it while aiming, in flight and at game over. Needs a display.</summary>
public sealed class CourseScreenshotTests
{
    [SkippableFact]
    public void TheCourseIsDrawnWhileAimingInFlightAndAtGameOver()
    {
        // Opt-in, one window per run: closing a window and opening another in one process crashes the window library here.
        var folder = Environment.GetEnvironmentVariable("COURSE_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "set COURSE_SCREENSHOT_DIR to the folder for the PNGs");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        var seed = int.TryParse(Environment.GetEnvironmentVariable("COURSE_SCREENSHOT_SEED"), out var n) ? n : 8;
        using var kit = new CourseKit(seed);
        var bot = GolfBot.Attach(kit.Device);
        kit.Until(() => kit.Gm.score >= 2, 120, "two holes made by the bot");
        kit.Until(() => !kit.Camera.isMoving && kit.Gm.Wind != 0 || kit.Gm.score >= 6, 120, "a windy hole");
        bot.Enabled = false;
        kit.UntilReady();

        using var host = new DesktopHost(kit.Device, new DesktopHostOptions { Title = "Golf", TargetFps = 0 });
        host.Open();
        for (var i = 0; i < 3; i++) host.DrawOnly();

        kit.Aim(35, 4.5f);
        Capture(host, Path.Combine(folder!, "golf-aiming.png"));
        // The same aim with the optional dotted preview switched on.
        kit.In(() => kit.Settings.aimPreview = true);
        kit.Frames(1);
        Capture(host, Path.Combine(folder!, "golf-aim-preview.png"));
        kit.In(() => kit.Settings.aimPreview = false);

        kit.Release();
        kit.Frames(28);
        Capture(host, Path.Combine(folder!, "golf-flight.png"));

        kit.UntilReady(30);
        kit.In(() => kit.Ball.hitcount = 0);
        kit.Until(() => kit.Gm.isGameOver, 10, "the game-over panel");
        kit.Frames(2);
        Capture(host, Path.Combine(folder!, "golf-game-over.png"));
        kit.AssertClean();
    }

    private static void Capture(DesktopHost host, string path)
    {
        host.DrawOnly();
        host.CaptureNextFrame(path);
        host.DrawOnly();
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
