using System.Numerics;
using Engine.Desktop;

namespace Game.Tests.Layout;

/// <summary>
/// A picture of one main screen in the real window, for a person to look at: SCREEN_SHOT names the screen (as
/// <see cref="MainScreen"/>), SCREEN_SHOT_PATH the PNG, SCREEN_SHOT_SIZE the window (1280x720 unless given). One a
/// run: the window library allows one window a process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenPictureTests
{
    [SkippableFact]
    public void A_main_screen_is_drawn_in_the_window()
    {
        var name = Environment.GetEnvironmentVariable("SCREEN_SHOT");
        var path = Environment.GetEnvironmentVariable("SCREEN_SHOT_PATH");
        Skip.If(string.IsNullOrEmpty(name) || string.IsNullOrEmpty(path), "set SCREEN_SHOT to a screen and SCREEN_SHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        var screen = Enum.Parse<MainScreen>(name!);
        var size = (Environment.GetEnvironmentVariable("SCREEN_SHOT_SIZE") ?? "1280x720").Split('x').Select(int.Parse).ToArray();

        using var setup = ScreenSetup.Reach(screen);
        var device = setup.Device;
        var pointer = screen == MainScreen.MidDeal;
        if (pointer)
        {
            // the pointer rests on a card of the hand, which lifts
            var gm = Game.Table.GameManager.InstanceOn(device)!;
            var shown = gm._playerCards.Where(p => p.Entity.ActiveSelf).ToList();
            var card = shown[shown.Count / 2].CanvasRect;
            var scale = size[0] / 1280f;
            device.Input.SetPointer(new Vector2(card.X + 30, card.Y + 60) * scale, down: false);
        }
        using var host = new DesktopHost(device, new DesktopHostOptions
        {
            Title = "Card Table", TargetFps = 0, Width = size[0], Height = size[1], Resizable = false, ReadInput = !pointer,
        });
        host.Open();
        // vector sprites become textures over the first frames
        for (var i = 0; i < 3; i++) host.Step();
        host.CaptureNextFrame(path!);
        host.Step();
        Assert.True(new FileInfo(path!).Length > 10_000);
        Assert.Equal(0, device.Scenes.ErrorCount);
        Assert.Empty(setup.Problems);
    }

    /// <summary>The golf course on its snow theme: the hint before the first shot, then a ball gone off the screen.</summary>
    [SkippableFact]
    public void The_golf_hint_and_the_off_screen_notice_are_drawn_on_snow()
    {
        var folder = Environment.GetEnvironmentVariable("GOLF_SNOW_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "set GOLF_SNOW_SCREENSHOT_DIR to the folder for the PNGs");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        Course.CourseKit? kit = null;
        for (var seed = 1; seed < 200 && kit == null; seed++)
        {
            var tried = new Course.CourseKit(seed);
            tried.Frames(2);
            if (tried.Find<Game.Course.BackgroundGenerator>().rand == 2) kit = tried;
        }
        Assert.NotNull(kit);
        kit!.UntilReady();
        using var host = new DesktopHost(kit.Device, new DesktopHostOptions { Title = "Golf", TargetFps = 0, ReadInput = false });
        host.Open();
        for (var i = 0; i < 3; i++) host.DrawOnly();
        Shot(host, Path.Combine(folder!, "golf-snow-hint.png"));

        kit.Shoot(90, 0.6f);
        kit.In(() => kit.Ball.GetComponent<Engine.Rigidbody2D>()!.Velocity = new Vector2(-80, 4));
        kit.Until(() => kit.Gm.OffCourseAt != null, 3, "the ball off the screen");
        kit.Frames(20);
        Shot(host, Path.Combine(folder!, "golf-off-screen.png"));
        kit.AssertClean();
    }

    private static void Shot(DesktopHost host, string path)
    {
        host.DrawOnly();
        host.CaptureNextFrame(path);
        host.DrawOnly();
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
