/*
 * Tests the two hosts that drive a device's frames. The headless tests use small behaviours that
 * quit at a given frame or record frame times and the current device, and then compare them with
 * what the host reports. They cover the virtual and real-time clocks, exit codes and companion
 * devices run beside the main one. The window test draws a built scene in a real window, saves a
 * screenshot and checks its pixels, and is skipped when no display is available.
 */
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;
using Engine;

namespace Engine.Tests.Desktop;

public class HeadlessHostTests
{
    /// <summary>
    /// Quits with code 5 during the update of the chosen frame, so the test can recognise the code
    /// when Run returns it.
    /// </summary>
    private sealed class QuitAt : Behaviour
    {
        public int Frame;
        protected internal override void OnUpdate()
        {
            if (Device.Clock.FrameCount == Frame) Device.Quit(5);
        }
    }

    [Fact]
    public void Runs_fixed_frames_on_the_virtual_clock_or_until_quit()
    {
        var device = new Device(new DeviceOptions { RandomSeed = 1 });
        var host = new HeadlessHost(device);
        Assert.Equal(0, host.Run(90));
        Assert.Equal(90, host.FramesRun);
        // No frame time was given, so 90 frames making 1.5 s shows a default step of 1/60 s.
        Assert.Equal(1.5f, device.Clock.Time, 3);

        var quitting = new Device(new DeviceOptions { RandomSeed = 1 });
        new Entity(quitting, "Quitter").AddComponent(new QuitAt { Frame = 12 });
        var host2 = new HeadlessHost(quitting, 0.02f);
        Assert.Equal(5, host2.Run(1000));
        // The frame that asks to quit is finished and counted, so the run stops at 12 of the 1000
        // frames allowed.
        Assert.Equal(12, host2.FramesRun);
    }

    /// <summary>
    /// Notes the frame time and the current device's name before calling OnFrame, so a frame is
    /// recorded whatever the callback then does.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<(float Dt, string? Current)> Frames = new();
        public Action? OnFrame;
        protected internal override void OnUpdate()
        {
            Frames.Add((Device.Clock.DeltaTime, Device.CurrentOrNull?.Name));
            OnFrame?.Invoke();
        }
    }

    private static Probe Probed(Device device) => new Entity(device, "Probe").AddComponent(new Probe());

    [Fact]
    public void Companions_run_after_the_main_device_with_its_frame_time_and_a_quitting_one_is_dropped()
    {
        var main = new Device(new DeviceOptions { Name = "main", RandomSeed = 1 });
        var bot1 = new Device(new DeviceOptions { Name = "bot1", RandomSeed = 2 });
        var bot2 = new Device(new DeviceOptions { Name = "bot2", RandomSeed = 3 });
        var order = new List<string>();
        var probes = new[] { Probed(main), Probed(bot1), Probed(bot2) };
        // Uses Device.Current rather than a captured name, so the log also proves that the host
        // makes the right device current for its own frame.
        foreach (var p in probes) p.OnFrame = () => order.Add(Device.Current.Name);
        var host = new HeadlessHost(main, 0.025f);
        host.AddCompanion(bot1);
        // A second add must change nothing: bot1 still appears once per frame in the order below.
        host.AddCompanion(bot1);
        // The main device adds the second bot during its third frame, as a button press would.
        probes[0].OnFrame += () => { if (main.Clock.FrameCount == 3) host.AddCompanion(bot2); };
        // The quit comes after the name is logged, so bot1 still appears in frame 4 and is gone
        // from frame 5 on.
        probes[1].OnFrame += () => { if (bot1.Clock.FrameCount == 4) bot1.Quit(); };
        Assert.Throws<ArgumentException>(() => host.AddCompanion(main));

        // The result stays 0 and six frames run, because a companion that quits does not stop the
        // host.
        Assert.Equal(0, host.Run(6));

        // By frame: main and bot1 in 1 and 2; main, bot1 and bot2 in 3 and 4; main and bot2 in 5
        // and 6. As companions run after the main device, bot2 already gets a turn in frame 3, in
        // which it was added.
        Assert.Equal(["main", "bot1", "main", "bot1", "main", "bot1", "bot2", "main", "bot1", "bot2", "main", "bot2", "main", "bot2"], order);
        Assert.All(probes.SelectMany(p => p.Frames), f => Assert.Equal(0.025f, f.Dt));
        Assert.Equal([bot2], host.Companions);
        Assert.Equal(6, host.FramesRun);
        // The first removal finds bot2 and gives true; the repeat finds nothing and gives false.
        Assert.True(host.RemoveCompanion(bot2));
        Assert.False(host.RemoveCompanion(bot2));
    }

    [Fact]
    public void The_real_time_clock_feeds_frames_no_shorter_than_its_minimum_and_no_longer_than_its_maximum()
    {
        var device = new Device(new DeviceOptions { RandomSeed = 1 });
        var probe = Probed(device);
        var host = new HeadlessHost(device, clock: HeadlessClock.RealTime) { MinFrameSeconds = 0.002f, MaxDeltaTime = 0.05f };

        host.Run(20);

        Assert.Equal(20, probe.Frames.Count);
        // Real frame lengths vary from run to run, so the test checks the two limits set above and
        // not exact values.
        Assert.All(probe.Frames, f => Assert.InRange(f.Dt, 0.002f, 0.05f));
        // Compared to four decimals, since adding floats in a different way may differ in the last
        // digits.
        Assert.Equal(probe.Frames.Sum(f => f.Dt), device.Clock.Time, 4);
    }
}

