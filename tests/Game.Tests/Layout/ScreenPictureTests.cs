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
            var gm = Cardgame.GameManager.InstanceOn(device)!;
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
}
