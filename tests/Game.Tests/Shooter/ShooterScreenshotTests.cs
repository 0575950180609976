/*
 * Plays the shooter to a chosen moment without a window, then opens one on a single device and
 * saves a picture of it. Each test is skipped unless its own environment variable names the output
 * file and a display is available. Both end in Capture, which also checks the file and the
 * device's error count.
 */
using Engine;
using Engine.Desktop;
using Game.Bots;
using Game.Scenes;
using Game.Shooter;
using Game.Tests.Table;
using Relay.Embedded;
using Game.Bots.Drivers;

namespace Game.Tests.Shooter;

/// <summary>Opt-in pictures of the shooter in the real window (one per run: the window library allows one window a process).</summary>
public sealed class ShooterScreenshotTests
{
    [SkippableFact]
    public void The_table_s_figures_stand_on_their_strip_with_a_shot_in_flight()
    {
        var path = Environment.GetEnvironmentVariable("FIGURES_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set FIGURES_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        // With no thinking time the bots play the table on their own, so the test only waits for
        // the wanted moment.
        table.Join();
        // A few tricks in, once the feed's join lines have gone.
        table.Expect(() => table.Gm(0) is { _gameCount: 0, _turnCount: >= 4, _cardCount: 1 } gm && ShooterKit.FeedLines(gm.feedbox).Count == 0,
            5000, "a few tricks in");
        table.Place(0, -3.5f);
        table.Place(1, 2.5f, faceLeft: true);
        table.Place(2, -7f);
        table.Place(3, 6.5f, faceLeft: true);
        table.Settle();
        // Through the on-screen fire control, whose pose lasts until it is let go: the window feeds its own
        // keyboard into device 0, which would end a held key at once.
        table.Do(0, () => table.Gm(0).MobileInput!.GetComponent<MobileInputScript>()!.ShotPressed());
        // Device 1 is not shown in the window, so a held key is enough to keep its figure in the
        // firing pose.
        table.Key(1, Key.RightControl, true);
        table.RunFrames(1);
        Capture(table[0], path!, steps: 3);
        table.AssertNoErrors();
    }

    [SkippableFact]
    public void The_duel_arena_shows_a_hit_flash_and_the_kill_feed()
    {
        var path = Environment.GetEnvironmentVariable("DUEL_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set DUEL_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var cluster = new DeviceCluster(frameSeconds: 1f / 30f);
        foreach (var name in new[] { "Ana", "Bilal" })
        {
            var device = cluster.AddDevice(name, d =>
            {
                GameScenes.RegisterAll(d);
                GameTemplates.RegisterAll(d);
                ShooterScenes.RegisterAll(d);
            });
            device.Scenes.LoadSceneNow(ShooterScenes.MenuIndex);
            DuelBot.Attach(device, name, "duel");
        }
        var ana = cluster.Devices[0];
        Assert.True(cluster.RunUntil(() =>
        {
            var gm = GameManagerOld.InstanceOn(ana);
            if (gm?.KillGotKilledFeedBox == null || ShooterKit.FeedLines(gm.KillGotKilledFeedBox).Count == 0) return false;
            // A normal sprite is white, with green at 1, and a flashing one is red, with green at
            // 0; below 0.5 therefore means a flash. A disabled sprite would not be visible in the
            // picture.
            return ana.Scenes.FindAll<HurtEffect>().Any(h => h.Sprite!.Color.G < 0.5f && h.Sprite.Enabled);
        }, 6000), "a flash while a kill-feed line shows");
        // A single step before the capture, since the flash is short and more frames could outlast
        // it.
        Capture(ana, path!, steps: 1);
    }

    private static void Capture(Device device, string path, int steps)
    {
        using var host = new DesktopHost(device, new DesktopHostOptions { Title = "Card Table", TargetFps = 0 });
        host.Open();
        for (var i = 0; i < steps; i++) host.Step();
        // The capture is requested first and the next Step draws the frame that is saved. A
        // missing file makes Length throw, and one of 10,000 bytes or less fails as too small for
        // a real picture.
        host.CaptureNextFrame(path);
        host.Step();
        Assert.True(new FileInfo(path).Length > 10_000);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
