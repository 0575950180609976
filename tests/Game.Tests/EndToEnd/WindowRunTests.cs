using Engine.Desktop;

namespace Game.Tests.EndToEnd;

/// <summary>The game in its real window (needs an X display; .ci/run provides one with Xvfb).</summary>
[Trait("Category", "EndToEnd")]
[Collection(WindowCollection.Name)] // not while a test in this process has a window open on the same display
public sealed class WindowRunTests
{
    [SkippableFact]
    public void The_window_runs_the_game_with_bot_companions_on_a_machine_without_sound_and_saves_a_screenshot()
    {
        Skip.IfNot(Display.IsAvailable(out var reason), reason);
        using var work = new WorkFolder();
        var shot = work.File("window.png");
        using var app = ProgramProcess.Start("window", "App.dll", work.File("home"), keepDisplay: true,
            "--bot", "--bots", "3", "--bot-think", "0", "--port", "0", "--fps-cap", "0", "--frames", "600", "--screenshot", shot);

        var code = app.WaitForExit(EndToEnd.Match);
        Assert.True(code == 0, $"the window run failed with exit code {code}:\n{app.Output}");
        Assert.Contains("window: 600 frames", app.Output);
        Assert.True(File.Exists(shot), $"no screenshot:\n{app.Output}");
        Assert.True(new FileInfo(shot).Length > 20_000, "the screenshot looks blank");
    }
}
