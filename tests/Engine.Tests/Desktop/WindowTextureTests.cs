/*
 * Drives a real desktop window through one scene and checks both the texture counters and the
 * pixels that reach a screenshot. A card and a poster are drawn, the poster is hidden for 800
 * frames and shown again, and the last frame is captured to a temporary file. The counters are
 * read while the host is still open, and the file is loaded after it has been disposed.
 */
using Engine.Desktop;
using Raylib_cs;

namespace Engine.Tests.Desktop;

/// <summary>The window's sprite textures, in the real window (needs an X display; .ci/run provides one with Xvfb).</summary>
[Collection(WindowCollection.Name)]
public class WindowTextureTests
{
    [SkippableFact]
    public void A_drawing_comes_out_the_right_way_up_and_a_picture_away_for_a_while_is_not_made_again()
    {
        Skip.IfNot(Display.IsAvailable(out var reason), reason);
        var device = new Device(new DeviceOptions { Name = "texture-test", RandomSeed = 1 });
        var canvas = new Entity(device, "Canvas");
        canvas.AddComponent<Canvas>();
        var card = new Entity(device, "Card", canvas.Transform).AddComponent<Image>();
        card.SetRect(100, 100, 180, 252);
        // The upper half is red and the lower half blue, so a texture drawn upside down would swap
        // the two colours sampled below.
        card.Sprite = new Sprite("halves", new Drawing(90, 126).Rect(0, 0, 90, 63, new Color(1, 0, 0)).Rect(0, 63, 90, 63, new Color(0, 0, 1)));
        var poster = new Entity(device, "Poster", canvas.Transform);
        var posterImage = poster.AddComponent<Image>();
        posterImage.SetRect(600, 100, 480, 270);
        posterImage.Sprite = new Sprite("poster", new Drawing(960, 540).Rect(0, 0, 960, 540, new Color(0, 1, 0)));
        var path = Path.Combine(Path.GetTempPath(), $"texture-test-{Environment.ProcessId}", "shot.png");

        using (var host = new DesktopHost(device, new DesktopHostOptions { Title = "texture test", TargetFps = 0, ReadInput = false }))
        {
            host.Open();
            host.Step();
            // Away for longer than the window used to keep an unused texture (600 frames, looked at every 120), then back.
            poster.SetActive(false);
            for (var i = 0; i < 800; i++) host.Step();
            poster.SetActive(true);
            // The capture is requested before the step that draws the frame; that step has to run
            // for the file to exist.
            host.CaptureNextFrame(path);
            host.Step();

            var textures = host.Textures!;
            Assert.Equal(2, textures.Loads);
            Assert.Equal(0, textures.Unloads);
            // Colour only, 4 bytes a pixel: the card twice as fine, the poster at full HD.
            Assert.Equal(4L * 180 * 252 + 4L * 1920 * 1080, textures.Bytes);
        }

        var image = Raylib.LoadImage(path);
        try
        {
            // The card covers x 100 to 280 and y 100 to 352 with its halves meeting at y 226, so
            // 120 falls in the red and 330 in the blue. The point (840, 235) is the centre of the
            // poster.
            var top = Raylib.GetImageColor(image, 190, 120);
            var bottom = Raylib.GetImageColor(image, 190, 330);
            var green = Raylib.GetImageColor(image, 840, 235);
            Assert.True(top.R > 200 && top.B < 50, $"top of the card is {top.R},{top.G},{top.B}, not red");
            Assert.True(bottom.B > 200 && bottom.R < 50, $"bottom of the card is {bottom.R},{bottom.G},{bottom.B}, not blue");
            Assert.True(green.G > 200 && green.R < 50, $"the poster is {green.R},{green.G},{green.B}, not green");
        }
        finally
        {
            // The loaded image is native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
