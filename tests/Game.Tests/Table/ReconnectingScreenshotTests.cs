/*
 * Writes a PNG of the table with the reconnecting message over it, from a real desktop window. The
 * match first runs without a window into its second deal; then the relay is stopped, and only when
 * the message is up does a DesktopHost take over device 0 to draw it.
 */
using Engine.Desktop;
using Game.Bots;
using Game.Lobby;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>Opens the real window on a table whose relay has gone: the table stays, "Reconnecting…" over it. Needs a display.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReconnectingScreenshotTests
{
    [SkippableFact]
    public void TheTableStaysUnderReconnectingWhileTheRelayIsAway()
    {
        // Opt-in, one window per run (see the table's screenshot tests).
        var path = Environment.GetEnvironmentVariable("RECONNECTING_SCREENSHOT_PATH");
        // Both skips come before the harness is built, so an ordinary run costs nothing.
        Skip.If(string.IsNullOrEmpty(path), "set RECONNECTING_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        table.Allow("Disconnected");
        table.Allow("not sent: not");
        table.Join();
        table.Expect(() => table.Gm(0)._gameCount == 1 && table.Gm(0)._turnCount >= 3, 20000, "the second deal under way");
        table.Do(0, () => Game.Services.Ads.AdsPackage.For(table[0]).CloseInterstitial());
        // The relay is not started again, so device 0 is still reconnecting when the picture is
        // taken.
        table.Relay.Stop(0);
        table.Expect(() => Reconnector.On(table[0])!.IsReconnecting, 30, "reconnecting");
        table.RunFrames(30);
        Assert.True(table.TableLoaded(0), "the table stays while the game reconnects");
        Assert.Equal(DisManager.ReconnectingMessage, DisManager.On(table[0])!.StatusText.Text);

        using var host = new DesktopHost(table[0], new DesktopHostOptions { Title = "Card Table", TargetFps = 0, ReadInput = false });
        host.Open();
        for (var i = 0; i < 3; i++) host.Step();
        // This only asks for the capture; the next Step draws the frame, and the file is checked
        // after it.
        host.CaptureNextFrame(path!);
        host.Step();
        Assert.True(File.Exists(path));
        table.AssertNoErrors();
    }
}
