using Engine.Desktop;
using Game.Lobby;

namespace Game.Tests.Lobby;

/// <summary>Opens the real window on the disconnection screen after the relay went away. Needs a display.</summary>
public sealed class DisconnectScreenshotTests
{
    [SkippableFact]
    public void TheDisconnectionScreenWithReconnectIsDrawnInTheWindow()
    {
        // Opt-in, one window per test run (see the table's screenshot tests).
        var path = Environment.GetEnvironmentVariable("DISCONNECT_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set DISCONNECT_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ConfirmName(device, "Ana");
        cluster.Relay.BeginOutage();
        Assert.True(cluster.RunUntil(() => DisManager.On(device)!.IsShown, 10));
        Assert.True(DisManager.On(device)!.ReconnectButton.Entity.ActiveSelf);

        using var host = new DesktopHost(device, new DesktopHostOptions { Title = "Card Table", TargetFps = 0 });
        host.Open();
        for (var i = 0; i < 3; i++) host.Step();
        host.CaptureNextFrame(path!);
        host.Step();
        Assert.True(File.Exists(path));
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