/// <summary>Opens the real window; needs an X display (.ci/run provides one with Xvfb).</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// Needs SkippableFact, because Skip.IfNot reports a skip by throwing and a plain Fact would
    /// count that as a failure.
    /// </summary>
    [SkippableFact]
    public void The_window_draws_the_world_and_the_interface_and_saves_a_screenshot()
    {
        Skip.IfNot(Display.IsAvailable(out var reason), reason);
        var device = new Device(new DeviceOptions { Name = "window-test", RandomSeed = 1 });
        BuildScene(device);
        // The process id in the folder name keeps test runs going on at the same time from sharing
        // a folder, which is deleted whole at the end.
        var path = Path.Combine(Path.GetTempPath(), $"window-test-{Environment.ProcessId}", "shot.png");

        // The block closes the window before the file is read. Raylib loads the image into main
        // memory, so it needs no window.
        using (var host = new DesktopHost(device, new DesktopHostOptions { Title = "window test", TargetFps = 0 }))
        {
            host.Run(maxFrames: 8, screenshotPath: path);
            Assert.Equal(8, host.FramesDrawn);
            Assert.Equal(path, host.LastScreenshot);
        }

        Assert.True(File.Exists(path));
        var image = Raylib.LoadImage(path);
        // The image is native memory that the garbage collector does not free, so it and the
        // folder are released even when an assertion fails.
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<(byte, byte, byte)>();
            // Every third pixel each way gives 427 × 240 samples, enough to judge the picture
            // without reading all 921,600 pixels.
            for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
            // The gradient alone has 64 × 64 colours in its source image, so a drawn scene passes
            // 200 easily while a blank or flat one does not.
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");
            // the gold button is drawn where the interface put it, scaled 1:1 at this window size
            var button = Raylib.GetImageColor(image, 110, 430);
            // The point (110, 430) lies inside the button's rectangle, which spans x 60 to 260 and
            // y 400 to 460. Ranges are used instead of one exact colour.
            Assert.True(button.R > 200 && button.G > 150 && button.B < 140, $"button pixel is {button.R},{button.G},{button.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// Puts a sprite and a mesh in the world and a label, button and image on a canvas, so that
    /// both drawing paths leave something in the screenshot. The pixel checks above depend on the
    /// gradient and on the button's place.
    /// </summary>
    private static void BuildScene(Device device)
    {
        var cam = new Entity(device, "Camera").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var grad = new ImageData(64, 64);
        // Dividing by 63, the last index, makes red and green run the full range from 0 to 1.
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++) grad.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.5f));
        new Entity(device, "Gradient").AddComponent(new SpriteRenderer { Sprite = new Sprite("grad", grad, 10), Size = new Vector2(6, 6) });
        var ground = new Entity(device, "Ground").AddComponent(new MeshRenderer
        {
            Mesh = Mesh2D.FromProfile([new(-9, -3), new(0, -2), new(9, -3.5f)], -5, Color.Green, Color.Black),
        });
        ground.SortingOrder = 1;

        // The interface elements below are children of this entity's transform, which ties them to
        // its Canvas.
        var canvas = new Entity(device, "Canvas");
        canvas.AddComponent<Canvas>();
        var label = new Entity(device, "Title", canvas.Transform).AddComponent<Label>();
        label.SetRect(0, 20, 1280, 60);
        label.Text = "A♠ K♥ Q♦ J♣ — window test";
        label.FontSize = 40;
        var button = new Entity(device, "Button", canvas.Transform).AddComponent<Button>();
        button.SetRect(60, 400, 200, 60);
        button.Caption = "Press";
        var card = new Entity(device, "Card", canvas.Transform).AddComponent<Image>();
        card.SetRect(1000, 300, 120, 170);
        card.Sprite = new Sprite("card", new Drawing(88, 124).Rect(0, 0, 88, 124, UiTheme.Cream, 8)
            .Text("Q♦", 6, 4, 60, 30, 24, UiTheme.SuitRed, TextAlign.TopLeft, bold: true));
    }
}
